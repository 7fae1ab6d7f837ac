/*
 * Plays the popup that offers a video or a purchase, from Init through the player's answer to the
 * confirmation on eventOk. Load builds the scene around the simulated networks and Ask stands in
 * for a caller. The order of calls matters: Init opens the popup, and only then does the caller
 * subscribe and put the subscription into disPopup, which the next opening empties. Tests then
 * click, raise the video's result, step the world, and read whether the popup is open, the time
 * scale and what the caller heard.
 */
using Ads;
using Brasshold.Catalogue;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Platform;
using Brasshold.Scenes;
using Brasshold.Testing;
using Brasshold.Tests.Engine.UI;
using Brasshold.UI;
using R3;

namespace Brasshold.Tests.ads;

public class ZAdsPopupTests
{
    const string FailedToastEn = "Failed to load the video. Check internet connection";

    /// <summary>The main scene's pieces the popup works with: the popup itself, a toast panel, the build's stats and the ads controller.</summary>
    sealed class Screen
    {
        public ZAdsPopup popup = null!;
        public SceneObject toastPanel = null!;
        public Text toastText = null!;
        public FakeAdNetwork ads = null!;

        public bool isOpen => popup.sceneObject.activeSelf;
        public RectTransform yes => (RectTransform)popup.yesButton!.transform;
        public RectTransform no => (RectTransform)popup.noButton!.transform;
        /// <summary>
        /// Null while the panel is hidden, so an expected null means that no toast is showing,
        /// whatever text is left in it.
        /// </summary>
        public string? toast => toastPanel.activeSelf ? toastText.text : null;
    }

    static Screen Load(TestWorld world, bool testMode = false, bool rewardedFill = true, bool vidadReady = false)
    {
        var s = new Screen { ads = world.Ads };
        // Both networks are set up before the scene loads, because the controller asks for its
        // rewarded video as soon as it starts.
        s.ads.rewarded.fill = rewardedFill;
        s.ads.vidadReady = vidadReady;
        world.Load(() =>
        {
            var canvas = UiKit.RootCanvas();
            s.popup = AdsPopupTemplate.Build(canvas.transform);
            s.toastPanel = UiKit.Box(canvas, "Toast", default, new(600, 120)).sceneObject;
            s.toastPanel.AddComponent<CanvasGroup>();
            s.toastText = UiKit.Label(s.toastPanel.transform, "Message", "");
            s.toastPanel.AddComponent<ZToast>();
            new SceneObject("Stats").AddComponent<Stats>().stats = new StatsBase { isTestMode = testMode };
            new SceneObject("AdmobController").AddComponent<AdmobController>();
        }, "Main");
        world.Step(2); // everything started, the rewarded video answered
        return s;
    }

    /// <summary>A caller of the protocol: open, then take the first confirmation into disPopup.</summary>
    static List<bool> Ask(int mode, int reward = 0, int cost = 0, int coin = 0)
    {
        // Init has to come first: opening ends the subscriptions held in disPopup, so one added
        // before it would never hear this question's answer.
        ZAdsPopup.Init(mode, reward, cost, coin);
        var heard = new List<bool>();
        ZAdsPopup.eventOk.Take(1).Subscribe(heard.Add).AddTo(ZAdsPopup.disPopup);
        return heard;
    }

    /// <summary>
    /// The ways a Yes can go: three results from each of the two networks, no video at hand, the
    /// same question in test mode, and a purchase that needs no video.
    /// </summary>
    public enum Road { AdsFinished, AdsSkipped, AdsFailed, VidadFinished, VidadSkipped, VidadFailed, NoVideo, NoVideoTestMode, Purchase }

    [Theory]
    [InlineData(Road.AdsFinished, false, true, null)]
    [InlineData(Road.AdsSkipped, false, false, null)]
    [InlineData(Road.AdsFailed, true, false, null)]
    [InlineData(Road.VidadFinished, false, true, null)]
    [InlineData(Road.VidadSkipped, true, false, null)]
    [InlineData(Road.VidadFailed, true, false, null)]
    [InlineData(Road.NoVideo, false, false, FailedToastEn)]
    [InlineData(Road.NoVideoTestMode, false, true, "Награда за рекламу.\nВ тестовом режиме")]
    [InlineData(Road.Purchase, false, true, null)]
    public void Each_road_of_an_agreement_ends_as_the_outcome_table_says(Road road, bool staysOpen, bool confirmed, string? toast)
    {
        using var world = TestWorld.Create();
        var viaAds = road is Road.AdsFinished or Road.AdsSkipped or Road.AdsFailed;
        var viaVidad = road is Road.VidadFinished or Road.VidadSkipped or Road.VidadFailed;
        // Test mode gets a loaded rewarded video as well, yet zero shows are expected for it, so
        // test mode goes before an available video. NoVideo leaves both networks empty.
        var s = Load(world, testMode: road == Road.NoVideoTestMode, rewardedFill: viaAds || road == Road.NoVideoTestMode, vidadReady: viaVidad);

        // Mode 2 is the purchase, confirmed by the click alone; mode 3 needs a video.
        var heard = road == Road.Purchase ? Ask(2, cost: 150) : Ask(3);
        Assert.True(s.isOpen);
        world.Pointer.Click(s.yes);

        switch (road)
        {
            case Road.AdsFinished: s.ads.rewarded.Finish(); break;
            case Road.AdsSkipped: s.ads.rewarded.Skip(); break;
            case Road.AdsFailed:
                s.ads.rewarded.FailLoad();
                world.Step();
                s.ads.rewarded.Finish(); // results after the first are not heard
                break;
            case Road.VidadFinished: s.ads.CompleteVidad(VideoShowResult.Finished); break;
            // The networks differ here: a skip from this one leaves the popup open for another
            // try, while a skipped rewarded video closes it.
            case Road.VidadSkipped: s.ads.CompleteVidad(VideoShowResult.Skipped); break;
            case Road.VidadFailed: s.ads.CompleteVidad(VideoShowResult.Failed); break;
        }
        world.Step(2);

        Assert.Equal(staysOpen, s.isOpen);
        // An open popup keeps the game paused, so the time scale follows staysOpen.
        Assert.Equal(staysOpen ? 0 : 1, Time.timeScale);
        // A caller hears true or nothing; a skip or failure is not reported as false.
        Assert.Equal(confirmed ? new[] { true } : [], heard);
        Assert.Equal(toast, s.toast);
        Assert.Equal(viaAds ? 1 : 0, s.ads.rewarded.shows);
        // The second network is shown by placement name, so the list holds the popup's placement
        // once or stays empty.
        Assert.Equal(viaVidad ? ["rewardedVideo"] : Array.Empty<string>(), s.ads.vidadShows);
    }

    /// <summary>
    /// Mode 0 names the reward, 1 the shortfall and the reward, 2 the price, and 3 no number. The
    /// shortfall is cost minus coin: 120 - 45 = 75. Languages other than Russian get English, as
    /// "uk" does, and an unknown mode such as 7 leaves the message as it was.
    /// </summary>
    [Theory]
    [InlineData("en", 0, 50, 0, 0, "View ads and get <b>50</b> coins?")]
    [InlineData("ru", 0, 50, 0, 0, "Посмотреть рекламу и получить <b>50</b> монет?")]
    [InlineData("en", 1, 50, 120, 45, "Not enough <b>75</b> coins.\nView ads and get <b>50</b> coins?")]
    [InlineData("ru", 1, 50, 120, 45, "Не хватает <b>75</b> монет.\nПосмотреть рекламу и получить <b>50</b> монет?")]
    [InlineData("uk", 1, 50, 120, 45, "Not enough <b>75</b> coins.\nView ads and get <b>50</b> coins?")]
    [InlineData("en", 2, 0, 1250, 0, "Buy the selected item for <b>1250</b> coins?")]
    [InlineData("ru-RU", 2, 0, 1250, 0, "Купить выбранный элемент за <b>1250</b> монет?")]
    [InlineData("en", 3, 0, 0, 0, "Open new element for viewing ads?")]
    [InlineData("ru", 3, 0, 0, 0, "Открыть новый элемент за просмотр рекламы?")]
    [InlineData("en", 7, 50, 120, 45, "as authored")]
    public void Each_mode_asks_its_question_with_its_numbers_in_the_system_language(string language, int mode, int reward, int cost, int coin, string expected)
    {
        using var world = TestWorld.Create(language);
        var s = Load(world);
        s.popup.messageText.text = "as authored";

        ZAdsPopup.Init(mode, reward, cost, coin);

        Assert.True(s.isOpen);
        Assert.Equal(mode, s.popup.typePopup);
        Assert.Equal(expected, s.popup.messageText.text);
        // A prefix test, so "ru-RU" counts as Russian too.
        var russian = language.StartsWith("ru", StringComparison.Ordinal);
        Assert.Equal(russian ? "Да" : "Yes", s.popup.yesButton!.GetComponentInChildren<Text>()!.text);
        Assert.Equal(russian ? "Нет" : "No", s.popup.noButton!.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void A_declined_question_never_hears_the_confirmation_of_the_next_one()
    {
        using var world = TestWorld.Create();
        var s = Load(world);

        var first = Ask(3);
        world.Pointer.Click(s.no);
        Assert.False(s.isOpen);

        var second = Ask(0, reward: 50);
        world.Pointer.Click(s.yes);
        s.ads.rewarded.Finish();
        world.Step();

        // eventOk is shared by all questions, so the first caller would have taken this
        // confirmation if declining and asking again had not ended its subscription.
        Assert.Empty(first);
        Assert.Equal(new[] { true }, second);
    }

    public enum Closing { No, BackKey, Confirmation, SkippedVideo }

    [Theory]
    [InlineData(Closing.No)]
    [InlineData(Closing.BackKey)]
    [InlineData(Closing.Confirmation)]
    [InlineData(Closing.SkippedVideo)]
    public void Opening_pauses_the_game_and_closing_in_any_way_brings_back_the_time_scale_from_before(Closing how)
    {
        using var world = TestWorld.Create();
        var s = Load(world);
        // Half speed and not 1, to tell a restored time scale from one simply set back to normal.
        Time.timeScale = 0.5f;

        // Mode 2 closes on Yes with a confirmation and no video; the other ways of closing use the
        // video question.
        var mode = how == Closing.Confirmation ? 2 : 3;
        var heard = Ask(mode, cost: 40);
        Assert.Equal(0, Time.timeScale);
        ZAdsPopup.Init(mode, 0, 40, 0); // asked again while open: still the time scale from before the first opening

        switch (how)
        {
            case Closing.No: world.Pointer.Click(s.no); break;
            case Closing.BackKey: world.Keys.Back(); break;
            case Closing.Confirmation: world.Pointer.Click(s.yes); break;
            case Closing.SkippedVideo:
                world.Pointer.Click(s.yes);
                world.Keys.Back(); // the video's, not the popup's
                Assert.True(s.isOpen);
                // While the video plays the popup stays open beneath it and the game stays paused;
                // only the video's result closes it.
                Assert.Equal(0, Time.timeScale);
                s.ads.rewarded.Skip();
                world.Step();
                break;
        }

        Assert.False(s.isOpen);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.Empty(heard); // the second opening ended the first subscription
    }

    [Fact]
    public void Yes_and_No_click_with_their_sounds()
    {
        using var world = TestWorld.Create();
        // In test mode Yes is settled without a video, so the click sounds are the only ones
        // played.
        var s = Load(world, testMode: true);

        Ask(3);
        world.Pointer.Click(s.no);
        Ask(3);
        world.Pointer.Click(s.yes);

        Assert.Equal(new[] { "back", "click" }, world.Audio.plays.Select(p => p.clipName));
    }

    [Fact]
    public void Rewarded_results_raised_on_a_worker_thread_close_the_popup_and_reach_the_caller_on_the_main_thread()
    {
        using var world = TestWorld.Create();
        var s = Load(world);
        ZAdsPopup.Init(3, 0, 0, 0);
        var heardOn = new List<int>();
        // Subscribes by hand where Ask would do, because the test needs the thread the
        // confirmation arrives on, not its value.
        ZAdsPopup.eventOk.Take(1).Subscribe(_ => heardOn.Add(Environment.CurrentManagedThreadId)).AddTo(ZAdsPopup.disPopup);
        world.Pointer.Click(s.yes);

        s.ads.rewarded.Finish(fromWorker: true);
        Assert.Empty(heardOn);
        // Not only the confirmation but also the closing waits for the main thread, so the popup
        // is still open until the next step.
        Assert.True(s.isOpen);

        world.Step();
        Assert.Equal(new[] { world.Engine.mainThread }, heardOn);
        Assert.False(s.isOpen);
        Assert.Equal(1, Time.timeScale);
    }

    [Fact]
    public void Results_of_the_second_network_raised_on_a_worker_thread_are_handled_on_the_main_thread()
    {
        using var world = TestWorld.Create();
        // No rewarded video and a ready second network, so that Yes takes the second one.
        var s = Load(world, rewardedFill: false, vidadReady: true);
        ZAdsPopup.Init(0, 50, 0, 0);
        var heardOn = new List<int>();
        ZAdsPopup.eventOk.Take(1).Subscribe(_ => heardOn.Add(Environment.CurrentManagedThreadId)).AddTo(ZAdsPopup.disPopup);
        world.Pointer.Click(s.yes);

        s.ads.CompleteVidad(VideoShowResult.Finished, fromWorker: true);
        // The result has been raised but not yet handled; the step below does that on the main
        // thread.
        Assert.Empty(heardOn);

        world.Step();
        Assert.Equal(new[] { world.Engine.mainThread }, heardOn);
        Assert.False(s.isOpen);
    }

    [Fact]
    public void Without_a_popup_opening_logs_the_error_and_leaves_the_game_running()
    {
        using var world = TestWorld.Create();
        world.Load(() => new SceneObject("empty"));

        ZAdsPopup.Init(3, 0, 0, 0);

        // The pause must not happen without a popup, since there would be nothing to close and so
        // nothing to bring the time scale back.
        Assert.Equal(1, Time.timeScale);
        Assert.Contains(world.Log.Errors, e => e.message == "Не могу найти popup с рекламой");
    }
}
