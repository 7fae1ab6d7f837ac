using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Testing;
using Brasshold.Weapons;

namespace Brasshold.Tests.weapon;

/// <summary>
/// A gun keeps its thrown cartridges once their second is up and chambers them again instead of
/// instantiating new ones. To everything outside the weapon a kept one is destroyed, and one
/// chambered again is a new cartridge.
/// </summary>
public class CartridgeReuseTests
{
    sealed record Look(
        Transform parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale,
        RigidbodyType2D bodyType, Vector2 velocity, float spin, bool hasBody,
        bool liveShown, bool caseShown, string? liveSprite, string? caseSprite, int liveOrder, int caseOrder, bool spent);

    static Look LookOf(Bullet b)
    {
        var t = b.transform;
        return new Look(t.parent!, t.localPosition, t.localRotation, t.localScale,
            b.rigid!.bodyType, b.rigid.velocity, b.rigid.angularVelocity, b.rigid.body != null,
            b.renderer!.isActiveAndEnabled, b.emptyRenderer!.isActiveAndEnabled, b.renderer.sprite?.name, b.emptyRenderer.sprite?.name,
            b.renderer.sortingOrder, b.emptyRenderer.sortingOrder, b.isSpent);
    }

    static (SceneObject stage, Weapon weapon) Spawn(TestWorld world, string id) =>
        GunStage.Spawn(world, GunTemplates.Load(id));

    static int Shells(TestWorld world) => world.Audio.plays.Count(p => p.clipName.StartsWith("shell_", StringComparison.Ordinal));

    [Theory]
    [InlineData("duet")]
    [InlineData("regent")]
    public void A_cartridge_chambered_again_is_a_fresh_one_in_pose_body_look_sound_and_draw_order(string id)
    {
        using var world = TestWorld.Create();
        var (stage, w) = Spawn(world, id);
        world.Run(0.1);
        var first = w.currentBullet!;
        var fresh = LookOf(first);
        var body = first.rigid!.body;
        var order = first.GetComponent<CartridgeDrawOrder>()!;
        var ownObjects = 0;
        first.sceneObject.Walk(_ => ownObjects++);

        w.ShotUI();
        world.Run(0.3);
        Assert.Same(stage.transform, first.transform.parent);
        // It left the gun's order for the front or the back, and its pictures were turned off for the flying one.
        Assert.Contains(first.emptyRenderer!.sortingOrder, new[] { order.frontOrder, order.behindOrder });
        Assert.False(first.renderer!.enabled);

        // A second after the ejection it is gone to every observer.
        world.Run(0.9);
        Assert.True(Shells(world) > 0, "it landed with its sound");
        Assert.False(first.IsAlive);
        Assert.False(first.sceneObject.IsAlive);
        Assert.False(first.emptyRenderer.sceneObject.IsAlive);
        Assert.DoesNotContain(first, EngineObject.FindObjectsOfType<Bullet>(includeInactive: true));
        Assert.DoesNotContain(first, stage.GetComponentsInChildren<Bullet>(includeInactive: true));
        var objectsGone = world.Engine.liveObjectCount;
        var bodies = world.Engine.World.physics.bodyCount;

        // The next shot chambers the kept copy, made new again.
        w.ShotUI();
        world.Run(0.4);
        Assert.Same(first, w.currentBullet);
        Assert.True(first.IsAlive);
        Assert.Equal(fresh, LookOf(first));
        Assert.Same(body, first.rigid.body); // its physics body came back with it
        Assert.Equal(bodies + 1, world.Engine.World.physics.bodyCount); // and the second one flies yet
        Assert.Equal(objectsGone + ownObjects, world.Engine.liveObjectCount);

        // Thrown again it flies, shows and sounds as the first time, and goes a second later.
        var brass = w.brass!;
        var landings = brass.landings;
        var z = first.transform.position.Z;
        w.ShotUI();
        world.Run(0.3);
        Assert.Same(stage.transform, first.transform.parent);
        Assert.Equal(RigidbodyType2D.Dynamic, first.rigid.bodyType);
        Assert.True(first.rigid.velocity.Y > 0, "thrown up");
        var expected = first.transform.position.Z > z ? order.behindOrder : order.frontOrder;
        Assert.Equal(expected, first.emptyRenderer.sortingOrder);
        Assert.False(first.renderer.enabled);
        Assert.False(first.emptyRenderer.enabled);
        Assert.Equal(landings, brass.landings);
        var shells = Shells(world);
        world.Run(0.9);
        Assert.Equal(landings + 2, brass.landings); // the second cartridge and this one
        Assert.True(Shells(world) > shells, "it landed with its sound");
        Assert.False(first.IsAlive);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_gun_destroyed_with_cartridges_in_the_air_and_kept_leaves_none_of_them()
    {
        using var world = TestWorld.Create();
        var (stage, w) = Spawn(world, "duet");
        world.Run(0.1);
        var before = world.Engine.liveObjectCount;
        for (var i = 0; i < 6; i++)
        {
            w.ShotUI();
            world.Run(0.3);
        }
        SceneObject.Destroy(w.sceneObject);
        world.Run(1.2); // the ones still flying go as they always did
        Assert.Empty(EngineObject.FindObjectsOfType<Bullet>(includeInactive: true));
        Assert.Empty(stage.transform.children);
        Assert.Equal(0, world.Engine.World.physics.bodyCount);
        Assert.True(world.Engine.liveObjectCount < before);
        Assert.Empty(world.Log.Errors);
    }
}
