using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Services;
using Brasshold.Testing;
using Brasshold.Weapons;

namespace Brasshold.Tests.Hardening;

/// <summary>A camera and an empty stage to put shipped guns on, as the gun screens do.</summary>
static class GunStage
{
    public static Transform Load(TestWorld world)
    {
        Transform stage = null!;
        world.Load(() =>
        {
            new SceneObject("MainCamera") { tag = Camera.MainCameraTag }.AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
            stage = new SceneObject("Stage").transform;
        });
        return stage;
    }

    /// <summary>A fresh copy of the gun's template on the stage, as it stands in its template; it starts next frame.</summary>
    public static Weapon Open(Transform stage, string id)
    {
        var template = GunTemplates.Load(id).transform;
        var gun = ZLab.SpawnObj(template.sceneObject, stage, template.localPosition, template.localScale, isLocal: true);
        gun.SetActive(true);
        return gun.GetComponent<Weapon>()!;
    }

    /// <summary>A test world whose assets are <paramref name="assets"/> (through the folder override the app itself reads).</summary>
    public static TestWorld WorldOn(AssetsCopy assets)
    {
        var before = Environment.GetEnvironmentVariable(FolderResources.RootVariable);
        Environment.SetEnvironmentVariable(FolderResources.RootVariable, assets.Root);
        try
        {
            var world = TestWorld.Create();
            Assert.Equal(assets.Root, world.Resources.root);
            return world;
        }
        finally
        {
            Environment.SetEnvironmentVariable(FolderResources.RootVariable, before);
        }
    }
}
