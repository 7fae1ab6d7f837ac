/*
 * Checks ZButton through simulated pointer clicks, covering lookup by name, the shared click
 * stream, sprite states, click sounds and the ways a button can be off. A test creates a
 * TestWorld, builds its canvas and buttons inside the Load callback, then clicks at the rectangle
 * a button occupies and compares what was heard, shown or played. Buttons come in two kinds,
 * picture and plain, and the sound and on/off tests repeat every case for both. Listeners are
 * attached after loading and before the clicks they should record.
 */
using System.Numerics;
using Brasshold.Audio;
using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.UI;
using R3;
using static Brasshold.Tests.Engine.UI.UiKit;
using static Brasshold.Tests.ui.ControlsKit;

namespace Brasshold.Tests.ui;

public class ZButtonTests
{
    /// <summary>
    /// Two positions 600 units apart, with zero as a third slot between them, so that a click aimed
    /// at one button cannot count for another.
    /// </summary>
    static readonly Vector2 Left = new(-300, 0), Right = new(300, 0);

    /// <summary>Everything published on the app-wide click stream while the test runs.</summary>
    static List<ZButton> Heard()
    {
        // The returned list is live: it is empty at first and grows with each click published
        // after this call, so call it before the clicks under test.
        var heard = new List<ZButton>();
        ZButton.onClick.Subscribe(heard.Add);
        return heard;
    }

    [Fact]
    public void GetButton_finds_by_name_inactive_ones_included_and_reports_a_missing_one_in_Russian()
    {
        using var world = TestWorld.Create();
        ZButton play = null!, hidden = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            play = PictureButton(canvas, "play", Left);
            hidden = PictureButton(canvas, "info", Right);
            hidden.sceneObject.SetActive(false);
        });

        // The second lookup of "play" must give the same button without adding another entry,
        // because listObject is compared whole, order included, just below.
        Assert.Same(play, ZButton.GetButton("play"));
        Assert.Same(hidden, ZButton.GetButton("info"));
        Assert.Same(play, ZButton.GetButton("play"));
        Assert.Equal(new[] { play, hidden }, ZButton.listObject);
        Assert.Empty(world.Log.Errors);

        Assert.Null(ZButton.GetButton("Play")); // names compare exactly
        // Assert.Single also proves that the two successful lookups and the failed one left
        // exactly one error between them.
        Assert.Equal(new LogEntry(LogLevel.Error, "Кнопки с именем <b>Play</b> не существует"), Assert.Single(world.Log.Errors));
    }

    [Fact]
    public void GetButton_looks_again_when_its_cached_button_died_with_its_scene()
    {
        using var world = TestWorld.Create();
        ZButton first = null!, second = null!;
        world.Load(() => first = PictureButton(RootCanvas(), "back_play", Left));
        // This lookup puts the first button in the cache; without it the later lookup would have
        // no stale entry to get past.
        Assert.Same(first, ZButton.GetButton("back_play"));

        world.Load(() => second = PictureButton(RootCanvas(), "back_play", Right));
        world.Step();

        // Guards the premise: the cached button must really be dead, or the next assertion would
        // say nothing about replacing it.
        Assert.False(first.IsAlive);
        Assert.Same(second, ZButton.GetButton("back_play"));
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void Clicks_of_picture_and_plain_buttons_go_out_on_the_app_wide_stream_with_their_name_and_id()
    {
        using var world = TestWorld.Create();
        ZButton lockA = null!, lockB = null!, plain = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            // Both locks share a name and differ only in id, so a listener by name needs the id to
            // tell which was pressed.
            lockA = PictureButton(canvas, "lock", Left, id: 1);
            lockB = PictureButton(canvas, "lock", Vector2.Zero, id: 2);
            plain = PlainButton(canvas, "back_play", Right);
        });
        var heard = Heard();
        var locks = new List<int>();
        // Narrows the stream to one name, so the click on "back_play" must be missing from this
        // list while it still appears in heard.
        ZButton.AsObservable("lock", b => locks.Add(b.id));

        // The click order, lockB, plain, lockA, differs from the order of creation, so the lists
        // can only match if they follow the clicks.
        world.Pointer.Click(Rect(lockB));
        world.Pointer.Click(Rect(plain));
        world.Pointer.Click(Rect(lockA));

        Assert.Equal(new[] { ("lock", 2), ("back_play", 0), ("lock", 1) }, heard.Select(b => (b.nameObject, b.id)));
        Assert.Equal(new[] { lockB, plain, lockA }, heard);
        Assert.Equal(new[] { 2, 1 }, locks);
        // A plain button is the kind that has a btn and no image, yet its click reached the same
        // stream.
        Assert.Null(plain.image);
        Assert.NotNull(plain.btn);
    }

    [Fact]
    public void A_listener_by_name_hears_two_buttons_of_that_name_on_two_screens()
    {
        using var world = TestWorld.Create();
        ZButton onStart = null!, onShooting = null!;
        world.Load(() =>
        {
            // The name is shared across two canvases, one sorted above the other, so the listener
            // must not depend on which screen a button sits on.
            onStart = PictureButton(RootCanvas("start"), "back_play", Left);
            onShooting = PlainButton(RootCanvas("shooting", sortingOrder: 1), "back_play", Right);
        });
        var heard = new List<ZButton>();
        ZButton.onClick.Where(b => b.nameObject == "back_play").Subscribe(heard.Add);

        world.Pointer.Click(Rect(onShooting));
        world.Pointer.Click(Rect(onStart));

        Assert.Equal(new[] { onShooting, onStart }, heard);
    }

    /// <summary>
    /// Each entry in the array is the state expected after one click. Three sprites wrap after
    /// state 2 (1, 2, 0, 1), while two, one or no sprites all alternate between 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 0, 1 })]
    [InlineData(2, new[] { 1, 0, 1, 0 })]
    [InlineData(0, new[] { 1, 0, 1, 0 })]
    [InlineData(1, new[] { 1, 0, 1, 0 })]
    public void A_self_stepping_picture_button_cycles_its_state_and_publishes_nothing(int spriteCount, int[] states)
    {
        using var world = TestWorld.Create();
        ZButton b = null!;
        world.Load(() => b = PictureButton(RootCanvas(), "flash", Vector2.Zero, sprites: spriteCount));
        // With this flag a click advances the state instead of reaching onClick, which is why
        // heard must stay empty.
        b.isAutoChangeState = true;
        var heard = Heard();
        var seen = new List<int>();

        foreach (var _ in states)
        {
            world.Pointer.Click(Rect(b));
            seen.Add(b.state.Value);
            // The cycle can reach state 1 with one sprite or none, where indexing would throw, so
            // the picture is compared only when a sprite exists for the state.
            if (b.state.Value < spriteCount) Assert.Same(b.sprites[b.state.Value], Shown(b));
        }

        Assert.Equal(states, seen);
        Assert.Empty(heard);
    }

    [Fact]
    public void The_picture_follows_the_state_and_a_state_past_the_sprites_leaves_it()
    {
        using var world = TestWorld.Create();
        ZButton b = null!;
        world.Load(() =>
        {
            b = PictureButton(RootCanvas(), "mode", Vector2.Zero, sprites: 2);
            b.state.Value = 1;
        });
        Assert.Same(b.sprites[1], Shown(b)); // the scene's state, shown on the first enable

        // With two sprites the valid states are 0 and 1. State 0 is shown first, so that 5 and
        // then -1 can each be seen to leave sprites[0] in place.
        b.state.Value = 0;
        Assert.Same(b.sprites[0], Shown(b));
        b.state.Value = 5;
        Assert.Same(b.sprites[0], Shown(b));
        b.state.Value = -1;
        Assert.Same(b.sprites[0], Shown(b));

        // While disabled the picture is not followed; the next enable shows the state at once.
        b.sceneObject.SetActive(false);
        b.state.Value = 1;
        Assert.Same(b.sprites[0], Shown(b));
        b.sceneObject.SetActive(true);
        Assert.Same(b.sprites[1], Shown(b));
    }

    [Theory]
    [InlineData(0, "click")]
    [InlineData(1, null)]
    [InlineData(2, "popupOpen")]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    public void The_click_sound_is_chosen_by_state_empty_for_the_tap_sound_and_a_dash_for_silence(int state, string? expected)
    {
        // Runs the case for a picture button and then a plain one, each in a world of its own that
        // is disposed before the next begins.
        foreach (var plain in new[] { false, true })
        {
            using var world = TestWorld.Create();
            ZButton b = null!;
            // The last three strings are the clips for states 0, 1 and 2: empty plays "click", a
            // dash plays nothing and "popupOpen" plays itself. States 3 and -1 have no clip and
            // are silent too.
            world.Load(() => b = plain
                ? PlainButton(RootCanvas(), "s", Vector2.Zero, 0, "", "-", "popupOpen")
                : PictureButton(RootCanvas(), "s", Vector2.Zero, 0, 0, "", "-", "popupOpen"));
            b.state.Value = state;
            var heard = Heard();

            world.Pointer.Click(Rect(b));

            // A null expectation becomes an empty array, so one exact comparison covers both the
            // right sound and no sound.
            var sounds = expected == null ? Array.Empty<string>() : new[] { expected };
            Assert.Equal(sounds, Sounds(world));
            // Silence asks the sound manager for nothing at all, not for a clip that is missing.
            Assert.Equal(sounds, ZSound.clips.Select(c => c.clipName));
            Assert.Same(b, Assert.Single(heard)); // silence does not stop the click
        }
    }

    /// <summary>
    /// The switch in the test matches these strings. The last one falls to its default arm, so a
    /// new entry without an arm of its own would merely repeat the inactive object case.
    /// </summary>
    public static TheoryData<string> WaysToBeOff => new() { "platform button not interactable", "canvas group not interactable", "component disabled", "object inactive" };

    [Theory]
    [MemberData(nameof(WaysToBeOff))]
    public void A_button_that_is_off_publishes_and_plays_nothing_and_once_back_publishes_once(string way)
    {
        foreach (var plain in new[] { false, true })
        {
            using var world = TestWorld.Create();
            ZButton b = null!;
            CanvasGroup group = null!;
            world.Load(() =>
            {
                var canvas = RootCanvas();
                // The group sits on a panel above the button, so switching it off tests a block
                // inherited from a parent.
                group = Add<CanvasGroup>(Stretch(canvas, "panel"));
                // The empty clip name makes a working click audible as "click"; silence while off
                // would otherwise prove nothing.
                b = plain ? PlainButton(group, "play", Vector2.Zero, 0, "") : PictureButton(group, "play", Vector2.Zero, 0, 0, "");
                // A picture button gets a platform Button as well, so that the lookup below finds
                // one and "platform button not interactable" can be tried on both kinds.
                if (!plain) b.sceneObject.AddComponent<Button>();
            });
            var heard = Heard();
            var button = b.GetComponent<Button>()!;

            // Picks one setter for the way under test, used with false to switch the button off
            // and with true to bring it back.
            Action<bool> setOn = way switch
            {
                "platform button not interactable" => on => button.interactable = on,
                "canvas group not interactable" => on => group.interactable = on,
                "component disabled" => on => b.enabled = on,
                _ => on => b.sceneObject.SetActive(on),
            };
            setOn(false);
            world.Pointer.Click(Rect(b));
            Assert.Empty(heard);
            Assert.Empty(Sounds(world));

            setOn(true);
            world.Pointer.Click(Rect(b));
            // One entry means that the click made while off was not kept for later and that coming
            // back did not subscribe the button twice.
            Assert.Same(b, Assert.Single(heard));
            Assert.Equal(new[] { "click" }, Sounds(world));
        }
    }

    [Fact]
    public void A_button_with_neither_image_nor_button_is_reported_when_enabled()
    {
        using var world = TestWorld.Create();
        world.Load(() =>
        {
            // The box carries neither a picture nor a Button. The name is set inside the load
            // callback so that the error raised on enabling can quote it.
            var b = Add<ZButton>(Box(RootCanvas(), "bare", Vector2.Zero, new(10, 10)));
            b.nameObject = "bare";
        });
        Assert.Contains(world.Log.Errors, e => e.message.Contains("'bare'"));
    }
}
