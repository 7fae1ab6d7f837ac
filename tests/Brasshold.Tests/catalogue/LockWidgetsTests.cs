/*
 * Covers locked items from the click on a lock to the stored result. The first tests run on the
 * main screen through MainWorld, where a gun's lock is a board over its slot; the rest use Bench,
 * a small screen with bare ZButtonLock widgets. A click on a locked item opens ZAdsPopup, its yes
 * button plays the video or takes the coins, and the button then updates numLock and the
 * preference under the item's key. That preference is 1 while the item is locked and 0 once it is
 * open. Clicks that are let through arrive on ZButtonLock.onClickLockButton, and purchases on
 * buyEvent.
 */
using System.Numerics;
using Ads;
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;
using Brasshold.Tests.scenes;
using Brasshold.UI;
using R3;

namespace Brasshold.Tests.catalogue;

public class LockWidgetsTests
{
    [Fact]
    public void A_gun_board_opened_by_a_video_stays_open_after_a_restart()
    {
        // Both worlds below share this store, and nothing else passes from the first to the
        // second; that is what makes it a restart.
        var prefs = new MemoryPreferenceStore();
        using (var main = MainWorld.Started(prefs: prefs))
        {
            main.Click("right");
            main.world.Run(0.35);
            var board = main.Board(1)!;
            Assert.False(main.shown(main.screen.playBtn));

            main.Click(board.btnLock!);
            // The first argument picks the question: 3 offers a video for the item, 1 a video for
            // coins, 2 a sale. The expected text comes from the same method, so the choice of
            // question is tested and not its wording.
            Assert.Equal(ZAdsPopup.Question(3, 0, 0, 0, russian: false), main.popup.messageText.text);
            main.Yes();
            main.world.Step();
            Assert.False(EngineObject.Alive(board));
            Assert.Null(main.Board(1));
            Assert.True(main.shown(main.screen.playBtn));
            // This separate "lock_" entry, set to 1, records that the board is gone, and the
            // second world starts without it.
            Assert.Equal(1, prefs.GetInt("lock_" + CatalogueAssets.GunLockKey(1), 0));
        }

        using var again = MainWorld.Load(prefs: prefs);
        again.world.Step();
        // The chosen gun is stored as well, so the carousel comes back at index 1 and not at the
        // first gun.
        Assert.Equal(1, again.screen.chooseWeapon.Value);
        Assert.Null(again.Board(1));
        Assert.True(again.shown(again.screen.playBtn));
        // Just the opened gun lost its board; the next one is still locked.
        Assert.NotNull(again.Board(2));
    }

    [Fact]
    public void A_locked_gun_shows_dimmed_under_a_lock_tag_and_takes_its_colours_back_once_open()
    {
        using var main = MainWorld.Started();
        main.Click("right");
        main.world.Run(0.35);
        var board = main.Board(1)!;
        var slot = board.transform.parent!;
        // Collected while the gun is locked, so that the same images can be checked again after
        // the board is gone.
        var pictures = slot.Find("Display")!.sceneObject.GetComponentsInChildren<Image>();
        Assert.NotEmpty(pictures);
        // The dimming is done by darkening the colour, not by fading: red falls below 0.6 while
        // alpha stays full.
        Assert.All(pictures, p => Assert.True(p.color.r < 0.6f && p.color.a > 0.99f, $"{p.name} {p.color}"));
        // Nothing on the board hides the gun: its face is clear, the tag sits in a corner.
        Assert.Equal(0, board.GetComponent<Image>()!.color.a);
        Assert.NotNull(board.transform.Find("LockTag"));

        main.Click(board.btnLock!);
        main.Yes();
        main.world.Step();
        Assert.False(EngineObject.Alive(board));
        Assert.All(pictures, p => Assert.Equal(Color.white, p.color));
    }

    [Fact]
    public void A_priced_gun_asks_for_a_video_while_coins_are_short_then_sells_for_coins()
    {
        using var main = MainWorld.Started();
        var key = CatalogueAssets.GunLockKey(2);
        var bought = new List<string>();
        using var _ = ZButtonLock.buyEvent.Subscribe(bought.Add);
        // Set below the price of 150, which leads to the offer of a video for coins first.
        main.setting.coin.Value = 100;
        main.Click("right");
        main.Click("right");
        main.world.Run(0.35);
        var board = main.Board(2)!;
        var lockButton = board.GetComponent<ZButtonLock>()!;
        Assert.Equal((150, ZButtonLock.LockedForCoins), (lockButton.cost, lockButton.numLock.Value));
        Assert.True(main.shown(lockButton.coinObj!));
        Assert.Equal("150", lockButton.costText!.text);

        main.Click(lockButton);
        // The figures are the 50 coins for a video, the price of 150 and the 100 coins in hand.
        Assert.Equal(ZAdsPopup.Question(1, 50, 150, 100, russian: false), main.popup.messageText.text);
        main.Yes();
        main.world.Step();
        // 100 + 50 = 150, and the sum is stored at once. The video only paid coins, so the board
        // stays and the item's key still holds 1.
        Assert.Equal(150, main.setting.coin.Value);
        Assert.Equal(150, main.world.Prefs.GetInt("coin", -1));
        Assert.True(EngineObject.Alive(board));
        Assert.Equal(1, main.world.Prefs.GetInt(key, -1));

        main.Click(lockButton);
        // Having exactly the price is enough: at 150 of 150 the popup offers the sale.
        Assert.Equal(ZAdsPopup.Question(2, 0, 150, 0, russian: false), main.popup.messageText.text);
        main.Yes();
        Assert.Equal(0, main.setting.coin.Value);
        Assert.Equal(0, main.world.Prefs.GetInt(key, -1));
        Assert.Equal(ZButtonLock.Open, lockButton.numLock.Value);
        Assert.False(main.shown(lockButton.coinObj!));
        // One event for the whole sequence, carrying the item's key, so the video watched for
        // coins did not count as a purchase.
        Assert.Equal([key], bought);
        // Coins, key and numLock change within the click, but the board itself goes on the next
        // step.
        main.world.Step();
        Assert.Null(main.Board(2));
        Assert.True(main.shown(main.screen.playBtn));
        Assert.Equal(1, main.world.Prefs.GetInt("lock_" + key, 0));
    }

    // ---- lock buttons on a small screen of their own -----------------------------------------

    sealed class Bench : IDisposable
    {
        public readonly TestWorld world;
        /// <summary>
        /// Collects the buttons whose clicks were let through, in order; a click that opens the
        /// popup adds nothing.
        /// </summary>
        public readonly List<ZButtonLock> passed = new();
        readonly IDisposable _listening;
        RectTransform _canvas = null!;

        public Bench(params (string key, int cost, bool locked)[] items)
        {
            world = TestWorld.Create();
            var db = new DataBase();
            foreach (var (key, cost, locked) in items)
            {
                db.lockIdList.Add(new DataBase.LockElement(key, cost));
                // Seeded before the scene loads, so the components find the lock state already
                // stored, as after an earlier run.
                if (locked) world.Prefs.SetInt(key, 1);
            }
            world.Load(() =>
            {
                var setting = new SceneObject("Setting").AddComponent<Setting>();
                setting.db = db;
                setting.ab = CatalogueAssets.LoadAccountBase(world.Resources);
                new SceneObject("Stats").AddComponent<Stats>().stats = new StatsBase { isTestMode = true };
                _canvas = (RectTransform)new SceneObject("Canvas", rect: true).transform;
                _canvas.sceneObject.AddComponent<Canvas>();
                var toast = new SceneObject("Toast", _canvas, rect: true);
                toast.AddComponent<CanvasGroup>();
                new SceneObject("Text", toast.transform, rect: true).AddComponent<Text>();
                toast.AddComponent<ZToast>();
                AdsPopupTemplate.Build(_canvas);
            });
            world.Step();
            _listening = ZButtonLock.onClickLockButton.Subscribe(passed.Add);
        }

        public Setting setting => Setting.Inst!;
        /// <summary>
        /// Also called while the popup is closed, so the search has to find inactive objects;
        /// popupOpen would otherwise fail on null instead of returning false.
        /// </summary>
        ZAdsPopup popup => EngineObject.FindInLoadedScenes<ZAdsPopup>()!;
        public bool popupOpen => popup.sceneObject.activeInHierarchy;

        /// <summary>A lock button with its padlock and coin badge, enabled at once.</summary>
        public ZButtonLock Widget(string nameObject, ZButtonLock.TypeButtonLock type, int typeNum = 0, int id = 0, string idText = "", int x = 0)
        {
            var rt = (RectTransform)new SceneObject("lock_" + nameObject, _canvas, rect: true).transform;
            // Buttons are 200 wide, so the x values -300, 0 and 300 used by the tests leave gaps
            // of 100 and a click hits just one of them.
            rt.anchoredPosition = new Vector2(x, 300);
            rt.sizeDelta = new Vector2(200, 120);
            rt.sceneObject.AddComponent<Image>();
            var padlock = new SceneObject("Padlock", rt, rect: true).AddComponent<Image>();
            // The padlock lies over the button and would otherwise catch the click meant for it.
            padlock.raycastTarget = false;
            var coins = new SceneObject("Coins", rt, rect: true);
            var cost = new SceneObject("Cost", coins.transform, rect: true).AddComponent<Text>();
            var w = rt.sceneObject.AddComponent<ZButtonLock>();
            w.nameObject = nameObject;
            w.typeButton = type;
            w.typeNum = typeNum;
            w.id = id;
            w.idText = idText;
            w.lockImage = padlock;
            w.coinObj = coins;
            w.costText = cost;
            // Authored before it is enabled, as a scene would have it.
            rt.sceneObject.SetActive(false);
            rt.sceneObject.SetActive(true);
            world.Step();
            return w;
        }

        public void Click(Component c) => world.Pointer.Click((RectTransform)c.transform);

        /// <summary>
        /// Checks first that a popup is open, so a lock that let the click through fails with a
        /// clear message. The unlocking is complete when this returns; no step is needed.
        /// </summary>
        public void Watch()
        {
            Assert.True(popupOpen, "no popup is open");
            Click(popup.yesButton!);
        }

        /// <summary>
        /// Enabling is when a lock button reads the chosen gun and its lock state again, so a test
        /// calls this after changing either.
        /// </summary>
        public static void Reenable(ZButtonLock w)
        {
            w.sceneObject.SetActive(false);
            w.sceneObject.SetActive(true);
        }

        public void Dispose()
        {
            _listening.Dispose();
            world.Dispose();
        }
    }

    /// <summary>
    /// Reads each object's own active flag, so the result does not depend on whether the parents
    /// are active.
    /// </summary>
    static (bool padlock, bool coins) Shows(ZButtonLock w) => (w.lockImage!.sceneObject.activeSelf, w.coinObj!.activeSelf);

    [Fact]
    public void A_free_item_and_any_item_under_the_cheat_pass_every_click_without_a_popup()
    {
        using var bench = new Bench(("free", 0, false), ("video", -1, true), ("priced", 80, true));
        var free = bench.Widget("free", ZButtonLock.TypeButtonLock.openAllChoose, idText: "free", x: -300);
        Assert.Equal((false, false), Shows(free));
        bench.Click(free);
        bench.Click(free);
        Assert.False(bench.popupOpen);
        // The free item passed twice, so passing one click does not use anything up.
        Assert.Equal([free, free], bench.passed);

        var video = bench.Widget("video", ZButtonLock.TypeButtonLock.openAllChoose, idText: "video", x: 0);
        var priced = bench.Widget("priced", ZButtonLock.TypeButtonLock.openAllChoose, idText: "priced", x: 300);
        // A video lock shows just the padlock and a coin lock just the badge with the price; the
        // free item above shows neither.
        Assert.Equal((true, false), Shows(video));
        Assert.Equal((false, true), Shows(priced));
        Assert.Equal("80", priced.costText!.text);

        bench.setting.isGodMode = true;
        bench.Click(video);
        bench.Click(priced);
        Assert.False(bench.popupOpen);
        Assert.Equal([free, free, video, priced], bench.passed);
        // The cheat is looked at on the click, but numLock turns to Open only when the button is
        // enabled again.
        Bench.Reenable(priced);
        Assert.Equal(ZButtonLock.Open, priced.numLock.Value);
        // The cheat opens nothing for good.
        Assert.Equal((1, 1), (bench.world.Prefs.GetInt("video"), bench.world.Prefs.GetInt("priced")));
    }

    [Fact]
    public void A_video_item_locked_per_gun_opens_only_for_the_gun_chosen_when_it_was_watched()
    {
        // The key is built from the chosen gun, typeNum and id: gun 2 with typeNum 2 and id 1
        // gives 2_2_1, and gun 3 gives 3_2_1.
        using var bench = new Bench(("2_2_1", -1, true), ("3_2_1", -1, true));
        // Must be set before the widget is made, because the button takes over the chosen gun when
        // it is enabled.
        bench.setting.choose = 2;
        var w = bench.Widget("skin", ZButtonLock.TypeButtonLock.openOne, typeNum: 2, id: 1);
        Assert.Equal((2, -1, ZButtonLock.LockedForVideo), (w.chooseNum, w.cost, w.numLock.Value));

        bench.Click(w);
        Assert.True(bench.popupOpen);
        bench.Watch();
        Assert.Equal(ZButtonLock.Open, w.numLock.Value);
        Assert.Equal(0, bench.world.Prefs.GetInt("2_2_1", -1));
        // Watching the video opens the item but does not pass the click on; it takes another click
        // to get through.
        Assert.Empty(bench.passed);
        Assert.Equal((false, false), Shows(w));
        bench.Click(w);
        Assert.Equal([w], bench.passed);

        // The same widget now stands for 3_2_1, which is still stored as locked, so opening it for
        // gun 2 has no effect here.
        bench.setting.choose = 3;
        Bench.Reenable(w);
        Assert.Equal((3, ZButtonLock.LockedForVideo), (w.chooseNum, w.numLock.Value));
        bench.Click(w);
        Assert.True(bench.popupOpen);
        // The count is still one, from gun 2: the click that opened the popup was not passed on.
        Assert.Single(bench.passed);
    }

    [Fact]
    public void A_video_item_opened_constantly_lets_one_click_through_per_watched_video()
    {
        using var bench = new Bench(("0_1_4", -1, true));
        var w = bench.Widget("hint", ZButtonLock.TypeButtonLock.openConstantly, typeNum: 1, id: 4);
        // Its look is its own business.
        Assert.Equal((true, true), Shows(w));

        // The second round shows that the button has locked itself again after the first.
        for (var round = 1; round <= 2; round++)
        {
            bench.Click(w);
            Assert.True(bench.popupOpen);
            bench.Watch();
            // Unlike an item opened once, this type passes the click on as soon as the video has
            // been watched, with no second click.
            Assert.Equal(round, bench.passed.Count);
            Assert.Equal(ZButtonLock.LockedForVideo, w.numLock.Value);
        }
        // The stored state never changes to open, so each use costs a new video, also after a
        // restart.
        Assert.Equal(1, bench.world.Prefs.GetInt("0_1_4", -1));
    }
}
