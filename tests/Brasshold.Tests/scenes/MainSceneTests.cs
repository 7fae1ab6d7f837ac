/*
 * Drives the real main scene through clicks, keys and stepped time, and checks start-up, the
 * carousel, backgrounds, panels and menu by what is shown, stored, played or logged. Most tests go
 * through MainWorld: Load stops with the curtain still up, Started waits until it has gone, and
 * stored keys must be set in the callback that runs before the scene is built. Tests of the
 * curtain's own loading make a TestWorld directly. Picture loading advances through FinishWork,
 * and the Step after it lets the scene act on the result, so that order matters wherever sprites
 * are checked.
 */
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Preferences;
using Brasshold.Platform;
using Brasshold.Scenes;
using Brasshold.Testing;
using Brasshold.UI;

namespace Brasshold.Tests.scenes;

public class MainSceneTests
{
    /// <summary>
    /// Hands out a task that stays pending until the test sets its result, so the test decides
    /// when, and on which thread, the check is answered.
    /// </summary>
    sealed class AppSdk : IAppSdk
    {
        public readonly TaskCompletionSource<DependencyStatus> answer = new();
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => answer.Task;
    }

    [Theory]
    [InlineData(true, 0.5)]
    [InlineData(false, 3.0)]
    public void Start_up_reads_the_catalogue_before_wiring_sets_full_speed_and_holds_the_curtain(bool testMode, double curtainSeconds)
    {
        // A stored gun survives start-up only if the catalogue is read before the carousel's
        // subscription writes its own (authored) index back.
        using var main = MainWorld.Load(testMode, before: w =>
        {
            // Neither value is what the test would see by default: the 3 has to survive start-up,
            // and the 0.25 has to be replaced by 1, so an untouched setting fails.
            w.Prefs.SetInt("choose", 3);
            w.Engine.timeScale = 0.25f;
        });
        var world = main.world;

        // No frame has been stepped yet, so these values must come from the load itself.
        Assert.Equal(1f, world.Engine.timeScale);
        Assert.Equal(60, world.App.targetFrameRate);
        Assert.True(world.Prefs.HasKey("version"));
        Assert.True(main.curtain.sceneObject.activeSelf);
        Assert.Equal(StartScreen.HiddenY, main.screen.trans3D.position.Y);

        world.Step();
        Assert.Equal(3, main.screen.chooseWeapon.Value);
        Assert.Equal(3, world.Prefs.GetInt("choose", -1));

        // Brackets the lifting time. For the 3 second case the curtain must still be up after
        // about 2.9 seconds and be gone by about 3.05; the single step above adds one frame to
        // both.
        world.Run(curtainSeconds - 0.1);
        Assert.True(main.curtain.sceneObject.activeSelf, "the curtain left early");
        world.Run(0.15);
        Assert.False(main.curtain.sceneObject.activeSelf, "the curtain outstayed its time");
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_failed_dependency_check_is_only_logged()
    {
        var sdk = new AppSdk();
        using var main = MainWorld.Load(before: w => w.Services.ads.appSdk = sdk);
        var world = main.world;
        // The check is still unanswered here, so waiting for it must not be reported as an error.
        world.Run(0.2);
        Assert.Empty(world.Log.Errors);

        // The SDK answers from a worker; the main thread hears of it on its next frame.
        var worker = new Thread(() => sdk.answer.SetResult(DependencyStatus.UnavailableMissing));
        worker.Start();
        // Join makes sure the result is set before the next frame, so a single Step is enough to
        // see the error and the test does not depend on thread timing.
        worker.Join();
        world.Step();
        var error = Assert.Single(world.Log.Errors);
        Assert.Contains(nameof(DependencyStatus.UnavailableMissing), error.message);
        main.WaitForCurtain();
        main.Play();
        Assert.True(main.shootingPanel.interactable);
        // Still exactly one error: the failure was not logged again, and play went on working
        // after it.
        Assert.Single(world.Log.Errors);
    }

    /// <summary>
    /// With null no key is stored and gun 0 is expected. Gun 4 has neighbours on both sides, while
    /// 5 is the last, so its right arrow must be hidden.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_carousel_opens_on_the_stored_gun_at_once(int? stored)
    {
        using var main = MainWorld.Load(before: w =>
        {
            if (stored is { } c) w.Prefs.SetInt("choose", c);
        });
        main.world.Step();
        var screen = main.screen;
        var c = stored ?? 0;

        // Compared exactly after one frame, with no tolerance, so a carousel still sliding towards
        // its place would fail. Gun 4 puts the content at minus four spacings.
        Assert.Equal(-MainScene.CarouselSpacing * c, main.contentX);
        for (var i = 0; i < screen.countWeapon; i++) Assert.Equal(i == c ? 1f : 0.2f, main.scaleOf(i));
        Assert.Equal(c > 0, main.shown(screen.leftWeaponBtn));
        Assert.Equal(c < screen.countWeapon - 1, main.shown(screen.rightWeaponBtn));
        // Gun 0 is free; the others start behind a board.
        Assert.Equal(c == 0, main.shown(screen.playBtn));
        Assert.Same(screen.bacgroundSprites[0], screen.backgroungImage.sprite);
        // The fallback of -1 is no valid gun, so a missing key cannot pass for gun 0. With nothing
        // stored beforehand, start-up itself must have written the 0.
        Assert.Equal(c, main.world.Prefs.GetInt("choose", -1));
    }

    [Fact]
    public void The_carousel_stops_at_both_ends_and_stores_every_move_even_onto_a_locked_gun()
    {
        using var main = MainWorld.Started();
        var screen = main.screen;

        // Called directly because the left arrow is hidden at gun 0 and Click finds active buttons
        // only. The method has to hold the limit by itself.
        main.screen.BtnLeft();
        Assert.Equal(0, screen.chooseWeapon.Value);

        main.Click("right");
        // Checked before any time has run: the choice is stored with the click, while position and
        // scale need the 0.3 seconds below to arrive.
        Assert.Equal(1, main.world.Prefs.GetInt("choose", -1));
        Assert.NotNull(main.Board(1));
        Assert.False(main.shown(screen.playBtn));
        main.world.Run(0.3);
        Assert.Equal(-MainScene.CarouselSpacing, main.contentX, 0.01f);
        Assert.Equal(1f, main.scaleOf(1), 3);
        Assert.Equal(0.2f, main.scaleOf(0), 3);
        // Only the board in the middle opens; the small neighbour's does not take the tap.
        main.Click(main.Board(2)!.GetComponent<ZButtonLock>()!);
        Assert.False(main.shown(main.popup));

        // From gun 1, four clicks reach 5, the last gun. The arrow then disappears, so the step
        // past the end is tried through BtnRight.
        for (var i = 0; i < 4; i++) main.Click("right");
        Assert.Equal(5, screen.chooseWeapon.Value);
        Assert.Equal(5, main.world.Prefs.GetInt("choose", -1));
        Assert.False(main.shown(screen.rightWeaponBtn));
        screen.BtnRight();
        Assert.Equal(5, screen.chooseWeapon.Value);

        // The catalogue's own choice moves only with play.
        Assert.Equal(0, main.setting.choose);
    }

    [Fact]
    public void A_locked_background_opens_after_its_video_and_stays_open_after_a_restart()
    {
        // Made outside both worlds so that it outlives the first one; handing it to the second
        // world is what plays the restart.
        var prefs = new MemoryPreferenceStore();
        using (var main = MainWorld.Started(prefs: prefs))
        {
            var screen = main.screen;
            Assert.Equal(MainScene.BackgroundIds.Count, screen.bgUIPath.childCount);
            Assert.Equal(Color.white, main.Tile(1).image.color);
            var locked = main.Tile(2);
            // Half grey marks a locked tile and white an open one, so the colour is used below to
            // tell whether the unlock took effect.
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), locked.image.color);

            screen.BtnShowHidePanel();
            main.world.Run(0.35);
            main.Click(main.Tile(1).btn);
            // Put up once its picture is in.
            main.world.FinishWork();
            main.world.Step();
            Assert.Same(screen.bacgroundSprites[1], screen.backgroungImage.sprite);
            Assert.Equal(1, prefs.GetInt("background", -1));

            main.Click(locked.btnLock!);
            Assert.True(main.shown(main.popup));
            // The open question stops game time. Answering it has to bring the scale back to 1, or
            // everything that runs on scaled time would stay frozen.
            Assert.Equal(0f, main.world.Engine.timeScale);
            main.Yes();
            main.world.Step();
            Assert.Equal(Color.white, locked.image.color);
            // Asks whether the object is alive instead of comparing with null, since a reference
            // can outlast the destroyed object it points to.
            Assert.False(EngineObject.Alive(locked.btnLock));
            Assert.Equal(1, prefs.GetInt("lock_bg_2", 0));
            Assert.Equal(1f, main.world.Engine.timeScale);

            // The tile's own button works now that the lock is gone, and the choice is in the
            // store before another frame or any picture loading.
            main.Click(locked.btn);
            Assert.Equal(2, prefs.GetInt("background", -1));
        }

        using var again = MainWorld.Started(prefs: prefs);
        var tile = again.Tile(2);
        Assert.Equal(Color.white, tile.image.color);
        Assert.False(EngineObject.Alive(tile.btnLock));
        Assert.Same(again.screen.bacgroundSprites[2], again.screen.backgroungImage.sprite);
        // The next tile is still grey, so the stored unlock opened background 2 and not the whole
        // row.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), again.Tile(3).image.color);
    }

    [Fact]
    public void Built_curtain_first_its_first_frame_is_the_curtain_alone_and_the_scene_behind_it_comes_up_as_it_would_whole()
    {
        // Frames from the load until the curtain lifts, and what the scene holds then.
        (int shownFrames, int afterStartFrames, string[] roots) Run(bool curtainFirst)
        {
            using var world = TestWorld.Create();
            // This world is not made by MainWorld.Load, which would have set the key, so the
            // policy is accepted by hand.
            world.Prefs.SetInt(PolicyAccept.AcceptKey, 1);
            // As the host loads it: built within a frame.
            MainScene.Register(world.Engine, new MainScene.Options { testMode = true, curtainFirst = curtainFirst });
            world.Engine.Scenes.LoadSceneAsync(MainScene.Name);
            world.Step();
            // The first frame has already been stepped, so the count of shown frames starts at 1.
            // The second count covers frames in which the start screen exists, which in the staged
            // case begins later.
            int shown = 1, afterStart = StartScreen.Inst != null ? 1 : 0;
            if (curtainFirst)
            {
                // Up with an empty bar before anything else of the scene exists.
                Assert.True(LoadScreen.Inst is { sceneObject.activeInHierarchy: true });
                Assert.Null(StartScreen.Inst);
                Assert.Equal(0, LoadScreen.Inst!.loadProgressImage.fillAmount);
            }
            // The limit of 600 frames ends the loop if the curtain never lifts; the frame in which
            // it lifts is counted in both totals.
            while (shown < 600)
            {
                world.Step();
                shown++;
                if (StartScreen.Inst != null) afterStart++;
                if (!LoadScreen.Inst!.sceneObject.activeSelf) break;
            }
            Assert.Empty(world.Log.Errors);
            // Names are sorted because the two ways of loading may create the roots in a different
            // order, and the comparison is about what exists.
            return (shown, afterStart, world.Engine.Scenes.activeScene.roots.Select(r => r.name).Order().ToArray());
        }

        var whole = Run(curtainFirst: false);
        var staged = Run(curtainFirst: true);
        // The curtain keeps its own time from the start screen's start; it was up one frame sooner.
        Assert.Equal(whole.afterStartFrames, staged.afterStartFrames);
        // If the whole load shows the curtain for 40 frames, the staged one must show it for 41:
        // the extra frame is the one with the curtain alone.
        Assert.Equal(whole.shownFrames + 1, staged.shownFrames);
        Assert.Equal(whole.roots, staged.roots);
    }

    [Fact]
    public void The_curtains_pictures_asked_for_ahead_are_the_ones_it_draws()
    {
        using var world = TestWorld.Create();
        world.Prefs.SetInt(PolicyAccept.AcceptKey, 1);
        // As the window host runs it: nothing is made until asked for, and no frame has been drawn.
        world.Engine.Sprites.loadWhenAsked = true;
        MainScene.Register(world.Engine, new MainScene.Options { testMode = true, curtainFirst = true });
        MainScene.PrepareCurtain();
        // Work is finished before the scene is loaded and not again afterwards, so a curtain
        // picture that PrepareCurtain forgot to ask for gets no such chance to come in.
        world.FinishWork();
        world.Engine.Scenes.LoadSceneAsync(MainScene.Name);
        world.Step();

        var pictures = LoadScreen.Inst!.sceneObject.GetComponentsInChildren<Brasshold.Engine.UI.Image>(true)
            .Where(i => i.sprite != null).Select(i => i.sprite!).Distinct().ToArray();
        // Assert.All passes on an empty array, so the minimum makes sure there are pictures to
        // check.
        Assert.True(pictures.Length >= 5, $"{pictures.Length} pictures on the curtain");
        Assert.All(pictures, p => Assert.True(p.isLoaded, $"{p.name} was not made ahead"));
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void The_tiles_pictures_exist_while_their_panel_is_open_and_come_back_when_it_opens_again()
    {
        using var main = MainWorld.Started();
        var screen = main.screen;
        var library = main.world.Engine.Sprites;
        // The sprites are taken once and kept, so the checks below follow the same objects as
        // their pictures are loaded, given back and loaded again.
        var tiles = Enumerable.Range(0, screen.bacgroundUISprites.Count).Select(i => main.Tile(i).image.sprite!).ToArray();
        Assert.NotEmpty(tiles);
        main.world.FinishWork();
        main.world.Step();
        Assert.All(tiles, t => Assert.False(t.isLoaded));

        // The second round shows that pictures given back at the end of the first can be loaded
        // again.
        for (var round = 0; round < 2; round++)
        {
            // The same method opens and shuts the panel, so each call depends on the state the one
            // before left; every round begins and ends with it shut.
            screen.BtnShowHidePanel();
            main.world.FinishWork();
            main.world.Step();
            Assert.All(tiles, t => Assert.True(t.isLoaded && !t.isPlaceholder, $"{t.name} is not in while the panel is open"));

            // Still sliding out: the pictures stay until the panel is shut.
            screen.BtnShowHidePanel();
            // Three frames leave the panel still on its way out; sixty more are enough for it to
            // shut and release the pictures.
            main.world.Step(3);
            Assert.All(tiles, t => Assert.True(t.isLoaded));
            main.world.Step(60);
            Assert.All(tiles, t => Assert.False(t.isLoaded, $"{t.name} is kept with the panel shut"));
        }

        // Opened again while it slides shut: nothing is given back.
        screen.BtnShowHidePanel();
        main.world.FinishWork();
        main.world.Step();
        screen.BtnShowHidePanel();
        main.world.Step(3);
        screen.BtnShowHidePanel();
        // The same sixty frames released the pictures in the rounds above. Keeping them now means
        // that reopening called off the release.
        main.world.Step(60);
        Assert.All(tiles, t => Assert.True(t.isLoaded));
        Assert.Empty(main.world.Log.Errors);
    }

    [Fact]
    public void Only_the_shown_background_has_its_full_picture_and_a_new_one_replaces_it_once_it_is_in()
    {
        using var main = MainWorld.Started();
        var screen = main.screen;
        var full = screen.bacgroundSprites;
        var library = main.world.Engine.Sprites;
        main.world.FinishWork();
        main.world.Step();

        Assert.Same(full[0], screen.backgroungImage.sprite);
        // Lists the full-size pictures that are loaded, so one left behind from an earlier choice
        // shows up as an extra index.
        Assert.Equal([0], LoadedIndexes());
        // The tiles draw small copies of the same drawings, laid out at the drawing's size.
        var thumb = main.Tile(0).image.sprite!;
        screen.BtnShowHidePanel();
        main.world.FinishWork();
        main.world.Step();
        Assert.True(thumb.isLoaded && !thumb.isPlaceholder);
        Assert.Equal(full[0].size, thumb.size);
        // The limit is the drawing's width times the thumbnail scale and the library's density,
        // with one pixel added for rounding up.
        Assert.True(thumb.texture.Width <= full[0].size.X * MainScene.ThumbnailScale * library.density + 1, $"a tile's picture is {thumb.texture.Width} px wide");

        screen.BtnBackground(1);
        // Until its picture is in, the one before stays up: no frame without a background.
        if (!full[1].isLoaded) Assert.Same(full[0], screen.backgroungImage.sprite);
        main.world.FinishWork();
        main.world.Step();
        Assert.Same(full[1], screen.backgroungImage.sprite);
        Assert.Equal([1], LoadedIndexes());

        // Chosen in a row faster than they load: only the last stays, the one in between is dropped.
        screen.BtnBackground(0);
        screen.BtnBackground(4);
        main.world.FinishWork();
        main.world.Step();
        main.world.Step();
        Assert.Same(full[4], screen.backgroungImage.sprite);
        Assert.Equal([4], LoadedIndexes());
        Assert.Equal(4, main.world.Prefs.GetInt("background", -1));

        // Back to one already shown: nothing is given back.
        screen.BtnBackground(4);
        main.world.Step();
        Assert.Same(full[4], screen.backgroungImage.sprite);
        Assert.Equal([4], LoadedIndexes());
        Assert.Empty(main.world.Log.Errors);

        // Reads the load state anew on each call, so each use reports the moment at which it is
        // called.
        int[] LoadedIndexes() => Enumerable.Range(0, full.Count).Where(i => full[i].isLoaded).ToArray();
    }

    /// <summary>
    /// One index lies past the end of the list and one below its start; both have to fall back to 0
    /// without an error in the log.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_stored_background_that_is_no_more_starts_with_the_first(int stored)
    {
        using var main = MainWorld.Started(before: w => w.Prefs.SetInt("background", stored));
        Assert.Same(main.screen.bacgroundSprites[0], main.screen.backgroungImage.sprite);
        Assert.Empty(main.world.Log.Errors);
    }

    [Fact]
    public void Panels_cross_fade_without_input_and_the_back_key_follows_its_four_rules()
    {
        using var main = MainWorld.Started();
        var world = main.world;
        var screen = main.screen;
        // Takes the newest entry of the play list. The clip tells the two outcomes of the back key
        // apart: "click" when it opens the exit question, "back" when it closes something or goes
        // back.
        string LastSound() => world.Audio.plays[^1].clipName;

        world.Keys.Back();
        Assert.True(main.shown(screen.exitObj));
        Assert.Equal("click", LastSound());
        world.Keys.Back();
        Assert.False(main.shown(screen.exitObj));
        Assert.Equal("back", LastSound());

        main.Click("settings");
        Assert.True(main.shown(screen.settingObj));
        // The settings brought the interstitial's curtain; a press while it covers them is the curtain's.
        Assert.True(main.curtain.sceneObject.activeSelf);
        world.Keys.Back();
        Assert.True(main.shown(screen.settingObj));
        Assert.False(main.shown(screen.exitObj));
        main.WaitForCurtain();
        world.Keys.Back();
        // One press does one thing: it closes the settings and must not also bring up the exit
        // question.
        Assert.False(main.shown(screen.settingObj));
        Assert.False(main.shown(screen.exitObj));

        // The next switch is within the interstitial's cool-down.
        main.Click("play");
        Assert.True(main.shootingPanel.sceneObject.activeSelf);
        Assert.False(main.startPanel.interactable);
        Assert.False(main.shootingPanel.interactable);
        // Mid-fade neither panel takes input, so the key skips going back and asks to exit.
        world.Keys.Back();
        Assert.True(main.shown(screen.exitObj));
        Assert.True(main.startPanel.sceneObject.activeSelf);
        // Together with the next wait this puts the end of the fade between 0.2 and 0.3 seconds
        // after the click; input returns then and not earlier.
        world.Run(0.2);
        Assert.False(main.shootingPanel.interactable);
        world.Run(0.1);
        Assert.True(main.shootingPanel.interactable);
        Assert.False(main.startPanel.sceneObject.activeSelf);

        // In the shooting screen the key always goes back, whatever is open over it.
        world.Keys.Back();
        Assert.Equal("back", LastSound());
        world.Run(0.35);
        Assert.True(main.startPanel.sceneObject.activeSelf);
        Assert.True(main.startPanel.interactable);
        Assert.False(main.shootingPanel.sceneObject.activeSelf);
        Assert.Equal(StartScreen.HiddenY, screen.trans3D.position.Y, 3);
    }

    [Fact]
    public void The_hidden_cheat_needs_one_unbroken_five_second_press()
    {
        // Looks the title up in the world it is given, because each MainWorld has its own scene
        // objects.
        var title = (Func<MainWorld, RectTransform>)(m => (RectTransform)ZLab.FindChildObj(m.startPanel.transform, StartScreen.CheatObjectName)!.transform);

        using (var main = MainWorld.Started())
        {
            main.world.Pointer.Press(title(main));
            main.world.Run(3);
            main.world.Pointer.Release();
            Assert.False(main.setting.isGodMode);
            // This press lasts six seconds unbroken and still does not unlock: the earlier press,
            // released after three, has used up the chance. The successful case therefore needs a
            // fresh world.
            main.world.Pointer.Press(title(main));
            main.world.Run(6);
            main.world.Pointer.Release();
            Assert.False(main.setting.isGodMode);
        }

        using var fresh = MainWorld.Started();
        fresh.world.Pointer.Press(title(fresh));
        // Brackets the limit: nothing at 4.9 seconds, unlocked by 5.1, with the pointer still held
        // down.
        fresh.world.Run(4.9);
        Assert.False(fresh.setting.isGodMode);
        fresh.world.Run(0.2);
        Assert.True(fresh.setting.isGodMode);
        Assert.Equal("click", fresh.world.Audio.plays[^1].clipName);
        fresh.world.Pointer.Release();
        // The cheat makes a locked gun count as open although no video was watched for it.
        Assert.True(fresh.setting.GetOpenItem(CatalogueAssets.GunLockKey(5)));
    }

    [Fact]
    public void The_menu_buttons_open_the_publishers_page_the_policy_and_the_info_panel()
    {
        using var main = MainWorld.Started();
        var world = main.world;

        main.Click("more");
        main.Click("policy");
        var account = main.setting.ab.GetAccounts();
        // A desktop browser opens web pages, not a phone store's market: addresses.
        Assert.Equal([main.setting.ab.urlPublisher, account.value[AccountBase.PrivacyPolicyIndex]], world.App.OpenedUrls);
        Assert.All(world.App.OpenedUrls, u => Assert.StartsWith("https://", u));

        main.Click("info");
        var info = ZLab.FindChildObj(main.screen.mainCanvasRect, "Info");
        Assert.NotNull(info);
        Assert.True(info!.activeInHierarchy);
        main.Click("info_close");
        main.world.Step();
        Assert.Null(ZLab.FindChildObj(main.screen.mainCanvasRect, "Info"));
    }

    [Fact]
    public void A_video_for_coins_adds_the_reward_and_the_balance_counts_up_to_it()
    {
        using var main = MainWorld.Started();
        // Climbs from the button to the root of its hierarchy and searches down from there. Single
        // fails if there is no coin label or more than one, so the test cannot watch the wrong
        // text.
        var label = main.Button("ads").transform.root.sceneObject.GetComponentsInChildren<ZTextValue>().Single(t => t.nameText == "coins");

        main.Click("ads");
        Assert.Equal(ZAdsPopupText(0, 50), main.popup.messageText.text);
        main.Yes();
        // The balance and its stored copy change with the click, while the label lags behind: it
        // must not read 50 after 0.1 seconds but must by 1.1.
        Assert.Equal(50, main.setting.coin.Value);
        Assert.Equal(50, main.world.Prefs.GetInt("coin", -1));
        main.world.Run(0.1);
        Assert.NotEqual("50", label.text!.text);
        main.world.Run(1);
        Assert.Equal("50", label.text!.text);
    }

    /// <summary>
    /// Takes the expected wording from the popup's own function, so a change of text does not break
    /// the test; a wrong mode or reward still does.
    /// </summary>
    static string ZAdsPopupText(int mode, int reward) => Ads.ZAdsPopup.Question(mode, reward, 0, 0, russian: false)!;
}
