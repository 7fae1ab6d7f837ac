/*
 * The tests let a scene settle until the renderer skips its frames, make one change, and check
 * which of the following frames were drawn. Resting wraps a RenderWindow with rest turned on and
 * notes the renderer's frameSkipped after each step; Run returns those notes for the frames it has
 * just run. A change is made between two calls of Run, so entry 0 is the first frame that can show
 * it. Background work has to be finished and its results drawn before a scene counts as still, or
 * a late picture would pass for the change under test.
 */
using System.Numerics;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using GraphicsDeviceManager = Microsoft.Xna.Framework.GraphicsDeviceManager;
using EngineColor = Brasshold.Engine.Color;

namespace Brasshold.WindowTests.Rendering;

/// <summary>
/// A renderer that rests draws nothing while nothing changes, and draws again for a change, a
/// resize, an expose (the host's <see cref="Renderer.Invalidate"/>) and a read of the screen.
/// </summary>
public class RestTests
{
    /// <summary>A resting window that notes, frame by frame, whether the renderer skipped the frame.</summary>
    sealed class Resting : IDisposable
    {
        /// <summary>
        /// Owned here and disposed with this object, so a test needs only one using.
        /// </summary>
        public readonly RenderWindow game;
        public readonly List<bool> skipped = new();

        /// <summary>
        /// The note is taken after the world's step, when the renderer has already decided about
        /// this frame.
        /// </summary>
        public Resting(TestWorld world) =>
            game = new RenderWindow(world, 320, 180, rest: true) { afterStep = r => skipped.Add(r.frameSkipped) };

        public Renderer renderer => game.renderer;

        public GraphicsDeviceManager graphics => game.graphics;

        /// <summary>Whether each of the next <paramref name="frames"/> frames was skipped.</summary>
        public bool[] Run(int frames)
        {
            // Notes of earlier runs are dropped, so the indexes of the result count from the
            // latest change.
            skipped.Clear();
            game.Frames(frames);
            // A copy, because the next Run clears the list while a test may still hold this
            // result.
            return skipped.ToArray();
        }

        public void Dispose() => game.Dispose();
    }

    [WindowFact]
    public void A_still_frame_rests_and_a_change_a_resize_an_expose_or_a_screen_read_draws_it_again()
    {
        using var world = TestWorld.Create();
        Image box = null!;
        world.Load(() =>
        {
            new SceneObject("MainCamera").AddComponent<Camera>().backgroundColor = new EngineColor(0, 0, 1);
            var canvas = new SceneObject("UI", rect: true).AddComponent<Canvas>();
            canvas.referenceResolution = new Vector2(320, 180);
            var rt = (RectTransform)new SceneObject("Box", canvas.transform, rect: true).transform;
            // Wider than the icon, so a rim of the box stays visible around it for the pixel check
            // at the end.
            rt.sizeDelta = new Vector2(200, 200);
            box = rt.sceneObject.AddComponent<Image>();
            box.color = new EngineColor(1, 0, 0);
            var icon = (RectTransform)new SceneObject("Icon", canvas.transform, rect: true).transform;
            icon.sizeDelta = new Vector2(100, 100);
            icon.sceneObject.AddComponent<Image>().sprite = GameEngine.Require().Sprites.Load("app/icon");
        });
        using var game = new Resting(world);
        game.Run(1);
        // Completes the picture's background work before the count starts, so that its arrival
        // falls in the first frame of the next run.
        world.FinishWork();
        // The icon's pixels and its upload are changes too; then it is still.
        var settling = game.Run(30);
        // Only the two ends are checked: how many frames the upload takes in between is not fixed.
        Assert.False(settling[0]);
        Assert.True(settling[^1]);
        Assert.All(game.Run(10), Assert.True);

        box.color = new EngineColor(0, 1, 0);
        // One frame shows the new colour and the two after it rest: a change costs a single drawn
        // frame.
        Assert.Equal([false, true, true], game.Run(3));

        game.renderer.Invalidate();                 // what an expose or a focus change does
        Assert.Equal([false, true], game.Run(2));

        game.graphics.PreferredBackBufferWidth = 400;
        game.graphics.PreferredBackBufferHeight = 240;
        // Both sizes are set first and applied together, so the window goes through one resize.
        game.graphics.ApplyChanges();
        // Drawn at once, then again while the layout follows the new size, then at rest.
        var resized = game.Run(5);
        // The frames between the first and the last stay unchecked, as the layout may need more
        // than one to follow the new size.
        Assert.False(resized[0]);
        Assert.True(resized[^1]);

        // A read of a rested frame draws it first: the centre is the green box, not what the
        // back buffer held.
        var picture = game.renderer.capture.Capture();
        Assert.NotNull(picture);
        Assert.Equal((400, 240), (picture.width, picture.height));
        // Row 120, column 200 − 90 = 110. Scaled by 400/320 = 1.25 or 240/180 = 1.33, the icon
        // reaches at most 67 pixels from the centre and the box at least 125, so 90 to the left
        // hits the box alone.
        var corner = (picture.height / 2 * picture.width + picture.width / 2 - 90) * 4;
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, picture.rgba.AsSpan(corner, 4).ToArray());
        Assert.DoesNotContain(world.Log.Entries, e => e.message.Contains("unfinished", StringComparison.Ordinal));
        Assert.Empty(world.Log.Errors);
    }

    [WindowFact]
    public void Each_change_of_a_still_screen_is_drawn_once_and_then_it_rests_again()
    {
        using var world = TestWorld.Create();
        Image box = null!, icon = null!;
        Text label = null!;
        CanvasGroup group = null!;
        InputField field = null!;
        world.Load(() =>
        {
            new SceneObject("MainCamera").AddComponent<Camera>();
            var canvas = new SceneObject("UI", rect: true).AddComponent<Canvas>();
            canvas.referenceResolution = new Vector2(320, 180);
            // Everything under test hangs below this panel, so the group's alpha reaches all of
            // it.
            var panel = (RectTransform)new SceneObject("Panel", canvas.transform, rect: true).transform;
            group = panel.sceneObject.AddComponent<CanvasGroup>();
            var rt = (RectTransform)new SceneObject("Box", panel, rect: true).transform;
            rt.sizeDelta = new Vector2(100, 100);
            box = rt.sceneObject.AddComponent<Image>();
            var it = (RectTransform)new SceneObject("Icon", panel, rect: true).transform;
            it.sizeDelta = new Vector2(60, 60);
            icon = it.sceneObject.AddComponent<Image>();
            icon.sprite = GameEngine.Require().Sprites.Load("app/icon");
            var lt = (RectTransform)new SceneObject("Label", panel, rect: true).transform;
            label = lt.sceneObject.AddComponent<Text>();
            label.text = "Still";
            var ft = (RectTransform)new SceneObject("Field", panel, rect: true).transform;
            ft.sceneObject.AddComponent<Image>();
            var fieldText = new SceneObject("FieldText", ft, rect: true).AddComponent<Text>();
            field = ft.sceneObject.AddComponent<InputField>();
            // The field stays unfocused until the table of changes is done; a blinking caret would
            // keep the screen from resting.
            field.textComponent = fieldText;
        });
        using var game = new Resting(world);
        game.Run(1);
        world.FinishWork();
        game.Run(40);
        // The scene must be at rest before the first change, or a leftover frame of the loading
        // would count as drawn for it.
        Assert.All(game.Run(5), Assert.True);

        // Asked for before the table is built, because the "picture swapped" entry captures it.
        // FinishWork in the loop completes its pixels before that entry's frames are counted.
        var vignette = GameEngine.Require().Sprites.Load("ui/vignette");
        // The order matters, as each entry builds on the state the earlier ones left: the fill
        // settings come after the type is Filled, the middle cell and the border scale after it is
        // Sliced. An entry that sets a value already in place would fail, since nothing would
        // change. The tint fades over 0 seconds, so it is one step and not an animation.
        var changes = new (string what, Action change)[]
        {
            ("colour", () => box.color = new EngineColor(0, 1, 0)),
            ("group alpha", () => group.alpha = 0.5f),
            ("tint", () => box.CrossFadeColor(new EngineColor(1, 0, 0), 0, true)),
            ("picture swapped", () => icon.sprite = vignette),
            ("fill", () => { icon.type = Image.Type.Filled; }),
            ("fill amount", () => icon.fillAmount = 0.5f),
            ("aspect kept", () => icon.preserveAspect = true),
            ("fill method", () => icon.fillMethod = Image.FillMethod.Horizontal),
            ("fill origin", () => icon.fillOrigin = (int)Image.OriginHorizontal.Right),
            ("fill direction", () => icon.fillClockwise = false),
            ("sliced", () => icon.type = Image.Type.Sliced),
            ("middle cell left out", () => icon.fillCenter = false),
            ("border scale", () => icon.pixelsPerUnitMultiplier = 2),
            ("label text", () => label.text = "Moved"),
            ("label size", () => label.fontSize = 30),
            ("label bold", () => label.bold = true),
            ("label alignment", () => label.alignment = TextAnchor.MiddleRight),
            ("line spacing", () => label.lineSpacing = 1.5f),
            ("tags shown as typed", () => label.richText = false),
            ("moved", () => box.rectTransform.anchoredPosition = new Vector2(10, 0)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            world.FinishWork();
            // 40 frames leave time for a picture still to be uploaded. The first must show the
            // change and the last must rest; the frames between are open.
            var frames = game.Run(40);
            Assert.False(frames[0], $"{what}: the change was not drawn");
            Assert.True(frames[^1], $"{what}: the screen did not rest again");
        }

        // A focused field blinks its caret: drawn at each blink, resting between.
        field.ActivateInputField();
        var blinking = game.Run(120);
        // Counts the drawn frames. At least 2 shows that the caret blinks, and at most 20 of 120
        // shows that the frames between blinks rest.
        Assert.InRange(blinking.Count(f => !f), 2, 20);
        field.DeactivateInputField();
        // Two frames to draw the caret away; after them no blink may wake the screen.
        game.Run(2);
        Assert.All(game.Run(30), Assert.True);
    }

    [WindowFact]
    public void A_tween_keeps_every_frame_drawn_until_it_ends()
    {
        using var world = TestWorld.Create();
        RectTransform rt = null!;
        world.Load(() =>
        {
            new SceneObject("MainCamera").AddComponent<Camera>();
            var canvas = new SceneObject("UI", rect: true).AddComponent<Canvas>();
            rt = (RectTransform)new SceneObject("Box", canvas.transform, rect: true).transform;
            rt.sizeDelta = new Vector2(50, 50);
            rt.sceneObject.AddComponent<Image>();
        });
        using var game = new Resting(world);
        game.Run(5);
        // Nothing here is loaded in the background, so five frames are enough to come to rest
        // without FinishWork.
        Assert.True(game.skipped[^1]);
        rt.TweenAnchorPos(new Vector2(100, 0), 0.5f);
        var frames = game.Run(40);
        // Half a second is 30 frames at 60 a second. The first 29 must be drawn; the 30th is left
        // out because rounding decides on which side of the end it falls.
        Assert.All(frames[..29], Assert.False);
        // The 40th frame lies about ten frames past the end of the tween, so the renderer must
        // have come to rest again.
        Assert.True(frames[^1]);
    }
}
