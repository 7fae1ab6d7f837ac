/*
 * Checks the shipped gun files from four sides: the template built from each file, the gun worked
 * on a stage, the messages for broken files, and the viewer scene. Each test opens its own
 * TestWorld and disposes it at the end. The layout tests load a GunDefinition and its template
 * separately and compare them field by field. The stage tests go through Spawn and Bench, which
 * turn handle positions and gun units into pointer input and then read the weapon's state after
 * some simulated time. The broken-file tests use Mutate to change one value of a good file in
 * memory.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Brasshold.Core;
using Brasshold.Data;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;
using Brasshold.Weapons;

namespace Brasshold.Tests.weapon;

public class GunTemplatesTests
{
    /// <summary>
    /// Serves both Near checks, with different meanings. For vectors it is a distance. For
    /// rotations it is the gap below 1 of a dot product, which is the cosine of half the angle
    /// between them: 0.9999 lets through about 1.6 degrees.
    /// </summary>
    const float Eps = 1e-4f;

    /// <summary>
    /// The rows come from GunTemplates.Ids, so a gun added there is covered by all the theories
    /// that use this list without a change here.
    /// </summary>
    public static TheoryData<string> AllGuns => new(GunTemplates.Ids);

    /// <summary>
    /// Reads the raw JSON text instead of a parsed gun, because the callers change it with Mutate
    /// before parsing.
    /// </summary>
    static string GunText(TestWorld world, string id) => File.ReadAllText(world.Resources.Resolve("guns/" + id, ".json")!);

    /// <summary>
    /// Gun files give angles in degrees about the z axis, while quaternions are built from radians:
    /// 90 becomes pi/2, which gives z and w of about 0.707 each.
    /// </summary>
    static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);

    static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"{what}: expected {expected}, found {actual}");

    /// <summary>
    /// A quaternion and its negative stand for the same turn, so the sign of the dot product is
    /// dropped before comparing.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - Eps, $"{what}: expected {expected}, found {actual}");

    /// <summary>
    /// Throws rather than returning null, so a misnamed part fails with its own name and not with a
    /// null reference further on.
    /// </summary>
    static SceneObject Find(SceneObject root, string name)
    {
        SceneObject? found = null;
        // The walk is not cut short at a match. The null check keeps the first object met, so a
        // later one with the same name can't replace it.
        root.Walk(o => { if (found == null && o.name == name) found = o; });
        return found ?? throw new Xunit.Sdk.XunitException($"no object '{name}' under '{root.name}'");
    }

    /// <summary>
    /// Definition and template are loaded separately, so every value the template holds is compared
    /// with the file's own value, part by part.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllGuns))]
    public void Every_shipped_gun_becomes_a_template_laid_out_as_its_file_says(string id)
    {
        using var world = TestWorld.Create();
        var gun = GunDefinition.Load(world.Resources, id);
        var root = GunTemplates.Load(id);

        Assert.True(root.isTemplate);
        Assert.Equal(id, root.name);
        var w = root.GetComponent<Weapon>()!;
        Assert.Equal(gun.weapon.ammo, w.ammo);
        Assert.Equal(gun.weapon.sliderMoveK, w.sliderMoveK);
        Assert.Equal(gun.weapon.timeSlider, w.timeSlider);
        Assert.Equal(gun.weapon.soundShot, w.soundShot);
        Assert.Equal(gun.weapon.soundBulletOut, w.soundBulletOut);

        // The keys must match the text of the file's move kinds, since the loop below looks a
        // range up by moveKind.ToString(). A value is null where the gun has no such moving part.
        var ranges = new Dictionary<string, MoveRange?>
        {
            ["body"] = w.bodyMoveRange, ["slider"] = w.sliderMoveRange, ["trigger"] = w.triggerMoveRange,
            ["magazine"] = w.magazineMoveRange, ["hammer"] = w.hammerMoveRange,
        };
        // Collects the kinds that some part uses, so that the loop after this one can check that
        // the remaining fields of the weapon stayed null.
        var moving = new HashSet<string>();
        foreach (var p in gun.parts)
        {
            var name = p.name;
            var o = Find(root, name);
            // An empty parent in the file means that the part hangs directly on the gun's root
            // object, which is named after the id.
            Assert.Equal(p.parent.Length == 0 ? id : p.parent, o.transform.parent!.sceneObject.name);
            Near(p.pos, o.transform.localPosition, name + " rest position");
            Near(Turn(p.rot), o.transform.localRotation, name + " rest rotation");

            var r = o.GetComponent<SpriteRenderer>()!;
            Assert.Equal(p.order, r.sortingOrder);
            Assert.Equal(p.sprite, r.sprite!.name);
            Assert.False(r.sprite.isPlaceholder);
            Assert.Equal(p.pivot, r.sprite.pivot);
            Assert.Equal(gun.pixelsPerUnit, r.sprite.pixelsPerUnit);

            // A part without a move must carry no MoveRange and has no far pose to compare, hence
            // the early continue.
            var range = o.GetComponent<MoveRange>();
            if (p.move is not { } moveKind)
            {
                Assert.Null(range);
                continue;
            }
            var move = moveKind.ToString();
            moving.Add(move);
            // Identity matters here: the weapon has to drive the component on this very part. Two
            // parts with the same kind of move would fail, because the weapon has one field for
            // each kind.
            Assert.Same(range, ranges[move]);
            Assert.Equal(p.state, range!.state.Value);
            // The far pose is a sibling marker that is never drawn.
            var far = p.far!;
            // Rest and far pose are both local positions. They can only be compared in the same
            // space, so the marker must share the part's parent and not hang under the part, where
            // it would move along with it.
            var marker = range.target!;
            Assert.Same(o.transform.parent, marker.parent);
            Assert.False(marker.sceneObject.activeSelf);
            Near(far.pos, marker.localPosition, name + " far position");
            Near(Turn(far.rot), marker.localRotation, name + " far rotation");
        }
        // A kind no part uses must leave its field null. A gun without a hammer, for example, has
        // no hammerMoveRange, and code that reads it has to allow for that.
        foreach (var (move, range) in ranges)
            if (!moving.Contains(move)) Assert.Null(range);
        Assert.Same(Find(root, gun.fakeBullet!), w.fakeBulletInMagazine);

        Assert.Equal(gun.chamber.parent, w.bulletPath.parent!.sceneObject.name);
        Near(gun.chamber.pos, w.bulletPath.localPosition, "chamber");

        // Both effects are read without a null check, so a shipped gun that lacks its flash or its
        // puff fails this test.
        var flash = gun.flash!;
        Assert.Equal(flash.count, w.particleFire!.burstCount);
        Assert.Equal(flash.angle, w.particleFire.emissionAngle);
        Assert.Equal(flash.colorEnd, w.particleFire.endColor);
        Near(flash.pos, w.particleFire.transform.localPosition, "flash");
        var puff = gun.puff!;
        Assert.Equal(puff.lifetime, w.particleBullet!.startLifetime);
        Assert.Equal(puff.gravity, w.particleBullet.gravity);

        // Entries takes in warnings as well as errors, so a shipped gun whose drawing falls back
        // to a placeholder fails here even if the rest of its layout is right.
        Assert.Empty(world.Log.Entries);
    }

    /// <summary>
    /// Handles hang on the gun's root, not on the parts they work, so their rest position is
    /// compared with the file directly.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllGuns))]
    public void Handles_carry_their_box_and_the_moments_the_weapon_listens_for(string id)
    {
        using var world = TestWorld.Create();
        var gun = GunDefinition.Load(world.Resources, id);
        var root = GunTemplates.Load(id);
        var types = new List<BoxClicker.TypeName>();
        foreach (var h in gun.handles)
        {
            var o = Find(root, h.name);
            Assert.Same(root.transform, o.transform.parent);
            Near(h.pos, o.transform.localPosition, o.name);
            Assert.Equal(h.size, o.GetComponent<BoxCollider2D>()!.size);
            var c = o.GetComponent<BoxClicker>()!;
            types.Add(c.typeName);
            // The trigger needs press and release, the slide needs the drag between them too, and
            // the magazine acts on the press alone. Comparing the three flags as one tuple shows
            // the whole combination when a gun differs.
            var flags = (c.isSendDownEvent, c.isSendDragEvent, c.isSendUpEvent);
            Assert.Equal(c.typeName switch
            {
                BoxClicker.TypeName.trigger => (true, false, true),
                BoxClicker.TypeName.slider => (true, true, true),
                _ => (true, false, false),
            }, flags);
            Assert.False(c.isCanMove);
        }
        // Sequence equality checks count and order as well, so each gun file must list exactly
        // these three handles, trigger first and magazine last.
        Assert.Equal(new[] { BoxClicker.TypeName.trigger, BoxClicker.TypeName.slider, BoxClicker.TypeName.magazine }, types);
    }

    /// <summary>
    /// The cartridge is reached through the weapon's bulletTemplate and has no parent, so it is a
    /// template of its own and not a piece of the gun's tree.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllGuns))]
    public void The_cartridge_is_its_own_template_with_a_body_a_live_picture_and_a_hidden_case(string id)
    {
        using var world = TestWorld.Create();
        var b = GunDefinition.Load(world.Resources, id).bullet;
        var w = GunTemplates.Load(id).GetComponent<Weapon>()!;
        var cartridge = w.bulletTemplate;

        Assert.True(cartridge.isTemplate);
        Assert.Null(cartridge.transform.parent);
        var rigid = cartridge.GetComponent<Rigidbody2D>()!;
        // In the template the body is kinematic and its collisions are off. The firing test
        // further down expects the body to be dynamic once the round has been thrown.
        Assert.Equal(RigidbodyType2D.Kinematic, rigid.bodyType);
        Assert.False(rigid.collisions);
        Assert.Equal(b.mass, rigid.mass);
        Assert.Equal(b.gravityScale, rigid.gravityScale);
        Assert.Equal(b.size, cartridge.GetComponent<BoxCollider2D>()!.size);

        var bullet = cartridge.GetComponent<Bullet>()!;
        Assert.Same(rigid, bullet.rigid);
        Assert.Same(cartridge.GetComponent<SpriteRenderer>(), bullet.renderer);
        Assert.Equal(b.live, bullet.renderer!.sprite!.name);
        Assert.Equal(b.order, bullet.renderer.sortingOrder);
        // The fired case is a child object that starts inactive. Firing switches it on, which the
        // firing test reads from the same activeSelf flag.
        Assert.Same(cartridge.transform, bullet.emptyRenderer!.transform.parent);
        Assert.False(bullet.emptyRenderer.sceneObject.activeSelf);
        Assert.Equal(b.fired, bullet.emptyRenderer.sprite!.name);
        Assert.Equal(b.pivot, bullet.emptyRenderer.sprite.pivot);
    }

    /// <summary>
    /// Within one world a second Load must return the same object. After that world is disposed,
    /// the next one must build its own and not hand out an object of the old engine.
    /// </summary>
    [Fact]
    public void Templates_are_built_once_per_engine()
    {
        // Declared outside the using block so that the reference outlives the first world and can
        // be compared with what the second one builds.
        SceneObject first;
        using (var world = TestWorld.Create())
        {
            first = GunTemplates.Load("duet");
            Assert.Same(first, GunTemplates.Load("duet"));
            Assert.Equal("Duet T4", GunTemplates.Definition("duet").name);
        }
        using var next = TestWorld.Create();
        Assert.NotSame(first, GunTemplates.Load("duet"));
    }

    // ---- on screen ---------------------------------------------------------------------------

    sealed class Bench
    {
        public required TestWorld world;
        public required SceneObject stage;
        public required Weapon weapon;
        public required GunDefinition gun;

        /// <summary>
        /// Single throws unless the gun has exactly one handle of the type, so a missing or doubled
        /// handle fails at the lookup and not as a press that hits nothing.
        /// </summary>
        public Vector3 HandleAt(BoxClicker.TypeName type) =>
            weapon.GetComponentsInChildren<BoxClicker>().Single(h => h.typeName == type).transform.position;

        /// <summary>
        /// A round counts as thrown once its parent is the stage itself. Rounds still held inside
        /// the gun sit deeper in the tree and are left out, as are destroyed ones.
        /// </summary>
        public List<Bullet> Thrown() =>
            stage.GetComponentsInChildren<Bullet>(includeInactive: true).Where(b => b.IsAlive && b.transform.parent == stage.transform).ToList();

        /// <summary>Drags the held pointer along the gun's x axis by <paramref name="gunUnits"/>, in equal steps, one per frame.</summary>
        public void DragAlongGun(float gunUnits, int frames)
        {
            // Gun units become world units through the gun's scale, then pixels through the pixels
            // in one world unit of view height. With a scale of 2, 0.5 gun units are 1 world unit,
            // which is 100 pixels if 1000 pixels show a height of 10.
            var cam = Camera.main!;
            var worldUnits = gunUnits * weapon.transform.lossyScale.X;
            world.Pointer.DragBy(worldUnits * cam.pixelHeight / cam.viewSize.Y, 0, frames);
        }
    }

    /// <summary>
    /// Loads the shipped gun by id unless the caller brings a template and definition of its own,
    /// as the missing-drawing test does.
    /// </summary>
    static Bench Spawn(TestWorld world, string id, SceneObject? template = null, GunDefinition? gun = null)
    {
        var (stage, weapon) = GunStage.Spawn(world, template ?? GunTemplates.Load(id));
        // PressWorld takes world positions, so the pointer has to be told how to map them to the
        // screen. The camera is looked up at each call and not captured.
        world.Pointer.worldToScreen = static p =>
        {
            var s = Camera.main!.WorldToScreenPoint(p);
            return new Vector2(s.X, s.Y);
        };
        return new Bench { world = world, stage = stage, weapon = weapon, gun = gun ?? GunTemplates.Definition(id) };
    }

    /// <summary>
    /// Inactive renderers are included on purpose, because the far poses are held by inactive
    /// markers and the gun must fit the view in those poses too.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllGuns))]
    public void Every_pose_of_the_gun_fits_a_view_of_size_5_and_each_handle_takes_its_own_presses(string id)
    {
        using var world = TestWorld.Create();
        var bench = Spawn(world, id);
        // Starting from the opposite extremes lets the first corner replace both values, so no
        // special case is needed for it.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in bench.weapon.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            var b = r.localBounds;
            var m = r.transform.localToWorldMatrix;
            // All four corners are transformed, since on a turned part any of them may be the
            // outermost. Two opposite corners would give too small a box.
            foreach (var c in new[] { new Vector2(b.xMin, b.yMin), new Vector2(b.xMax, b.yMax), new Vector2(b.xMin, b.yMax), new Vector2(b.xMax, b.yMin) })
            {
                var p = Vector3.Transform(new Vector3(c, 0), m);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        // Far-pose markers are among the pictures, so this box holds the magazine out and the slide back.
        Assert.InRange(max.Y, 2f, 4.9f);
        Assert.InRange(min.Y, -4.9f, -2f);
        // Top and bottom must cancel out to within 0.01, so 4.2 and -4.2 pass while 4.2 and -4.1
        // do not. This keeps the gun centred on the stage, and the same is asked of left and right
        // below.
        Assert.InRange(MathF.Abs(max.Y + min.Y), 0, 0.01f);
        Assert.InRange(max.X - min.X, 5f, 16f);
        Assert.InRange(MathF.Abs(max.X + min.X), 0, 0.01f);

        var pointer = world.Engine.World.pointer;
        foreach (var handle in bench.weapon.GetComponentsInChildren<BoxClicker>())
        {
            var at = handle.transform.position;
            // The hit test at a handle's centre must return that handle's own collider. If another
            // box covered the spot, a press there would go to the wrong control.
            Assert.Same(handle.GetComponent<BoxCollider2D>(), pointer.HitTestWorld(new Vector2(at.X, at.Y)));
        }
    }

    /// <summary>
    /// The steps build on each other: the counts run from full to full - 1 after the shot, full - 2
    /// after racking, and back to full after the reload.
    /// </summary>
    [Theory]
    [InlineData("warden")]
    [InlineData("sparrow")] // no hammer
    public void A_shipped_gun_fires_racks_and_reloads_by_hand(string id)
    {
        using var world = TestWorld.Create();
        var bench = Spawn(world, id);
        var w = bench.weapon;
        var full = w.ammo;
        Assert.Equal(id == "warden", w.hammerMoveRange != null);
        // A short run gives the weapon time to chamber its first round. The chambered round is
        // part of the count, so ammoCurrent still equals the full number.
        world.Run(0.1);
        Assert.Equal(full, w.ammoCurrent.Value);
        var fired = w.currentBullet!;

        // The trigger, pressed and let go.
        bool hammerMoved = false, flashed = false;
        // Hammer and flash are over before the shot's 24 frames are, so both are sampled after
        // each frame and remembered. A look at the end alone would miss them.
        world.Pointer.PressWorld(bench.HandleAt(BoxClicker.TypeName.trigger));
        world.Pointer.Release();
        for (var i = 0; i < 24; i++)
        {
            world.Step();
            // For a gun without a hammer the pattern doesn't match and the flag stays false, which
            // is what the check after the loop expects for sparrow.
            hammerMoved |= w.hammerMoveRange is { } h && h.state.Value > 0.5f;
            flashed |= w.particleFire!.particleCount > 0;
        }
        Assert.Equal(id == "warden", hammerMoved);
        Assert.Equal(full - 1, w.ammoCurrent.Value);
        Assert.Equal(new[] { fired }, bench.Thrown());
        Assert.True(fired.emptyRenderer!.sceneObject.activeSelf);
        Assert.Equal(RigidbodyType2D.Dynamic, fired.rigid!.bodyType);
        Assert.True(flashed);
        Assert.True(w.isCanShot.Value);
        Assert.Equal(0, w.sliderMoveRange.state.Value);

        // The slide, dragged back all the way: the live round flies out; let go, it chambers the next.
        var live = w.currentBullet!;
        world.Pointer.PressWorld(bench.HandleAt(BoxClicker.TypeName.slider));
        // Negative x is backwards. Dividing by sliderMoveK suits the distance to each gun, and 1.2
        // in place of 1 drags past the end, so the state has to stop at exactly 1.
        bench.DragAlongGun(-1.2f / w.sliderMoveK, 10);
        Assert.Equal(1, w.sliderMoveRange.state.Value);
        Assert.Equal(full - 2, w.ammoCurrent.Value);
        Assert.Contains(live, bench.Thrown());
        // The pointer is still held here. The chamber must stay empty until the release lets the
        // slide go forward and pick up the next round.
        Assert.Null(w.currentBullet);
        world.Pointer.Release();
        world.Run(0.4);
        Assert.Equal(0, w.sliderMoveRange.state.Value);
        Assert.NotNull(w.currentBullet);
        Assert.NotSame(live, w.currentBullet);

        // The magazine, pressed: a full reload.
        world.Pointer.PressWorld(bench.HandleAt(BoxClicker.TypeName.magazine));
        world.Pointer.Release();
        world.Run(0.3);
        // Looks in the middle of the reload, when the magazine is nearly all the way out. The
        // longer run after it covers the way back and the refill.
        Assert.True(w.magazineMoveRange!.state.Value > 0.9f);
        world.Run(0.9);
        Assert.Equal(full, w.ammoCurrent.Value);
        Assert.Equal(0, w.magazineMoveRange.state.Value, 3);
        Assert.True(w.isCanShot.Value && w.isCanReload.Value);
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>
    /// The random draw decides the depth of the throw, so it is pinned on either side of 0.8 to
    /// reach both outcomes.
    /// </summary>
    [Theory]
    // unit draw -> where the fired case goes (a draw above 0.8 throws it away from the viewer)
    [InlineData(0.5, true)]
    [InlineData(0.95, false)]
    public void A_thrown_case_draws_in_front_of_the_whole_gun_or_behind_it_by_its_depth(double draw, bool inFront)
    {
        using var world = TestWorld.Create();
        var bench = Spawn(world, "warden");
        var w = bench.weapon;
        world.Run(0.1);
        var round = w.currentBullet!;
        // The round and its case are left out, because their own sorting order is what gets
        // compared with the rest of the gun.
        var orders = w.GetComponentsInChildren<SpriteRenderer>().Where(r => r.sceneObject.GetComponent<Bullet>() == null && r.sceneObject.name != GunTemplates.CaseName)
            .Select(r => r.sortingOrder).ToList();
        Assert.True(round.renderer!.sortingOrder < orders.Max()); // in the chamber, under the slide

        // The fixed draw has to stay in force while the world runs, as the case is thrown during
        // those frames and not inside ShotUI alone. Passing null lifts it again.
        Rand.Override(() => draw);
        w.ShotUI();
        world.Run(0.2);
        Rand.Override(null);
        Assert.Contains(round, bench.Thrown());
        var order = round.renderer.sortingOrder;
        // Live picture and case must share one order, otherwise the case could be drawn at another
        // depth than the round it replaces.
        Assert.Equal(order, round.emptyRenderer!.sortingOrder);
        if (inFront) Assert.True(order > orders.Max(), $"order {order}");
        else Assert.True(order < orders.Min(), $"order {order}");
    }

    // ---- broken files ------------------------------------------------------------------------

    public static TheoryData<string, string, string> BrokenGuns => new()
    {
        // mutation of warden.json (a path and a JSON value, or a cut), the field named, words of the fault
        { "parts[1].move=\"slidr\"", "parts[1].move", "\"slidr\" is not a move" },
        { "parts[2].parent=\"frame\"", "parts[2].parent", "names no part (\"frame\")" },
        { "parts[0].parent=\"slide\"", "parts[0].parent", "loop: body → slide → body" },
        { "parts[1].move=null", "parts", "no part moves as \"slider\"" },
        { "weapon.ammo=\"fifteen\"", "weapon.ammo", "expected a whole number" },
        { "weapon.valueOutBullet=1.5", "weapon.valueOutBullet", "between 0 and 1" },
        { "parts[0].pos=[1e999,0,0]", "parts[0].pos", "too large" },
        { "parts[3].ordr=4", "parts[3].ordr", "is not a field here" },
        { "parts[0].sprite=\"../../../etc/passwd\"", "parts[0].sprite", "under sprites/" },
        { "handles[0].type=\"hammer\"", "handles[0].type", "\"hammer\" is not a handle type" },
        { "handles[0].sendUp=false", "handles[0].sendUp", "must send its release" },
        { "handles[1].parent=\"grip\"", "handles[1].parent", "names no part" },
        { "chamber=null", "chamber", "is missing" },
        { "bullet.mass=0", "bullet.mass", "positive mass" },
        { "effects.flash.lifetime=[0.2,0.1]", "effects.flash.lifetime", "0.2 > 0.1" },
        { "effects.puff.colorEnd=\"grey\"", "effects.puff.colorEnd", "expected a colour" },
        { "effects.smoke={}", "effects.smoke", "is not a field here" },
        { "fakeBullet=\"round\"", "fakeBullet", "names no part" },
        { "muzzle.flame=\"torch\"", "muzzle.flame", "\"torch\" is not a flame shape" },
        { "muzzle.flameLength=0", "muzzle.flameLength", "positive length" },
        { "muzzle.pos=null", "muzzle.pos", "is missing" },
        { "muzzle.flameFrames=40", "muzzle.flameFrames", "from 1 to 8" },
        { "muzzle.lightColor=\"warm\"", "muzzle.lightColor", "expected a colour" },
        { "muzzle.smoke.endSize=-1", "muzzle.smoke.endSize", "positive multiple" },
        { "muzzle.smoke.sprite=\"../smoke\"", "muzzle.smoke.sprite", "under sprites/" },
        { "recoil.rise=90", "recoil.rise", "from 0 to 45" },
        { "recoil.kick=-1", "recoil.kick", "from 0 to 5" },
        { "recoil.returnTime=0", "recoil.returnTime", "from 0.01 to 1" },
        { "cut", "", "is not valid JSON" },
    };

    /// <summary>
    /// Turns one row of the table into broken file text. The part before the equals sign is a path
    /// into the JSON, the part after it the new value, itself written as JSON.
    /// </summary>
    static string Mutate(string text, string mutation)
    {
        // Half the text leaves brackets open, so this one breaks the JSON itself and not a single
        // field.
        if (mutation == "cut") return text[..(text.Length / 2)];
        var eq = mutation.IndexOf('=');
        var path = mutation[..eq];
        // The text null parses to a null node, so such a row stores a JSON null under the key and
        // does not remove the key.
        var value = JsonNode.Parse(mutation[(eq + 1)..]);
        var root = JsonNode.Parse(text)!;
        // With the closing brackets dropped, both separators split alike: parts[1].move becomes
        // parts, 1, move.
        var steps = path.Replace("]", "").Split('.', '[');
        JsonNode node = root;
        // Stops one step before the end, because the last step is assigned and not read. Numeric
        // steps index an array, the others name a property.
        for (var i = 0; i < steps.Length - 1; i++) node = int.TryParse(steps[i], out var k) ? node[k]! : node[steps[i]]!;
        var last = steps[^1];
        if (int.TryParse(last, out var index)) node[index] = value;
        else node.AsObject()[last] = value;
        return root.ToJsonString();
    }

    /// <summary>
    /// The file name given to Parse is only a label here, since the text comes from memory. A cut
    /// file expects an empty field, as no field can be named when the JSON can't be read.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenGuns))]
    public void A_broken_gun_file_fails_with_one_message_naming_the_file_and_the_field(string mutation, string field, string fault)
    {
        using var world = TestWorld.Create();
        var text = Mutate(GunText(world, "warden"), mutation);
        var e = Assert.Throws<DataAssetException>(() => GunDefinition.Parse(text, "guns/warden.json"));
        Assert.Equal("guns/warden.json", e.file);
        Assert.Equal(field, e.field);
        Assert.Contains(fault, e.fault);
        Assert.StartsWith("guns/warden.json: ", e.Message);
    }

    /// <summary>
    /// An id that contains a path must be refused as an id, with another message than the one for a
    /// well-formed id that has no file.
    /// </summary>
    [Fact]
    public void Only_plain_gun_ids_are_looked_up_and_a_missing_file_is_named()
    {
        using var world = TestWorld.Create();
        var climb = Assert.Throws<DataAssetException>(() => GunTemplates.Load("../data/catalogue"));
        Assert.Contains("is not a gun id", climb.Message);
        var missing = Assert.Throws<DataAssetException>(() => GunTemplates.Load("blunderbuss"));
        Assert.Equal("guns/blunderbuss.json", missing.file);
        Assert.Contains("missing", missing.fault);
        // Nothing half-built is kept: the next call tries again and fails the same way.
        Assert.Throws<DataAssetException>(() => GunTemplates.Load("blunderbuss"));
    }

    /// <summary>
    /// The altered part is the trigger, whose renderer is then reached through triggerMoveRange.
    /// The changed path still parses, and the warning comes once the template is built.
    /// </summary>
    [Fact]
    public void A_missing_drawing_shows_a_placeholder_with_one_warning_and_the_gun_still_works()
    {
        using var world = TestWorld.Create();
        var text = Mutate(GunText(world, "sparrow"), "parts[2].sprite=\"guns/sparrow/trigger_lost\"");
        var gun = GunDefinition.Parse(text, "guns/sparrow.json");
        var template = GunTemplates.Build(gun);

        var warning = Assert.Single(world.Log.Warnings);
        Assert.Contains("guns/sparrow/trigger_lost", warning.message);
        var trigger = template.GetComponent<Weapon>()!.triggerMoveRange.GetComponent<SpriteRenderer>()!;
        Assert.True(trigger.sprite!.isPlaceholder);

        // Template and definition are passed in so that the gun under test is the altered one and
        // not the shipped sparrow.
        var bench = Spawn(world, "sparrow", template, gun);
        world.Run(0.1);
        bench.weapon.ShotUI();
        world.Run(0.3);
        Assert.Equal(bench.weapon.ammo - 1, bench.weapon.ammoCurrent.Value);
        Assert.Single(bench.Thrown());
        // Still one warning after spawning and firing: copying the template must not report the
        // lost drawing again.
        Assert.Single(world.Log.Warnings);
        Assert.Empty(world.Log.Errors);
    }

    // ---- the viewer --------------------------------------------------------------------------

    static GunViewerScene OpenViewer(TestWorld world)
    {
        world.Load(GunViewerScene.Build, GunViewerScene.Name);
        world.Pointer.worldToScreen = static p =>
        {
            var s = Camera.main!.WorldToScreenPoint(p);
            return new Vector2(s.X, s.Y);
        };
        // The tests read the labels and the weapon straight after this call, so the scene gets two
        // frames to run first.
        world.Step(2);
        return EngineObject.FindInLoadedScenes<GunViewerScene>()!;
    }

    /// <summary>
    /// Builds the label's rich text, with the total in smaller type: Count(14, 15) gives 14
    /// &lt;size=50&gt;/15&lt;/size&gt;.
    /// </summary>
    static string Count(int n, int of) => $"{n} <size=50>/{of}</size>";

    static Vector3 HandleAt(Weapon w, BoxClicker.TypeName type) =>
        w.GetComponentsInChildren<BoxClicker>().Single(h => h.typeName == type).transform.position;

    /// <summary>
    /// Follows one count through both kinds of input: 15, 14 by the trigger, 13 by Space, 12 by
    /// racking, 1 with the magazine out, then 15 again.
    /// </summary>
    [Fact]
    public void The_viewer_shows_the_first_gun_and_its_count_follows_the_hands_and_the_keys()
    {
        using var world = TestWorld.Create();
        var viewer = OpenViewer(world);
        var w = viewer.weapon!;
        Assert.Equal("warden", w.name);
        Assert.StartsWith("Warden S9", viewer.nameText.text);
        Assert.Equal(Count(15, 15), viewer.ammoText.text);
        // The label may break the hint over several lines, so line breaks are turned into spaces
        // before comparing.
        Assert.Contains(EngineObject.FindObjectsOfType<Text>(), t => t.text.Replace('\n', ' ').StartsWith(GunViewerScene.Hint, StringComparison.Ordinal));
        // Labels must not take part in raycasts, or they could catch presses meant for the gun
        // behind them.
        Assert.All(EngineObject.FindObjectsOfType<Text>(), t => Assert.False(t.raycastTarget));

        // By hand on the trigger, through the labels' canvas.
        world.Pointer.PressWorld(HandleAt(w, BoxClicker.TypeName.trigger));
        world.Pointer.Release();
        world.Run(0.4);
        Assert.Equal(Count(14, 15), viewer.ammoText.text);

        world.Keys.Press(Key.Space);
        world.Run(0.4);
        Assert.Equal(Count(13, 15), viewer.ammoText.text);

        // Racking the slide throws a live round out.
        world.Pointer.PressWorld(HandleAt(w, BoxClicker.TypeName.slider));
        var cam = Camera.main!;
        // The same conversion from gun units to pixels as in Bench.DragAlongGun, written out
        // because the viewer has no Bench.
        world.Pointer.DragBy(-1.2f / w.sliderMoveK * w.transform.lossyScale.X * cam.pixelHeight / cam.viewSize.Y, 0, 8);
        world.Pointer.Release();
        world.Run(0.4);
        Assert.Equal(Count(12, 15), viewer.ammoText.text);

        world.Pointer.PressWorld(HandleAt(w, BoxClicker.TypeName.magazine));
        world.Pointer.Release();
        world.Run(0.4);
        Assert.Equal(Count(1, 15), viewer.ammoText.text); // the chambered round stays while the magazine is out
        world.Run(0.8);
        Assert.Equal(Count(15, 15), viewer.ammoText.text);

        // One round is spent first. With a full magazine the count would read 15 whether or not
        // the R key did anything.
        world.Keys.Press(Key.Space);
        world.Run(0.4);
        world.Keys.Press(Key.R);
        world.Run(1.2);
        Assert.Equal(Count(15, 15), viewer.ammoText.text);
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>
    /// Left from the first gun and Right from the last both wrap round: after D6 the first Right
    /// lands on the first gun and the second on sparrow.
    /// </summary>
    [Theory]
    // keys pressed from the first gun -> the gun on the stage
    [InlineData(new[] { Key.Right }, "sparrow")]
    [InlineData(new[] { Key.Left }, "simoom")]
    [InlineData(new[] { Key.D4 }, "duet")]
    [InlineData(new[] { Key.D6, Key.Right, Key.Right }, "sparrow")]
    public void Keys_change_the_gun_for_a_fresh_one(Key[] keys, string expected)
    {
        using var world = TestWorld.Create();
        var viewer = OpenViewer(world);
        var first = viewer.weapon!;
        // Firing first leaves the old gun one round short, so a full count after the change shows
        // that the gun is a new one.
        world.Keys.Press(Key.Space);
        world.Run(0.4);

        // All keys but the last are pressed and released. The last is only held down at first, so
        // that the label can be read before the new gun's first frame.
        foreach (var k in keys[..^1]) world.Keys.Press(k);
        world.Keys.Down(keys[^1]); // the new gun is on the stage and has not started yet
        Assert.Equal(Count(viewer.weapon!.ammo, viewer.weapon.ammo), viewer.ammoText.text);
        world.Keys.Up(keys[^1]);
        world.Step();
        Assert.False(first.IsAlive);
        // Exactly one weapon may be left, so the gun that was replaced must be gone and not merely
        // hidden.
        var w = Assert.Single(EngineObject.FindObjectsOfType<Weapon>());
        Assert.Same(viewer.weapon, w);
        Assert.Equal(expected, w.name);
        Assert.Same(viewer.stage, w.transform.parent);
        Assert.Equal(Count(w.ammo, w.ammo), viewer.ammoText.text);
        Assert.StartsWith(GunTemplates.Definition(expected).name, viewer.nameText.text);
        Assert.Equal(GunTemplates.Ids.ToList().IndexOf(expected), viewer.gunIndex);
    }
}
