/*
 * Deletes one file from a copy of the assets, builds a world on that copy and works a gun in it.
 * One test removes the slide's drawing and inspects the sprite, its pixels and the draw list; the
 * other removes the shot sound and inspects the recorded plays. Both expect a single log entry, a
 * warning naming the asset, and ammunition that still counts down.
 */
using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Testing;
using Brasshold.Weapons;

namespace Brasshold.Tests.Hardening;

/// <summary>A drawing or a sound missing from an install: the gun still works, one warning says what is missing.</summary>
public sealed class MissingAssetTests : IDisposable
{
    const string Gun = "duet";

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a file deleted by one test is
    /// still there for the other.
    /// </summary>
    readonly AssetsCopy _assets = AssetsCopy.Of();

    public void Dispose() => _assets.Dispose();

    [Fact]
    public void A_missing_drawing_shows_a_placeholder_where_the_part_belongs_and_warns_once()
    {
        File.Delete(_assets.File($"sprites/guns/{Gun}/slide.svg"));
        using var world = GunStage.WorldOn(_assets);
        var stage = GunStage.Load(world);

        // Opened twice: the second copy comes from the same template and says nothing more.
        Weapon weapon = null!;
        for (var i = 0; i < 2; i++)
        {
            // Only the first copy is destroyed, at the start of the second pass, so the weapon
            // examined below is the live second one.
            if (i > 0) SceneObject.Destroy(weapon.sceneObject);
            weapon = GunStage.Open(stage, Gun);
            world.Step();
            world.FinishWork();
            world.Step();
        }

        var slide = weapon.sliderMoveRange.GetComponent<SpriteRenderer>()!;
        Assert.True(slide.sprite!.isPlaceholder);
        var pixels = slide.sprite.texture;
        Assert.True(pixels.Width > 1 && pixels.Height > 1);
        // Four bytes a pixel with alpha last: a 2 by 2 picture has its alphas at 3, 7, 11 and 15,
        // and each must be fully opaque.
        for (var a = 3; a < pixels.Pixels.Length; a += 4) Assert.Equal(255, pixels.Pixels[a]);
        // The renderer's tint has its own alpha, which could hide even an opaque picture.
        Assert.Equal(1f, slide.color.a);
        Assert.True(DrawnNow(world, slide), "the placeholder is not in the frame's draw list");
        foreach (var other in new[] { weapon.bodyMoveRange, weapon.triggerMoveRange })
            Assert.False(other.GetComponent<SpriteRenderer>()!.sprite!.isPlaceholder);

        var warning = Assert.Single(world.Log.Entries);
        Assert.Equal(LogLevel.Warning, warning.level);
        Assert.Contains($"'guns/{Gun}/slide'", warning.message);

        // The gun works as ever.
        var full = weapon.ammoCurrent.Value;
        weapon.ShotUI();
        world.Run(0.5);
        Assert.Equal(full - 1, weapon.ammoCurrent.Value);
        // Still the same single entry: firing with the placeholder adds none.
        Assert.Single(world.Log.Entries);
    }

    [Fact]
    public void A_missing_sound_is_silent_warns_once_and_the_other_sounds_still_play()
    {
        var definition = GunDefinition.Load(_assets.Resources, Gun);
        // The name comes from the gun's definition, so the deleted file, the expected warning and
        // the play looked for below agree.
        var shot = definition.weapon.soundShot!;
        File.Delete(_assets.File($"sound/{shot}.wav"));
        using var world = GunStage.WorldOn(_assets);
        var stage = GunStage.Load(world);
        var weapon = GunStage.Open(stage, Gun);
        world.Step();

        var full = weapon.ammoCurrent.Value;
        // The second and third shots are what show that the warning is not repeated.
        for (var i = 0; i < 3; i++)
        {
            weapon.ShotUI();
            world.Run(0.5);
        }
        world.Run(1); // the last case lands

        Assert.Equal(full - 3, weapon.ammoCurrent.Value);
        var warning = Assert.Single(world.Log.Entries);
        Assert.Equal(LogLevel.Warning, warning.level);
        Assert.Contains($"'sound/{shot}'", warning.message);
        Assert.DoesNotContain(world.Audio.plays, p => p.clipName == shot);
        // One case lands per shot, each with one of several sounds, so only the prefix is matched.
        Assert.Equal(3, world.Audio.plays.Count(p => p.clipName.StartsWith("shell_", StringComparison.Ordinal)));
    }

    static bool DrawnNow(TestWorld world, SpriteRenderer renderer)
    {
        foreach (var item in world.Engine.World.CollectDrawList())
            if (item.sprite == renderer) return true;
        return false;
    }
}
