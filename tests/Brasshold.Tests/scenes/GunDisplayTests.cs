using System.Numerics;
using Brasshold.Engine.Assets;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;
using Brasshold.Weapons;

namespace Brasshold.Tests.scenes;

/// <summary>
/// The carousel's guns are rasters of their own at the size they are shown at (the shooting
/// screen's gun keeps the template's full-size ones): never drawn enlarged at 1920×1080 or in a
/// window grown past it, and laid out exactly as the template's pictures would be.
/// </summary>
public class GunDisplayTests
{
    [Fact]
    public void The_carousel_guns_are_rasters_at_their_shown_size_and_a_larger_window_makes_them_again()
    {
        using var main = MainWorld.Load(screen: (1280, 720));
        main.WaitForCurtain();
        var world = main.world;
        var slot = main.screen.weaponTransList[0];
        var template = GunTemplates.Load(GunTemplates.Ids[0]);
        var full = template.GetComponentsInChildren<SpriteRenderer>(true).Where(r => r.sprite != null).GroupBy(r => r.sprite!.name).ToDictionary(g => g.Key, g => g.First().sprite!);

        List<(Image image, Sprite full)> Parts()
        {
            var parts = new List<(Image, Sprite)>();
            foreach (var image in slot.sceneObject.GetComponentsInChildren<Image>(true))
                if (image.sprite is { } s && full.TryGetValue(s.name, out var f)) parts.Add((image, f));
            Assert.NotEmpty(parts);
            return parts;
        }

        void Check(float toScreen, string when)
        {
            Assert.True(world.Engine.Sprites.WaitAll(TimeSpan.FromSeconds(30)));
            foreach (var (image, f) in Parts())
            {
                var s = image.sprite!;
                // Laid out as the template's picture: the same size, pivot and units.
                Assert.Equal((f.size, f.pivot, f.pixelsPerUnit), (s.size, s.pivot, s.pixelsPerUnit));
                Assert.True(s.isLoaded && !s.isPlaceholder, $"{s.name} is not in {when}");
                // Never drawn larger than its raster along either side; at most the template's.
                var corners = new Vector2[4];
                RectTransformUtility.GetScreenCorners(image.rectTransform, corners);
                var across = Vector2.Distance(corners[0], corners[3]) * toScreen;
                var up = Vector2.Distance(corners[0], corners[1]) * toScreen;
                Assert.True(s.rect.width >= MathF.Min(across, f.rect.width) - 1 && s.rect.height >= MathF.Min(up, f.rect.height) - 1,
                    $"{s.name} {when}: a {s.rect.width}x{s.rect.height} raster drawn {across}x{up}");
                Assert.True(s.rect.width <= f.rect.width && s.rect.height <= f.rect.height, $"{s.name} {when}: larger than the template's");
            }
        }

        // At 1280×720 the rasters are those of a 1920×1080 window, and smaller than the template's.
        Check(1920f / 1280, "at 1280x720");
        var body = Parts().MaxBy(p => p.full.rect.width * p.full.rect.height);
        Assert.True(body.image.sprite!.rect.width < body.full.rect.width * 0.9f, "the carousel draws the template's full-size raster");

        world.SetScreen(2560, 1440);
        world.Step();
        Check(1, "at 2560x1440");
        Assert.Empty(world.Log.Errors);
    }
}
