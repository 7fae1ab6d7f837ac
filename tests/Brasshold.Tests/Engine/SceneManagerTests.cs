/*
 * Exercises named scenes from registration to teardown: builders run by immediate and async loads,
 * parts left for a later frame, objects kept across loads, and lookups by component type. Each
 * test makes its own world, registers or loads builders, moves time on with Step (frames) or Run
 * (seconds), then checks what exists and which hooks ran. Probe and Needs write their hooks to the
 * static Probe.journal, so a test that reads the order must put a new list there before its
 * objects wake. Objects made inside a builder stay asleep until that builder has finished, and
 * several tests rest on this.
 */
using Brasshold.Engine;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine;

public class SceneManagerTests
{
    sealed class Probe : Component
    {
        /// <summary>
        /// Shared by all probes and by Needs. While it is null the hooks record nothing. A test
        /// that leaves its list here does no harm as long as the next reader assigns its own first.
        /// </summary>
        public static List<string>? journal;
        public bool keep;
        void Note(string hook) => journal?.Add($"{name}.{hook}");
        protected internal override void Awake()
        {
            // Noted before the move, so the journal shows the wake-up even for a probe that leaves
            // its scene on the next statement.
            Note("Awake");
            if (keep) DontDestroyOnLoad(sceneObject);
        }
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    sealed class Marker : Component { }

    sealed class Overlay : Component { }

    static SceneObject Root(string name, bool keep = false)
    {
        var o = new SceneObject(name);
        // The flag is set after AddComponent, which works inside a builder because Awake has not
        // run yet. In a live scene AddComponent wakes the probe at once, so keep would arrive too
        // late to be read.
        o.AddComponent<Probe>().keep = keep;
        return o;
    }

    sealed class Needs : Component
    {
        /// <summary>
        /// Assigned after the component is added, so it is non-null in Awake only if waking waits
        /// for the rest of the part to be built.
        /// </summary>
        public SceneObject? other;
        public bool sawOther;
        protected internal override void Awake()
        {
            sawOther = other != null;
            Probe.journal?.Add($"{name}.Awake");
        }
    }

    [Fact]
    public void Part_of_a_scene_left_for_later_is_built_at_a_later_frame_and_wakes_as_a_whole_once_allowed()
    {
        using var world = TestWorld.Create();
        var journal = Probe.journal = new List<string>();
        // Filled in by the later part. It stays null for as long as that part has not run, which
        // the test uses as its sign.
        Needs later = null!;
        SceneObject keeper = null!;
        var scenes = world.Engine.Scenes;
        scenes.Register("staged", _ =>
        {
            Root("first");
            scenes.BuildLater(() =>
            {
                var o = new SceneObject("later");
                later = o.AddComponent<Needs>();
                // Set after the component is added: it must not be awake yet.
                later.other = Root("second");
                // Asks to be kept from its own Awake, so this also covers a probe leaving the
                // scene while a later part is being woken.
                keeper = Root("keeper", keep: true);
            });
        });
        // Must be set before frames go by. Otherwise the first Step would build the part and the
        // held state could not be seen.
        scenes.holdLaterBuilds = true;
        var staged = scenes.LoadScene("staged");
        // The load wakes what the builder made itself before it returns, without a frame and
        // without waiting for the part left for later.
        Assert.Equal(new[] { "first.Awake" }, journal);
        Assert.True(scenes.buildingLater);
        // Held: frames go by and nothing more is built.
        world.Step(3);
        Assert.Null(later);
        scenes.holdLaterBuilds = false;
        world.Step();
        Assert.NotNull(later);
        Assert.False(scenes.buildingLater);
        Assert.True(later.sawOther);
        // The part wakes in creation order after all of it is built. Had "second" been woken as it
        // was made, its entry would stand before "later.Awake".
        Assert.Equal(new[] { "first.Awake", "later.Awake", "second.Awake", "keeper.Awake" }, journal);
        // A later part belongs to the scene whose builder left it, even though it is built frames
        // after LoadScene returned.
        Assert.Same(staged, later.sceneObject.scene);
        Assert.Equal(SceneManager.PersistentSceneName, keeper.scene!.name);

        // Outside a builder there is nothing to leave for later.
        Assert.Throws<InvalidOperationException>(() => scenes.BuildLater(() => { }));

        // A part that throws is logged; the scene stays up with what was built.
        scenes.Register("broken", _ => scenes.BuildLater(() =>
        {
            // Made before the throw, so it must still wake. The exception ends the rest of the
            // part but does not undo this root.
            Root("made");
            throw new InvalidOperationException("no data");
        }));
        var broken = scenes.LoadScene("broken");
        // Loading "broken" tore down the "staged" roots, whose probes noted OnDisable and
        // OnDestroy. Clearing drops these so that only the later part's entries remain.
        journal.Clear();
        world.Step();
        Assert.Contains(world.Log.Errors, e => e.message.Contains("no data"));
        Assert.Equal(new[] { "made.Awake" }, journal);
        Assert.True(broken.isLoaded);
        Probe.journal = null;
    }

    [Fact]
    public void A_sync_load_replaces_the_roots_and_kept_objects_survive()
    {
        using var world = TestWorld.Create();
        var journal = Probe.journal = new List<string>();
        SceneObject keeper = null!, next = null!, plain = null!;
        world.Engine.Scenes.Register("first", _ =>
        {
            // The keeper comes first on purpose: it leaves the list of roots while "next" and
            // "plain" are still waiting to be woken, and neither may be skipped.
            keeper = Root("keeper", keep: true);
            next = Root("next");
            plain = Root("plain");
        });
        world.Engine.Scenes.Register("second", _ => Root("fresh"));

        world.Engine.Scenes.LoadScene("first");
        world.Step();
        // The keeper moves itself out in Awake; the root after it still wakes.
        Assert.Equal(new[] { "keeper.Awake", "next.Awake", "plain.Awake" }, journal);
        Assert.Equal(SceneManager.PersistentSceneName, keeper.scene!.name);

        journal.Clear();
        var second = world.Engine.Scenes.LoadScene("second");

        // Old roots go one at a time, each disabled and then destroyed, before anything in the new
        // scene wakes. The keeper has no entry because the load does not touch it.
        Assert.Equal(new[] { "next.OnDisable", "next.OnDestroy", "plain.OnDisable", "plain.OnDestroy", "fresh.Awake" }, journal);
        Assert.False(next.IsAlive);
        Assert.False(plain.IsAlive);
        Assert.True(keeper.IsAlive);
        // The literal pins the value of PersistentSceneName, which was compared by constant before
        // the second load.
        Assert.Equal("DontDestroyOnLoad", keeper.scene!.name);
        Assert.Same(second, world.Engine.Scenes.activeScene);
        // The persistent scene is listed ahead of the active one, and "first" is gone from the
        // list.
        Assert.Equal(new[] { "DontDestroyOnLoad", "second" }, world.Engine.Scenes.loadedScenes.Select(s => s.name));
        Assert.Equal(new[] { "fresh" }, second.roots.Select(r => r.name));
    }

    [Fact]
    public void Keeping_an_object_while_its_scene_is_built_waits_for_the_scene_to_activate()
    {
        using var world = TestWorld.Create();
        var journal = Probe.journal = new List<string>();
        SceneObject keeper = null!, child = null!;
        world.Load(() =>
        {
            keeper = Root("keeper");
            child = new SceneObject("child", keeper.transform);
            EngineObject.DontDestroyOnLoad(keeper);
            EngineObject.DontDestroyOnLoad(child); // only roots can be kept
            // Asking to keep an object does not wake it early. The journal is still empty here,
            // and "keeper.Awake" appears only once the builder is done.
            Assert.Empty(journal);
        });

        Assert.Equal(new[] { "keeper.Awake" }, journal);
        Assert.Equal("DontDestroyOnLoad", keeper.scene!.name);
        // The refused request for the child changes nothing: it stays under the keeper and moves
        // along with it.
        Assert.Same(keeper.transform, child.transform.parent);
        Assert.Contains(world.Log.Warnings, w => w.message.Contains("child"));

        // A second load would destroy the keeper if it were still among the first scene's roots.
        world.Load(() => Root("other"));
        Assert.True(keeper.IsAlive);

        var template = SceneObject.CreateTemplate("template");
        EngineObject.DontDestroyOnLoad(template);
        // A template belongs to no scene, and the refused request must not give it one.
        Assert.Null(template.scene);
        Assert.Contains(world.Log.Warnings, w => w.message.Contains("template"));
    }

    [Fact]
    public void An_async_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        using var world = TestWorld.Create();
        var journal = Probe.journal = new List<string>();
        SceneObject old = null!;
        world.Load(() => old = Root("old"), "menu");
        world.Engine.Scenes.Register("game", _ => Root("new"), loadSeconds: 0.5f);

        var load = world.Engine.Scenes.LoadSceneAsync("game");
        var completions = 0;
        load.completed += _ => completions++;
        // Set before any frame runs, so the load cannot activate as soon as its time is up.
        load.allowSceneActivation = false;
        Assert.Equal(0, load.progress);

        world.Run(0.25);
        // Progress covers 0 to 0.9 over loadSeconds: 0.25 of 0.5 seconds gives 0.9 * 0.5 = 0.45.
        // The range leaves room for rounding.
        Assert.InRange(load.progress, 0.44f, 0.46f);
        world.Run(0.25);
        Assert.Equal(0.9f, load.progress);
        // Far more than the load time. Progress stays at 0.9, the old scene lives on, and the new
        // root has not woken.
        world.Run(2);
        Assert.Equal(0.9f, load.progress);
        Assert.False(load.isDone);
        Assert.True(old.IsAlive);
        Assert.DoesNotContain("new.Awake", journal);

        // Allowing activation is only a permission; the switch itself is checked after the next
        // frame.
        load.allowSceneActivation = true;
        world.Step();

        Assert.True(load.isDone);
        Assert.Equal(1f, load.progress);
        Assert.Equal(1, completions);
        Assert.False(old.IsAlive);
        Assert.Equal("game", world.Engine.Scenes.activeScene.name);
        Assert.Contains("new.Awake", journal);
        // One more frame shows that completed is raised once and not on each frame after the load
        // is done.
        world.Step();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void An_allowed_async_load_activates_once_ready()
    {
        using var world = TestWorld.Create();
        world.Engine.Scenes.Register("instant", _ => new SceneObject("a"));
        world.Engine.Scenes.Register("slow", _ => new SceneObject("b"), loadSeconds: 1);

        var instant = world.Engine.Scenes.LoadSceneAsync("instant");
        Assert.False(instant.isDone); // never within the call
        world.Step();
        Assert.True(instant.isDone);

        var slow = world.Engine.Scenes.LoadSceneAsync("slow");
        // One frame short of a second at 60 frames per second. The next Step is the 60th frame and
        // reaches loadSeconds.
        world.Run(1 - 1.0 / 60);
        Assert.False(slow.isDone);
        world.Step();
        Assert.True(slow.isDone);
        Assert.Equal("slow", world.Engine.Scenes.activeScene.name);
    }

    [Fact]
    public void Unknown_scenes_and_failing_builders_are_reported_and_the_engine_goes_on()
    {
        using var world = TestWorld.Create();
        Assert.Throws<ArgumentException>(() => world.Engine.Scenes.LoadSceneAsync("nowhere"));
        Assert.Contains(world.Log.Errors, e => e.message.Contains("nowhere"));

        var journal = Probe.journal = new List<string>();
        world.Engine.Scenes.Register("broken", _ =>
        {
            // Built before the fault. It must still wake, since a failing builder keeps what it
            // had made.
            Root("built");
            throw new InvalidOperationException("builder fault");
        });
        var load = world.Engine.Scenes.LoadSceneAsync("broken");
        world.Step();

        Assert.Contains(world.Log.Errors, e => e.message.Contains("builder fault"));
        // A failed build still completes the load, so code waiting on isDone is not left hanging.
        Assert.True(load.isDone);
        Assert.Equal("broken", world.Engine.Scenes.activeScene.name);
        Assert.True(world.Engine.Scenes.activeScene.isLoaded);
        Assert.Contains("built.Awake", journal);
        Root("after"); // new roots still go to a live scene
        Assert.Contains("after.Awake", journal);
    }

    /// <summary>
    /// Each row lists the names in creation order. Going from the first row to the second adds
    /// "hidden" and its child; the third adds "template" instead. "unmarked" and "doomed" appear in
    /// no row.
    /// </summary>
    [Theory]
    [InlineData(false, false, "b,a,shown")]
    [InlineData(true, false, "b,a,hidden,under-hidden,shown")]
    [InlineData(false, true, "b,template,a,shown")]
    [InlineData(true, true, "b,template,a,hidden,under-hidden,shown")]
    public void FindObjectsOfType_answers_in_creation_order(bool includeInactive, bool includeTemplates, string expected)
    {
        using var world = TestWorld.Create();
        world.Load(() =>
        {
            new SceneObject("b").AddComponent<Marker>();
            SceneObject.CreateTemplate("template").AddComponent<Marker>();
            var a = new SceneObject("a");
            a.AddComponent<Marker>();
            a.transform.SetAsFirstSibling(); // hierarchy order is not creation order
            var hidden = new SceneObject("hidden");
            hidden.AddComponent<Marker>();
            // Active in itself but under a parent that is switched off below, so it counts as
            // inactive and shows up only with includeInactive.
            new SceneObject("under-hidden", hidden.transform).AddComponent<Marker>();
            hidden.SetActive(false);
            new SceneObject("unmarked");
            var doomed = new SceneObject("doomed");
            doomed.AddComponent<Marker>();
            // Takes effect at once, within the builder, so the search must not return the marker
            // even when every option is on.
            world.Engine.Lifecycle.DestroyNow(doomed);
            new SceneObject("shown").AddComponent<Marker>();
        });

        var found = EngineObject.FindObjectsOfType<Marker>(includeInactive, includeTemplates);

        Assert.Equal(expected, string.Join(",", found.Select(m => m.name)));
    }

    [Fact]
    public void FindInLoadedScenes_skips_templates_and_destroyed_objects_and_finds_inactive_ones()
    {
        using var world = TestWorld.Create();
        // The only Overlay so far sits on a template, so a null answer shows that templates are
        // passed over.
        SceneObject.CreateTemplate("template").AddComponent<Overlay>();
        Assert.Null(EngineObject.FindInLoadedScenes<Overlay>());

        SceneObject first = null!, second = null!;
        world.Load(() =>
        {
            first = new SceneObject("first");
            first.AddComponent<Overlay>();
            first.SetActive(false);
            second = new SceneObject("second");
            second.AddComponent<Overlay>();
        });

        // The inactive object wins because it was created first, while the active-only search
        // below has to go on to the second.
        Assert.Same(first, EngineObject.FindInLoadedScenes<Overlay>()!.sceneObject);
        Assert.Same(second, EngineObject.FindObjectOfType<Overlay>()!.sceneObject); // active ones only

        EngineObject.Destroy(first);
        Assert.Same(first, EngineObject.FindInLoadedScenes<Overlay>()!.sceneObject); // until the end of the frame
        world.Step();
        Assert.Same(second, EngineObject.FindInLoadedScenes<Overlay>()!.sceneObject);
    }
}
