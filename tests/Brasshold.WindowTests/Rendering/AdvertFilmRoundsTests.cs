using System.Collections;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Scenes;
using Brasshold.Testing;
using Brasshold.Weapons;

namespace Brasshold.WindowTests.Rendering;

/// <summary>The interstitial's film goes round the guns again and again; on every round each gun must look as it did on the first.</summary>
public class AdvertFilmRoundsTests
{
    /// <summary>Reads the drawn frame each time the film brings up another gun.</summary>
    sealed class GunChanges : Component
    {
        public AdGunReel reel = null!;
        public ScreenCapture capture = null!;
        public readonly List<(string gun, CapturedImage picture)> shown = new();
        string? _last;

        protected internal override void Start() => StartRoutine(Watch());

        IEnumerator Watch()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                if (ReferenceEquals(reel.gunShown, _last)) continue;
                _last = reel.gunShown;
                if (_last != null) shown.Add((_last, capture.Capture()!));
            }
        }
    }

    [WindowFact]
    public void Each_gun_on_the_films_second_round_is_drawn_as_on_its_first()
    {
        using var world = TestWorld.Create();
        world.Engine.Sprites.loadWhenAsked = true; // as the app loads them
        world.SetScreen(640, 360);
        Brasshold.Desktop.Platform.HouseAdsScreen ads = null!;
        world.Load(() => ads = Brasshold.Desktop.Platform.HouseAdsScreen.Create(new Ads.HouseAdsSettings()));
        // The film runs on the engine's clock: frames need not wait for the screen's.
        using var game = new RenderWindow(world, 640, 360) { IsFixedTimeStep = false };
        game.Frames(1);
        ads.ShowInterstitial(0.3f, () => { });
        var reel = ads.sceneObject.GetComponentsInChildren<AdGunReel>().First(r => r.isActiveAndEnabled);
        // The first gun and the close button come in.
        game.Frames(30);
        game.Settle();
        var watch = new SceneObject("watch").AddComponent<GunChanges>();
        watch.reel = reel;
        watch.capture = game.renderer.capture;

        var guns = GunTemplates.Ids.Count;
        for (var frame = 0; frame < 60 * 60 && watch.shown.Count < 2 * guns + 1; frame++)
        {
            game.Frames(1);
            Assert.True(game.renderer.missingPictures == 0, $"frame {frame}: {game.renderer.missingPictures} missing, gun {reel.gunShown}, shots {reel.shots}, changes {watch.shown.Count}");
        }
        Assert.Equal(2 * guns + 1, watch.shown.Count);

        // Each gun as first built beside the same gun a round later (the first gun came up before the
        // watch began: its two are later rounds).
        for (var i = 1; i <= guns; i++)
        {
            var (gun, first) = watch.shown[i];
            var (again, second) = watch.shown[i + guns];
            Assert.Equal(gun, again);
            Assert.Equal((first.width, first.height), (second.width, second.height));
            var differing = 0;
            for (var p = 0; p < first.rgba.Length; p += 4)
                for (var k = 0; k < 3; k++)
                    if (Math.Abs(first.rgba[p + k] - second.rgba[p + k]) > 2) { differing++; break; }
            Assert.True(differing == 0, $"gun {gun}: {differing} pixels differ between its rounds");
        }
        Assert.Empty(world.Log.Errors);
    }
}
