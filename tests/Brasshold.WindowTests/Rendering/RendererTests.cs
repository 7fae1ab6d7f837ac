/*
 * Each test builds a scene in a TestWorld, steps it through a RenderWindow and checks the pixels
 * or counters that the window's afterStep callback noted in each frame. The callback runs after
 * the world's step has drawn and before the frame is presented, so what it captures belongs to
 * that frame. Canvas, Put and Solid build the pieces, Scene arranges them into the layered picture
 * that two of the tests share, and Pixel looks up captured pixels from the bottom-left. Expected
 * positions follow from the 320×180 size, so changing the size or Scene moves the numbers in the
 * asserts too.
 */
using System.Numerics;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using EngineColor = Brasshold.Engine.Color;
using EngineRect = Brasshold.Engine.Rect;

namespace Brasshold.WindowTests.Rendering;

/// <summary>
/// The renderer in a real (Xvfb) window on a small 320×180 screen: where things land, in which
/// order, and what the screen capture reads back. Canvases use the screen's own size as their
/// reference, so canvas units are pixels.
/// </summary>
public class RendererTests
{
    /// <summary>
    /// At 18 pixels a unit the 180 rows show 10 world units. A world point (x, y) lands on pixel
    /// (160 + 18x, 90 + 18y), which is how the expected positions in the layer test are found.
    /// </summary>
    const int W = 320, H = 180;

    /// <summary>
    /// Opaque white, so the renderer's colour comes out unchanged and can be compared exactly. At
    /// the default 100 pixels a side the sprite is one world unit wide, which makes its scale its
    /// size in units.
    /// </summary>
    static Sprite Solid(string name, int side = 100)
    {
        var px = new byte[side * side * 4];
        Array.Fill(px, (byte)255);
        return new Sprite(name, new SpriteImage(name, side, side, px));
    }

    /// <summary>
    /// The object needs rect: true because the children that Put adds are anchored to this canvas's
    /// rectangle.
    /// </summary>
    static Canvas Canvas(string name, bool behind, int order = 0)
    {
        var c = new SceneObject(name, rect: true).AddComponent<Canvas>();
        c.renderBehindWorld = behind;
        c.sortingOrder = order;
        c.referenceResolution = new Vector2(W, H);
        return c;
    }

    /// <summary>
    /// With a zero sizeDelta the graphic fills exactly the span between its anchors. Anchors (0.5,
    /// 0) to (1, 0.5) give x 160 to 320 and y 0 to 90 on this screen.
    /// </summary>
    static T Put<T>(Canvas canvas, string name, Vector2 anchorMin, Vector2 anchorMax) where T : Graphic, new()
    {
        var o = new SceneObject(name, canvas.transform, rect: true);
        var rt = (RectTransform)o.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = Vector2.Zero;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Every layer has its own colour and overlaps the one below it only in part, so a single pixel
    /// tells which layer ended on top. It is handed to world.Load, which runs it to fill the world.
    /// </summary>
    static void Scene()
    {
        var cam = new SceneObject("MainCamera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.backgroundColor = new EngineColor(0, 0, 1);

        // Red covers x 0 to 160 over the full height; the right half is left to the camera's blue.
        Put<Image>(Canvas("Behind", behind: true), "Red", Vector2.Zero, new Vector2(0.5f, 1)).color = new EngineColor(1, 0, 0);

        // 18 pixels a unit: a 4-unit square is 72 pixels around the centre.
        var square = new SceneObject("Square").AddComponent<SpriteRenderer>();
        // The square spans x 124 to 196 and y 54 to 126, so it crosses the edge of the red half
        // and also reaches under the yellow quarter.
        square.sprite = Solid("square");
        square.color = new EngineColor(0, 1, 0);
        square.transform.localScale = new Vector3(4, 4, 1);
        var top = new SceneObject("Top").AddComponent<SpriteRenderer>();
        top.sprite = Solid("top");
        top.color = new EngineColor(1, 0, 1);
        // Placed off both axes on purpose: its centre is pixel (106, 162), and a flipped y would
        // put it at (106, 18), where the test expects red.
        top.transform.position = new Vector3(-3, 4, 0);

        // Yellow fills the lower-right quarter and covers the square where x is 160 to 196 and y
        // is 54 to 90.
        Put<Image>(Canvas("Over", behind: false), "Yellow", new Vector2(0.5f, 0), new Vector2(1, 0.5f)).color = new EngineColor(1, 1, 0);
    }

    /// <summary>
    /// For (20, 90) in a 320×180 picture the row from the top is 89, so the index is (89 × 320 +
    /// 20) × 4 = 114000. An x past the width is not caught: it reads from the next row.
    /// </summary>
    static byte[] Pixel(CapturedImage image, int x, int y)
    {
        // x, y from the bottom-left; the picture's rows go top first.
        var i = ((image.height - 1 - y) * image.width + x) * 4;
        // Copied to an array so that Assert.Equal compares the four bytes by value.
        return image.rgba.AsSpan(i, 4).ToArray();
    }

    /// <summary>
    /// Bytes run red, green, blue, alpha. The scene's colour parts are only 0 or 1, so they land on
    /// 0 or 255 with no rounding to allow for.
    /// </summary>
    static readonly byte[] Red = [255, 0, 0, 255], Green = [0, 255, 0, 255], Blue = [0, 0, 255, 255], Yellow = [255, 255, 0, 255], Magenta = [255, 0, 255, 255];

    [WindowFact]
    public void Layers_stack_behind_canvas_world_over_canvas_with_y_up_and_captures_read_the_same_pixels()
    {
        // Declared before the window, so it is disposed after it: the window still needs the
        // engine while it shuts down.
        using var world = TestWorld.Create();
        world.Load(Scene);
        CapturedImage? whole = null, corner = null, topRight = null, outside = null;
        using var game = new RenderWindow(world, W, H)
        {
            afterStep = r =>
            {
                // Frames drawn before the sprites' copies are up would lack the squares.
                // RunUntilUploaded stops at a frame with none waiting, and that frame passes this
                // check and is captured.
                if (r.texturesWaiting > 0) return;
                whole = r.capture.Capture();
                // x 170 to 190 and y 10 to 30 lie wholly inside yellow, below the square's lower
                // edge at 54.
                corner = r.capture.Capture(new EngineRect(170, 10, 20, 20));
                // Reaches 30 pixels past both the right and the top edge, so only 20 by 20 of the
                // 50 by 50 can be read.
                topRight = r.capture.Capture(new EngineRect(300, 160, 50, 50));
                // Starts at x 400 on a screen 320 wide, so there is nothing to read and the result
                // is null.
                outside = r.capture.Capture(new EngineRect(400, 10, 20, 20));
            },
        };
        game.RunUntilUploaded();

        Assert.NotNull(whole);
        Assert.Equal((W, H), (whole.width, whole.height));
        Assert.Equal(Red, Pixel(whole, 20, 90));          // behind-the-world canvas, left half
        Assert.Equal(Blue, Pixel(whole, 300, 170));       // camera background
        Assert.Equal(Green, Pixel(whole, 130, 90));       // the world over the behind canvas
        // Right of the red half and above yellow's top edge at 90: here the square lies directly
        // over the camera background.
        Assert.Equal(Green, Pixel(whole, 190, 120));
        Assert.Equal(Yellow, Pixel(whole, 190, 60));      // the over canvas over the world
        Assert.Equal(Magenta, Pixel(whole, 106, 162));    // world y up: (-3, 4) units is 54 pixels left, 72 up
        Assert.Equal(Red, Pixel(whole, 106, 18));         // ...and nothing at the mirrored place
        // A part read with its corner counted from the bottom-left.
        Assert.NotNull(corner);
        // The area is reported in screen pixels with its corner still counted from the
        // bottom-left, not turned into a row from the top.
        Assert.Equal((20, 20, new PixelRect(170, 10, 20, 20)), (corner.width, corner.height, corner.area));
        Assert.All(Enumerable.Range(0, 20 * 20), i => Assert.Equal(Yellow, corner.rgba.AsSpan(i * 4, 4).ToArray()));
        Assert.NotNull(topRight);
        Assert.Equal(new PixelRect(300, 160, 20, 20), topRight.area);  // cut to the screen
        // Counted inside the cut part: (10, 10) there is (310, 170) on the screen, which only the
        // background covers.
        Assert.Equal(Blue, Pixel(topRight, 10, 10));
        Assert.Null(outside);
        // The empty read is logged, yet not as an error, as the next assert shows.
        Assert.Contains(world.Log.Entries, e => e.message.Contains("covers no pixels", StringComparison.Ordinal));
        Assert.Empty(world.Log.Errors);
    }

    [WindowFact]
    public async Task A_capture_asked_for_before_drawing_completes_with_that_frames_pixels()
    {
        using var world = TestWorld.Create();
        world.Load(Scene);
        Task<CapturedImage?>? pending = null;
        // Starts true so that the check below also fails if the posted action never ran.
        bool doneBeforeRender = true;
        using var game = new RenderWindow(world, W, H);
        // The renderer exists only once the window has loaded its content, so frames must run
        // before the posted action can use it.
        game.RunUntilUploaded();
        // Second frame: ask during Update, before the render phase.
        world.Engine.Post(() =>
        {
            pending = game.renderer.capture.CaptureAsync(new EngineRect(0, 0, 10, 10));
            // Noted inside the posted action, because by the time RunOneFrame returns the drawing
            // has completed the task.
            doneBeforeRender = pending.IsCompleted;
        });
        // This one frame both runs the posted action and renders, so the capture is asked for and
        // answered within it.
        game.RunOneFrame();

        Assert.False(doneBeforeRender);
        Assert.NotNull(pending);
        Assert.True(pending.IsCompletedSuccessfully);
        var image = await pending;
        Assert.NotNull(image);
        Assert.Equal(Red, Pixel(image, 5, 5));
        Assert.DoesNotContain(world.Log.Entries, e => e.message.Contains("unfinished", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Text_still_draws_after_a_face_fills_its_first_atlas_pages()
    {
        // The fonts get a log of their own, so their messages stay out of the world's log, whose
        // errors are checked at the end.
        using var fonts = FontSet.Load(new Brasshold.Engine.Diagnostics.MemoryLog());
        Assert.NotNull(fonts);
        using var world = TestWorld.Create();
        Text label = null!;
        world.Load(() =>
        {
            // Black behind white text: any bright pixel counted later comes from a glyph.
            new SceneObject("MainCamera").AddComponent<Camera>().backgroundColor = new EngineColor(0, 0, 0);
            var canvas = Canvas("UI", behind: false);
            label = Put<Text>(canvas, "Label", Vector2.Zero, Vector2.One);
            label.color = new EngineColor(1, 1, 1);
        });
        CapturedImage? last = null;
        // Overwritten in every frame, so after a RunOneFrame it holds the picture of that frame.
        using var game = new RenderWindow(world, W, H, fonts) { afterStep = r => last = r.capture.Capture() };
        // Every letter of both alphabets, large, in both weights: more than one page each.
        const string letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyzАБВГДЕЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯабвгдежзийклмнопрстуфхцчшщъыьэюя";
        // Two weights at two sizes make four frames, each needing glyphs not drawn before, which
        // pushes the atlas onto further pages.
        foreach (var bold in new[] { false, true })
        foreach (var size in new[] { 90, 120 })
        {
            label.bold = bold;
            label.fontSize = size;
            label.text = letters;
            game.RunOneFrame();
        }
        Assert.True(fonts!.atlasPages > 2, $"{fonts.atlasPages} atlas pages");

        // A size not drawn before: its glyphs go on the latest page, and show.
        label.text = "H";
        // The label is still bold from the loop's last pass; only the size is new.
        label.fontSize = 150;
        label.alignment = TextAnchor.MiddleCenter;
        game.RunOneFrame();
        var bright = 0;
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
            if (Pixel(last!, x, y)[0] > 128) bright++;
        // White on black makes the red channel enough to count by. The floor is low against the
        // screen's 57,600 pixels, so it fails for a missing glyph and not for small differences in
        // its shape.
        Assert.True(bright > 1500, $"{bright} bright pixels for a 150 px H");
        Assert.Empty(world.Log.Errors);
    }

    [WindowFact]
    public void Labels_draw_inside_their_rectangle_and_a_focused_field_shows_its_caret()
    {
        using var fonts = FontSet.Load(new Brasshold.Engine.Diagnostics.MemoryLog());
        Assert.NotNull(fonts);
        using var world = TestWorld.Create();
        InputField field = null!;
        world.Load(() =>
        {
            new SceneObject("MainCamera").AddComponent<Camera>().backgroundColor = new EngineColor(0, 0, 0);
            var canvas = Canvas("UI", behind: false);
            // Upper-left quarter.
            var label = Put<Text>(canvas, "Label", new Vector2(0, 0.5f), new Vector2(0.5f, 1));
            // The label's rectangle is x 0 to 160, y 90 to 180. The tags put two weights into one
            // line.
            label.text = "Hi <b>you</b>";
            label.fontSize = 40;
            label.color = new EngineColor(1, 1, 1);
            // Lower-right quarter: an empty field with a cyan label.
            var back = Put<Image>(canvas, "Field", new Vector2(0.5f, 0), new Vector2(1, 0.5f));
            // 0.2 is 51 of 255: too dark for both Bright and Cyan below, so the field's background
            // is never counted as text or caret.
            back.color = new EngineColor(0.2f, 0.2f, 0.2f);
            var text = new SceneObject("Text", back.transform, rect: true).AddComponent<Text>();
            ((RectTransform)text.transform).anchorMin = Vector2.Zero;
            ((RectTransform)text.transform).anchorMax = Vector2.One;
            ((RectTransform)text.transform).sizeDelta = new Vector2(-20, 0);
            // The child is 20 narrower than its field, 10 on each side, so its text starts at x
            // 170. The caret of an empty field stands there.
            text.alignment = TextAnchor.MiddleLeft;
            text.fontSize = 30;
            text.color = new EngineColor(0, 1, 1);
            field = back.sceneObject.AddComponent<InputField>();
            field.textComponent = text;
            // Without blinking, the single frame after activation is enough to find the caret.
            field.caretBlinkRate = 0;
        });
        var shots = new List<CapturedImage>();
        using var game = new RenderWindow(world, W, H, fonts) { afterStep = r => shots.Add(r.capture.Capture()!) };
        game.RunUntilUploaded();
        // Only the last unfocused picture stays, as shots[0]; the frame after activation then
        // becomes shots[1].
        shots.RemoveRange(0, shots.Count - 1);
        field.ActivateInputField();
        game.RunOneFrame();

        // Counts from the bottom-left with x1 and y1 left out, so neighbouring regions share no
        // pixels.
        static int Count(CapturedImage img, int x0, int y0, int x1, int y1, Func<byte[], bool> test)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(Pixel(img, x, y))) n++;
            return n;
        }
        // The thresholds leave a margin for the blended edges of glyphs, which are neither full
        // colour nor background.
        static bool Bright(byte[] p) => p[0] > 128 && p[1] > 128 && p[2] > 128;
        static bool Cyan(byte[] p) => p[0] < 60 && p[1] > 200 && p[2] > 200;

        Assert.True(Count(shots[0], 0, 90, 160, 180, Bright) > 150, "no text pixels in the label's quarter");
        Assert.Equal(0, Count(shots[0], 0, 0, 160, 90, Bright));   // nothing mirrored into the lower quarter
        Assert.Equal(0, Count(shots[0], 160, 0, 320, 90, Cyan));   // not focused: no caret
        // Focused: a caret bar where the empty text starts (10 pixels in), about a line tall.
        var caret = Count(shots[1], 168, 0, 176, 90, Cyan);
        // The strip searched is 8 pixels wide around x 170, so the upper bound allows a bar 40
        // pixels tall even if it filled the whole strip.
        Assert.InRange(caret, 20, 8 * 40);
        // Nothing cyan further right: the field is empty, so the caret is the only thing drawn in
        // the text's colour.
        Assert.Equal(0, Count(shots[1], 200, 0, 320, 90, Cyan));
        Assert.Empty(world.Log.Errors);
    }

    [WindowFact]
    public void A_label_is_laid_out_once_while_still_a_few_times_while_zooming_and_exactly_once_it_settles()
    {
        using var fonts = FontSet.Load(new Brasshold.Engine.Diagnostics.MemoryLog());
        Assert.NotNull(fonts);
        using var world = TestWorld.Create();
        Text label = null!;
        Sprite sprite = Solid("late");
        world.Load(() =>
        {
            new SceneObject("MainCamera").AddComponent<Camera>();
            label = Put<Text>(Canvas("UI", behind: false), "Label", Vector2.Zero, Vector2.One);
            label.text = "Zoom <b>зум</b>";
            label.fontSize = 30;
            // Not a rounded step, so a label taken for changing would be laid out twice.
            label.transform.localScale = new Vector3(1.3f, 1.3f, 1);
            new SceneObject("Sprite").AddComponent<SpriteRenderer>().sprite = sprite;
        });
        var layouts = new List<int>();
        var uploads = new List<int>();
        var frame = 0;
        // Both counters only add up, so each list holds running totals by frame, and the
        // difference of two entries is the work done between them.
        using var game = new RenderWindow(world, W, H, fonts) { afterStep = r => { layouts.Add(r.textLayoutsBuilt); uploads.Add(r.textureUploads); } };
        for (; frame < 10; frame++) game.RunOneFrame();
        // An octave of zoom, a little every frame.
        for (var i = 1; i <= 60; i++, frame++)
        {
            // A change of about 0.018 each frame, so many frames in a row fall within the same
            // rounded step and can share one layout.
            label.transform.localScale = new Vector3(1.3f + i / 55f, 1.3f + i / 55f, 1); // ends at 2.39, between two rounded steps
            game.RunOneFrame();
        }
        var afterZoom = layouts[^1];
        for (var i = 0; i < 20; i++) game.RunOneFrame();

        Assert.Equal(1, layouts[9]);
        // Far fewer than the 60 zoom frames: a new layout is built only when the scale passes into
        // another rounded step.
        Assert.InRange(afterZoom - layouts[9], 4, 10);
        // The final scale is not a rounded step, so standing still costs one exact layout, and the
        // remaining frames reuse it.
        Assert.Equal(afterZoom + 1, layouts[^1]);
        // The sprite went up once, early, and stays up.
        Assert.Equal(1, uploads[9]);
        // Zero is allowed for the first frames, while a worker still makes the copy; a second
        // upload would fail.
        Assert.All(uploads, u => Assert.InRange(u, 0, 1));
        Assert.Empty(world.Log.Errors);
    }
}
