/*
 * Drives the desktop's adverts, alerts, share dialog and toasts in a test world and checks who
 * gets the back key, what the user reads and what covers what. The back key tests put a counting
 * Screen on the lowest layer under test, press the key through world.Keys and compare the
 * callbacks with the screen's count. The language tests build the same view in English and Russian
 * and compare the labels, or the words in the creatives' SVG files. The placement tests compare
 * rectangles, on the screen for the toast and in the creative's own pixels for the gun film. Each
 * test creates its own world, so no state passes between them.
 */
using Brasshold.Desktop.Platform;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;
using Brasshold.Testing;

namespace Brasshold.WindowTests.Platform;

/// <summary>
/// The desktop's adverts, alerts and share dialog take the back key from the screen underneath:
/// one press, one reaction, on the topmost of them only.
/// </summary>
public class DesktopBackKeyTests
{
    /// <summary>Stands for a screen with its own back rules; counts the presses it is given.</summary>
    sealed class Screen : Component
    {
        public int backs;
        /// <summary>
        /// Registering on the Screen layer makes this component a rival for the key; BackDown then
        /// answers it only when nothing in front has taken the press.
        /// </summary>
        protected internal override void Awake() => InputLayers.Register(this, InputLayers.Layer.Screen);
        protected internal override void Update()
        {
            if (InputLayers.BackDown(this)) backs++;
        }
    }

    /// <summary>
    /// The screen is made inside the Load callback and returned afterwards, so this relies on Load
    /// having run the callback by the time it returns.
    /// </summary>
    static Screen LoadScreen(TestWorld world)
    {
        Screen screen = null!;
        world.Load(() => screen = new SceneObject("screen").AddComponent<Screen>());
        return screen;
    }

    [Fact]
    public void An_interstitial_takes_the_key_and_closes_on_it_only_once_its_close_button_shows()
    {
        using var world = TestWorld.Create();
        var screen = LoadScreen(world);
        var ads = HouseAdsScreen.Create(new Ads.HouseAdsSettings());
        var closed = 0;
        // The countdown is one second and only a single step follows, so the first press below
        // falls well inside it.
        ads.ShowInterstitial(1f, () => closed++);
        world.Step();

        world.Keys.Back(); // the countdown still runs: nothing closes, nothing beneath reacts
        Assert.True(ads.isBusy);
        Assert.Equal(0, closed);
        Assert.Equal(0, screen.backs);

        // 1.1 seconds carries the advert past its one-second countdown, after which the key may
        // close it.
        world.Run(1.1);
        // The sprite has to be fetched while the advert is still up, so that its unloading can be
        // checked after the close.
        var creative = CreativeShown(ads);
        world.Keys.Back();
        Assert.False(ads.isBusy);
        Assert.Equal(1, closed);
        Assert.Equal(0, screen.backs);
        // The creative was this showing's own: it goes with it.
        Assert.False(creative.isLoaded);

        // With the advert gone the same key reaches the screen. This shows that the zero counts
        // above came from the advert taking the press and not from a screen that cannot hear it.
        world.Keys.Back();
        Assert.Equal(1, screen.backs);
    }

    /// <summary>
    /// Returns the first sprite under the adverts whose name marks it as an interstitial creative,
    /// and throws if there is none, so a caller never goes on with null.
    /// </summary>
    static Brasshold.Engine.Assets.Sprite CreativeShown(HouseAdsScreen ads)
    {
        foreach (var image in ads.sceneObject.GetComponentsInChildren<Image>())
            if (image.sprite is { } s && s.name.StartsWith("ads/interstitial", StringComparison.Ordinal)) return s;
        throw new InvalidOperationException("no creative is shown");
    }

    [Fact]
    public void The_back_key_skips_a_rewarded_video_and_nothing_beneath_reacts()
    {
        using var world = TestWorld.Create();
        var screen = LoadScreen(world);
        var ads = HouseAdsScreen.Create(new Ads.HouseAdsSettings());
        var ended = new List<bool>();
        ads.PlayVideo(5f, ended.Add);
        world.Step();

        world.Keys.Back();
        // The callback's flag is false for a video closed early and true for one that ran out.
        // Comparing the whole list also catches a callback that comes twice.
        Assert.Equal(new[] { false }, ended);
        Assert.False(ads.isBusy);
        Assert.Equal(0, screen.backs);
    }

    [Fact]
    public void The_rewarded_video_and_the_interstitial_show_the_apps_guns_firing_under_their_countdown()
    {
        using var world = TestWorld.Create();
        var ads = HouseAdsScreen.Create(new Ads.HouseAdsSettings());
        ads.PlayVideo(8f, _ => { });
        var reel = ads.GetComponentsInChildren<Brasshold.Scenes.AdGunReel>()[0];
        var guns = new HashSet<string>();
        // 360 steps are six seconds at 60 a second, short of the video's eight, so the film is
        // watched while the countdown still runs.
        for (var i = 0; i < 6 * 60; i++)
        {
            world.Step();
            if (reel.gunShown is { } id) guns.Add(id);
        }
        // This floor also gives the range below its meaning: with 4 shots it accepts 10 to 12
        // flame frames, while with none it would accept 0.
        Assert.True(reel.shots >= 4, $"{reel.shots} shots");
        Assert.InRange(reel.flameFramesShown, 3 * reel.shots - 2, 3 * reel.shots); // three flame frames a shot, the last maybe still burning
        Assert.True(guns.Count >= 2, "the film moves on to the next gun");
        Assert.NotEmpty(reel.GetComponentsInChildren<Image>());
        Assert.Empty(world.Log.Errors);

        ads.ShowInterstitial(3f, () => { });
        // Two of the three seconds, so the interstitial is still counting down when its reel is
        // read.
        world.Run(2);
        // The video had not run out when the interstitial was asked for. Single therefore also
        // demands that its reel is no longer active, since two active reels would throw.
        var inter = ads.GetComponentsInChildren<Brasshold.Scenes.AdGunReel>().Single(r => r.isActiveAndEnabled);
        Assert.True(inter.shots >= 1);
    }

    [Theory]
    [InlineData("en", HouseAdsScreen.SkippedEnglish)]
    [InlineData("ru", HouseAdsScreen.SkippedRussian)]
    public void A_rewarded_video_closed_early_says_the_reward_needs_all_of_it_and_one_watched_through_says_nothing(string language, string notice)
    {
        using var world = TestWorld.Create(language);
        var ads = HouseAdsScreen.Create(new Ads.HouseAdsSettings());
        var ended = new List<bool>();
        ads.PlayVideo(1f, ended.Add);
        // 1.2 seconds outlasts the one-second video, so it ends by itself and reports true.
        world.Run(1.2);
        Assert.Equal(new[] { true }, ended);
        // Checked before the second video starts, so that the one toast found at the end can only
        // come from the early close.
        Assert.Empty(world.NativeUi.Toasts);

        ads.PlayVideo(5f, ended.Add);
        world.Step();
        world.Keys.Back();
        // The list is shared by both videos: true stays from the first, and false is added by the
        // skip.
        Assert.Equal(new[] { true, false }, ended);
        Assert.Equal(notice, Assert.Single(world.NativeUi.Toasts).text);
    }

    [Fact]
    public void An_alert_answers_the_key_with_its_cancelling_button_and_the_share_dialog_closes()
    {
        using var world = TestWorld.Create();
        var screen = LoadScreen(world);
        var ui = new DesktopNativeUi();
        var answers = new List<string>();
        // Two alerts are stacked. The first has a cancelling button; the second passes null for
        // it, which leaves OK as the only answer the key can give.
        ui.ShowAlert("Title", "Message", "OK", "Cancel", () => answers.Add("ok"), () => answers.Add("cancel"));
        ui.ShowAlert("", "Only one button", "OK", null, () => answers.Add("ok alone"), null);
        world.Step();

        world.Keys.Back(); // the newest alert is in front
        world.Keys.Back();
        Assert.Equal(new[] { "ok alone", "cancel" }, answers);
        Assert.Equal(0, screen.backs);

        // A share dialog is opened only after both alerts are answered, so the next press has one
        // possible taker above the screen.
        var share = new DesktopShareDialog(world.Log, _ => Task.FromResult<string?>(null), _ => null);
        share.Share("text", Path.Combine(world.DataPath, "none.png"));
        world.Step();
        Assert.NotNull(share.view);
        world.Keys.Back();
        world.Step();
        // The pattern is false both for a null view and for one that is no longer alive, so either
        // way of closing passes.
        Assert.False(share.view is { IsAlive: true });
        Assert.Equal(0, screen.backs);
        // The last press checks that the closed dialog has given the key back to the screen.
        world.Keys.Back();
        Assert.Equal(1, screen.backs);
    }
}

/// <summary>The desktop's own dialogs speak the user's language from their first frame.</summary>
public class DesktopDialogLanguageTests
{
    /// <summary>
    /// Ё and ё are named apart because they lie outside the run from А to я in Unicode. One
    /// Cyrillic letter is enough, so a label may mix in Latin text.
    /// </summary>
    static bool HasCyrillic(string s) => s.Any(c => c is >= 'А' and <= 'я' or 'Ё' or 'ё');

    [Theory]
    [InlineData("ru", "Поделиться", "Копировать текст", "Открыть папку", "Закрыть")]
    [InlineData("en", "Share", "Copy text", "Open folder", "Close")]
    public void The_share_dialog_labels_are_in_the_users_language_on_its_first_frame(string language, string title, string copy, string folder, string close)
    {
        using var world = TestWorld.Create(language);
        world.Load(() => new SceneObject("MainCamera").AddComponent<Camera>());
        var share = new DesktopShareDialog(world.Log, _ => Task.FromResult<string?>(null), _ => null);
        share.Share("Look", Path.Combine(world.DataPath, "1.png"));
        // Read before any frame has run: nothing gets a later chance to fix a blank label.
        var labels = share.view!.sceneObject.GetComponentsInChildren<Engine.UI.Text>().Select(t => (t.name, t.text)).ToList();
        // The labels are searched by text alone, so the test does not depend on which object
        // carries which words.
        Assert.Contains(title, labels.Select(l => l.text));
        Assert.Contains(copy, labels.Select(l => l.text));
        Assert.Contains(folder, labels.Select(l => l.text));
        Assert.Contains(close, labels.Select(l => l.text));
        // Message and Location are left out of the Cyrillic check; each other label must have at
        // least one Russian letter, which also catches an empty one.
        if (language == "ru")
            foreach (var (name, text) in labels.Where(l => l.name is not ("Message" or "Location")))
                Assert.True(HasCyrillic(text), $"label '{name}' reads \"{text}\"");
        world.Step();
        // Names and texts are compared by value and in order, so a label that changes, appears or
        // vanishes on the first step fails the test.
        Assert.Equal(labels, share.view!.sceneObject.GetComponentsInChildren<Engine.UI.Text>().Select(t => (t.name, t.text)).ToList());
    }
}

/// <summary>The desktop's toasts keep clear of the share dialog's buttons, whatever the window's shape.</summary>
public class DesktopToastPlacementTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1080, 1350)]
    public void A_toast_over_the_share_dialog_covers_none_of_its_buttons(int w, int h)
    {
        using var world = TestWorld.Create();
        // The window's size is set before the dialog and the toast are built, so both are laid out
        // for the shape under test.
        world.SetScreen(w, h);
        world.Load(() => new SceneObject("MainCamera").AddComponent<Camera>());
        var share = new DesktopShareDialog(world.Log, _ => Task.FromResult<string?>(null), _ => null);
        share.Share("Look", Path.Combine(world.DataPath, "1.png"));
        var ui = new DesktopNativeUi();
        ui.ShowToast("Could not open the folder: xdg-open is not installed", Brasshold.Platform.ToastDuration.Long);
        world.Run(0.5);
        // The toast hangs under a root of its own in the persistent scene, not under the dialog.
        // Single fails if that root is missing or doubled.
        var toast = world.Engine.Scenes.persistentScene.roots.Single(r => r.name == DesktopNativeUi.RootName)
            .transform.Find("Toast")!;
        var t = Engine.UI.RectTransformUtility.GetScreenRect((RectTransform)toast);
        var view = share.view!;
        foreach (var b in new[] { view.copyButton, view.folderButton, view.closeButton })
        {
            var r = Engine.UI.RectTransformUtility.GetScreenRect((RectTransform)b.transform);
            // Two rectangles overlap only if they cross on both axes. The comparisons are strict,
            // so a toast ending at x 300 beside a button starting at 300 passes.
            Assert.False(r.xMin < t.xMax && t.xMin < r.xMax && r.yMin < t.yMax && t.yMin < r.yMax, $"the toast covers {b.name}");
        }
    }
}

/// <summary>The house adverts' drawn words speak the user's language: banner and interstitial, both shapes.</summary>
public class HouseAdvertLanguageTests
{
    // The app's name is the same in both languages; every other word of a creative is translated.
    static readonly System.Text.RegularExpressions.Regex s_text = new("<text[^>]*>([^<]*)</text>");

    /// <summary>
    /// Reads the words from the SVG file behind the sprite. Only a text that is exactly the app's
    /// name is dropped; a longer phrase containing it stays in the list and would fail the Russian
    /// check for its Latin letters.
    /// </summary>
    static List<string> Words(Engine.Assets.Sprite sprite)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "assets", "sprites", sprite.name + ".svg");
        Assert.True(File.Exists(file), file + " is missing from the build output");
        return s_text.Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).Where(w => w != "Brasshold").ToList();
    }

    /// <summary>
    /// Shows the banner and the interstitial together and collects their sprites in hierarchy
    /// order. The world is disposed on return, so callers use nothing of the sprites but their
    /// names. OfType drops images that have no sprite.
    /// </summary>
    static List<Engine.Assets.Sprite> Creatives(string language, int width, int height)
    {
        using var world = TestWorld.Create(language);
        world.Engine.SetScreenSize(width, height);
        var ads = HouseAdsScreen.Create(new Ads.HouseAdsSettings());
        ads.ShowBanner();
        ads.ShowInterstitial(1f, () => { });
        world.Step();
        return ads.GetComponentsInChildren<Image>().Select(i => i.sprite).OfType<Engine.Assets.Sprite>()
            .Where(s => s.name.StartsWith("ads/", StringComparison.Ordinal)).ToList();
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void Every_word_drawn_into_an_advert_is_russian_in_russian(int width, int height)
    {
        var english = Creatives("en", width, height);
        var russian = Creatives("ru", width, height);
        // The lists are paired by index below, so they must be equally long. The two Contains
        // checks make sure that both kinds of advert were really shown.
        Assert.Equal(english.Count, russian.Count);
        Assert.Contains(english, s => s.name.StartsWith("ads/banner", StringComparison.Ordinal));
        Assert.Contains(english, s => s.name.StartsWith("ads/interstitial", StringComparison.Ordinal));
        for (var i = 0; i < english.Count; i++)
        {
            var en = Words(english[i]);
            var ru = Words(russian[i]);
            // The same number of texts on both sides means that no phrase was lost or added in
            // translation.
            Assert.Equal(en.Count, ru.Count);
            Assert.All(en, w => Assert.Matches("[A-Za-z]", w));
            Assert.All(ru, w =>
            {
                Assert.Matches("[А-Яа-яЁё]", w);
                Assert.DoesNotMatch("[A-Za-z]", w);
            });
        }
    }
}

/// <summary>The interstitial's film of the app's guns stands on the creative's stage, never over its words.</summary>
public class HouseInterstitialReelTests
{
    /// <summary>
    /// Captures x, y, font size, anchor and words. The attributes must come in this order with
    /// text-anchor last; a text written otherwise is not matched and so not checked.
    /// </summary>
    static readonly System.Text.RegularExpressions.Regex s_text =
        new("<text x=\"([0-9.]+)\" y=\"([0-9.]+)\"[^>]*font-size=\"([0-9.]+)\"[^>]*text-anchor=\"(\\w+)\">([^<]*)</text>");

    /// <summary>
    /// Captures a badge's position, its turn in degrees, which may be negative, and its words.
    /// </summary>
    static readonly System.Text.RegularExpressions.Regex s_badge =
        new(@"<g transform=""translate\(([0-9.]+) ([0-9.]+)\) rotate\((-?[0-9.]+)\)""><path[^>]*/><text x=""0""[^>]*>([^<]*)</text></g>");

    [Theory]
    [InlineData("en", 1920, 1080)]
    [InlineData("en", 1280, 720)]
    [InlineData("ru", 2560, 1080)]
    [InlineData("en", 1080, 1920)]
    [InlineData("ru", 720, 1280)]
    [InlineData("en", 800, 600)]
    public void The_guns_film_covers_none_of_the_creatives_words(string language, int width, int height)
    {
        using var world = TestWorld.Create(language);
        world.Engine.SetScreenSize(width, height);
        var ads = HouseAdsScreen.Create(new Ads.HouseAdsSettings());
        ads.ShowInterstitial(1f, () => { });
        world.Step();

        var creative = ads.GetComponentsInChildren<Image>().First(i => i.sceneObject.name == "Creative" && i.sceneObject.activeInHierarchy && i.sprite?.name.StartsWith("ads/interstitial", StringComparison.Ordinal) == true);
        var svg = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "sprites", creative.sprite!.name + ".svg"));
        var size = ads.GetComponent<Canvas>()!.size;
        // The creative's shape follows the canvas: 1920x1080 when it is at least as wide as high,
        // otherwise 1080x1920.
        var wide = size.X >= size.Y;
        var (cw, ch) = wide ? (1920f, 1080f) : (1080f, 1920f);
        // Canvas units per creative pixel, with the picture fitted whole. On a 960x540 canvas it
        // is min(0.5, 0.5) = 0.5, so a film moved 100 units from the centre is 200 pixels off in
        // the creative.
        var fit = MathF.Min(size.X / cw, size.Y / ch);
        var reel = (RectTransform)ads.GetComponentsInChildren<Scenes.AdGunReel>().First(r => r.sceneObject.activeInHierarchy).transform;
        // The film's box in the creative's pixels (y down).
        var cx = cw / 2 + reel.anchoredPosition.X / fit;
        // The sign turns because the canvas counts y upwards and SVG downwards: 100 units up at a
        // fit of 0.5 gives 540 - 200 = 340.
        var cy = ch / 2 - reel.anchoredPosition.Y / fit;
        var hw = reel.sizeDelta.X / fit / 2;
        var hh = reel.sizeDelta.Y / fit / 2;

        // A badge is a pill drawn in its own turned frame: its box is the turned pill's.
        foreach (System.Text.RegularExpressions.Match b in s_badge.Matches(svg))
        {
            float bx = float.Parse(b.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            float by = float.Parse(b.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            var turn = MathF.Abs(float.Parse(b.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture)) * MathF.PI / 180;
            // Half the width and height of the upright box around a turned pill whose half sizes
            // are 70 and 26. Unturned it is 70 by 26; at 30 degrees it grows to about 73.6 by
            // 57.5. Abs above is enough because a turn either way gives the same box.
            float bw = 70 * MathF.Cos(turn) + 26 * MathF.Sin(turn), bh = 70 * MathF.Sin(turn) + 26 * MathF.Cos(turn);
            // The boxes are apart as soon as one lies wholly to the left, right, above or below
            // the other.
            var clear = bx + bw < cx - hw || bx - bw > cx + hw || by + bh < cy - hh || by - bh > cy + hh;
            Assert.True(clear, $"the film ({cx - hw:0}..{cx + hw:0}, {cy - hh:0}..{cy + hh:0}) covers the badge \"{b.Groups[4].Value}\" at {bx},{by}");
        }

        var words = s_text.Matches(svg);
        // Without this, a creative whose texts no longer fit the pattern would pass with nothing
        // checked.
        Assert.NotEmpty(words);
        foreach (System.Text.RegularExpressions.Match m in words)
        {
            float x = float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            float y = float.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            float fs = float.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (x == 0) continue; // a badge drawn in its own turned frame
            // The width is estimated at 0.62 of the font size for each letter: ten letters at size
            // 40 come to 248.
            var w = m.Groups[5].Value.Length * fs * 0.62f;
            // The anchor says which part of the text stands at x. A middle anchor at 960 with a
            // width of 248 starts at 836; any value but middle and end counts as a start.
            var left = m.Groups[4].Value switch { "middle" => x - w / 2, "end" => x - w, _ => x };
            // In SVG, y is the baseline, so the words are taken to reach from y - fs down to y.
            var apart = left + w < cx - hw || left > cx + hw || y < cy - hh || y - fs > cy + hh;
            Assert.True(apart, $"the film ({cx - hw:0}..{cx + hw:0}, {cy - hh:0}..{cy + hh:0}) covers \"{m.Groups[5].Value}\" at {x},{y}");
        }
    }
}
