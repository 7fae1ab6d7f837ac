using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Weapons;

namespace Brasshold.Tests.scenes;

/// <summary>
/// Going back to the carousel in the middle of a shot: the shot's flame, smoke and flying cases go
/// with the gun, and nothing of the shooting screen's world is left in view over the carousel.
/// </summary>
public class LeavingTheShotTests
{
    // What the world draws that came from the gun on stage: its pictures, its cases, its particles.
    static List<string> InView(MainWorld main)
    {
        var camera = main.mode.mainCamera;
        var half = new Vector2(camera.orthographicSize * camera.pixelWidth / camera.pixelHeight, camera.orthographicSize);
        var centre = new Vector2(camera.transform.position.X, camera.transform.position.Y);
        bool Seen(Vector2 p, float reach) => MathF.Abs(p.X - centre.X) < half.X + reach && MathF.Abs(p.Y - centre.Y) < half.Y + reach;

        var seen = new List<string>();
        var stage = main.screen.trans3D.sceneObject;
        foreach (var r in stage.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!r.isActiveAndEnabled || r.sprite == null || r.color.a <= 0) continue;
            // The picture's four corners in the world; seen when their box meets the view.
            var size = r.sprite.worldSize;
            var m = r.transform.localToWorldMatrix;
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            foreach (var c in new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One })
            {
                var w = Vector3.Transform(new Vector3((c - r.sprite.pivot) * size, 0), m);
                lo = Vector2.Min(lo, new Vector2(w.X, w.Y));
                hi = Vector2.Max(hi, new Vector2(w.X, w.Y));
            }
            if (Seen((lo + hi) / 2, 0) || (hi.X > centre.X - half.X && lo.X < centre.X + half.X && hi.Y > centre.Y - half.Y && lo.Y < centre.Y + half.Y))
                seen.Add(r.sceneObject.name);
        }
        foreach (var ps in stage.GetComponentsInChildren<ParticleSystem>())
        {
            if (!ps.isActiveAndEnabled) continue;
            var m = ps.transform.localToWorldMatrix;
            foreach (var particle in ps.particles)
            {
                var w = Vector3.Transform(new Vector3(particle.position, 0), m);
                var p = ps.simulateInWorldSpace ? particle.position : new Vector2(w.X, w.Y);
                if (Seen(p, particle.size * MathF.Abs(ps.transform.lossyScale.X))) { seen.Add(ps.sceneObject.name + " particle"); break; }
            }
        }
        return seen;
    }

    [Theory]
    [InlineData(8, true)]
    [InlineData(10, false)]
    [InlineData(16, true)]
    public void Going_back_mid_shot_leaves_nothing_of_the_shot_over_the_carousel(int framesIntoShot, bool byKey)
    {
        using var main = MainWorld.Started();
        var world = main.world;
        main.Play();
        world.Run(0.5);
        var weapon = main.mode.weapon!;
        world.Keys.Press(Key.Space);
        world.Step(framesIntoShot);
        Assert.True(weapon.brass!.activeCount > 0 || weapon.muzzleFlash!.smoke!.particleCount > 0, "the shot shows nothing to leave behind");

        if (byKey) world.Keys.Back();
        else main.Click("back_play");
        world.Step();
        // The shot's look goes with the gun at once.
        Assert.Equal(0, weapon.brass.activeCount);
        foreach (var ps in weapon.sceneObject.GetComponentsInChildren<ParticleSystem>())
            Assert.True(ps.particleCount == 0, $"{ps.sceneObject.name} still shows {ps.particleCount} particles");

        // Once the gun has slid away, nothing of the shooting screen's world is in view.
        world.Run(0.4);
        Assert.True(main.startPanel.interactable);
        Assert.Empty(InView(main));
        world.Run(2);
        Assert.Empty(InView(main));
        Assert.Empty(world.Log.Errors);
    }
}
