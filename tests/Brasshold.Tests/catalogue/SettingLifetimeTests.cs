/*
 * Exercises how Setting.Inst settles on one live instance: it passes over templates, reaches
 * inactive objects, holds on to what it found until that object is destroyed or the world ends,
 * and keeps the survivor across scene loads. Scene objects are made inside a world.Load callback
 * or by LoadSetting, then frames are stepped by hand, since destruction takes effect only as a
 * frame ends. Checks placed before and after a Step therefore see different states, and their
 * order matters.
 */
using Brasshold.Catalogue;
using Brasshold.Engine;
using Brasshold.Testing;
using static Brasshold.Tests.catalogue.CatalogueFixtures;

namespace Brasshold.Tests.catalogue;

/// <summary>The one live <see cref="Setting"/>: how it is found, kept across scenes and how copies go.</summary>
public class SettingLifetimeTests
{
    [Fact]
    public void Inst_skips_templates_and_finds_an_inactive_instance()
    {
        using var world = TestWorld.Create();
        // The template is made before the real instance, so a search that accepted templates would
        // have it to return and Assert.Same would fail.
        AddSetting(SceneObject.CreateTemplate("SettingTemplate"), ThreeItems());
        Setting hidden = null!;
        world.Load(() =>
        {
            var o = new SceneObject("HiddenSetting");
            hidden = AddSetting(o, ThreeItems());
            o.SetActive(false);
        });

        Assert.Same(hidden, Setting.Inst);
    }

    [Fact]
    public void Inst_is_null_without_an_instance_and_searches_again_once_the_stored_one_is_destroyed()
    {
        using var world = TestWorld.Create();
        Assert.Null(Setting.Inst);

        Setting first = null!, second = null!;
        world.Load(() =>
        {
            first = AddSetting(new SceneObject("First"), ThreeItems());
            var o = new SceneObject("Second");
            second = AddSetting(o, ThreeItems());
            o.SetActive(false); // inactive, so it never starts and never removes itself
        });
        Assert.Same(first, Setting.Inst);

        EngineObject.Destroy(first.sceneObject);
        Assert.Same(first, Setting.Inst); // destroying waits for the end of the frame
        world.Step();
        Assert.Same(second, Setting.Inst);

        EngineObject.Destroy(second.sceneObject);
        world.Step();
        Assert.Null(Setting.Inst);
    }

    [Fact]
    public void An_instance_from_an_earlier_world_is_forgotten()
    {
        using (var earlier = TestWorld.Create())
        {
            LoadSetting(earlier, ThreeItems());
            // This read makes Inst store an instance. Without it the second world would start with
            // nothing to forget and the test would prove nothing.
            Assert.NotNull(Setting.Inst);
        }
        using var world = TestWorld.Create();
        Assert.Null(Setting.Inst);
    }

    [Fact]
    public void The_first_instance_survives_scene_loads_and_a_later_copy_destroys_itself()
    {
        using var world = TestWorld.Create();
        var keeper = LoadSetting(world, ThreeItems(), "KeeperSetting");
        // Stepping before the second Load lets the keeper reach the persistent scene, where a
        // scene load no longer removes it.
        world.Step();
        Assert.Equal(SceneManager.PersistentSceneName, keeper.sceneObject.scene!.name);

        Setting? seenAtCreation = null;
        Setting copy = null!;
        world.Load(() =>
        {
            copy = AddSetting(new SceneObject("CopySetting"), ThreeItems());
            // The callback is set after AddComponent returns, which works because Awake is held
            // back inside a Load callback.
            new SceneObject("Screen").AddComponent<InstProbe>().onAwake = () => seenAtCreation = Setting.Inst;
        });
        Assert.True(keeper.IsAlive);
        Assert.Same(keeper, seenAtCreation); // screens created with the new scene already reach the survivor

        world.Step(2);
        Assert.False(copy.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.Same(keeper, Setting.Inst);
    }

    [Fact]
    public void Two_instances_in_the_first_scene_leave_the_first()
    {
        using var world = TestWorld.Create();
        Setting a = null!, b = null!;
        world.Load(() =>
        {
            a = AddSetting(new SceneObject("A"), ThreeItems());
            b = AddSetting(new SceneObject("B"), ThreeItems());
        });
        // Both come from one load, so creation order decides: A stays and B goes.
        world.Step(2);
        Assert.True(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.Equal(SceneManager.PersistentSceneName, a.sceneObject.scene!.name);
    }

    sealed class InstProbe : Component
    {
        public Action? onAwake;
        protected internal override void Awake() => onAwake?.Invoke();
    }
}
