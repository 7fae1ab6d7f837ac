using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Testing;
using Brasshold.Weapons;

namespace Brasshold.Tests.weapon;

/// <summary>A copy of a gun template on a stage in front of a main camera of size 5, started.</summary>
static class GunStage
{
    public static (SceneObject stage, Weapon weapon) Spawn(TestWorld world, SceneObject template)
    {
        SceneObject stage = null!;
        world.Load(() =>
        {
            var cam = new SceneObject("MainCamera").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
            cam.orthographicSize = 5;
            stage = new SceneObject("stage");
        });
        var t = template.transform;
        var o = ZLab.SpawnObj(template, stage.transform, t.localPosition, t.localScale, isLocal: true);
        world.Step();
        return (stage, o.GetComponent<Weapon>()!);
    }
}
