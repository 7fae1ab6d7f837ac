/*
 * Checks that Stats.Inst finds and keeps its instance by the rules that Setting.Inst is tested
 * for: templates are skipped, inactive objects count, and the first instance outlives scene loads.
 * AddStats gives each instance a StatsBase whose isTestMode differs between rivals, so a test can
 * tell whose data is being served.
 */
using Brasshold.Catalogue;
using Brasshold.Engine;
using Brasshold.Testing;

namespace Brasshold.Tests.catalogue;

public class StatsTests
{
    static Stats AddStats(SceneObject o, bool testMode)
    {
        var s = o.AddComponent<Stats>();
        s.stats = new StatsBase { isTestMode = testMode };
        return s;
    }

    [Fact]
    public void Inst_skips_templates_finds_inactive_ones_and_searches_again_after_a_destroy()
    {
        using var world = TestWorld.Create();
        AddStats(SceneObject.CreateTemplate("StatsTemplate"), testMode: false);
        // This null result must not stick: the same property has to search again after the load
        // below.
        Assert.Null(Stats.Inst);

        Stats hidden = null!, other = null!;
        world.Load(() =>
        {
            var h = new SceneObject("HiddenStats");
            hidden = AddStats(h, testMode: true);
            h.SetActive(false);
            var o = new SceneObject("OtherStats");
            other = AddStats(o, testMode: false);
            o.SetActive(false);
        });
        // Both candidates are inactive, so activity cannot decide between them and the one created
        // first is returned.
        Assert.Same(hidden, Stats.Inst);
        Assert.True(Stats.Inst!.stats.isTestMode);

        EngineObject.Destroy(hidden.sceneObject);
        world.Step();
        Assert.Same(other, Stats.Inst);
    }

    [Fact]
    public void The_first_instance_survives_scene_loads_and_a_later_copy_destroys_itself()
    {
        using var world = TestWorld.Create();
        Stats keeper = null!, copy = null!;
        world.Load(() => keeper = AddStats(new SceneObject("Stats"), testMode: true));
        world.Step();
        world.Load(() => copy = AddStats(new SceneObject("Stats"), testMode: false));
        world.Step(2);

        Assert.False(copy.IsAlive);
        Assert.Same(keeper, Stats.Inst);
        Assert.Equal(SceneManager.PersistentSceneName, keeper.sceneObject.scene!.name);
        // The copy carried false, so true shows that the keeper's data was not overwritten before
        // the copy went.
        Assert.True(Stats.Inst!.stats.isTestMode);
    }
}
