/*
 * Builds the start screen: title, wallet, gun carousel, menu buttons and the background picker.
 * BuildStartPanel runs the steps in order and collects the pieces in a ShapeLayout, while
 * StartScreen receives the lists, buttons and rectangles it works on. Slots, pager dots and tiles
 * are made from indexed lists, so positions in those lists have to stay in step. CostOf turns a
 * lock key into a cost, and that cost decides whether a gun gets a lock board, and of which kind,
 * or whether a background is marked locked. The order of creation is also the order of drawing.
 */
using System.Globalization;
using System.Numerics;
using Brasshold.Catalogue;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.UI;
using static Brasshold.Scenes.Palette;
using static Brasshold.Scenes.WidgetKit;

namespace Brasshold.Scenes;

public static partial class MainScene
{
    /// <summary>
    /// Distance between the centres of neighbouring slots. It is less than the slot width of 980,
    /// so neighbouring slots overlap by 160. The drag step is derived from it too.
    /// </summary>
    public const float CarouselSpacing = 820;
    static readonly Vector2 SlotSize = new(980, 560);
    static readonly Vector2 DisplayBox = new(860, 360);
    /// <summary>
    /// Larger than DisplayBox by 40 at the left and right and 25 above and below, so a lock board
    /// takes presses a little outside the gun's box. The shields beside the middle gun are placed
    /// from this width as well.
    /// </summary>
    static readonly Vector2 BoardSize = new(940, 410);
    /// <summary>
    /// Used both as the picker's width and as the distance it is pushed out of view, so a change
    /// here keeps it fully outside.
    /// </summary>
    public const float SidePanelWidth = 520;

    /// <summary>
    /// The panel must already have a CanvasGroup, which BuildCarousel reads. The carousel has to be
    /// built before the focus ring is handed over at the end, because the CarouselInput that takes
    /// it is created there.
    /// </summary>
    static void BuildStartPanel(Transform panel, StartScreen screen, DataBase db, List<GunEntry> guns)
    {
        var layout = panel.sceneObject.AddComponent<ShapeLayout>();
        layout.screen = screen;
        layout.panel = (RectTransform)panel;
        layout.title = BuildTitle(panel);
        layout.wallet = BuildWallet(panel, screen, db);
        TopBar.On(panel, layout.title, layout.wallet);
        BuildCarousel(panel, screen, db, guns, layout);
        BuildMenuButtons(panel);
        // Height taken up at the bottom: the rows start 40 above the edge and are 110 high, which
        // makes 150.
        layout.bottomRows = 40 + MenuButtonSize;
        BuildBackgroundPicker(panel, screen, db, layout);

        // Drawn over everything of the panel, while keys are in use.
        var ring = Rect(panel, "Focus", Centre, Vector2.Zero, new Vector2(100, 100));
        Picture(ring, "tile_frame_selected", Color.white);
        ring.sceneObject.SetActive(false);
        // The ring is created last to lie on top, so it is passed to the input afterwards, by
        // searching the panel for it.
        panel.sceneObject.GetComponentInChildren<CarouselInput>()!.focusRing = ring;
    }

    /// <summary>
    /// Walks the list and returns the cost of the first entry with exactly this key, case included.
    /// A key that is not listed gives 0. Callers compare the result with DataBase.CostFree, and
    /// BuildLockBoard takes a negative cost as a video lock and others as a price in coins.
    /// </summary>
    static int CostOf(DataBase db, string key)
    {
        foreach (var e in db.lockIdList)
            if (string.Equals(e.idLockItem, key, StringComparison.Ordinal)) return e.cost;
        return 0;
    }

    // The title doubles as the hidden cheat: held for five seconds it opens everything for the run.
    static RectTransform BuildTitle(Transform panel)
    {
        // The object's name comes from StartScreen because the hold is tied to it, so it must not
        // be renamed here. The clear picture below makes the whole 640 by 136 area take presses,
        // not just the icon and letters.
        var title = Rect(panel, StartScreen.CheatObjectName, TopLeft, TopLeft, new Vector2(40, -28), new Vector2(640, 136));
        Picture(title, null, Color.clear, raycast: true);
        var icon = Picture(Rect(title, "Icon", Left, Left, new Vector2(0, 0), new Vector2(124, 124)), null, Color.white);
        icon.sprite = GameEngine.Require().Sprites.Load("app/icon");
        icon.preserveAspect = true;
        Label(Rect(title, "Name", Left, Left, new Vector2(146, 18), new Vector2(490, 76)), "BRASSHOLD", "БРАСХОЛД", 68, BrassLight, TextAnchor.MiddleLeft, bold: true);
        Label(Rect(title, "Tagline", Left, Left, new Vector2(148, -36), new Vector2(490, 40)), "Pick your sidearm", "Выберите оружие", 30, TextSecondary, TextAnchor.MiddleLeft);
        PopIn(title, "start");
        return title;
    }

    /// <summary>
    /// Packs its parts from the right edge inwards: the panel button covers 0 to 112, the video
    /// button is centred at 188 and covers 132 to 244, and the coins cover 270 to 600 of the 690
    /// width.
    /// </summary>
    static RectTransform BuildWallet(Transform panel, StartScreen screen, DataBase db)
    {
        var wallet = Rect(panel, "Wallet", TopRight, TopRight, new Vector2(-28, -36), new Vector2(690, 120));
        Picture(wallet, null, Color.clear);

        var toggle = Rect(wallet, "PanelButton", Right, Right, Vector2.Zero, new Vector2(112, 112));
        var face = Picture(toggle, "button_round", Color.white, raycast: true);
        var button = toggle.sceneObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.AddListener(screen.BtnShowHidePanel);
        screen.linesBtnPanelImage.AddRange(Bars(toggle));

        var ads = RoundButton(wallet, "ads", "video", Right, new Vector2(-188, 0), 112, sound: "-", iconColor: BrassLight);
        ButtonOf(ads).AddListener(screen.btnShowAds);
        var plus = Rect(ads.transform, "Reward", Bottom, new Vector2(0, -14), new Vector2(92, 42));
        Picture(plus, "badge", Color.white);
        // Shows the reward from the database, so a coinForAds of 50 would read "+50". The
        // invariant culture keeps the digits and sign the same in every locale.
        Label(Fill(plus, "Label"), "+" + db.coinForAds.ToString(CultureInfo.InvariantCulture), null, 26, BrassLight, bold: true);

        var coins = Rect(wallet, "Coins", Right, Right, new Vector2(-270, 0), new Vector2(330, 100));
        Picture(coins, "badge", Color.white);
        Icon(coins, "Coin", "coin", new Vector2(-118, 0), 84, Color.white);
        // The "0" is a starting text; the components added to this same object below are there for
        // the balance.
        var amount = Label(Rect(coins, "Amount", Centre, new Vector2(36, 0), new Vector2(220, 80)), "0", null, 50, TextMain, TextAnchor.MiddleCenter, bold: true);
        var counter = amount.sceneObject.AddComponent<ZTextValue>();
        counter.nameText = "coins";
        counter.timeChange = 0.6f;
        counter.timeTick = 0.03f;
        amount.sceneObject.AddComponent<CoinBalance>();
        PopIn(wallet, "start");
        return wallet;
    }

    /// <summary>The two bars of a side-panel button, authored in the "panel in" pose; bar 0 is the lower one.</summary>
    internal static Image[] Bars(RectTransform button)
    {
        var bars = new Image[2];
        for (var i = 0; i < 2; i++)
        {
            var bar = Centred(button, "Bar" + i, new Vector2(-6, i == 0 ? -15.5f : 15.5f), new Vector2(46, 9));
            bars[i] = Picture(bar, null, TextMain);
            // At 45 degrees a bar 46 long reaches about 16 up and down, while the centres are 15.5
            // off the middle. The left ends therefore meet and form an arrow head to the left, the
            // way a hidden panel would come in. Swapping the two angles turns the arrow round.
            bar.localRotation = StartScreen.RotationZ(i == 0 ? -45 : 45);
        }
        return bars;
    }

    /// <summary>
    /// Fills the carousel in layers: slots in the content, then the clear shields beside the
    /// middle, then arrows, dots and the play button on the panel. With no guns the loops add
    /// nothing and countWeapon is 0.
    /// </summary>
    static void BuildCarousel(Transform panel, StartScreen screen, DataBase db, List<GunEntry> guns, ShapeLayout layout)
    {
        // The shields below are siblings created after the content, so they lie in front of the
        // slots. They start at 470 + 20 = 490 from the middle and run 1600 outwards, which leaves
        // the middle board, 470 to either side, open to presses.
        var carousel = Centred(panel, "Carousel", new Vector2(0, 30), new Vector2(1920, SlotSize.Y));
        var content = Centred(carousel, "Content", Vector2.Zero, Vector2.Zero);
        screen.contentTrans = content;
        // Has to equal the spacing BuildGunSlot uses, since slot i stands at i times that width
        // inside the content.
        screen.widthWeapon = CarouselSpacing;
        screen.countWeapon = guns.Count;
        for (var i = 0; i < guns.Count; i++)
            screen.weaponTransList.Add(BuildGunSlot(content, i, guns[i], CostOf(db, CatalogueAssets.GunLockKey(i))));
        // The small neighbours are a glimpse, not a target: opening a neighbour's board would show
        // the play button under the gun in the middle.
        for (var side = -1; side <= 1; side += 2)
            Picture(Centred(carousel, side < 0 ? "ShieldLeft" : "ShieldRight", new Vector2(side * (BoardSize.X / 2 + 20 + 800), 0), new Vector2(1600, SlotSize.Y)), null, Color.clear, raycast: true);

        var left = RoundButton(panel, "left", "arrow_left", Centre, new Vector2(-600, 70), 124);
        ButtonOf(left).AddListener(screen.BtnLeft);
        screen.leftWeaponBtn = ButtonOf(left);
        var right = RoundButton(panel, "right", "arrow_right", Centre, new Vector2(600, 70), 124);
        ButtonOf(right).AddListener(screen.BtnRight);
        screen.rightWeaponBtn = ButtonOf(right);
        layout.leftArrow = (RectTransform)left.transform;
        layout.rightArrow = (RectTransform)right.transform;

        var dots = Centred(panel, "Dots", new Vector2(0, -266), new Vector2(guns.Count * 34, 20));
        layout.dots = dots;
        // Dots are 34 apart and centred on the row. The division by 2f keeps halves, so four guns
        // give -51, -17, 17 and 51, where a whole-number division would shift an even row to one
        // side.
        var pager = dots.sceneObject.AddComponent<CarouselLook>();
        pager.screen = screen;
        pager.left = left.sceneObject.AddComponent<CanvasGroup>();
        pager.right = right.sceneObject.AddComponent<CanvasGroup>();
        for (var i = 0; i < guns.Count; i++)
            pager.dots.Add(Picture(Centred(dots, "Dot" + i, new Vector2((i - (guns.Count - 1) / 2f) * 34, 0), new Vector2(18, 18)), "toggle_knob", Color.white));

        // The entrance effect and the group given to the pager sit on this holder, so they act on
        // the play button as a whole without touching the button's own object.
        var holder = Rect(panel, "PlayHolder", Bottom, new Vector2(0, 40), new Vector2(480, 124));
        var play = WideButton(holder, "play", "PLAY", "ИГРАТЬ", Centre, Vector2.Zero, new Vector2(480, 124), primary: true, icon: "play", fontSize: 56);
        screen.playBtn = ButtonOf(play);
        PopIn(holder, "start");
        pager.play = holder.sceneObject.AddComponent<CanvasGroup>();

        // The carousel takes drags over its whole strip; presses on empty parts of it start them.
        Picture(carousel, null, Color.clear, raycast: true);
        var hand = carousel.sceneObject.AddComponent<CarouselInput>();
        hand.screen = screen;
        hand.panel = panel.sceneObject.GetComponent<CanvasGroup>()!;
        hand.play = play;
        // Three tenths of the spacing, that is 246, so it follows when the spacing is changed.
        hand.stepPixels = CarouselSpacing * 0.3f;
    }

    /// <summary>
    /// Slot i stands at i * 820, so gun 2 is at 1640. The returned slot goes into weaponTransList
    /// at the gun's own index.
    /// </summary>
    static Transform BuildGunSlot(RectTransform content, int index, GunEntry gun, int cost)
    {
        var slot = Centred(content, "Gun" + index, new Vector2(index * CarouselSpacing, 0), SlotSize);
        Picture(Centred(slot, "Shadow", new Vector2(0, -140), new Vector2(820, 100)), "dot", Color.black.WithAlpha(0.6f)).preserveAspect = false;
        var display = GunDisplay.Build(slot, "Display", gun.template.sceneObject, DisplayBox, drawnSize: true);
        // The lock board is centred at the same height of 50. Move both together, or the clear
        // press area no longer lies over the gun.
        display.anchoredPosition = new Vector2(0, 50);
        Label(Centred(slot, "Name", new Vector2(0, -200), new Vector2(900, 64)), gun.title, null, 52, TextMain, bold: true);
        var rounds = gun.ammo.ToString(CultureInfo.InvariantCulture);
        Label(Centred(slot, "Magazine", new Vector2(0, -246), new Vector2(900, 40)), "Magazine: " + rounds, "Магазин: " + rounds, 30, TextSecondary);
        // Comes last so the board lies over the finished slot, and after the display is built
        // because the dimming works on its pictures.
        if (cost != DataBase.CostFree) BuildLockBoard(slot, index, cost, display);
        return slot;
    }

    // Video guns open by a rewarded video through the board itself; priced guns through a lock
    // button on the board, whose purchase then opens the board.
    // The board no longer hides the gun: a clear face takes the presses, the gun shows dimmed under
    // a lock tag in the corner, and the badge says what opens it.
    static void BuildLockBoard(RectTransform slot, int index, int cost, RectTransform display)
    {
        // Built from the gun's index in the same way as the key whose cost was looked up. The
        // board and the priced button both get it, so they speak of one and the same lock.
        var key = CatalogueAssets.GunLockKey(index);
        var board = Centred(slot, "Lock", new Vector2(0, 50), BoardSize);
        var face = Picture(board, null, Color.clear, raycast: true);
        var tablo = board.sceneObject.AddComponent<AdsLockTablo>();
        tablo.nameLock = key;
        // Dim collects the pictures that exist at this moment, so the display must be complete.
        // The board is the display's sibling, not its child, so the tag and badge keep their full
        // colours. Being on the board, the component gives the gun its colours back when the board
        // is destroyed.
        board.sceneObject.AddComponent<LockedGunLook>().Dim(display);
        // Centred at (400, 145) in the board. With a size of 112 its edges stop 14 short of the
        // board's right side and 4 short of its top.
        var tag = Centred(board, "LockTag", new Vector2(BoardSize.X / 2 - 70, BoardSize.Y / 2 - 60), new Vector2(112, 112));
        Picture(tag, "badge", Color.white);
        Icon(tag, "Padlock", "lock", Vector2.Zero, 72, Color.white);

        var badge = Centred(board, "Badge", new Vector2(0, -108), new Vector2(460, 92));
        Picture(badge, "badge", Color.white);
        // A negative cost, -1 for example, means a video: the clear face itself becomes the
        // board's button and no price is built. A positive cost such as 300 goes on to the coin
        // badge and the lock button.
        if (cost < 0)
        {
            Icon(badge, "Video", "video", new Vector2(-170, 0), 64, BrassLight);
            Label(Centred(badge, "Label", new Vector2(34, 0), new Vector2(360, 70)), "Watch to unlock", "Открыть за видео", 34, TextMain, bold: true);
            tablo.btnLock = ButtonOf(Clickable(face, "gun_board"));
            return;
        }
        Label(Centred(badge, "Label", new Vector2(-86, 0), new Vector2(240, 70)), "Unlock for", "Открыть за", 34, TextMain, TextAnchor.MiddleRight, bold: true);
        Icon(badge, "Coin", "coin", new Vector2(72, 0), 62, Color.white);
        var price = Label(Centred(badge, "Price", new Vector2(170, 0), new Vector2(120, 70)), cost.ToString(CultureInfo.InvariantCulture), null, 42, BrassLight, TextAnchor.MiddleLeft, bold: true);
        var lockButton = face.sceneObject.AddComponent<ZButtonLock>();
        lockButton.nameObject = key;
        lockButton.idText = key;
        lockButton.typeButton = ZButtonLock.TypeButtonLock.openAllChoose;
        lockButton.coinObj = badge.sceneObject;
        lockButton.costText = price;
        // This face does not go through Clickable as in the video branch, so the tap sound is
        // added by hand.
        lockButton.soundNames.Add(Tap);
        // In this branch the board's btnLock is not set. PriceBoard holds both the board and the
        // purchase button, and so forms the link between them.
        var link = board.sceneObject.AddComponent<PriceBoard>();
        link.board = tablo;
        link.lockButton = lockButton;
    }

    // Settings and help on the left, the maker's links on the right, clear of the play button.
    static void BuildMenuButtons(Transform panel)
    {
        MenuRow(panel, "Menu", BottomLeft, ["settings", "info"]);
        MenuRow(panel, "Links", BottomRight, ["more", "policy"]);
    }

    /// <summary>
    /// The step leaves a gap of 24 between buttons. The size also goes into the bottom height that
    /// BuildStartPanel gives to the layout.
    /// </summary>
    public const float MenuButtonSize = 110, MenuButtonStep = 134;

    /// <summary>
    /// The names serve as both button names and icon names, and they run from left to right in
    /// either corner.
    /// </summary>
    static void MenuRow(Transform panel, string name, Vector2 corner, string[] names)
    {
        // Two names give 110 + 134 = 244. The button centres are then 55 and 189, so the second
        // one ends exactly at the row's edge.
        var width = MenuButtonSize + (names.Length - 1) * MenuButtonStep;
        // The sign of the side margin follows the corner: anchors with X above 0 are moved 40 to
        // the left, the left corner 40 to the right.
        var row = Rect(panel, name, corner, corner, new Vector2(corner.X > 0 ? -40 : 40, 40), new Vector2(width, MenuButtonSize));
        Picture(row, null, Color.clear);
        for (var i = 0; i < names.Length; i++)
            RoundButton(row, names[i], names[i], Left, new Vector2(MenuButtonSize / 2 + i * MenuButtonStep, 0), MenuButtonSize);
        PopIn(row, "start");
    }

    /// <summary>
    /// Places the side panel, prepares grid and template, and fills the lists from which the tiles
    /// come. No tile is made here; StartScreen gets the template and the parent for them.
    /// </summary>
    static void BuildBackgroundPicker(Transform panel, StartScreen screen, DataBase db, ShapeLayout layout)
    {
        // Anchored to the right edge and pushed out by its own width, so it starts just outside
        // the panel. That agrees with the pose in which Bars authors the wallet's panel button.
        var side = Rect(panel, "SidePanel", Right, Right, new Vector2(SidePanelWidth, -20), new Vector2(SidePanelWidth, 800));
        Picture(side, "panel", Color.white, raycast: true);
        screen.rightPanel = side;
        Label(Rect(side, "Title", Top, new Vector2(0, -34), new Vector2(460, 60)), "Backgrounds", "Фон", 44, TextMain, bold: true);

        var tiles = Rect(side, "Tiles", Top, new Vector2(0, -110), new Vector2(460, 640));
        var grid = tiles.sceneObject.AddComponent<GridLayout>();
        grid.columns = 2;
        // Two columns take 2 * 210 + 20 = 440 of the 460 width. Four rows take 4 * 128 + 3 * 22 =
        // 578 of the 640 height, so a ninth background would not fit at these sizes.
        grid.cellSize = new Vector2(210, 128);
        grid.spacing = new Vector2(20, 22);
        layout.sidePanel = side;
        layout.tiles = tiles;
        layout.grid = grid;
        var selection = tiles.sceneObject.AddComponent<TileSelection>();
        selection.background = screen.backgroungImage;
        // The list is still empty at this point and is filled by the loop below, so add to it
        // there and do not put a new list in its place.
        selection.backgrounds = screen.bacgroundSprites;
        screen.bgUIPath = tiles;
        screen.bacgroundUITemplate = BuildTileTemplate();

        for (var i = 0; i < BackgroundIds.Count; i++)
        {
            // Full picture and thumbnail are added in the same pass, so one index stands for the
            // same background in both lists.
            screen.bacgroundSprites.Add(BackgroundSprite(i));
            screen.bacgroundUISprites.Add(new StartScreen.LockBG
            {
                sprite = BackgroundThumbnail(i),
                isLock = CostOf(db, CatalogueAssets.BackgroundLockKey(i)) != DataBase.CostFree,
            });
        }
    }

    /// <summary>
    /// Builds the tile in layers: thumbnail, frame, selection mark, lock. The root has the same 210
    /// by 128 size as the grid's cell, so change the two together.
    /// </summary>
    static SceneObject BuildTileTemplate()
    {
        var root = SceneObject.CreateTemplate("Tile", rect: true);
        var rt = (RectTransform)root.transform;
        rt.sizeDelta = new Vector2(210, 128);
        var area = Picture(rt, null, Color.clear, raycast: true);
        var tile = root.AddComponent<BackgroundUISet>();
        tile.btn = root.AddComponent<Button>();
        tile.btn.targetGraphic = area;
        // Set in by 9 on each side to lie within the frame. The lock's veil uses the same margin,
        // so that it covers the picture exactly.
        tile.image = Picture(Fill(rt, "Thumb", 9), null, Color.white);
        tile.image.preserveAspect = false;
        Picture(Fill(rt, "Frame"), "tile_frame", Color.white);
        // The negative margin makes the rim stand out by 4 around the tile. Across the 20 wide gap
        // between columns that still leaves 16 to the next tile.
        var selected = Picture(Fill(rt, "Selected", -4), "tile_frame_selected", Color.white);
        // More than a brighter rim: a check in the corner.
        var mark = Rect(selected.transform, "Check", TopRight, new Vector2(-22, -22), new Vector2(44, 44));
        Picture(mark, "badge", Color.white);
        Picture(Fill(mark, "Tick", 6), "check", BrassLight);
        // The mark is a child of this object, so rim and check are shown and hidden together.
        selected.sceneObject.SetActive(false);

        // The lock takes presses over the whole tile, frame included; its veil darkens the picture only.
        var lockRt = Fill(rt, "Lock");
        var lockArea = Picture(lockRt, null, Color.clear, raycast: true);
        Picture(Fill(lockRt, "Veil", 9), null, Color.black.WithAlpha(0.45f));
        // A second button, apart from the root's. While the lock is active, its area lies in front
        // and takes the press before tile.btn can; with the lock inactive, presses reach the tile.
        tile.btnLock = lockRt.sceneObject.AddComponent<Button>();
        tile.btnLock.targetGraphic = lockArea;
        Icon(lockRt, "Padlock", "lock", new Vector2(0, 6), 60, Color.white);
        Icon(lockRt, "Video", "video", new Vector2(62, -30), 40, BrassLight);
        return root;
    }
}
