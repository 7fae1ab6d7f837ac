/*
 * Runs real gun definitions through shots and checks what the player sees and hears: flame, light,
 * smoke, recoil and thrown cases, then the guns' outlines. The shot tests spawn a gun with Spawn,
 * start it with ShotUI, Fire or the slide's state, step the world frame by frame and read counters
 * and poses between steps. The silhouette tests spawn nothing: they load sprites, finish the
 * loading work, turn alpha into grids of booleans and compare each pair of guns by Overlap. Every
 * test creates its own world, so counts start afresh.
 */
using System.Numerics;
using Brasshold.Core;
using Brasshold.Data;
using Brasshold.Engine;
using Brasshold.Testing;
using Brasshold.Weapons;
using R3;

namespace Brasshold.Tests.weapon;

public class ShotEffectsTests
{
    const float Frame = TestWorld.FrameTime;

    public static TheoryData<string> AllGuns => new(GunTemplates.Ids);

    /// <summary>
    /// Keeps the definition beside the spawned weapon, so expected figures such as frame counts and
    /// recoil rise come from the gun's own data and not from constants here.
    /// </summary>
    sealed record Stage(SceneObject stage, Weapon weapon, GunDefinition gun);

    static Stage Spawn(TestWorld world, string id)
    {
        var (stage, weapon) = GunStage.Spawn(world, GunTemplates.Load(id));
        return new Stage(stage, weapon, GunTemplates.Definition(id));
    }

    /// <summary>
    /// Counts landing sounds by clip name prefix over the world's whole run, so a test compares it
    /// with a total and not with a change.
    /// </summary>
    static int Shells(TestWorld world) => world.Audio.plays.Count(p => p.clipName.StartsWith("shell_", StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(AllGuns))]
    public void Every_shot_shows_a_flame_a_one_frame_light_and_smoke_all_gone_within_their_lifetime(string id)
    {
        using var world = TestWorld.Create();
        var s = Spawn(world, id);
        var w = s.weapon;
        var flash = w.muzzleFlash!;
        // The upper end of the smoke's lifetime range is the longest a puff can last, so waiting
        // that long must clear it.
        var smokeLife = s.gun.muzzle!.smoke!.lifetime.Y;
        for (var shot = 1; shot <= 3; shot++)
        {
            w.ShotUI();
            // The flame comes some frames after the call, once the trigger pull has played out.
            // RunUntil stops on the frame the shot counter moves, which is the frame the checks
            // below need.
            Assert.True(world.RunUntil(() => flash.shots == shot, 1), $"shot {shot} shows no flame");
            Assert.True(flash.flame!.isActiveAndEnabled);
            Assert.True(flash.light!.isActiveAndEnabled);
            Assert.True(flash.smoke!.particleCount > 0);
            var frames = 0;
            // Starts at 1 because the light was just seen on. The loop adds a frame for each later
            // step that still shows it, so a final 1 means it was out by the next step.
            var lightFrames = 1;
            // The cap of 20 ends the loop if the flame never goes out; the frame count below then
            // fails instead of the test running on.
            while (flash.flameFrame >= 0 && frames < 20)
            {
                world.Step();
                frames++;
                if (flash.light.isActiveAndEnabled) lightFrames++;
            }
            Assert.Equal(s.gun.muzzle.flameFrames, frames);
            Assert.Equal(1, lightFrames);
            Assert.False(flash.flame.isActiveAndEnabled);
            world.Run(smokeLife + 0.05);
            Assert.Equal(0, flash.smoke.particleCount);
            Assert.Equal(0, w.particleBullet!.particleCount);
            world.Run(0.3); // the cycle is ready again
        }
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [MemberData(nameof(AllGuns))]
    public void The_flame_reaches_at_least_about_the_barrels_length_and_changes_from_frame_to_frame(string id)
    {
        using var world = TestWorld.Create();
        var s = Spawn(world, id);
        var flash = s.weapon.muzzleFlash!;
        var chamber = s.weapon.bulletPath.position;
        var muzzle = flash.transform.position;
        // Measured in the plane only, as a depth offset between chamber and muzzle would lengthen
        // the barrel without being seen.
        var barrel = Vector2.Distance(new Vector2(chamber.X, chamber.Y), new Vector2(muzzle.X, muzzle.Y));

        var looks = new HashSet<(string, float, float)>();
        var longest = 0f;
        for (var shot = 0; shot < 4; shot++)
        {
            // Fires the flash directly, without the trigger cycle, so the next flash can start as
            // soon as the last flame frame is gone.
            flash.Fire();
            while (flash.flameFrame >= 0)
            {
                var r = flash.flame!;
                var scale = r.transform.lossyScale;
                // Only the part of the picture ahead of its pivot reaches out of the muzzle. With
                // a pivot at 0.25, a picture 4 units wide reaches 3. The absolute value keeps a
                // mirrored flame from counting as negative.
                longest = MathF.Max(longest, r.sprite!.worldSize.X * (1 - GunTemplates.FlamePivot.X) * MathF.Abs(scale.X));
                looks.Add((r.sprite.name, scale.X, scale.Y));
                world.Step();
            }
        }
        Assert.True(longest >= 0.9f * barrel, $"flame {longest:0.00} for a barrel of {barrel:0.00}");
        // The set drops repeated looks, so one repeat of picture and scale among the four flashes
        // makes the count fall short. With 3 flame frames it must reach 12.
        Assert.Equal(4 * s.gun.muzzle!.flameFrames, looks.Count); // never the same frame twice
        Assert.All(looks, l => Assert.StartsWith($"fx/flame_{s.gun.muzzle.flame}_", l.Item1));
        // A compensator vents through its top: its jets are never turned upside down.
        if (s.gun.muzzle.flame == GunDefinition.FlameShape.ported)
            Assert.All(looks, l => Assert.True(l.Item3 > 0, $"a ported flame drawn upside down ({l.Item3:0.00})"));
    }

    [Fact]
    public void Ten_thousand_flashes_leave_nothing_behind()
    {
        using var world = TestWorld.Create();
        var s = Spawn(world, "simoom");
        var flash = s.weapon.muzzleFlash!;
        // One flash runs out before the baseline is taken, so whatever is created on first use is
        // already in both counts.
        flash.Fire();
        world.Run(2);
        var objects = Count(s.stage);
        var tweens = Tweens.Count;
        var most = 0;
        for (var i = 0; i < 10_000; i++)
        {
            flash.Fire();
            // Firing again after four steps lets the smoke of several flashes overlap, which is
            // what the peak below measures.
            world.Step(4);
            most = Math.Max(most, flash.smoke!.particleCount);
        }
        // The limit is thirty bursts' worth: a gun with 6 particles to a burst may have 180 alive.
        // Growth from flash to flash would pass it long before the ten thousandth.
        Assert.True(most <= s.gun.muzzle!.smoke!.count * 30, $"{most} smoke particles alive at once");
        world.Run(2);
        Assert.Equal(-1, flash.flameFrame);
        Assert.False(flash.flame!.isActiveAndEnabled);
        Assert.False(flash.light!.isActiveAndEnabled);
        Assert.Equal(0, flash.smoke!.particleCount);
        Assert.Equal(objects, Count(s.stage));
        Assert.Equal(tweens, Tweens.Count);
    }

    static int Count(SceneObject root)
    {
        // The same walk serves before and after, so the two totals can be compared directly.
        var n = 0;
        root.Walk(_ => n++);
        return n;
    }

    [Theory]
    [MemberData(nameof(AllGuns))]
    public void The_gun_rises_and_kicks_back_by_its_size_then_returns_to_the_same_pose(string id)
    {
        using var world = TestWorld.Create();
        var s = Spawn(world, id);
        var root = s.weapon.transform;
        var restPos = root.localPosition;
        var restRot = root.localRotation;
        var muzzle = s.weapon.muzzleFlash!.transform;
        // A copy taken before the shot; the muzzle's rise is measured against it while the root
        // turns and moves.
        var restMuzzle = muzzle.position;

        s.weapon.ShotUI();
        var peak = 0f;
        var muzzleUp = 0f;
        for (var i = 0; i < 30; i++)
        {
            world.Step();
            // For a turn about Z the quaternion's Z is sin(a/2), so twice its arcsine is the angle
            // in degrees: 0.0872 gives about 10. The clamp keeps a rounding error just past 1 from
            // making it NaN.
            var turn = 2 * MathF.Asin(Math.Clamp(root.localRotation.Z, -1, 1)) * 180 / MathF.PI;
            peak = MathF.Max(peak, turn);
            muzzleUp = MathF.Max(muzzleUp, muzzle.position.Y - restMuzzle.Y);
        }
        // The turn is sampled once a frame and can miss the true top, so the lower bound gives 10
        // percent while the upper gives only 1.
        Assert.InRange(peak, s.gun.recoil!.rise * 0.9f, s.gun.recoil.rise * 1.01f);
        Assert.True(muzzleUp > 0.1f, $"the muzzle rose {muzzleUp}");
        world.Run(0.5);
        Assert.False(s.weapon.recoil!.isKicking);
        Assert.True(Vector3.Distance(restPos, root.localPosition) < 1e-4f);
        // A quaternion and its negative are the same turn, so the absolute dot product is compared
        // with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(restRot, root.localRotation)) > 1 - 1e-6f);
    }

    [Fact]
    public void A_heavier_gun_rises_further_than_a_long_target_gun()
    {
        using var world = TestWorld.Create();
        // Compares the recoil figures in the definitions; the test above ties those figures to the
        // movement on screen.
        Assert.True(GunTemplates.Definition("simoom").recoil!.rise > GunTemplates.Definition("warden").recoil!.rise);
        Assert.True(GunTemplates.Definition("warden").recoil!.rise > GunTemplates.Definition("marksman").recoil!.rise);
    }

    [Theory]
    [MemberData(nameof(AllGuns))]
    public void A_fired_case_lands_on_the_floor_line_with_its_sound_then_rests_and_goes(string id)
    {
        using var world = TestWorld.Create();
        var s = Spawn(world, id);
        var w = s.weapon;
        var brass = w.brass!;
        world.Run(0.1);
        // Taken before the shot, because currentBullet moves on to the next cartridge once this
        // one is thrown.
        var round = w.currentBullet!;
        w.ShotUI();
        Assert.True(world.RunUntil(() => brass.activeCount == 1, 1));
        // The thrown body flies unseen; the picture in the air is the fired case.
        Assert.False(round.renderer!.isActiveAndEnabled);
        Assert.False(round.emptyRenderer!.isActiveAndEnabled);
        Assert.True(brass.TryGetCase(0, out var start, out _));
        var ejectedAt = world.RealTime;

        var highest = start.Y;
        // The two second limit ends the wait for a case that never lands, and the landing count
        // below then reports it.
        while (brass.landings == 0 && world.RealTime - ejectedAt < 2)
        {
            world.Step();
            if (brass.TryGetCase(0, out var p, out _)) highest = MathF.Max(highest, p.Y);
        }
        Assert.Equal(1, brass.landings);
        // The flight lasts one second. Both its start and its end are noticed on whole frames,
        // hence two frames of slack each way.
        Assert.InRange(world.RealTime - ejectedAt, 1 - 2 * Frame, 1 + 2 * Frame);
        Assert.True(highest > start.Y + 0.3f, "the case arcs up before it falls");
        Assert.True(brass.TryGetCase(0, out var landed, out _));
        // The case's position need not be exactly on the line when it lands, so up to half a unit
        // above it is accepted; below it is not.
        Assert.InRange(landed.Y, brass.floorY, brass.floorY + 0.5f);
        // Its sound plays the same frame or the next.
        world.Step(2);
        Assert.Equal(1, Shells(world));

        Assert.True(world.RunUntil(() => brass.TryGetCase(0, out _, out var resting) && resting, 1.5));
        Assert.True(brass.TryGetCase(0, out var lying, out _));
        Assert.InRange(lying.Y, brass.floorY, brass.floorY + 0.5f);
        // The case stays for its rest time and then its fade time before its slot is given up; the
        // extra 0.1 s covers whole frames.
        Assert.True(world.RunUntil(() => brass.activeCount == 0, BrassShower.RestTime + BrassShower.FadeTime + 0.1));
        Assert.False(brass.TryGetCase(0, out _, out _));
        Assert.Empty(world.Log.Errors);
    }

    // The extractor holds the case on the slide's breech face: wherever the slide has gone when a
    // cartridge is thrown, it leaves through the port, the opening in the slide's picture that shows
    // the round in the chamber at rest.
    [Theory]
    [MemberData(nameof(AllGuns))]
    public void A_fired_case_and_a_racked_out_round_leave_through_the_ejection_port(string id)
    {
        // Each way of throwing gets its own world, so slot 0 of the shower is the cartridge under
        // test both times.
        foreach (var byHand in new[] { false, true })
        {
            using var world = TestWorld.Create();
            var s = Spawn(world, id);
            var w = s.weapon;
            var slide = w.sliderMoveRange;
            var part = s.gun.parts.Single(p => p.move == GunDefinition.Move.slider);
            var picture = world.Engine.Sprites.Load(part.sprite, s.gun.pixelsPerUnit, part.pivot);
            // Set before FinishWork, because the alpha of the loaded picture is read below.
            picture.keepPixels = true;
            world.FinishWork();
            world.Run(0.1);
            var image = picture.texture;

            // A world point in the slide picture's pixels, the slide standing where its state puts it.
            Vector2 Pixel(Vector2 world)
            {
                // Goes to the space of the slide's parent, takes off the slide's own position,
                // divides by the picture's size and adds the pivot, giving 0 to 1 across the
                // picture. Y is flipped because pixel rows count down from the top. For a picture
                // 2 units and 200 pixels wide with its pivot at 0.5, a point 0.5 ahead gives 0.75,
                // column 150.
                var onBody = slide.transform.parent!.InverseTransformPoint(new Vector3(world, 0));
                var slideAt = Vector3.Lerp(slide.states[0].localPos, slide.states[1].localPos, Math.Clamp(slide.state.Value, 0f, 1f));
                var uv = new Vector2(onBody.X - slideAt.X, onBody.Y - slideAt.Y) / picture.worldSize + picture.pivot;
                return new Vector2(uv.X * image.Width, (1 - uv.Y) * image.Height);
            }
            bool Solid(int x, int y) => image.GetAlpha(x, y) > 128;

            // The port: the opening above the chambered round at rest, as wide as it runs.
            var chamber = w.bulletPath.position;
            // The slide is still at rest here, so the chamber's column runs through the port.
            var restX = (int)Pixel(new Vector2(chamber.X, chamber.Y)).X;
            // Scans down the chamber's column: empty space above the slide, its solid top edge,
            // then the opening until solid again. With the edge at row 4, the opening at 10 and
            // solid again at 18, the port is measured along row 14. A column with no closed
            // opening runs to the picture's height and fails the check.
            var top = 0;
            while (top < image.Height && !Solid(restX, top)) top++;
            var open = top;
            while (open < image.Height && Solid(restX, open)) open++;
            var below = open;
            while (below < image.Height && !Solid(restX, below)) below++;
            Assert.True(below < image.Height, $"{id}: no port in the slide above the chamber");
            var row = (open + below) / 2;
            // Widens from the chamber's column while the neighbour is clear, so x0 and x1 are the
            // first and last clear columns.
            var (x0, x1) = (restX, restX);
            while (x0 > 0 && !Solid(x0 - 1, row)) x0--;
            while (x1 < image.Width - 1 && !Solid(x1 + 1, row)) x1++;

            Vector2? thrownAt = null;
            // Skip(1) drops the count delivered on subscribing. The next change comes as a
            // cartridge leaves, so the case's place is read at that moment, with the slide
            // wherever it then is. The null check keeps the first throw.
            using var watch = w.ammoCurrent.Skip(1).Subscribe(n =>
            {
                if (thrownAt == null && w.brass!.TryGetCase(0, out var start, out _)) thrownAt = Pixel(start);
            });
            if (byHand)
            {
                // Twenty frames of 0.05 each. The limit sits just above 1 because repeated float
                // addition may end slightly past it, which would drop the last step.
                for (var v = 0.05f; v <= 1.001f; v += 0.05f)
                {
                    slide.state.Value = v;
                    world.Step();
                }
            }
            else
            {
                w.ShotUI();
                world.Run(0.3);
            }
            var what = byHand ? "the round racked out" : "the fired case";
            Assert.True(thrownAt != null, $"{id}: {what} was not thrown");
            // Tests columns only: the case must start between the port's front and rear edges,
            // whatever its height.
            Assert.True(thrownAt.Value.X >= x0 && thrownAt.Value.X <= x1,
                $"{id}: {what} leaves at column {thrownAt.Value.X:0} of the slide's picture; its port spans {x0}-{x1}");
        }
    }

    [Fact]
    public void A_live_round_racked_out_shows_its_bullet_and_a_fired_one_shows_the_empty_case()
    {
        using var world = TestWorld.Create();
        var s = Spawn(world, "regent");
        var w = s.weapon;
        world.Run(0.1);
        w.sliderMoveRange.state.Value = 1; // racked by hand past the ejection point
        world.Step();
        var shown = Pictures(s.stage);
        // Single also proves that the racked round gives one visible picture and not a bullet and
        // a case together.
        Assert.Equal(s.gun.bullet.live, Assert.Single(shown));
        // Closing the slide chambers the next round, without which the shot below would have
        // nothing to fire.
        w.sliderMoveRange.state.Value = 0;
        world.Run(0.5);

        w.ShotUI();
        world.Run(0.3);
        shown = Pictures(s.stage);
        // Contains and not Single, as the round racked out earlier may still be lying in view.
        Assert.Contains(s.gun.bullet.fired, shown);
    }

    /// <summary>
    /// Takes the visible case pictures by their object name, which keeps the gun's own sprites and
    /// hidden, waiting pictures out of the list.
    /// </summary>
    static List<string> Pictures(SceneObject stage) =>
        stage.GetComponentsInChildren<SpriteRenderer>().Where(static r => r.isActiveAndEnabled && r.sceneObject.name == BrassShower.PictureName)
            .Select(static r => r.sprite!.name).ToList();

    [Fact]
    public void A_quick_string_of_shots_reuses_the_case_pictures_and_clears_them_all()
    {
        using var world = TestWorld.Create();
        var s = Spawn(world, "duet");
        var w = s.weapon;
        var brass = w.brass!;
        // Twelve shots a quarter second apart take three seconds, so later cases are thrown while
        // earlier ones are still in the air or lying.
        for (var i = 0; i < 12; i++)
        {
            w.ShotUI();
            world.Run(0.25);
        }
        Assert.InRange(brass.activeCount, 5, brass.capacity);
        // Counted while many cases are out, so a picture object made for each shot and kept would
        // show as a higher count after the wait.
        var objects = 0;
        s.stage.Walk(_ => objects++);
        world.Run(3.5);
        Assert.Equal(0, brass.activeCount);
        // Twelve shots must give twelve landings: reusing a picture may not cut short a case still
        // in flight.
        Assert.Equal(12, brass.landings);
        var after = 0;
        s.stage.Walk(_ => after++);
        Assert.True(after <= objects, "cases are pictures reused, not made per shot");
    }
}

public class GunSilhouetteTests
{
    const int Cells = 48;

    // The frame's outline (grip, guard, beavertail) on a grid over its own box, so size alone tells nothing.
    static bool[] Silhouette(TestWorld world, string id)
    {
        // Rows and columns are scaled separately to the picture's own width and height, so a long
        // frame and a short one fill the same grid.
        var gun = GunTemplates.Definition(id);
        var body = gun.parts.Single(p => p.move == GunDefinition.Move.body);
        var sprite = world.Engine.Sprites.Load(body.sprite, gun.pixelsPerUnit, body.pivot);
        sprite.keepPixels = true;
        world.FinishWork();
        var image = sprite.texture;
        var cells = new bool[Cells * Cells];
        for (var cy = 0; cy < Cells; cy++)
        for (var cx = 0; cx < Cells; cx++)
        {
            // Samples the middle of each cell: in a picture 96 pixels wide, cell 0 reads pixel 1
            // and cell 47 reads pixel 95, so the index stays inside the image.
            var x = (int)((cx + 0.5f) * image.Width / Cells);
            var y = (int)((cy + 0.5f) * image.Height / Cells);
            cells[cy * Cells + cx] = image.GetAlpha(x, y) > 128;
        }
        return cells;
    }

    // The whole gun at rest as its file lays it out (frame, slide, hammer, trigger, magazine), on a
    // grid over the gun's own box: slide profile, muzzle and sights count, size does not.
    static bool[] WholeSilhouette(TestWorld world, string id)
    {
        var gun = GunTemplates.Definition(id);
        var body = gun.parts.Single(p => p.move == GunDefinition.Move.body);
        // Takes the parts at the top level and those on the body. These need at most the body's
        // offset added, so no longer chain of parents has to be followed.
        var parts = gun.parts.Where(p => p.parent == "" || p.parent == body.name)
            .Select(p =>
            {
                var sprite = world.Engine.Sprites.Load(p.sprite, gun.pixelsPerUnit, p.pivot);
                sprite.keepPixels = true;
                // A part on the body is placed relative to it: with the body at (0, 1), a slide at
                // (0, 0.5) stands at (0, 1.5).
                var origin = new Vector2(p.pos.X, p.pos.Y) + (p.parent == "" ? Vector2.Zero : new Vector2(body.pos.X, body.pos.Y));
                return (sprite, origin, rot: p.rot * MathF.PI / 180);
            }).ToList();
        world.FinishWork();
        // The bounds start inside out, so the first part sets both corners.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (sprite, origin, _) in parts)
        {
            // a generous box (turned parts are small and near their pivot); empty cells are trimmed below
            var r = sprite.worldSize.Length();
            // The picture's diagonal reaches past its corners at whatever angle it is turned, as
            // long as the pivot lies within it: a 3 by 4 picture gets 5 on each side.
            min = Vector2.Min(min, origin - new Vector2(r));
            max = Vector2.Max(max, origin + new Vector2(r));
        }
        // A point belongs to the gun if at least one part is solid there, so overlapping parts
        // merge into one outline.
        bool Inside(Vector2 p)
        {
            foreach (var (sprite, origin, rot) in parts)
            {
                var d = p - origin;
                // Turns the point back by the part's angle, into the picture's upright axes. For a
                // part turned 90 degrees, an offset of (0, 1) becomes (1, 0).
                var local = new Vector2(d.X * MathF.Cos(rot) + d.Y * MathF.Sin(rot), -d.X * MathF.Sin(rot) + d.Y * MathF.Cos(rot));
                var uv = local / sprite.worldSize + sprite.pivot;
                var image = sprite.texture;
                if (image.GetAlpha((int)(uv.X * image.Width), (int)((1 - uv.Y) * image.Height)) > 128) return true;
            }
            return false;
        }
        // find the painted box on a fine grid, then sample the outline over it
        const int Fine = 200;
        // Shrinks the generous box to what is painted, to within about one fine cell, a 200th of
        // that box. Without it the grid below would hold mostly empty border and unlike guns would
        // differ less.
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var y = 0; y < Fine; y++)
        for (var x = 0; x < Fine; x++)
        {
            var p = min + (max - min) * new Vector2((x + 0.5f) / Fine, (y + 0.5f) / Fine);
            if (!Inside(p)) continue;
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        var cells = new bool[Cells * Cells];
        // Row 0 is the top of the gun, as in Silhouette, while world Y grows upwards; hence the 1
        // minus.
        for (var cy = 0; cy < Cells; cy++)
        for (var cx = 0; cx < Cells; cx++)
            cells[cy * Cells + cx] = Inside(lo + (hi - lo) * new Vector2((cx + 0.5f) / Cells, 1 - (cy + 0.5f) / Cells));
        return cells;
    }

    static float Overlap(bool[] a, bool[] b)
    {
        // Cells solid in both divided by cells solid in either: 600 shared of 1000 gives 0.6, and
        // equal shapes give 1. The cast keeps the division from being whole-number. Two blank
        // grids give NaN, which fails the callers' less-than check.
        int both = 0, either = 0;
        for (var k = 0; k < a.Length; k++)
        {
            if (a[k] && b[k]) both++;
            if (a[k] || b[k]) either++;
        }
        return (float)both / either;
    }

    [Fact]
    public void No_two_guns_share_a_frame_outline_and_striker_guns_have_no_hammer()
    {
        using var world = TestWorld.Create();
        var ids = GunTemplates.Ids;
        var shapes = ids.ToDictionary(id => id, id => Silhouette(world, id));
        // Starting j after i compares each pair once and never a gun with itself: four guns make
        // six pairs.
        for (var i = 0; i < ids.Count; i++)
        for (var j = i + 1; j < ids.Count; j++)
        {
            var overlap = Overlap(shapes[ids[i]], shapes[ids[j]]);
            Assert.True(overlap < 0.88f, $"{ids[i]} and {ids[j]} frames overlap {overlap:P0}");
        }
        // Hammer-fired and striker-fired both ship; a striker gun carries no hammer picture.
        var strikers = ids.Where(id => GunTemplates.Definition(id).parts.All(p => p.move != GunDefinition.Move.hammer)).ToList();
        // Asks for at least two guns of either kind, so the check that follows cannot pass on an
        // empty list.
        Assert.InRange(strikers.Count, 2, ids.Count - 2);
        foreach (var id in strikers)
            Assert.DoesNotContain(GunTemplates.Definition(id).parts, p => p.sprite.EndsWith("/hammer", StringComparison.Ordinal));
    }

    [Fact]
    public void No_two_whole_guns_share_an_outline()
    {
        using var world = TestWorld.Create();
        var ids = GunTemplates.Ids;
        var shapes = ids.ToDictionary(id => id, id => WholeSilhouette(world, id));
        // The limit is a little lower than for frames alone, as slide, muzzle and sights add to
        // the difference between guns.
        for (var i = 0; i < ids.Count; i++)
        for (var j = i + 1; j < ids.Count; j++)
        {
            var overlap = Overlap(shapes[ids[i]], shapes[ids[j]]);
            Assert.True(overlap < 0.86f, $"{ids[i]} and {ids[j]} outlines overlap {overlap:P0}");
        }
    }
}
