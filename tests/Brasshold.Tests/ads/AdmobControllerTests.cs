/*
 * Drives the ads controller against the test world's simulated ad network, which records the
 * banners, loads and shows that the assertions read. LoadMain builds the scene with a hidden
 * curtain and usually a controller; one further step lets the rewarded video's first load be
 * answered. Tests then call the static SceneLoading and ShowReward, move simulated time on with
 * Run and Step, and raise the network's outcomes by hand with Finish, Skip or Close. The cooldown
 * is static and the controller outlives its scene, so one test also loads a second scene to see
 * both carry over.
 */
using Ads;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Testing;
using Brasshold.Tests.Engine.UI;

namespace Brasshold.Tests.ads;

public class AdmobControllerTests
{
    const double Frame = TestWorld.FrameTime;
    const string TestDevice = "0123456789ABCDEF0123456789ABCDEF";

    /// <summary>A main scene as the app authors it: the loading overlay (inactive) and, unless told otherwise, the ads controller.</summary>
    static (AdmobController? controller, LoadScreen curtain) LoadMain(TestWorld world, bool withController = true)
    {
        // The value is discarded, so only the effect of reading the property counts, and it
        // happens before the scene and its controller exist.
        _ = world.Ads;
        AdmobController? controller = null;
        LoadScreen curtain = null!;
        world.Load(() =>
        {
            var canvas = UiKit.RootCanvas();
            var overlay = UiKit.Stretch(canvas, "LoadScreen").sceneObject;
            curtain = overlay.AddComponent<LoadScreen>();
            curtain.loadProgressImage = UiKit.Picture(curtain, "Bar", default, new(800, 20));
            // Switched off after it is set up, so a later activeSelf of true can only mean that
            // something raised the curtain.
            overlay.SetActive(false);
            // Leaves the controller null, for the test of static calls made with no instance.
            if (!withController) return;
            controller = new SceneObject("AdmobController").AddComponent<AdmobController>();
            controller.testDeviceId = TestDevice;
        }, "Main");
        world.Step(); // starts; the rewarded video's first answer arrives next frame
        return (controller, curtain);
    }

    [Fact]
    public void Start_requests_a_bottom_banner_an_interstitial_and_the_rewarded_video_with_the_test_devices()
    {
        using var world = TestWorld.Create();
        var (c, _) = LoadMain(world);
        var ads = world.Ads;

        var banner = Assert.Single(ads.banners);
        Assert.Equal((c!.androidBanner, Brasshold.Platform.AdSize.SmartBanner, Brasshold.Platform.AdPosition.Bottom),
            (banner.adUnitId, banner.size, banner.position));
        Assert.Single(banner.loads);
        Assert.Equal(c.androidInterstitial, Assert.Single(ads.interstitials).adUnitId);
        var load = Assert.Single(ads.rewarded.loads);
        Assert.Equal(c.androidReward, load.adUnitId);
        Assert.Equal(new[] { "SIMULATOR", TestDevice }, load.request.testDevices);
        // The controller has left "Main" for the persistent scene, which is why loading another
        // scene does not take it away.
        Assert.Equal(SceneManager.PersistentSceneName, c.sceneObject.scene!.name);

        // LoadMain stops one frame short of the video's answer; this step delivers it.
        world.Step();
        Assert.True(AdmobController.isRewardLoaded);
        Assert.Contains(world.Log.Entries, e => e.message == "VideoLoaded");
    }

    [Fact]
    public void The_first_trigger_shows_the_curtain_and_the_advert_half_a_second_later_and_a_trigger_within_the_cooldown_does_nothing()
    {
        using var world = TestWorld.Create();
        var (_, curtain) = LoadMain(world);
        var ads = world.Ads;

        AdmobController.SceneLoading();
        Assert.True(curtain.sceneObject.activeSelf);
        // Brackets the half-second delay: no advert at 0.45 s, one at 0.55 s. The next half second
        // reaches 1.05 s, just past the end of the curtain.
        world.Run(0.45);
        Assert.Equal(0, ads.interstitialShows);
        world.Run(0.1);
        Assert.Equal(1, ads.interstitialShows);
        world.Run(0.5);
        Assert.False(curtain.sceneObject.activeSelf); // a 1 s curtain

        // Closing it asks for the next one.
        ads.lastInterstitial!.Close();
        Assert.Equal(2, ads.interstitials.Count);
        Assert.True(ads.lastInterstitial!.loaded);

        // About 11 s after the first trigger, inside the 20 s cooldown. The refused trigger must
        // not restart the cooldown either: the third one comes only 9.5 s after it and has to
        // work.
        world.Run(10);
        AdmobController.SceneLoading();
        Assert.False(curtain.sceneObject.activeSelf);
        world.Run(1);
        Assert.Equal(1, ads.interstitialShows);

        world.Run(8.5); // 20.6 s after the first trigger
        AdmobController.SceneLoading();
        Assert.True(curtain.sceneObject.activeSelf);
        world.Run(0.6);
        Assert.Equal(2, ads.interstitialShows);
    }

    [Fact]
    public void Without_a_loaded_interstitial_a_trigger_still_runs_the_curtain_and_the_cooldown_which_stands_still_at_time_scale_0()
    {
        using var world = TestWorld.Create();
        world.Ads.interstitialFill = false;
        var (_, curtain) = LoadMain(world);

        AdmobController.SceneLoading();
        Assert.True(curtain.sceneObject.activeSelf);
        world.Run(1.1);
        Assert.False(curtain.sceneObject.activeSelf);
        Assert.Equal(0, world.Ads.interstitialShows);

        // At time scale 0 these 30 s add nothing, so the cooldown has still counted only about 1.1
        // s when the next trigger is refused.
        Time.timeScale = 0;
        world.Run(30);
        Time.timeScale = 1;
        AdmobController.SceneLoading();
        Assert.False(curtain.sceneObject.activeSelf); // the pause did not count

        // 1.1 s before the pause and 19 s after it make 20.1 s of scaled time, just over the
        // cooldown.
        world.Run(19);
        AdmobController.SceneLoading();
        Assert.True(curtain.sceneObject.activeSelf);
    }

    [Fact]
    public void Without_a_controller_the_static_entry_points_do_nothing()
    {
        using var world = TestWorld.Create();
        var (_, curtain) = LoadMain(world, withController: false);
        var results = new List<ShowResult>();

        AdmobController.SceneLoading();
        AdmobController.ShowReward(results.Add);
        world.Run(1);

        Assert.Null(AdmobController.instance);
        Assert.False(AdmobController.isRewardLoaded);
        Assert.False(curtain.sceneObject.activeSelf);
        Assert.Empty(world.Ads.interstitials);
        Assert.Equal(0, world.Ads.rewarded.shows);
        // With no controller the caller hears nothing at all, not even a Failed result, so it
        // cannot wait for an answer.
        Assert.Empty(results);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_second_controller_in_a_later_scene_destroys_itself_and_the_first_keeps_its_banner_callback_and_cooldown()
    {
        using var world = TestWorld.Create();
        var (first, _) = LoadMain(world);
        var ads = world.Ads;
        world.Step();
        // Held in a variable so that Assert.Same can later compare the very same delegate.
        Action<ShowResult> callback = _ => { };
        AdmobController.ShowReward(callback);
        AdmobController.SceneLoading();
        // Read straight after the trigger, as the starting point for the countdown checked at the
        // end.
        var cooldown = AdmobController.timerAds;

        AdmobController second = null!;
        world.Load(() => second = new SceneObject("AdmobController").AddComponent<AdmobController>(), "Later");
        world.Step(2);

        Assert.False(second.sceneObject.IsAlive);
        Assert.Same(first, AdmobController.instance);
        Assert.True(first!.sceneObject.IsAlive);
        Assert.Same(callback, first.callback);
        Assert.False(Assert.Single(ads.banners).destroyed);
        // The totals are still one interstitial and one rewarded load, so the second controller
        // asked the network for nothing before it went.
        Assert.Single(ads.interstitials);
        Assert.Single(ads.rewarded.loads);
        // The timer counts down, and loading the scene plus two steps may take one to three frames
        // off it. A timer that stood still falls outside the range.
        Assert.InRange(AdmobController.timerAds, cooldown - 3 * Frame, cooldown - Frame);
    }

    [Fact]
    public void A_video_watched_to_the_end_reports_finished_then_skipped_to_the_same_callback_and_asks_for_two_loads()
    {
        using var world = TestWorld.Create();
        LoadMain(world);
        world.Step();
        var results = new List<ShowResult>();

        AdmobController.ShowReward(results.Add);
        Assert.True(world.Ads.rewarded.isShowing);
        world.Ads.rewarded.Finish();

        // One viewing gives two results, the reward first and then the close, so a caller that
        // must act once has to stop listening after the first.
        Assert.Equal(new[] { ShowResult.Finished, ShowResult.Skipped }, results);
        // The load made at the start plus the two that this viewing asks for.
        Assert.Equal(3, world.Ads.rewarded.loads.Count);
    }

    [Fact]
    public void Rewarded_events_raised_on_a_worker_thread_reach_the_callback_on_the_main_thread_in_order()
    {
        using var world = TestWorld.Create();
        LoadMain(world);
        world.Step();
        var results = new List<(ShowResult result, int thread)>();

        AdmobController.ShowReward(r => results.Add((r, Environment.CurrentManagedThreadId)));
        world.Ads.rewarded.Finish(fromWorker: true);
        // Still empty because an event from a worker thread waits for the next step, which runs it
        // on the main thread.
        Assert.Empty(results);

        world.Step();
        var main = world.Engine.mainThread;
        Assert.Equal(new[] { (ShowResult.Finished, main), (ShowResult.Skipped, main) }, results);
        Assert.Equal(3, world.Ads.rewarded.loads.Count);
    }

    [Fact]
    public void A_rewarded_video_that_fails_to_load_before_anything_asked_for_one_is_not_reloaded()
    {
        using var world = TestWorld.Create();
        world.Ads.rewarded.fill = false;
        LoadMain(world);

        // Twice the longest retry delay of 60 s, so a scheduled retry would have shown up in the
        // loads. Nobody called ShowReward, so there is no callback to retry for.
        world.Run(120);

        Assert.Single(world.Ads.rewarded.loads);
        Assert.False(AdmobController.isRewardLoaded);
    }

    [Fact]
    public void Failed_loads_with_a_callback_are_retried_with_a_doubling_delay_up_to_a_minute_and_a_success_starts_again_from_one_second()
    {
        using var world = TestWorld.Create();
        LoadMain(world);
        world.Step();
        var video = world.Ads.rewarded;
        var results = new List<ShowResult>();
        AdmobController.ShowReward(results.Add);

        video.fill = false;
        video.Skip(); // the reload after the close fails, and so does every retry
        // Index of the reload that the close has just made; the measured series starts with it.
        var firstFailing = video.loads.Count - 1;
        // The delays add up to 1+2+4+8+16+32+60 = 123 s, so 130 s holds exactly seven retries. The
        // eighth would come at about 183 s.
        world.Run(130);

        var times = video.loads.Skip(firstFailing).Select(l => l.realTime).ToArray();
        // Pairs each load time with the one after it, so eight loads give seven gaps.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(new double[] { 1, 2, 4, 8, 16, 32, 60 }.Length, gaps.Length);
        // A retry may never come early, but may be up to three frames late, since time moves in
        // whole frames.
        foreach (var (expected, gap) in new double[] { 1, 2, 4, 8, 16, 32, 60 }.Zip(gaps))
            Assert.InRange(gap, expected, expected + 3 * Frame);
        // Each failed load reports Failed once: the first reload and its seven retries make eight.
        Assert.Equal(times.Length, results.Count(r => r == ShowResult.Failed));

        video.fill = true;
        // The pending retry is at most 60 s away, so it falls within this run and now succeeds.
        world.Run(61);
        Assert.True(AdmobController.isRewardLoaded);

        AdmobController.ShowReward(results.Add);
        video.fill = false;
        video.Skip();
        var afterSuccess = video.loads.Count - 1;
        world.Run(1.5);
        // Counts the failing reload and one retry. The following retry would be due 2 s later, at
        // about 3 s, and with the delay still at 60 s there would be no retry here at all.
        Assert.Equal(2, video.loads.Count - afterSuccess);
        Assert.InRange(video.loads[^1].realTime - video.loads[afterSuccess].realTime, 1, 1 + 3 * Frame);
    }

    [Fact]
    public void An_object_marked_to_go_is_destroyed_by_the_end_of_its_first_frame()
    {
        using var world = TestWorld.Create();
        SceneObject marked = null!;
        world.Load(() => (marked = new SceneObject("banner place")).AddComponent<AdsBannerDestroy>());
        Assert.True(marked.IsAlive);
        // Loading alone leaves the object alive; the destruction needs a frame to run.
        world.Step();
        Assert.False(marked.IsAlive);
    }
}
