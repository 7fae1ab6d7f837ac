/*
 * Tests AdGunReel by stepping a test world and watching gunShown change. Round drives the film
 * through as many changes as there are guns, and LookOf captures the visible gun's pictures so
 * that two showings can be compared. One test compares rounds and measures memory allocation; the
 * other checks that hiding the reel destroys its displays and that Begin starts it again.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;
using Brasshold.Weapons;

namespace Brasshold.Tests.scenes;

/// <summary>The house adverts' film goes round the app's guns for as long as the advert is up.</summary>
public class AdGunReelTests
{
    /// <summary>
    /// A record, so two pictures are equal when all these values are; the sprite is compared by
    /// name.
    /// </summary>
    sealed record Picture(string? sprite, bool enabled, Vector2 position, Vector2 size, Quaternion rotation, Vector3 scale, Color color);

    /// <summary>
    /// The array would compare by reference in record equality, so the test compares display and
    /// pictures separately.
    /// </summary>
    sealed record Look(SceneObject display, Picture[] pictures);

    /// <summary>
    /// Sets up the reel without starting it; the caller has to call Begin.
    /// </summary>
    static AdGunReel Reel(TestWorld world)
    {
        AdGunReel reel = null!;
        world.Load(() =>
        {
            var canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
            var rt = (RectTransform)new SceneObject("Reel", canvas.transform, rect: true).transform;
            rt.sizeDelta = new Vector2(900, 460);
            reel = rt.sceneObject.AddComponent<AdGunReel>();
            reel.box = rt.sizeDelta;
        });
        return reel;
    }

    static Look LookOf(AdGunReel reel)
    {
        // Single throws unless exactly one display is active, so taking a look also checks that no
        // two guns are up together.
        var display = reel.transform.children.Single(t => t.sceneObject.activeSelf).sceneObject;
        var pictures = display.GetComponentsInChildren<Image>(includeInactive: true)
            .Select(i => new Picture(i.sprite?.name, i.enabled, i.rectTransform.anchoredPosition, i.rectTransform.sizeDelta,
                i.rectTransform.localRotation, i.rectTransform.localScale, i.color))
            .ToArray();
        return new Look(display, pictures);
    }

    /// <summary>Steps until the next gun comes up; the look of each gun as it comes up, when asked for.</summary>
    static void Round(TestWorld world, AdGunReel reel, Dictionary<string, Look>? looks)
    {
        var guns = GunTemplates.Ids.Count;
        // Counts changes, not steps: with 3 guns it returns after the third change, however many
        // frames that takes.
        for (var changes = 0; changes < guns;)
        {
            var before = reel.gunShown;
            world.Step();
            // Compares references, so a step counts as a change only when gunShown holds another
            // string object; steps within one gun's shots are skipped.
            if (ReferenceEquals(before, reel.gunShown)) continue;
            changes++;
            if (looks != null) looks[reel.gunShown!] = LookOf(reel);
        }
    }

    [Fact]
    public void Round_after_round_each_gun_comes_back_as_it_was_first_shown_and_the_film_allocates_nothing()
    {
        using var world = TestWorld.Create();
        var reel = Reel(world);
        reel.Begin();
        var first = new Dictionary<string, Look> { [reel.gunShown!] = LookOf(reel) };
        Round(world, reel, first);
        // The starting gun is entered at Begin and again when it returns, so the count matches
        // only if the round left no gun out.
        Assert.Equal(GunTemplates.Ids.Count, first.Count);

        var shots = reel.shots;
        // Taken after a full round, when the guns' displays have been built, so that only the
        // running film is measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Null looks keep LookOf's arrays and records out of the measured bytes.
        Round(world, reel, null);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(shots + GunTemplates.Ids.Count * AdGunReel.ShotsPerGun, reel.shots);

        var again = new Dictionary<string, Look>();
        Round(world, reel, again);
        foreach (var (gun, look) in first)
        {
            // The same object must come back: a display is reused from round to round, not
            // rebuilt.
            Assert.Same(look.display, again[gun].display);
            Assert.Equal(look.pictures, again[gun].pictures);
        }
        // Only the gun on show is up; the others wait, hidden, under the film.
        Assert.Single(reel.transform.children, t => t.sceneObject.activeSelf);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void Put_away_the_film_lets_every_gun_it_built_go()
    {
        using var world = TestWorld.Create();
        var reel = Reel(world);
        reel.Begin();
        Round(world, reel, null);
        // Copied to a list first, because the children leave the reel when it is put away and the
        // test still needs them.
        var built = reel.transform.children.Select(t => t.sceneObject).ToList();
        Assert.Equal(GunTemplates.Ids.Count, built.Count);

        reel.sceneObject.SetActive(false);
        world.Step();
        Assert.All(built, o => Assert.False(o.IsAlive));
        reel.sceneObject.SetActive(true);
        // Activating the reel again is followed by a new Begin, which must bring up one gun
        // without errors.
        reel.Begin();
        world.Step();
        Assert.Single(reel.transform.children, t => t.sceneObject.activeSelf);
        Assert.Empty(world.Log.Errors);
    }
}
