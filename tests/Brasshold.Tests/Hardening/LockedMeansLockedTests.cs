/*
 * Sweeps the simulated pointer over locked background tiles and locked gun boards and checks after
 * each press that nothing was chosen or opened. Sweep turns a control's screen rectangle into
 * points; each test starts its own main scene, brings the locked control into view and presses
 * every point in turn. A popup raised by a press is answered with "no" before the next one, so
 * that each point meets the same state.
 */
using System.Numerics;
using Brasshold.Catalogue;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Tests.scenes;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// No point of a locked control gets what it guards without the unlock: presses swept over a
/// locked tile or board, its edges and corners included, open the unlock question or nothing.
/// </summary>
public class LockedMeansLockedTests
{
    // Points of a control's screen rectangle: the centre, then just inside each edge and corner.
    static IEnumerable<Vector2> Sweep(RectTransform rt)
    {
        // As an iterator, this reads the rectangle once, when the loop asks for the first point; a
        // control that moved during the sweep would still be pressed at its old place.
        var r = RectTransformUtility.GetScreenRect(rt);
        const float In = 1.5f;
        // With xMin 100 and xMax 200 the columns are 101.5, 150 and 198.5; crossed with three rows
        // they give nine points.
        float[] xs = [r.xMin + In, r.center.X, r.xMax - In];
        float[] ys = [r.yMin + In, r.center.Y, r.yMax - In];
        foreach (var x in xs)
            foreach (var y in ys)
                yield return new Vector2(x, y);
        // Here f takes about 0.1, 0.3, 0.5, 0.7 and 0.9, so each edge gets five more points, 20 in
        // all.
        for (var f = 0.1f; f < 1; f += 0.2f)
        {
            yield return new Vector2(r.xMin + In, r.yMin + f * r.height);
            yield return new Vector2(r.xMax - In, r.yMin + f * r.height);
            yield return new Vector2(r.xMin + f * r.width, r.yMin + In);
            yield return new Vector2(r.xMin + f * r.width, r.yMax - In);
        }
    }

    [Fact]
    public void No_point_of_a_locked_background_tile_chooses_it()
    {
        using var main = MainWorld.Started();
        var world = main.world;
        var screen = main.screen;
        screen.BtnShowHidePanel();
        world.Run(0.35);
        // The list is fixed before the first press, so a tile that a press unlocked would still be
        // checked. If none were locked, the loop below would prove nothing, hence the assertion
        // after it.
        var lockedTiles = Enumerable.Range(0, screen.bgUIPath.childCount).Where(i => EngineObject.Alive(main.Tile(i).btnLock)).ToList();
        Assert.NotEmpty(lockedTiles);

        foreach (var i in lockedTiles)
        {
            foreach (var point in Sweep((RectTransform)main.Tile(i).transform))
            {
                world.Pointer.Click(point);
                Assert.True(world.Prefs.GetInt("background", 0) != i, $"a press at {point} on locked tile {i} chose it");
                // Where the press did anything, it asked for the video; say no.
                if (main.shown(main.popup)) main.Click(main.popup.noButton!);
            }
            // The stored choice and the picture on show are separate state, so the picture is
            // compared too, by reference.
            Assert.NotSame(screen.bacgroundSprites[i], screen.backgroungImage.sprite);
        }
    }

    [Fact]
    public void A_locked_tile_asks_for_its_video_wherever_it_is_pressed()
    {
        using var main = MainWorld.Started();
        var world = main.world;
        main.screen.BtnShowHidePanel();
        world.Run(0.35);
        var tile = main.Tile(2);
        Assert.True(EngineObject.Alive(tile.btnLock));
        foreach (var point in Sweep((RectTransform)tile.transform))
        {
            world.Pointer.Click(point);
            // Stricter than the sweep over all locked tiles: here a press that does nothing also
            // fails.
            Assert.True(main.shown(main.popup), $"a press at {point} did nothing");
            main.Click(main.popup.noButton!);
        }
    }

    [Fact]
    public void No_point_of_a_locked_gun_board_opens_the_gun_or_shows_play()
    {
        using var main = MainWorld.Started();
        var world = main.world;
        var screen = main.screen;
        for (var gun = 1; gun < screen.countWeapon; gun++)
        {
            main.screen.BtnRight();
            world.Run(0.4);
            var board = main.Board(gun);
            // The step to the right is already taken, so skipping a gun without a board keeps the
            // screen and the counter together.
            if (board == null) continue;
            foreach (var point in Sweep((RectTransform)board.transform))
            {
                world.Pointer.Click(point);
                Assert.False(main.shown(screen.playBtn), $"play shows for locked gun {gun} after a press at {point}");
                Assert.False(main.shootingPanel.sceneObject.activeSelf);
                if (main.shown(main.popup)) main.Click(main.popup.noButton!);
            }
            Assert.NotNull(main.Board(gun));
        }
    }
}
