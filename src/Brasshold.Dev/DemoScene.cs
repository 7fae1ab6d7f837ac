/*
 * Builds a demonstration scene entirely in code and animates it with two small components. Build
 * is the entry point: it makes a backdrop canvas, a camera, the gun, the sparks, the cartridge and
 * then the control panel. BuildGun hands back the muzzle's world position, which decides where the
 * sparks are placed. The panel's builders share a running y, passed by ref and lowered by each
 * row, so the order of their calls is the layout. After that, Driver repeats the spark bursts and
 * relaunches the cartridge, while KnobSlide moves the toggle's knob to match its state.
 */
using System.Numerics;
using Brasshold.Data;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;
using Brasshold.Weapons;

namespace Brasshold.Scenes;

/// <summary>
/// The start scene until the app's own scenes exist: a backdrop behind the world, a gun drawn as a
/// stack of sprites with bursts of sparks every two seconds and a cartridge that keeps falling, and
/// a panel of controls with English and Russian text. It shows every path of the renderer at once.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Logged when the panel's button is clicked.</summary>
    public const string ClickedMessage = "Demo button clicked";

    /// <summary>
    /// Picks both the gun's definition file and the folder its cartridge sprite is looked up in, so
    /// the two change together.
    /// </summary>
    const string GunId = "warden";
    const float GunScale = 0.62f;
    /// <summary>
    /// Shared by the gun and CartridgeSpawn, so moving the gun moves the cartridge's starting point
    /// with it.
    /// </summary>
    static readonly Vector3 GunPosition = new(-3.6f, 0.2f, 0);

    static readonly Color Gunmetal = Color.FromHex("#15181C");
    static readonly Color Brass = Color.FromHex("#D69C3C");
    static readonly Color Ink = Color.FromHex("#F2ECE1");

    public static void Build(Scene scene)
    {
        var engine = GameEngine.Require();
        var sprites = engine.Sprites;

        var backdrop = new SceneObject("Backdrop", rect: true).AddComponent<Canvas>();
        backdrop.renderBehindWorld = true;
        var bg = Stretch(backdrop, "Background").sceneObject.AddComponent<Image>();
        bg.sprite = sprites.Load("backgrounds/bg_workbench");
        // The backdrop fills its canvas, so it is kept out of raycasts and does not take presses.
        bg.raycastTarget = false;

        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        // Stands back along z from the sprites, which are placed at z 0.
        cameraObject.transform.position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 5;
        camera.backgroundColor = Gunmetal;

        var gun = new SceneObject("Gun");
        gun.transform.position = GunPosition;
        gun.transform.localScale = new Vector3(GunScale, GunScale, 1);
        // The root's position and scale must be set before this call, because the muzzle comes
        // back in world space, worked out through the root's transform.
        var muzzle = BuildGun(engine, gun.transform);

        var sparks = new SceneObject("Sparks");
        sparks.transform.position = muzzle;
        var burst = sparks.AddComponent<ParticleSystem>();
        burst.burstCount = 28;
        burst.startLifetime = new Vector2(0.35f, 0.8f);
        burst.startSpeed = new Vector2(2.5f, 6f);
        burst.emissionAngle = new Vector2(-22, 22);
        burst.startSize = new Vector2(0.18f, 0.45f);
        burst.endSizeScale = 0.3f;
        burst.startColor = Color.FromHex("#FFD98A");
        // The same brass with zero alpha, so a spark fades out towards the end of its life instead
        // of vanishing at full strength.
        burst.endColor = Brass.WithAlpha(0);
        burst.gravity = 2.5f;
        burst.simulateInWorldSpace = true;
        burst.sortingOrder = 60;

        // The check names the file in full, with the "sprites/" folder and the extension, while
        // Load takes the path without either; both must be edited together. Without the gun's own
        // cartridge art, the coin sprite takes its place.
        var cartridgeSprite = sprites.Load(Exists(engine, $"sprites/guns/{GunId}/bullet_fired", ".svg") ? $"guns/{GunId}/bullet_fired" : "ui/coin");
        var cartridge = new SceneObject("Cartridge");
        cartridge.transform.position = CartridgeSpawn;
        cartridge.transform.localScale = new Vector3(GunScale, GunScale, 1);
        cartridge.AddComponent<SpriteRenderer>().sprite = cartridgeSprite;
        cartridge.GetComponent<SpriteRenderer>()!.sortingOrder = 55;
        // Sized from whichever sprite was chosen above, so the box matches the coin as well as the
        // cartridge.
        cartridge.AddComponent<BoxCollider2D>().size = cartridgeSprite.worldSize;
        var body = cartridge.AddComponent<Rigidbody2D>();
        body.angularDamping = 0.2f;

        var driver = new SceneObject("Demo").AddComponent<Driver>();
        // The component exists before its two fields are filled; Driver checks both for null
        // before using them.
        driver.sparks = burst;
        driver.cartridge = body;

        BuildPanel(engine);
    }

    /// <summary>
    /// With the gun at (-3.6, 0.2) this is (-3.0, 2.8). Build uses it for the first placement and
    /// Driver.Drop for each relaunch.
    /// </summary>
    static Vector3 CartridgeSpawn => GunPosition + new Vector3(0.6f, 2.6f, 0);

    static bool Exists(GameEngine engine, string path, string extension) => engine.Resources.Resolve(path, extension) != null;

    // The gun's parts come from its definition when the art is there; otherwise a rough stand-in
    // built from UI pieces. Returns where the muzzle is in the world.
    static Vector3 BuildGun(GameEngine engine, Transform root)
    {
        if (engine.Resources.Resolve(GunDefinition.Folder + "/" + GunId, ".json") != null)
        {
            try
            {
                // Parts are created while the definition is walked, so a DataAssetException here
                // may leave some of them under the root. Other exception types are not caught and
                // leave Build.
                return BuildFromDefinition(engine, root, GunDefinition.Load(engine.Resources, GunId));
            }
            catch (DataAssetException e)
            {
                engine.Log.Warning($"Gun definition cannot be read ({e.Message}); the demo shows a stand-in.");
                for (var i = root.childCount - 1; i >= 0; i--) EngineObject.Destroy(root.GetChild(i).sceneObject);
            }
        }
        // The last argument is the drawing order: frame 20, grip 25, slide 30. The cartridge at 55
        // and the sparks at 60 come above all three.
        Part(engine, root, "Frame", "ui/tile_frame", new Vector3(0, 0, 0), 0, new Vector3(4.2f, 1.6f, 1), 20);
        Part(engine, root, "Slide", "ui/progress_track", new Vector3(0.3f, 0.9f, 0), 0, new Vector3(4.6f, 3.2f, 1), 30);
        Part(engine, root, "Grip", "ui/button", new Vector3(-1.7f, -1.6f, 0), -14, new Vector3(1.3f, 3.4f, 1), 25);
        // A point given in the root's unscaled space. With scale 0.62 and the root at (-3.6, 0.2),
        // it becomes x = -3.6 + 3.4 × 0.62 = -1.492 and y = 0.2 + 0.9 × 0.62 = 0.758.
        return root.TransformPoint(new Vector3(3.4f, 0.9f, 0));
    }

    // Only the parts at rest: the demo shows the renderer, not the weapon.
    static Vector3 BuildFromDefinition(GameEngine engine, Transform root, GunDefinition gun)
    {
        // Finds parents by exact, case-sensitive name. If a name occurs twice, the later part
        // replaces the earlier one for the parts that follow.
        var made = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Transform? slide = null;
        foreach (var part in gun.parts)
        {
            // A parent is found only if it was listed before its child. An empty, unknown or
            // later-listed parent name puts the part directly under the root, without an error.
            var parent = part.parent.Length > 0 && made.TryGetValue(part.parent, out var t) ? t : root;
            var o = new SceneObject(part.name, parent);
            o.transform.localPosition = part.pos;
            // The definition gives degrees and the quaternion needs radians; the turn is about z,
            // in the plane of the screen.
            o.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, part.rot * MathF.PI / 180);
            var renderer = o.AddComponent<SpriteRenderer>();
            renderer.sprite = engine.Sprites.Load(part.sprite, gun.pixelsPerUnit, part.pivot);
            renderer.sortingOrder = part.order;
            made[part.name] = o.transform;
            // Remembered because the muzzle is measured from this part; the name must match
            // exactly, in lower case.
            if (part.name == "slide") slide = o.transform;
        }
        // Passes only if a part called "slide" was found and its renderer has a sprite; otherwise
        // the method falls through to the root's own position.
        if (slide?.sceneObject.GetComponent<SpriteRenderer>()?.sprite is { } s)
        {
            // The front of the slide, half way up.
            var front = new Vector3((1 - s.pivot.X) * s.worldSize.X, (0.5f - s.pivot.Y) * s.worldSize.Y, 0);
            // The local origin lies on the sprite's pivot, a fraction of its size, so the right
            // edge is (1 - pivot.X) widths away. A pivot of (0.25, 0.5) on a 4 by 1 sprite gives
            // (3, 0). TransformPoint then applies the turns and scales of the slide and its
            // parents.
            return slide.TransformPoint(front);
        }
        return root.position;
    }

    /// <summary>
    /// Position, turn and scale are relative to the gun's root, so GunScale applies on top of the
    /// scale given here.
    /// </summary>
    static void Part(GameEngine engine, Transform root, string name, string sprite, Vector3 position, float degrees, Vector3 scale, int order)
    {
        var o = new SceneObject(name, root);
        o.transform.localPosition = position;
        o.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        o.transform.localScale = scale;
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = engine.Sprites.Load(sprite);
        r.sortingOrder = order;
    }

    static void BuildPanel(GameEngine engine)
    {
        var sprites = engine.Sprites;
        var canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
        canvas.sortingOrder = 1;

        // Both anchors are the middle of the canvas's right edge, and Box takes the pivot's X from
        // them, so -64 leaves a 64-unit gap between the panel and that edge.
        var panel = Box(canvas, "Panel", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-64, 0), new Vector2(780, 960));
        var panelImage = panel.sceneObject.AddComponent<Image>();
        panelImage.sprite = sprites.Load("ui/panel");
        panelImage.type = Image.Type.Sliced;

        // The top of the next row, measured down from the panel's top edge. It goes from -56 to
        // -436 after the three labels, -596 after the two control rows, -700 after the field and
        // -836 after the button, which leaves 124 of the panel's 960 units free. Anything made
        // taller or added must fit in that remainder.
        var y = -56f;
        Label(panel, "Title", "Brasshold", 60, true, Brass, TextAnchor.UpperCenter, ref y, 80);
        Label(panel, "English", "Renderer check: <b>bold words</b>, a <size=50>large</size> run and plain text that wraps to the panel's width.", 30, false, Ink, TextAnchor.UpperLeft, ref y, 130);
        Label(panel, "Russian", "Проверка: <b>жирные слова</b>, <size=50>крупный</size> фрагмент и обычный текст, который переносится по ширине панели.", 30, false, Ink, TextAnchor.UpperLeft, ref y, 170);

        y -= 16;
        var toggleRow = Row(panel, "ToggleRow", ref y, 72);
        RowLabel(toggleRow, "Sound · Звук");
        BuildToggle(sprites, toggleRow);

        var sliderRow = Row(panel, "SliderRow", ref y, 72);
        RowLabel(sliderRow, "Volume · Громкость");
        BuildSlider(sprites, sliderRow);

        y -= 20;
        BuildField(sprites, panel, ref y);
        y -= 28;
        BuildButton(engine, panel, ref y);
        // Takes no y, because the badge is pinned to the corner and uses no room in the column.
        // Being added last, it comes after the panel's other children.
        BuildBadge(sprites, panel);
    }

    // A turned label over the panel's corner: text follows its graphic's rotation.
    static void BuildBadge(SpriteLibrary sprites, RectTransform panel)
    {
        // The pivot is the middle of the badge's left side: 40 in from the panel's left edge and
        // 20 below its top. At 60 high, the badge rises 10 above the panel even before it is
        // turned about that point.
        var rt = Box(panel, "Badge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -20), new Vector2(196, 60));
        rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 12 * MathF.PI / 180);
        var image = rt.sceneObject.AddComponent<Image>();
        image.sprite = sprites.Load("ui/badge");
        image.type = Image.Type.Sliced;
        image.raycastTarget = false;
        var label = Stretch(rt, "Label").sceneObject.AddComponent<Text>();
        label.text = "<b>DEMO</b> · демо";
        label.fontSize = 26;
        label.color = Ink;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
    }

    static void BuildToggle(SpriteLibrary sprites, RectTransform row)
    {
        var rt = Box(row, "Toggle", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(104, 56) * 1.15f);
        var track = rt.sceneObject.AddComponent<Image>();
        track.sprite = sprites.Load("ui/toggle_track_off");
        track.type = Image.Type.Sliced;
        // A second track stretched exactly over the first. The toggle gets it as its state
        // graphic, while the off track beneath stays in place and receives the presses.
        var on = Stretch(rt, "On").sceneObject.AddComponent<Image>();
        on.sprite = sprites.Load("ui/toggle_track_on");
        on.type = Image.Type.Sliced;
        on.raycastTarget = false;
        // Anchored at the track's centre, so an X of 0 is the midpoint and KnobSlide can use equal
        // offsets to either side.
        var knob = Box(rt, "Knob", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(56, 56) * 1.15f);
        var knobImage = knob.sceneObject.AddComponent<Image>();
        knobImage.sprite = sprites.Load("ui/toggle_knob");
        knobImage.raycastTarget = false;
        var toggle = rt.sceneObject.AddComponent<Toggle>();
        toggle.targetGraphic = track;
        toggle.graphic = on;
        toggle.m_IsOn = true;
        var slide = rt.sceneObject.AddComponent<KnobSlide>();
        slide.toggle = toggle;
        slide.knob = knob;
        // Half the free space between track and knob, with the same 1.15 enlargement as their
        // sizes: (104 - 56) × 1.15 / 2 = 27.6. At that offset the knob's edge meets the end of the
        // track. Change the sizes above and this must follow.
        slide.travel = (104 - 56) * 1.15f / 2;
    }

    static void BuildSlider(SpriteLibrary sprites, RectTransform row)
    {
        var rt = Box(row, "Slider", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(380, 44));
        var track = Box(rt, "Background", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, 22));
        var trackImage = track.sceneObject.AddComponent<Image>();
        trackImage.sprite = sprites.Load("ui/slider_track");
        trackImage.type = Image.Type.Sliced;
        var fillArea = Box(rt, "Fill Area", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, 22));
        var fill = Stretch(fillArea, "Fill");
        var fillImage = fill.sceneObject.AddComponent<Image>();
        fillImage.sprite = sprites.Load("ui/slider_fill");
        fillImage.type = Image.Type.Sliced;
        fillImage.raycastTarget = false;
        // Stretched over the slider but 40 narrower, so the handle's area is 340 of the 380 units,
        // inset by 20 at each end.
        var handleArea = Box(rt, "Handle Slide Area", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40, 0));
        // The height adds 8 to the area's 44, giving 52, the same as the first number, so the
        // handle stands out above and below the track.
        var handle = Box(handleArea, "Handle", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(52, 8));
        var handleImage = handle.sceneObject.AddComponent<Image>();
        handleImage.sprite = sprites.Load("ui/slider_knob");
        var slider = rt.sceneObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.targetGraphic = handleImage;
        slider.m_Value = 0.65f;
    }

    static void BuildField(SpriteLibrary sprites, RectTransform panel, ref float y)
    {
        // With a pivot Y of 1, y is the field's top edge; lowering y by the same 84 then puts the
        // next row beneath it.
        var rt = Box(panel, "NameField", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(660, 84), pivotY: 1);
        y -= 84;
        var back = rt.sceneObject.AddComponent<Image>();
        back.sprite = sprites.Load("ui/button");
        back.type = Image.Type.Sliced;
        back.color = new Color(0.75f, 0.75f, 0.78f, 1);
        // Text and placeholder use the same inset, size and alignment, so typed words appear just
        // where the hint stood. An inset of 34 leaves 660 - 68 = 592 units of width.
        var text = Inset(rt, "Text", 34).sceneObject.AddComponent<Text>();
        text.fontSize = 32;
        text.color = Ink;
        text.alignment = TextAnchor.MiddleLeft;
        text.raycastTarget = false;
        var hint = Inset(rt, "Placeholder", 34).sceneObject.AddComponent<Text>();
        hint.text = "Type here · Введите текст";
        hint.fontSize = 32;
        hint.color = Ink.WithAlpha(0.45f);
        hint.alignment = TextAnchor.MiddleLeft;
        hint.raycastTarget = false;
        var field = rt.sceneObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = hint;
        field.targetGraphic = back;
        field.characterLimit = 40;
    }

    static void BuildButton(GameEngine engine, RectTransform panel, ref float y)
    {
        var rt = Box(panel, "FireButton", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(420, 108), pivotY: 1);
        y -= 108;
        var image = rt.sceneObject.AddComponent<Image>();
        image.sprite = engine.Sprites.Load("ui/button_primary");
        image.type = Image.Type.Sliced;
        var label = Stretch(rt, "Label").sceneObject.AddComponent<Text>();
        label.text = "<b>Fire</b> · Огонь";
        label.fontSize = 40;
        label.color = Gunmetal;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        var source = rt.sceneObject.AddComponent<AudioSource>();
        // Keeps the click silent until the button's listener plays it.
        source.playOnAwake = false;
        source.clip = AudioClips.Load("sound/click");
        var button = rt.sceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        // A local of its own, so that the listener holds on to the log and not to the whole
        // engine.
        var log = engine.Log;
        button.AddListener(() =>
        {
            source.Play();
            log.Info(ClickedMessage);
        });
    }

    // ---- layout helpers: rectangles hang from the panel's top edge, y going down ----

    static RectTransform Box(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, float pivotY = 0.5f)
    {
        // The cast relies on rect: true, which gives the object a RectTransform; without it the
        // cast would throw.
        var rt = (RectTransform)new SceneObject(name, parent.transform, rect: true).transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        // Where the anchors share an X, the pivot takes it too, so position measures from the
        // matching edge: anchor 1 means an inset from the right. Where they differ, the box
        // stretches and is centred between them. The vertical pivot is the caller's choice, 1 for
        // boxes that hang by their top edge.
        rt.pivot = new Vector2(anchorMin.X == anchorMax.X ? anchorMin.X : 0.5f, pivotY);
        rt.anchoredPosition = position;
        // Along a stretched axis this is added to the anchored span instead of being the size
        // itself, so zero fills the parent and a negative number makes a margin.
        rt.sizeDelta = size;
        return rt;
    }

    static RectTransform Stretch(Component parent, string name) => Box(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// The width is reduced by twice the margin because the box is centred, which leaves the given
    /// amount on each side.
    /// </summary>
    static RectTransform Inset(Component parent, string name, float horizontal) =>
        Box(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * horizontal, 0));

    /// <summary>
    /// Spans the panel less 56 on each side: 780 - 112 = 668 units. The height is a fixed
    /// allowance, not measured from the text, so longer wording needs a larger number from the
    /// caller.
    /// </summary>
    static void Label(RectTransform panel, string name, string text, int size, bool bold, Color color, TextAnchor alignment, ref float y, float height)
    {
        var rt = Box(panel, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, y), new Vector2(-2 * 56, height), pivotY: 1);
        y -= height;
        var label = rt.sceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.bold = bold;
        label.color = color;
        label.alignment = alignment;
        label.lineSpacing = 1.1f;
        label.raycastTarget = false;
    }

    /// <summary>
    /// Spans the panel's full width without margins; the label and control inside set their own
    /// distances from the edges.
    /// </summary>
    static RectTransform Row(RectTransform panel, string name, ref float y, float height)
    {
        var rt = Box(panel, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, y), new Vector2(0, height), pivotY: 1);
        y -= height;
        return rt;
    }

    static void RowLabel(RectTransform row, string text)
    {
        var rt = Box(row, "Label", new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(0, 0));
        // Box centres a stretched rectangle, so this moves the whole left half 56 units right, in
        // line with the 56-unit margin of the labels above.
        rt.anchoredPosition = new Vector2(56, 0);
        var label = rt.sceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = 30;
        label.color = Ink;
        label.alignment = TextAnchor.MiddleLeft;
        label.raycastTarget = false;
    }

    /// <summary>Bursts of sparks every two seconds; the cartridge starts again above the gun once it has fallen out of view.</summary>
    sealed class Driver : Component
    {
        public ParticleSystem? sparks;
        public Rigidbody2D? cartridge;
        /// <summary>
        /// Time of the next burst, in seconds: the first is due at 0.5.
        /// </summary>
        float _nextBurst = 0.5f;
        int _drops;

        protected override void Start() => Drop();

        protected override void Update()
        {
            if (Time.time >= _nextBurst && sparks is { IsAlive: true })
            {
                sparks.Play();
                // Counts on from the time the burst was due, not from the current time, so a late
                // frame does not push back the later ones: 0.5, 2.5, 4.5.
                _nextBurst += 2;
            }
            // The camera sits at y 0 with an orthographic size of 5, so the view ends at -5; the
            // extra 1.5 lets the whole cartridge leave before it jumps back up.
            if (cartridge is { IsAlive: true } c && c.transform.position.Y < -6.5f) Drop();
        }

        void Drop()
        {
            if (cartridge is not { IsAlive: true } c) return;
            _drops++;
            // Position, rotation and both velocities are all set anew, so nothing gathered during
            // the last fall carries over into the next.
            c.transform.position = CartridgeSpawn;
            c.transform.localRotation = Quaternion.Identity;
            // Alternate the throw so the fall is not the same each time.
            var side = (_drops & 1) == 0 ? 1f : -0.6f;
            // The count is already raised, so the first drop is odd: side -0.6 gives a sideways
            // speed of -0.72 and a spin of +252. The second gives 1.2 and -420. The upward 4.5
            // makes each throw rise before it falls.
            c.velocity = new Vector2(1.2f * side, 4.5f);
            c.angularVelocity = -420 * side;
        }
    }

    /// <summary>Slides the toggle's knob to the side of its state.</summary>
    sealed class KnobSlide : Component
    {
        public Toggle? toggle;
        public RectTransform? knob;
        /// <summary>
        /// Distance from the track's centre to either resting place; it also scales the speed, so a
        /// larger toggle takes the same time to switch.
        /// </summary>
        public float travel;

        protected override void Update()
        {
            if (toggle is not { IsAlive: true } t || knob is not { IsAlive: true } k) return;
            var target = t.isOn ? travel : -travel;
            var x = k.anchoredPosition.X;
            // Twelve travels a second, so the full way across, two travels, takes a sixth of a
            // second. Unscaled time keeps the knob moving when game time is slowed or stopped.
            var step = Time.unscaledDeltaTime * travel * 12;
            // Lands exactly on the target once it is within one step, as a full step would
            // overshoot and make the knob tremble around it.
            k.anchoredPosition = new Vector2(MathF.Abs(target - x) <= step ? target : x + MathF.Sign(target - x) * step, 0);
        }
    }
}
