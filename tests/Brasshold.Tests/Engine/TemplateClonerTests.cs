/*
 * Checks what Instantiate carries from a template to its copy: the object tree, component fields,
 * references, value cells, nested records and lifecycle state. The small components at the top
 * each hold one family of field shapes. A test fills them on a template, instantiates it, and
 * compares the copy with the template. The common rule is that references to something inside the
 * template move to its counterpart in the copy, while references to anything outside stay as they
 * are. The template itself must come through unchanged and never receive a lifecycle call.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Reactive;
using Brasshold.Testing;
using R3;

namespace Brasshold.Tests.Engine;

public class TemplateClonerTests
{
    /// <summary>
    /// Holds a reference in each form the copy has to follow: a direct field, a field of a base
    /// type or of object, a list, an array and dictionary values.
    /// </summary>
    sealed class Wiring : Component
    {
        public SceneObject? target;
        public Transform? pivot;
        public Wiring? peer;
        public Component? anyPart;
        public List<Transform> parts = new();
        public Wiring[] chain = [];
        public Dictionary<string, SceneObject> byName = new();
        public object? boxed;
    }

    sealed class Cells : Component
    {
        public ObservableValue<int> count = new(1);
        /// <summary>
        /// The field is readonly and starts as "fresh", so a copy that shows the template's text
        /// proves the value was carried into a cell the constructor had already made.
        /// </summary>
        public readonly ObservableValue<string> label = new("fresh");
        /// <summary>
        /// Stays null in the template, and the copy must keep it null instead of making a cell for
        /// it.
        /// </summary>
        public ObservableValue<float>? missing = null;
    }

    /// <summary>
    /// Sets carried state beside state that starts over. The public field and the private field
    /// marked Authored are copied; the other private fields, the property and the delegate keep
    /// what the constructor gives them.
    /// </summary>
    sealed class Stateful : Component
    {
        public int authored;
        int _shots;
        /// <summary>
        /// Starts with one entry, so a fresh list is { 1 } and can be told apart from both an empty
        /// list and the template's longer one.
        /// </summary>
        readonly List<int> _seen = new() { 1 };
        [Authored] float _speed = 1;
        public int Shots => _shots;
        public List<int> Seen => _seen;
        public float Speed => _speed;
        public int Property { get; set; }
        public Action? onShot;
        /// <summary>
        /// After two calls on the template _shots is 2 and _seen is { 1, 1, 2 }.
        /// </summary>
        public void Fire() { _shots++; _seen.Add(_shots); }
        public void SetSpeed(float s) => _speed = s;
    }

    // Plain records as an app writes them: a class with public fields, a positional record, a struct.
    sealed class Dot
    {
        public Transform? img;
        public float speed;
        /// <summary>
        /// Lets dots point at each other, so copying has to cope with cycles.
        /// </summary>
        public List<Dot> neighbours = new();
    }

    /// <summary>
    /// A positional record has no public fields and no parameterless constructor, so its contents
    /// cannot be copied the way Dot's are.
    /// </summary>
    record Pose(Vector3 position, Transform? anchor);

    struct Slot
    {
        public Transform? bone;
        public int index;
    }

    /// <summary>
    /// Immutable, unlike Slot: its members cannot be assigned one by one through the public
    /// surface, yet the bone inside must still be redirected.
    /// </summary>
    readonly record struct Joint(Transform? bone, float angle);

    sealed class Animated : Component
    {
        public Joint joint;
        /// <summary>
        /// Covers a struct inside a nullable, whose bone needs redirecting too.
        /// </summary>
        public Slot? spare;
        public List<Dot> dots = new();
        public Dot? first;
        public Pose? rest;
        public Slot slot;
        public Slot[] slots = [];
        public Vector2 swing;
        public Sprite? sprite;
        public string title = "";
    }

    sealed class Probe : Component
    {
        /// <summary>
        /// SharedAsset makes the copy write to the very list the test holds. Without it the list
        /// would be copied like other public lists, and the copy's entries would never reach the
        /// test.
        /// </summary>
        [SharedAsset] public List<string>? journal;
        /// <summary>
        /// The frame number is part of the entry, so the tests pin when a hook ran as well as the
        /// order.
        /// </summary>
        void Note(string hook) => journal?.Add($"{name}.{hook}@{Time.frameCount}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void Update() => Note("Update");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    sealed class Spawner : Component
    {
        public SceneObject? template;
        public int atFrame;
        public SceneObject? spawned;
        protected internal override void Update()
        {
            // Compares for equality, so exactly one copy is made, and it is made in the middle of
            // an Update pass.
            if (Time.frameCount == atFrame) spawned = Instantiate(template!, transform);
        }
    }

    sealed class Fragile : Component
    {
        /// <summary>
        /// Static because the constructor reads it before anyone can set a field on the new
        /// instance. It must be off while the template is built and on only while it is copied.
        /// </summary>
        public static bool fail;
        public Fragile() { if (fail) throw new InvalidOperationException("cannot be made now"); }
    }

    static Sprite MakeSprite() => new("dot", new SpriteImage("dot", 1, 1, new byte[4]));

    [Fact]
    public void References_into_the_template_point_into_the_copy_and_outside_ones_stay()
    {
        using var world = TestWorld.Create();
        SceneObject outside = null!;
        world.Load(() => outside = new SceneObject("outside"));
        var otherTemplate = SceneObject.CreateTemplate("other");

        var gun = SceneObject.CreateTemplate("gun");
        var slide = new SceneObject("slide", gun.transform);
        var hammer = new SceneObject("hammer", slide.transform);
        var a = gun.AddComponent<Wiring>();
        var b = hammer.AddComponent<Wiring>();
        a.target = hammer;
        a.pivot = slide.transform;
        a.peer = b;
        a.anyPart = b;
        // An outside transform stands between two inside ones, so the copy must decide entry by
        // entry and keep the order.
        a.parts = new List<Transform> { hammer.transform, outside.transform, slide.transform };
        a.chain = [b, a];
        a.byName = new Dictionary<string, SceneObject> { ["hammer"] = hammer, ["outside"] = outside };
        a.boxed = slide;
        b.target = outside;
        // Another template counts as outside. The reference stays on it, and it is not copied
        // along.
        b.pivot = otherTemplate.transform;
        // a and b now refer to each other, so neither can be finished by simply copying the other
        // first.
        b.peer = a;

        var copy = EngineObject.Instantiate(gun);
        // The copy's parts are reached through child positions, independently of the references
        // under test.
        var slideCopy = copy.transform.GetChild(0).sceneObject;
        var hammerCopy = slideCopy.transform.GetChild(0).sceneObject;
        var ca = copy.GetComponent<Wiring>()!;
        var cb = hammerCopy.GetComponent<Wiring>()!;

        Assert.NotSame(a, ca);
        Assert.Same(hammerCopy, ca.target);
        Assert.Same(slideCopy.transform, ca.pivot);
        Assert.Same(cb, ca.peer);
        Assert.Same(cb, ca.anyPart);
        Assert.Equal(new[] { hammerCopy.transform, outside.transform, slideCopy.transform }, ca.parts);
        // The list itself must be new as well. A shared list would let a change to the copy reach
        // the template.
        Assert.NotSame(a.parts, ca.parts);
        Assert.Equal(new[] { cb, ca }, ca.chain);
        Assert.Same(hammerCopy, ca.byName["hammer"]);
        Assert.Same(outside, ca.byName["outside"]);
        Assert.Same(slideCopy, ca.boxed);
        Assert.Same(outside, cb.target);
        Assert.Same(otherTemplate.transform, cb.pivot);
        Assert.Same(ca, cb.peer);

        // The template itself is untouched.
        Assert.Same(hammer, a.target);
        Assert.Equal(new[] { hammer.transform, outside.transform, slide.transform }, a.parts);
    }

    [Fact]
    public void The_tree_keeps_names_order_flags_and_poses()
    {
        using var world = TestWorld.Create();
        var panel = SceneObject.CreateTemplate("panel", rect: true);
        var rt = (RectTransform)panel.transform;
        rt.anchorMin = new Vector2(0.1f, 0.2f);
        rt.anchorMax = new Vector2(0.9f, 0.8f);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(13.3f, -7.1f);
        rt.sizeDelta = new Vector2(-20, 40);
        // Changes only Z and keeps the X and Y that follow from the anchored position, so depth
        // can be checked separately.
        rt.localPosition = rt.localPosition with { Z = 3 };
        rt.localScale = new Vector3(2, 2, 1);
        panel.tag = "ui";
        panel.layer = 5;
        var body = new SceneObject("body", panel.transform);
        body.transform.localPosition = new Vector3(1, 2, 3);
        body.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        // A mirrored scale, so the sign has to survive the copy.
        body.transform.localScale = new Vector3(1, -1, 1);
        new SceneObject("second", panel.transform, rect: true);
        var wiring = body.AddComponent<Wiring>();
        var off = body.AddComponent<Stateful>();
        off.enabled = false;

        var copy = EngineObject.Instantiate(panel);

        var crt = Assert.IsType<RectTransform>(copy.transform);
        Assert.Equal((rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta), (crt.anchorMin, crt.anchorMax, crt.pivot, crt.anchoredPosition, crt.sizeDelta));
        // Depth is not part of anchoredPosition, so the comparison above would not notice its
        // loss.
        Assert.Equal(3, crt.localPosition.Z);
        Assert.Equal(rt.localScale, crt.localScale);
        Assert.Equal(("panel", "ui", 5), (copy.name, copy.tag, copy.layer));
        Assert.Equal(new[] { "body", "second" }, copy.transform.children.Select(c => c.sceneObject.name));
        var bodyCopy = copy.transform.GetChild(0);
        // The kind of transform is kept for each object: the root and "second" have a
        // RectTransform, while "body" between them has a plain one.
        Assert.IsNotType<RectTransform>(bodyCopy);
        Assert.IsType<RectTransform>(copy.transform.GetChild(1));
        Assert.Equal((body.transform.localPosition, body.transform.localRotation, body.transform.localScale),
            (bodyCopy.localPosition, bodyCopy.localRotation, bodyCopy.localScale));
        // The transform is component 0, and the others follow in the order they were added.
        Assert.Equal(new[] { typeof(Transform), typeof(Wiring), typeof(Stateful) },
            Enumerable.Range(0, bodyCopy.sceneObject.componentCount).Select(i => bodyCopy.sceneObject.ComponentAt(i).GetType()));
        Assert.False(bodyCopy.GetComponent<Stateful>()!.enabled);
        Assert.True(bodyCopy.GetComponent<Wiring>()!.enabled);

        // Instantiating a component copies its object and answers the copy's counterpart.
        var single = EngineObject.Instantiate(wiring);
        Assert.NotSame(wiring, single);
        // The copy keeps the exact name, with no suffix. This source is a child, so any object in
        // a template can be copied by itself.
        Assert.Equal("body", single.name);
        Assert.Same(single, single.sceneObject.GetComponent<Wiring>());
    }

    [Fact]
    public void Value_cells_are_new_cells_holding_the_template_value()
    {
        using var world = TestWorld.Create();
        var template = SceneObject.CreateTemplate("t");
        var cells = template.AddComponent<Cells>();
        cells.count.Value = 5;
        cells.label.Value = "authored";
        var templateSeen = new List<int>();
        // Subscribing delivers the current value at once, which puts the 5 in templateSeen. Any
        // further entry would mean that a change to the copy reached the template's cell.
        using var _ = cells.count.Subscribe(v => templateSeen.Add(v));

        var copy = EngineObject.Instantiate(template).GetComponent<Cells>()!;

        Assert.NotSame(cells.count, copy.count);
        Assert.NotSame(cells.label, copy.label);
        Assert.Equal(5, copy.count.Value);
        Assert.Equal("authored", copy.label.Value);
        Assert.Null(copy.missing);

        // Written only to the copy. The checks that follow read the template's cells and its
        // subscriber.
        copy.count.Value = 9;
        copy.label.Value = "changed";
        Assert.Equal(5, cells.count.Value);
        Assert.Equal("authored", cells.label.Value);
        Assert.Equal(new[] { 5 }, templateSeen);
    }

    [Fact]
    public void Private_state_properties_and_delegates_start_fresh()
    {
        using var world = TestWorld.Create();
        var template = SceneObject.CreateTemplate("t");
        var s = template.AddComponent<Stateful>();
        s.authored = 4;
        s.Fire();
        s.Fire();
        s.Property = 7;
        s.SetSpeed(2.5f);
        s.onShot = () => { };

        var copy = EngineObject.Instantiate(template).GetComponent<Stateful>()!;

        Assert.Equal(4, copy.authored);
        Assert.Equal(0, copy.Shots);
        // The template's list is { 1, 1, 2 } by now, so { 1 } can only come from the copy's own
        // field initializer.
        Assert.Equal(new[] { 1 }, copy.Seen);
        Assert.NotSame(s.Seen, copy.Seen);
        Assert.Equal(0, copy.Property);
        Assert.Null(copy.onShot);
        Assert.Equal(2.5f, copy.Speed); // marked authored
    }

    [Fact]
    public void Nested_records_are_copied_not_shared_and_assets_are_shared()
    {
        using var world = TestWorld.Create();
        var template = SceneObject.CreateTemplate("loading");
        var dotA = new SceneObject("a", template.transform);
        var dotB = new SceneObject("b", template.transform);
        var anim = template.AddComponent<Animated>();
        // A second component on another object, used below to see whether sharing holds across
        // components.
        var other = dotB.AddComponent<Animated>();
        var first = new Dot { img = dotA.transform, speed = 1.5f };
        var second = new Dot { img = dotB.transform, speed = 3f };
        first.neighbours.Add(second);
        second.neighbours.Add(first); // a cycle
        anim.dots = new List<Dot> { first, second };
        anim.first = first;
        // The same Dot is now reachable from the list, from anim.first, from second.neighbours and
        // from another component. All four must lead to one copied Dot.
        other.first = first; // shared between two components
        anim.rest = new Pose(new Vector3(1, 2, 3), dotB.transform);
        anim.slot = new Slot { bone = dotA.transform, index = 2 };
        anim.slots = [new Slot { bone = dotB.transform, index = 1 }];
        anim.joint = new Joint(dotB.transform, 30);
        anim.spare = new Slot { bone = dotA.transform, index = 8 };
        anim.swing = new Vector2(4, 5);
        anim.sprite = MakeSprite();
        anim.title = "dots";

        var copy = EngineObject.Instantiate(template);
        var c = copy.GetComponent<Animated>()!;
        var aCopy = copy.transform.GetChild(0);
        var bCopy = copy.transform.GetChild(1);

        Assert.NotSame(anim.dots, c.dots);
        Assert.Equal(2, c.dots.Count);
        Assert.NotSame(first, c.dots[0]);
        Assert.Equal((1.5f, 3f), (c.dots[0].speed, c.dots[1].speed));
        Assert.Same(aCopy, c.dots[0].img);
        Assert.Same(bCopy, c.dots[1].img);
        // The cycle is rebuilt among the copies: each copied dot has the other copy as its
        // neighbour, not the template's dot.
        Assert.Same(c.dots[1], c.dots[0].neighbours[0]);
        Assert.Same(c.dots[0], c.dots[1].neighbours[0]);
        Assert.Same(c.dots[0], c.first);
        // Identity holds for the whole Instantiate call, not just within one component, so both
        // components end up with the same copied Dot.
        Assert.Same(c.first, bCopy.GetComponent<Animated>()!.first);
        Assert.NotSame(anim.rest, c.rest);
        Assert.Equal(new Vector3(1, 2, 3), c.rest!.position);
        Assert.Same(bCopy, c.rest.anchor);
        Assert.Equal((aCopy, 2), (c.slot.bone, c.slot.index));
        Assert.Equal((bCopy, 1), (c.slots[0].bone, c.slots[0].index));
        // Joint compares by value, so this checks the redirected bone and the angle together.
        Assert.Equal(new Joint(bCopy, 30), c.joint);
        Assert.Equal((aCopy, 8), (c.spare!.Value.bone, c.spare.Value.index));
        Assert.Equal(new Vector2(4, 5), c.swing);
        // An asset is the exception to the copying of nested objects: both sides keep the same
        // Sprite instance.
        Assert.Same(anim.sprite, c.sprite);
        Assert.Equal("dots", c.title);

        // Shows that the copied dots are independent: the template's speed stays at 1.5.
        c.dots[0].speed = 99;
        Assert.Equal(1.5f, first.speed);
        Assert.Same(dotA.transform, first.img);
    }

    [Fact]
    public void Only_the_copy_gets_lifecycle_calls_and_inactive_parts_stay_asleep()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        world.Load(() => { });
        var template = SceneObject.CreateTemplate("t");
        template.AddComponent<Probe>().journal = journal;
        var hidden = new SceneObject("hidden", template.transform);
        hidden.AddComponent<Probe>().journal = journal;
        hidden.SetActive(false);
        // Switching a live object off and on would run its enable hooks. On a template it must
        // leave the journal empty, and the full list below proves that it did.
        template.SetActive(false);
        template.SetActive(true);

        var copy = EngineObject.Instantiate(template);
        world.Step();

        // Awake and OnEnable run inside Instantiate, still at frame 0. Start and the first Update
        // follow in the next frame, and the hidden child has no entry at all.
        Assert.Equal(new[] { "t.Awake@0", "t.OnEnable@0", "t.Start@1", "t.Update@1" }, journal);
        // The template's component is still in its first state, although the copy has been through
        // a whole frame.
        Assert.Equal(LifecycleState.Created, template.GetComponent<Probe>()!.lifecycleState);
        var hiddenCopy = copy.transform.GetChild(0).sceneObject;
        Assert.False(hiddenCopy.activeSelf);
        Assert.Equal(LifecycleState.Created, hiddenCopy.GetComponent<Probe>()!.lifecycleState);

        journal.Clear();
        // The first activation wakes the child at once, without a Step, so both entries carry
        // frame 1.
        hiddenCopy.SetActive(true);
        Assert.Equal(new[] { "hidden.Awake@1", "hidden.OnEnable@1" }, journal);
        // Activating the copied child does not reach back to the template's child.
        Assert.False(hidden.activeSelf);
    }

    [Fact]
    public void An_object_instantiated_during_Update_starts_on_the_next_frame()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        var template = SceneObject.CreateTemplate("late");
        template.AddComponent<Probe>().journal = journal;
        Spawner spawner = null!;
        world.Load(() =>
        {
            spawner = new SceneObject("spawner").AddComponent<Spawner>();
            spawner.template = template;
            spawner.atFrame = 2;
        });

        world.Step(3);

        // Made in the Update of frame 2, the copy wakes in that frame but has no Start or Update
        // there. Both come in frame 3.
        Assert.Equal(new[] { "late.Awake@2", "late.OnEnable@2", "late.Start@3", "late.Update@3" }, journal);
        Assert.Same(spawner.transform, spawner.spawned!.transform.parent);
        Assert.Equal(world.Engine.Scenes.activeScene, spawner.spawned.scene);
    }

    [Fact]
    public void A_copy_that_cannot_be_made_fails_clearly_and_leaves_nothing_behind()
    {
        using var world = TestWorld.Create();
        var template = SceneObject.CreateTemplate("t");
        // Placed on a child, so the error has to name the object that failed and not just the root
        // being copied.
        new SceneObject("child", template.transform).AddComponent<Fragile>();
        var before = world.Engine.liveObjectCount;
        // Counts inactive objects and templates too, so a half-made copy would show up whatever
        // state it was left in.
        var transformsBefore = EngineObject.FindObjectsOfType<Transform>(includeInactive: true, includeTemplates: true).Count;
        Fragile.fail = true;
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(template));
            Assert.Contains("Fragile", e.Message);
            Assert.Contains("child", e.Message);
            // The constructor's own exception is kept as the direct inner exception, so the cause
            // is not hidden behind a wrapper.
            Assert.Equal("cannot be made now", e.InnerException?.Message);
        }
        finally
        {
            // Cleared even if an assertion fails; the static flag would otherwise make each later
            // Fragile throw.
            Fragile.fail = false;
        }
        Assert.Equal(before, world.Engine.liveObjectCount);
        Assert.Equal(transformsBefore, EngineObject.FindObjectsOfType<Transform>(includeInactive: true, includeTemplates: true).Count);
    }
}
