/*
 * Pins down when the engine calls component hooks and in what order, across loading, activation,
 * destruction, list upkeep, fades and faults. Small components write their hook calls to a
 * journal, with the frame number where timing matters. Each test builds a scene inside Load,
 * advances it with Step and compares the journal with an exact sequence. Loading happens at frame
 * 0 and the first step is frame 1, so a number in an entry tells which step made it.
 */
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine;

public class LifecycleTests
{
    sealed class Probe : Component
    {
        /// <summary>
        /// While this is null the hooks leave no trace, so a probe must get its journal before the
        /// first hook that a test wants to see.
        /// </summary>
        public List<string>? journal;
        public Action<Probe>? onUpdate;
        void Note(string hook) => journal?.Add($"{name}.{hook}@{Time.frameCount}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        /// <summary>
        /// The note comes before the callback, so an Update that throws or spawns objects has
        /// already been recorded.
        /// </summary>
        protected internal override void Update() { Note("Update"); onUpdate?.Invoke(this); }
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>
    /// The journal is attached after AddComponent returns, so hooks that run inside that call would
    /// go unrecorded. Callers therefore add probes while a scene is being built or while the object
    /// is inactive.
    /// </summary>
    static Probe Add(SceneObject o, List<string> journal)
    {
        var p = o.AddComponent<Probe>();
        p.journal = journal;
        return p;
    }

    [Fact]
    public void Scene_objects_wake_when_the_scene_is_loaded_and_start_on_the_first_frame()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        world.Load(() =>
        {
            var a = new SceneObject("a");
            Add(a, journal);
            var hidden = new SceneObject("hidden", a.transform);
            Add(hidden, journal);
            hidden.SetActive(false);
            Assert.Empty(journal); // nothing runs while the scene is being built
        });
        Assert.Equal(new[] { "a.Awake@0", "a.OnEnable@0" }, journal);

        world.Step();
        // The hidden child has a journal too, yet no entry of its own: an inactive object gets
        // neither Awake nor Start.
        Assert.Equal(new[] { "a.Awake@0", "a.OnEnable@0", "a.Start@1", "a.Update@1" }, journal);
    }

    [Fact]
    public void Activation_and_disabling_call_the_hooks_once_each_way()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        SceneObject parent = null!, child = null!;
        Probe childProbe = null!;
        world.Load(() =>
        {
            parent = new SceneObject("p");
            child = new SceneObject("c", parent.transform);
            childProbe = Add(child, journal);
            // Only the parent is switched off; the child is held inactive through it, which is
            // what the later calls on the parent rely on.
            parent.SetActive(false);
        });
        world.Step();
        Assert.Empty(journal); // never active: not even Awake

        parent.SetActive(true);
        // The repeated call changes nothing and so must add no second OnEnable to the journal.
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake@1", "c.OnEnable@1" }, journal);

        journal.Clear();
        childProbe.enabled = false;
        parent.SetActive(false);   // already disabled: no second OnDisable
        childProbe.enabled = true; // object inactive: no OnEnable yet
        Assert.Equal(new[] { "c.OnDisable@1" }, journal);

        journal.Clear();
        parent.SetActive(true);
        world.Step();
        // Awake is not repeated on the second activation. OnEnable comes at once, while the count
        // is still 1, but Start waits for the next step and runs just before the first Update.
        Assert.Equal(new[] { "c.OnEnable@1", "c.Start@2", "c.Update@2" }, journal);
    }

    [Fact]
    public void An_object_made_during_Update_starts_and_updates_from_the_next_frame()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        world.Load(() =>
        {
            var spawner = Add(new SceneObject("spawner"), new List<string>());
            spawner.onUpdate = self =>
            {
                // Limits the spawning to frame 2, so exactly one late object exists after three
                // steps. Its first Update entry carries 3, not 2.
                if (Time.frameCount != 2) return;
                var late = new SceneObject("late");
                late.SetActive(false); // so the journal is attached before Awake
                Add(late, journal);
                late.SetActive(true);
            };
        });
        world.Step(3);
        Assert.Equal(new[] { "late.Awake@2", "late.OnEnable@2", "late.Start@3", "late.Update@3" }, journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        SceneObject victim = null!;
        var seenAfterDestroyCall = new List<bool>();
        world.Load(() =>
        {
            victim = new SceneObject("v");
            Add(victim, journal);
            // The child is never destroyed by name; its entries below show that destroying a
            // parent takes the children along.
            Add(new SceneObject("v-child", victim.transform), journal);
            var killer = Add(new SceneObject("killer"), new List<string>());
            killer.onUpdate = _ =>
            {
                if (Time.frameCount != 2) return;
                // The call is made in the middle of frame 2, and the two checks after it record
                // whether the victim is still alive and still found by a search.
                EngineObject.Destroy(victim);
                seenAfterDestroyCall.Add(victim.IsAlive);
                seenAfterDestroyCall.Add(EngineObject.FindObjectsOfType<Probe>().Any(p => p.sceneObject == victim));
            };
        });
        world.Step(2);
        Assert.Equal(new[] { true, true }, seenAfterDestroyCall); // still present and counted in the frame
        Assert.False(victim.IsAlive);
        // Both objects are disabled before either is destroyed, parent first each time. The "OnD"
        // filter keeps OnDisable and OnDestroy and drops the other hooks.
        Assert.Equal(new[] { "v.OnDisable@2", "v-child.OnDisable@2", "v.OnDestroy@2", "v-child.OnDestroy@2" },
            journal.Where(j => j.Contains("OnD")));
        Assert.DoesNotContain(journal, j => j.StartsWith("v.Update@3"));
        Assert.DoesNotContain(world.Engine.Scenes.activeScene.roots, r => r.name == "v");
    }

    [Fact]
    public void After_many_leave_the_update_list_the_rest_update_in_the_order_they_joined_and_one_switched_off_keeps_its_place()
    {
        using var world = TestWorld.Create();
        var order = new List<string>();
        var probes = new List<Probe>();
        world.Load(() =>
        {
            for (var i = 0; i < 300; i++)
            {
                var p = new SceneObject("p" + i).AddComponent<Probe>();
                p.onUpdate = q => order.Add(q.name);
                probes.Add(p);
            }
        });
        world.Step();
        // Most go (enough to close the gaps at the frame's end), one is switched off for a while.
        for (var i = 0; i < 300; i++)
            if (i % 50 != 0) EngineObject.Destroy(probes[i].sceneObject);
        // The 294 destroyed objects leave at the end of this frame; the six whose index divides by
        // 50 stay.
        world.Step();
        probes[50].enabled = false;
        world.Step();
        // If switching back on appended the probe to the list, p50 would come after p250 in the
        // order checked below.
        probes[50].enabled = true;

        order.Clear();
        // Two frames are recorded, so the expected sequence is the six names twice over.
        world.Step(2);
        string[] frame = ["p0", "p50", "p100", "p150", "p200", "p250"];
        Assert.Equal([.. frame, .. frame], order);

        // Each knows its new place: the one that goes is the one asked to.
        EngineObject.Destroy(probes[100].sceneObject);
        world.Step();
        // Clearing here leaves out the frame in which p100 was destroyed, so the check covers only
        // a frame after its removal.
        order.Clear();
        world.Step();
        Assert.Equal(["p0", "p50", "p150", "p200", "p250"], order);
    }

    class LateOnly : Component
    {
        public List<string>? journal;
        protected internal override void LateUpdate() => journal?.Add($"{name}.Late");
    }

    /// <summary>
    /// Has no override of its own; its LateUpdate call must be found through the base class.
    /// </summary>
    class Inherits : LateOnly { }

    class Hidden : Component
    {
        public List<string>? journal;
        // Not an override: the engine's hook stays the empty one.
        public new void Update() => journal?.Add($"{name}.hidden");
    }

    class Sparkle : Image
    {
        public List<string>? journal;
        protected internal override void Update()
        {
            base.Update();
            journal?.Add($"{name}.Update");
        }
    }

    [Fact]
    public void Update_and_LateUpdate_reach_every_type_that_overrides_them_at_any_depth_and_only_those()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        world.Load(() =>
        {
            new SceneObject("late").AddComponent<LateOnly>().journal = journal;
            new SceneObject("inherits").AddComponent<Inherits>().journal = journal;
            new SceneObject("hidden").AddComponent<Hidden>().journal = journal;
            new SceneObject("probe").AddComponent<Probe>().journal = journal;
            var canvas = new SceneObject("canvas", rect: true).AddComponent<Canvas>();
            new SceneObject("sparkle", canvas.transform, rect: true).AddComponent<Sparkle>().journal = journal;
        });
        world.Step();
        // Drops the entries of the first frame, so the check sees one plain frame.
        journal.Clear();
        world.Step();
        // All Updates come before any LateUpdate. The component with the hiding method leaves no
        // entry, since calls through Component do not reach it.
        Assert.Equal(["probe.Update@2", "sparkle.Update", "late.Late", "inherits.Late"], journal);
    }

    sealed class FadeStarter : Component
    {
        public Image[] targets = [];
        public int atFrame;
        protected internal override void Update()
        {
            // Starts the fades in one frame only; without this test each frame would begin them
            // anew.
            if (Time.frameCount != atFrame) return;
            foreach (var t in targets) t.CrossFadeColor(new Color(0, 0, 0), 0.1f, false);
        }
    }

    [Fact]
    public void A_still_picture_starts_fading_in_its_own_place_among_the_updates_and_stops_when_the_fade_ends()
    {
        using var world = TestWorld.Create();
        Image before = null!, after = null!;
        world.Load(() =>
        {
            // Roots join the updates in order: one picture, the starter, another picture.
            var canvas = new SceneObject("canvas", rect: true).AddComponent<Canvas>();
            before = new SceneObject("before", canvas.transform, rect: true).AddComponent<Image>();
            var starter = new SceneObject("starter").AddComponent<FadeStarter>();
            var other = new SceneObject("other", rect: true).AddComponent<Canvas>();
            after = new SceneObject("after", other.transform, rect: true).AddComponent<Image>();
            starter.targets = [before, after];
            starter.atFrame = 5;
        });
        // The starter fires in frame 5, the last of these, between the updates of the two
        // pictures.
        world.Step(5);
        // The picture updated after the starter steps its fade in the frame it began, the one
        // before it from the next frame: a sixth of the way each frame, for six frames.
        Assert.Equal(1f - 1f / 6, after.canvasColor.r, 4);
        Assert.Equal(1f, before.canvasColor.r, 4);
        world.Step();
        Assert.Equal(1f - 2f / 6, after.canvasColor.r, 4);
        Assert.Equal(1f - 1f / 6, before.canvasColor.r, 4);
        // The later picture finished its sixth step one frame ago, and the earlier one finishes in
        // the last of these frames.
        world.Step(5);
        Assert.Equal(0f, after.canvasColor.r, 4);
        Assert.Equal(0f, before.canvasColor.r, 4);
        Assert.Equal(new Color(0, 0, 0), before.canvasColor);

        // Ended, both stay put; a fade asked again runs again.
        world.Step(10);
        Assert.Equal(new Color(0, 0, 0), after.canvasColor);
        after.CrossFadeColor(Color.white, 0.1f, false);
        // Asked for between frames, the fade takes its first step in the next one, so three steps
        // of six bring red from 0 to 0.5.
        world.Step(3);
        Assert.Equal(0.5f, after.canvasColor.r, 4);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_frame_goes_on()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        world.Load(() =>
        {
            var bad = Add(new SceneObject("bad"), new List<string>());
            bad.onUpdate = _ => throw new InvalidOperationException("boom");
            Add(new SceneObject("good"), journal);
        });
        world.Step(2);
        Assert.Contains("good.Update@2", journal);
        // Two frames give two errors, so a component that throws is still updated in the following
        // frame.
        Assert.Equal(2, world.Log.Errors.Count(e => e.message.Contains("boom")));
    }
}
