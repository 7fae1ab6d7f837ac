/*
 * Follows the rating dialog across several runs of the app. Each Launch is a separate world over a
 * shared preference store, so what one run writes decides whether the next one may ask. The tests
 * request the dialog through the message bus, tap its stars and buttons, then compare the stored
 * rating, the analytics events and the opened pages. Most begin with PastFirstLaunch, because the
 * first run never shows the dialog.
 */
using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Social;
using Brasshold.Testing;

namespace Brasshold.Tests.social;

public class ZRateUsTests
{
    const string Package = "com.example.brasshold";
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>One run of the app on a store that outlives it, with a screen that opens the dialog on request.</summary>
    sealed class Launch : IDisposable
    {
        public readonly TestWorld world;

        public Launch(IPreferenceStore prefs)
        {
            world = TestWorld.Create(prefs: prefs);
            world.Load(() =>
            {
                var canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
                var opener = canvas.sceneObject.AddComponent<ZOpener>();
                opener.rateUsTemplate = RateUsDialogTemplate.Build(Package);
                opener.rateUsPath = canvas.transform;
            });
            world.Step();
        }

        /// <summary>Asks for a dialog; the one that stayed, or none.</summary>
        public ZRateUs? Ask()
        {
            // The request is only a message, so a step is needed before looking for the dialog.
            // SingleOrDefault throws if two dialogs exist at once, which guards against stacking
            // them.
            MessageBus.Publish(MsgBase.Create(null, ZShareData.MSG_SHOW_RATE_US, null));
            world.Step();
            return EngineObject.FindObjectsOfType<ZRateUs>(includeInactive: true).SingleOrDefault();
        }

        public void Tap(Component c) => world.Pointer.Click((RectTransform)c.transform);

        /// <summary>
        /// Checks the shape of the events while reading them: each must have the expected name and
        /// exactly one parameter. Values stay objects because star counts are numbers and feedback
        /// is text.
        /// </summary>
        public (string key, object value)[] Events() =>
            world.Analytics.Events.Select(e =>
            {
                Assert.Equal(ZRateUs.EventName, e.name);
                var p = Assert.Single(e.parameters);
                return (p.Key, p.Value);
            }).ToArray();

        public void Dispose() => world.Dispose();
    }

    /// <summary>
    /// Stars light from the left: with 2 chosen, indexes 0 and 1 have the main colour and the rest
    /// are grey.
    /// </summary>
    static void AssertStars(ZRateUs dialog, int chosen)
    {
        Assert.Equal(chosen, dialog.selectCountStar);
        for (var i = 0; i < dialog.starsImages.Count; i++)
            Assert.Equal(i < chosen ? RateUsDialogTemplate.MainColor : Grey, dialog.starsImages[i].color);
    }

    /// <summary>Runs launches up to the second, the first one that may ask.</summary>
    static MemoryPreferenceStore PastFirstLaunch()
    {
        var prefs = new MemoryPreferenceStore();
        // The launch is disposed on return, so the caller's next one starts after this run has
        // ended.
        using var first = new Launch(prefs);
        Assert.Null(first.Ask());
        return prefs;
    }

    [Fact]
    public void The_first_launch_never_asks_later_ones_ask_until_answered_and_a_tap_beside_puts_it_off_for_the_run()
    {
        var prefs = new MemoryPreferenceStore();
        using (var first = new Launch(prefs))
        {
            Assert.Null(first.Ask());
            // Asking twice shows that the whole first run stays silent, not just its first
            // request.
            Assert.Null(first.Ask());
            Assert.Equal(1, prefs.GetInt(ZRateUs.FirstLaunchKey, -1));
            // The rating key must stay absent: its presence would mean the user has answered.
            Assert.False(prefs.HasKey(ZRateUs.RateKey));
            Assert.Empty(first.Events());
        }

        using (var second = new Launch(prefs))
        {
            var dialog = second.Ask()!;
            Assert.NotNull(dialog);
            Assert.True(dialog.sceneObject.activeInHierarchy);
            AssertStars(dialog, 0);
            Assert.False(dialog.yesBtn!.sceneObject.activeSelf);
            Assert.False(dialog.sendBtn!.sceneObject.activeSelf);
            Assert.False(dialog.feedbackObj!.activeSelf);
            Assert.Equal("", dialog.inputField!.text);

            // A tap on the panel, beside the stars, is not a tap beside the dialog.
            second.world.Pointer.Click(new Vector2(960 - 450, 540 + 100));
            Assert.True(dialog.IsAlive);
            AssertStars(dialog, 0);

            second.world.Pointer.Click(new Vector2(30, 30));
            // Closing this way leaves neither a rating nor an event behind, so the run counts as
            // unanswered.
            Assert.False(dialog.IsAlive);
            // The flag is static and silences the rest of this run, yet the third launch asks
            // again, so the delay must not outlive the run.
            Assert.True(ZRateUs.isShowNextLaunch);
            Assert.Null(second.Ask());
            Assert.False(prefs.HasKey(ZRateUs.RateKey));
            Assert.Empty(second.Events());
        }

        using (var third = new Launch(prefs))
        {
            Assert.NotNull(third.Ask());
            Assert.Empty(third.world.Log.Warnings);
            Assert.Empty(third.world.Log.Errors);
        }
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)] // the rating counts even when the store does not open
    public void Four_or_five_stars_go_to_the_store_page_and_end_the_asking(int stars, bool storeOpens)
    {
        var prefs = PastFirstLaunch();
        using (var launch = new Launch(prefs))
        {
            // Must be set before the tap on yes, which tries to open the page.
            launch.world.App.OpenUrlSucceeds = storeOpens;
            var dialog = launch.Ask()!;
            // Indexes start at 0, so this tap chooses two stars. The later tap replaces the choice
            // instead of adding to it.
            launch.Tap(dialog.starsImages[1]);
            AssertStars(dialog, 2);
            Assert.True(dialog.yesBtn!.sceneObject.activeSelf);
            launch.Tap(dialog.starsImages[stars - 1]);
            AssertStars(dialog, stars);

            launch.Tap(dialog.yesBtn);
            Assert.False(dialog.IsAlive);
            // The address is recorded even in the row where opening fails, and the rating below is
            // stored all the same.
            Assert.Equal(new[] { ZRateUs.URL + Package }, launch.world.App.OpenedUrls);
            Assert.Equal(new[] { ("confirm", (object)stars) }, launch.Events());
            Assert.Equal(stars, prefs.GetInt(ZRateUs.RateKey, -1));
        }
        using var next = new Launch(prefs);
        Assert.Null(next.Ask());
    }

    [Fact]
    public void Three_stars_or_fewer_ask_for_feedback_back_returns_and_sent_feedback_ends_the_asking()
    {
        var prefs = PastFirstLaunch();
        using (var launch = new Launch(prefs))
        {
            var dialog = launch.Ask()!;
            // Three stars is the highest rating that leads to feedback instead of the store.
            launch.Tap(dialog.starsImages[2]);
            launch.Tap(dialog.yesBtn!);
            Assert.True(dialog.feedbackObj!.activeSelf);
            Assert.Equal(new[] { ("confirm", (object)3) }, launch.Events());
            // Confirming a low rating sends an event but stores nothing; the rating is kept only
            // once feedback is sent, so going back leaves the question open.
            Assert.False(prefs.HasKey(ZRateUs.RateKey));

            launch.Tap(dialog.backBtn!);
            Assert.False(dialog.feedbackObj.activeSelf);
            Assert.True(dialog.IsAlive);
            Assert.False(prefs.HasKey(ZRateUs.RateKey));

            launch.Tap(dialog.starsImages[1]);
            launch.Tap(dialog.yesBtn!);
            Assert.True(dialog.feedbackObj.activeSelf);
            // The send button stays hidden while the field is empty and appears once text is
            // typed.
            Assert.False(dialog.sendBtn!.sceneObject.activeSelf);
            launch.Tap(dialog.inputField!);
            launch.world.Keys.Type("Добавьте револьверы");
            Assert.True(dialog.sendBtn.sceneObject.activeSelf);

            launch.Tap(dialog.sendBtn);
            Assert.False(dialog.IsAlive);
            // Both confirmations are kept, the abandoned 3 and the final 2. The last key carries
            // the star count at sending, hence "feedback_2".
            Assert.Equal(new[] { ("confirm", (object)3), ("confirm", 2), ("feedback_2", "Добавьте револьверы") }, launch.Events());
            Assert.Equal(2, prefs.GetInt(ZRateUs.RateKey, -1));
            Assert.Empty(launch.world.App.OpenedUrls);
        }
        using var next = new Launch(prefs);
        Assert.Null(next.Ask());
    }

    [Fact]
    public void No_even_before_any_star_refuses_for_good()
    {
        var prefs = PastFirstLaunch();
        using (var launch = new Launch(prefs))
        {
            var dialog = launch.Ask()!;
            launch.Tap(dialog.noBtn!);
            Assert.False(dialog.IsAlive);
            Assert.Equal(new[] { ("no", (object)0) }, launch.Events());
            // Refusal is stored as 0 stars, so 0 has to count as an answer; the fallback of -1
            // separates it from a missing key.
            Assert.Equal(0, prefs.GetInt(ZRateUs.RateKey, -1));
            Assert.Empty(launch.world.App.OpenedUrls);
        }
        using var next = new Launch(prefs);
        Assert.Null(next.Ask());
    }
}
