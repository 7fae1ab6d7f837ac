using System.Numerics;
using System.Runtime.CompilerServices;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Brasshold.Engine.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// Draws one frame from what the engine's scene holds, in the engine's render phase: the main
/// camera's background colour, the canvases drawn behind the world, the world's sprites and
/// particles through the main camera, then the other canvases by sort order. It only reads the
/// scene. Sprites still being rasterised, or whose GPU copy is still being made, are left out until
/// it is up (see <see cref="SpriteTextures"/>).
/// </summary>
internal sealed class Renderer : IDisposable
{
    static readonly EngineColor s_noCameraBackground = EngineColor.FromHex("#15181C");

    readonly GraphicsDevice _device;
    readonly GameEngine _engine;
    readonly ILog _log;
    readonly FrameTimings? _timings;
    readonly QuadBatch _batch;
    readonly SpriteTextures _textures;
    readonly TextRenderer? _text;
    readonly List<UIQuad> _quads = new(16);
    bool _warnedNoFonts;

    public Renderer(GraphicsDevice device, GameEngine engine, FontSet? fonts, ILog log, FrameTimings? timings = null)
    {
        _device = device;
        _engine = engine;
        _log = log;
        _timings = timings;
        _batch = new QuadBatch(device);
        _textures = new SpriteTextures(device, engine.Work);
        if (fonts != null) _text = new TextRenderer(device, fonts, _batch);
        capture = new ScreenCapture(device, engine, log, DrawScene);
        capture.drawIfRested = DrawIfRested;
    }

    public ScreenCapture capture { get; }

    /// <summary>True when untinted pictures take llvmpipe's fast paths: blue-first textures and the plain shader.</summary>
    public bool plainPictures => _batch.hasPlainShader && BgraUpload.available;

    /// <summary>Draw calls of the last frame (one per run of quads sharing a texture).</summary>
    public int drawCalls { get; private set; }

    /// <summary>Pixels the last frame covered, in windows: blended quads and opaque ones.</summary>
    public double blendedLayers { get; private set; }

    public double opaqueLayers { get; private set; }

    /// <summary>Pictures the last drawn frame left out because their pixels or GPU copy were not in yet.</summary>
    public int missingPictures { get; private set; }

    int _missing;

    /// <summary>Draw sprites and simple pictures as their covered cells only (on unless a test compares).</summary>
    public bool cutClear { get; set; } = true;

    /// <summary>Leave out what lies under the topmost opaque picture filling the window (on unless a test compares).</summary>
    public bool skipCovered { get; set; } = true;

    /// <summary>All pixels the last frame covered, in windows (1 = every pixel once).</summary>
    public double overdraw => blendedLayers + opaqueLayers;

    public int textureUploads => _textures.uploads;

    /// <summary>GPU copies let go because their sprite was gone.</summary>
    public int texturesReleased => _textures.released;

    /// <summary>Sprites whose GPU copy is not up yet (being prepared, or waiting for a frame with time left).</summary>
    public int texturesWaiting => _textures.waiting;

    /// <summary>Set while the window holds its first picture back: see <see cref="SpriteTextures.waitForCopies"/>.</summary>
    public bool waitForCopies
    {
        get => _textures.waitForCopies;
        set => _textures.waitForCopies = value;
    }

    /// <summary>Waits for the GPU copies being made, so the next frame puts them up.</summary>
    public void WaitForCopies(TimeSpan patience) => _textures.WaitForCopies(patience);

    /// <summary>Bytes of the sprite copies on the GPU (under llvmpipe, in this process).</summary>
    public long textureBytes => _textures.textureBytes;

    /// <summary>Label layouts made so far (each costs glyph measuring; a still frame makes none).</summary>
    public int textLayoutsBuilt => _text?.layoutsBuilt ?? 0;

    /// <summary>
    /// Skip frames that would look like the one on screen: nothing drawn, nothing presented (the
    /// host reads <see cref="frameSkipped"/>). Off unless the host asks, so test hosts draw every frame.
    /// </summary>
    public bool rest { get; set; }

    /// <summary>True when the last render phase drew nothing because nothing had changed.</summary>
    public bool frameSkipped { get; private set; }

    /// <summary>Frames drawn and frames rested so far.</summary>
    public int framesDrawn { get; private set; }

    public int framesRested { get; private set; }

    /// <summary>The next frame is drawn whatever it shows (the window was exposed, resized, focused).</summary>
    public void Invalidate() => _mustDraw = true;

    bool _mustDraw = true;
    int _drawnWidth, _drawnHeight;
    int _drawnSignature;

    /// <summary>The engine's render hook.</summary>
    public void Draw() => Draw(force: false);

    void Draw(bool force)
    {
        _timings?.RenderBegan();
        var pp = _device.PresentationParameters;
        int width = pp.BackBufferWidth, height = pp.BackBufferHeight;
        // One screen size for UI, world and input; a no-op unless the window changed.
        _engine.SetScreenSize(width, height);
        var ui = UISystem.For(_engine);

        var camera = _engine.World.mainCamera;
        var list = ui.BuildDrawList();
        var worldItems = camera != null ? _engine.World.CollectDrawList() : default;
        if (rest && !force)
        {
            var signature = Signature(UISignature(ui, list), worldItems, camera, out var moving);
            if (!_mustDraw && !moving && signature == _drawnSignature && width == _drawnWidth && height == _drawnHeight
                && !capture.hasWaiting && _textures.waiting == 0 && !WarmingReady())
            {
                frameSkipped = true;
                framesRested++;
                _timings?.RenderEnded();
                return;
            }
            _drawnSignature = signature;
        }
        _mustDraw = false;
        frameSkipped = false;
        framesDrawn++;
        _drawnWidth = width;
        _drawnHeight = height;

        var bg = camera?.backgroundColor ?? s_noCameraBackground;
        _device.SetRenderTarget(null);
        _device.Clear(new XnaColor(bg.r, bg.g, bg.b, bg.a));

        if (_text != null) _text.frame = _engine.frameCount;
        _textures.BeginFrame();
        _batch.Begin(width, height);
        var over0 = list.behindWorldCount;
        Hold(list.items);
        // Nothing under the topmost opaque picture that fills the window can show (a curtain, an
        // advert's backdrop): it is not drawn.
        var overCover = skipCovered ? LastCover(list.overWorld, over0, width, height) : -1;
        var behindCover = overCover >= 0 ? list.behindWorld.Length : skipCovered ? LastCover(list.behindWorld, 0, width, height) : -1;
        var behindFrom = Math.Max(0, behindCover);
        DrawUI(list.behindWorld[behindFrom..], behindFrom);
        if (camera != null && overCover < 0) DrawWorld(camera, worldItems);
        var overFrom = Math.Max(0, overCover);
        DrawUI(list.overWorld[overFrom..], over0 + overFrom);
        Warm();
        // What is covered is still made ready (after what shows), so it is whole the frame the cover lifts.
        if (behindCover > 0) Prepare(list.behindWorld[..Math.Min(behindCover, list.behindWorld.Length)]);
        if (overCover >= 0)
        {
            Prepare(worldItems);
            Prepare(list.overWorld[..overCover]);
        }
        _batch.Flush();
        drawCalls = _batch.drawCalls;
        missingPictures = _missing;
        _missing = 0;
        var screen = (double)width * height;
        blendedLayers = _batch.blendedPixels / screen;
        opaqueLayers = _batch.opaquePixels / screen;

        capture.OnFrameRendered();
        _timings?.RenderEnded();
    }

    /// <summary>
    /// The scene alone, drawn again off screen: the canvases behind the world, the world, and the
    /// canvases over it up to sort order <paramref name="topCanvasOrder"/>. The app's overlays above
    /// that (adverts, banner, dialogs, toasts) are left out. Top row first, opaque. Main thread,
    /// after this frame's drawing; the window's own frame is not touched.
    /// </summary>
    internal byte[] DrawScene(int topCanvasOrder, out int width, out int height)
    {
        var pp = _device.PresentationParameters;
        width = pp.BackBufferWidth;
        height = pp.BackBufferHeight;
        var camera = _engine.World.mainCamera;
        var list = UISystem.For(_engine).BuildDrawList();
        var worldItems = camera != null ? _engine.World.CollectDrawList() : default;
        var over = list.overWorld;
        var keep = 0;
        while (keep < over.Length && over[keep].canvas.rootCanvas.sortingOrder <= topCanvasOrder) keep++;
        over = over[..keep];

        using var target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        _device.SetRenderTarget(target);
        var bg = camera?.backgroundColor ?? s_noCameraBackground;
        _device.Clear(new XnaColor(bg.r, bg.g, bg.b, bg.a));
        _batch.Begin(width, height);
        var over0 = list.behindWorldCount;
        Hold(list.items);
        var overCover = skipCovered ? LastCover(over, over0, width, height) : -1;
        var behindCover = overCover >= 0 ? list.behindWorld.Length : skipCovered ? LastCover(list.behindWorld, 0, width, height) : -1;
        var behindFrom = Math.Max(0, behindCover);
        DrawUI(list.behindWorld[behindFrom..], behindFrom);
        if (camera != null && overCover < 0) DrawWorld(camera, worldItems);
        var overFrom = Math.Max(0, overCover);
        DrawUI(over[overFrom..], over0 + overFrom);
        _batch.Flush();
        _device.SetRenderTarget(null);
        var data = new byte[width * height * 4];
        target.GetData(data);
        for (var i = 3; i < data.Length; i += 4) data[i] = 255;
        return data;
    }

    /// <summary>Draws the frame now if it was rested, so a read of the screen finds it whole.</summary>
    internal void DrawIfRested()
    {
        if (!frameSkipped) return;
        Draw(force: true);
    }

    readonly UIWitness _uiNoted = new();
    int _uiSignature;

    // The UI's part of the signature, folded again only when the UI says something it reads may
    // have changed since the last fold (at rest it has not).
    int UISignature(UISystem ui, UIDrawList list)
    {
        if (ui.DrawnAsNoted(_uiNoted)) return _uiSignature;
        var h = new HashCode();
        AddUI(ref h, list.behindWorld);
        h.Add(list.behindWorld.Length);
        AddUI(ref h, list.overWorld);
        h.Add(list.overWorld.Length);
        _uiSignature = h.ToHashCode();
        ui.NoteDrawn(_uiNoted);
        return _uiSignature;
    }

    // What the frame would show, folded into one number: every drawn item's object, place, size,
    // colour, picture (and its version) and text. Particles count as moving.
    static int Signature(int uiSignature, ReadOnlySpan<WorldDrawItem> world, Camera? camera, out bool moving)
    {
        moving = false;
        var h = new HashCode();
        h.Add(uiSignature);
        if (camera != null)
        {
            var m = camera.transform.localToWorldMatrix;
            h.Add(m.M41);
            h.Add(m.M42);
            h.Add(camera.orthographicSize);
            h.Add(camera.backgroundColor);
        }
        for (var i = 0; i < world.Length; i++)
        {
            ref readonly var item = ref world[i];
            if (item.particles != null)
            {
                moving = true;
                continue;
            }
            var m = item.localToWorld;
            h.Add(m.M11); h.Add(m.M12); h.Add(m.M21); h.Add(m.M22); h.Add(m.M41); h.Add(m.M42);
            if (item.sprite is { } r)
            {
                h.Add(RuntimeHelpers.GetHashCode(r));
                AddSprite(ref h, r.sprite);
                h.Add(r.color);
                h.Add(r.flipX);
                h.Add(r.flipY);
            }
        }
        h.Add(world.Length);
        return h.ToHashCode();
    }

    static void AddUI(ref HashCode h, ReadOnlySpan<UIDrawItem> items)
    {
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            h.Add(RuntimeHelpers.GetHashCode(item.graphic));
            var m = item.localToScreen;
            h.Add(m.M11); h.Add(m.M12); h.Add(m.M21); h.Add(m.M22); h.Add(m.M31); h.Add(m.M32);
            h.Add(item.rect);
            h.Add(item.color);
            switch (item.graphic)
            {
                case Image image:
                    AddSprite(ref h, image.sprite);
                    h.Add(image.type);
                    h.Add(image.fillAmount);
                    h.Add(image.preserveAspect);
                    h.Add(image.fillCenter);
                    h.Add(image.fillMethod);
                    h.Add(image.fillOrigin);
                    h.Add(image.fillClockwise);
                    h.Add(image.pixelsPerUnitMultiplier);
                    break;
                case Text text:
                    h.Add(text.text is { } t ? RuntimeHelpers.GetHashCode(t) : 0);
                    h.Add(text.fontSize);
                    h.Add(text.bold);
                    h.Add(text.alignment);
                    h.Add(text.lineSpacing);
                    h.Add(text.richText);
                    break;
            }
            if (item.graphic.sceneObject.GetComponent<InputField>() is { } field) h.Add(field.caretVisible);
        }
    }

    static void AddSprite(ref HashCode h, Sprite? sprite)
    {
        if (sprite == null) return;
        h.Add(RuntimeHelpers.GetHashCode(sprite));
        h.Add(sprite.version);
        h.Add(sprite.isLoaded);
    }

    static XnaColor Premultiply(EngineColor c)
    {
        var a = Math.Clamp(c.a, 0, 1);
        return new XnaColor(c.r * a, c.g * a, c.b * a, a);
    }

    void Prepare(ReadOnlySpan<UIDrawItem> items)
    {
        for (var i = 0; i < items.Length; i++)
            if (items[i].graphic is Image { sprite: { } sprite } && Reach(items[i]) != Sight.Far && AskedAhead(sprite)) _textures.Get(sprite, unseen: true);
    }

    enum Sight { InView, Near, Far }

    // Off the window by more than half its size (a carousel's far guns): neither drawn nor made.
    // Nearer (the next gun in) it is made ready but not drawn, so it is whole when it comes in.
    Sight Reach(in UIDrawItem item)
    {
        var pp = _device.PresentationParameters;
        float w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var min = Vector2.Min(Vector2.Min(item.bottomLeft, item.topLeft), Vector2.Min(item.topRight, item.bottomRight));
        var max = Vector2.Max(Vector2.Max(item.bottomLeft, item.topLeft), Vector2.Max(item.topRight, item.bottomRight));
        if (max.X >= 0 && max.Y >= 0 && min.X <= w && min.Y <= h) return Sight.InView;
        return max.X >= -w / 2 && max.Y >= -h / 2 && min.X <= w * 1.5f && min.Y <= h * 1.5f ? Sight.Near : Sight.Far;
    }

    void Prepare(ReadOnlySpan<WorldDrawItem> items)
    {
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].sprite is { sprite: { } s }) { if (Asked(s)) _textures.Get(s, unseen: true); }
            else if (items[i].particles is { sprite: { } p } && Asked(p)) _textures.Get(p, unseen: true);
        }
    }

    // A picture made when first asked for is asked for by being drawn (or prepared under a cover).
    static bool Asked(Sprite sprite)
    {
        if (sprite.isLoaded) return true;
        sprite.Request();
        return false;
    }

    // Not drawn yet, only near: a picture made on demand is its owner's to ask for (a shut panel's
    // thumbnails, just off the window, are asked for as it opens and given back once it is shut).
    static bool AskedAhead(Sprite sprite) => sprite.isLoaded || (sprite.madeWhenAsked && Asked(sprite));

    // ---- what covers the window ----

    // items start at index offset of the frame's list.
    int LastCover(ReadOnlySpan<UIDrawItem> items, int offset, int width, int height)
    {
        for (var i = items.Length - 1; i >= 0; i--)
            if (!_held[offset + i] && items[i].graphic is Image image && Covers(items[i], image, width, height)) return i;
        return -1;
    }

    // ---- what is held back ----

    // Per item of the frame's list: not drawn this frame.
    bool[] _held = new bool[64];

    /// <summary>
    /// Marks what may not show yet: what is drawn on a picture that is not in (a panel's texts),
    /// and the whole of a group shown anew while any picture in it is not in. Their pictures are
    /// asked for all the same, so they go up together.
    /// </summary>
    void Hold(ReadOnlySpan<UIDrawItem> items)
    {
        if (_held.Length < items.Length) _held = new bool[Math.Max(items.Length, _held.Length * 2)];
        Array.Clear(_held, 0, items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.group is { } group)
            {
                var whole = true;
                for (var k = i; k < item.groupEnd; k++)
                    if (items[k].graphic is Image image && !Drawable(items[k], image)) whole = false;
                if (!whole)
                {
                    HoldRange(items, i, item.groupEnd);
                    i = item.groupEnd - 1;
                    continue;
                }
                group.shown = true;
            }
            if (item.childrenEnd > i + 1 && item.graphic is Image picture && !Drawable(item, picture))
            {
                HoldRange(items, i + 1, item.childrenEnd);
                i = item.childrenEnd - 1;
            }
        }
    }

    // Held back on purpose, so not missing from the frame: the frame is whole without them.
    void HoldRange(ReadOnlySpan<UIDrawItem> items, int from, int to)
    {
        for (var k = from; k < to; k++)
        {
            _held[k] = true;
            if (items[k].graphic is Image image) Drawable(items[k], image);
        }
    }

    // A picture without a sprite is plain colour; one with a sprite needs its pixels and its copy.
    // One off the window is not drawn, so it holds nothing back (and is not asked for here).
    bool Drawable(in UIDrawItem item, Image image) =>
        image.sprite is not { } sprite || _textures.IsUp(sprite) || Reach(item) != Sight.InView || (Asked(sprite) && _textures.Get(sprite) != null);

    // A simple opaque picture whose one upright quad takes in the whole window.
    bool Covers(in UIDrawItem item, Image image, int width, int height)
    {
        if (!(item.color.a >= 1) || image.type != Image.Type.Simple) return false;
        var m = item.localToScreen;
        if (m.M12 != 0 || m.M21 != 0) return false;
        // Cheap reject before the quads: the rect must span the window.
        if (MathF.Abs(item.rect.width * m.M11) < width || MathF.Abs(item.rect.height * m.M22) < height) return false;
        // A backdrop is opaque as made, so it covers from the frame its pixels are in, before its copy is up.
        if (image.sprite is { } sprite && (!sprite.isLoaded || !(sprite.isBackdrop || _textures.IsOpaque(sprite)))) return false;
        _quads.Clear();
        image.GetQuads(_quads);
        if (_quads.Count != 1) return false;
        var q = _quads[0];
        var a = Vector2.Transform(q.p0, m);
        var c = Vector2.Transform(q.p2, m);
        return MathF.Min(a.X, c.X) <= 0 && MathF.Min(a.Y, c.Y) <= 0 && MathF.Max(a.X, c.X) >= width && MathF.Max(a.Y, c.Y) >= height;
    }

    // Pictures to be drawn soon (a shot's flame, the advert film's next gun) go up once they are in,
    // after what this frame shows and under a cover too.
    void Warm()
    {
        var warming = _engine.World.warming;
        for (var i = warming.Count - 1; i >= 0; i--)
            if (Asked(warming[i]) && _textures.Get(warming[i]) != null) warming.RemoveAt(i);
    }

    // A picture that will be drawn soon (a shot's flame) is uploaded as soon as it is in, at rest or not.
    bool WarmingReady()
    {
        var warming = _engine.World.warming;
        for (var i = 0; i < warming.Count; i++)
            if (warming[i].isLoaded) return true;
        return false;
    }

    // ---- world ----

    void DrawWorld(Camera camera, ReadOnlySpan<WorldDrawItem> items)
    {
        var toScreen = WorldProjection.WorldToScreen(camera);
        _batch.SetMode(opaque: false, exact: false);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var m = item.localToWorld * toScreen;
            if (item.sprite is { } r) DrawSprite(r, m);
            else if (item.particles is { } p) DrawParticles(p, m);
        }
    }

    void DrawSprite(SpriteRenderer r, in Matrix4x4 toScreen)
    {
        var sprite = r.sprite;
        if (sprite == null || !Asked(sprite) || _textures.Get(sprite) is not { } texture)
        {
            _missing++;
            return;
        }
        var color = Premultiply(r.color);
        var b = r.localBounds;
        var across = Vector2.TransformNormal(new Vector2(b.xMax - b.xMin, 0), toScreen).Length();
        var up = Vector2.TransformNormal(new Vector2(0, b.yMax - b.yMin), toScreen).Length();
        _batch.SetMode(opaque: false, exact: false, untinted: color == XnaColor.White, levelZero: !sprite.mipmaps || AtHalfOrMore(across, up, sprite));
        Uv(sprite, out var u0, out var u1, out var vBottom, out var vTop);
        if (r.flipX) (u0, u1) = (u1, u0);
        if (r.flipY) (vBottom, vTop) = (vTop, vBottom);
        var p0 = Vector2.Transform(new Vector2(b.xMin, b.yMin), toScreen);
        var p1 = Vector2.Transform(new Vector2(b.xMin, b.yMax), toScreen);
        var p3 = Vector2.Transform(new Vector2(b.xMax, b.yMin), toScreen);
        if (cutClear && _textures.Coverage(sprite) is { } coverage && ReadsLevelOneAtMost(across, up, sprite))
        {
            AddCovered(texture, color, coverage, p0, p1, p3, u0, u1, vBottom, vTop);
            return;
        }
        _batch.Add(texture, color, p0, p1, Vector2.Transform(new Vector2(b.xMax, b.yMax), toScreen), p3,
            new Vector2(u0, vBottom), new Vector2(u0, vTop), new Vector2(u1, vTop), new Vector2(u1, vBottom));
    }

    // The sampler's biased mip choice reads level 1 at most down to a quarter of the size, where the
    // coverage's reach holds.
    static bool ReadsLevelOneAtMost(float width, float height, Sprite sprite) =>
        !sprite.mipmaps || (MathF.Abs(width) >= 0.26f * sprite.rect.width && MathF.Abs(height) >= 0.26f * sprite.rect.height);

    /// <summary>
    /// The quad from p0 (bottom-left), p1 (top-left), p3 (bottom-right) with texture corners u0..u1,
    /// vBottom..vTop, drawn as the covered cells only. Upright, a row of cells is one piece; turned,
    /// each row is cut at every column edge of the coverage, so pieces meet along whole shared edges.
    /// </summary>
    void AddCovered(Texture2D texture, XnaColor color, SpriteCoverage coverage, Vector2 p0, Vector2 p1, Vector2 p3,
        float u0, float u1, float vBottom, float vTop)
    {
        var across = p3 - p0;
        var up = p1 - p0;
        var upright = (across.X == 0 || across.Y == 0) && (up.X == 0 || up.Y == 0);
        float tw = coverage.width, th = coverage.height;
        var edges = coverage.edges;
        for (var r = 0; r < coverage.rows; r++)
        {
            int first = coverage.first[r], last = coverage.last[r];
            if (first > last) continue;
            var ta = Along(r * SpriteCoverage.Cell / th, vBottom, vTop);
            var tb = Along(Math.Min(th, (r + 1) * SpriteCoverage.Cell) / th, vBottom, vTop);
            float tLo = MathF.Min(ta, tb), tHi = MathF.Max(ta, tb);
            if (!(tHi > tLo)) continue;
            if (upright)
            {
                AddPiece(texture, color, p0, across, up, u0, u1, vBottom, vTop, Column(first, tw, u0, u1), Column(last + 1, tw, u0, u1), tLo, tHi);
                continue;
            }
            var from = Array.IndexOf(edges, (short)first);
            for (var k = from; k + 1 < edges.Length && edges[k] <= last; k++)
                AddPiece(texture, color, p0, across, up, u0, u1, vBottom, vTop, Column(edges[k], tw, u0, u1), Column(edges[k + 1], tw, u0, u1), tLo, tHi);
        }
    }

    // Where texture coordinate v lies between the quad's bottom and top, clamped to it.
    static float Along(float v, float vBottom, float vTop) => Math.Clamp((v - vBottom) / (vTop - vBottom), 0, 1);

    static float Column(int cell, float tw, float u0, float u1) =>
        Math.Clamp((Math.Min(tw, cell * SpriteCoverage.Cell) / tw - u0) / (u1 - u0), 0, 1);

    void AddPiece(Texture2D texture, XnaColor color, Vector2 p0, Vector2 across, Vector2 up, float u0, float u1, float vBottom, float vTop,
        float sa, float sb, float tLo, float tHi)
    {
        float sLo = MathF.Min(sa, sb), sHi = MathF.Max(sa, sb);
        if (!(sHi > sLo)) return;
        float uLo = u0 + (u1 - u0) * sLo, uHi = u0 + (u1 - u0) * sHi;
        float vLo = vBottom + (vTop - vBottom) * tLo, vHi = vBottom + (vTop - vBottom) * tHi;
        _batch.Add(texture, color,
            p0 + across * sLo + up * tLo, p0 + across * sLo + up * tHi, p0 + across * sHi + up * tHi, p0 + across * sHi + up * tLo,
            new Vector2(uLo, vLo), new Vector2(uLo, vHi), new Vector2(uHi, vHi), new Vector2(uHi, vLo));
    }

    // Texture coordinates of the sprite's rectangle; rows are stored top first, so v runs downwards.
    static void Uv(Sprite sprite, out float u0, out float u1, out float vBottom, out float vTop)
    {
        var rect = sprite.rect;
        float tw = sprite.texture.Width, th = sprite.texture.Height;
        u0 = rect.xMin / tw;
        u1 = rect.xMax / tw;
        vBottom = 1 - rect.yMin / th;
        vTop = 1 - rect.yMax / th;
    }

    void DrawParticles(ParticleSystem system, in Matrix4x4 toScreen)
    {
        var sprite = system.sprite;
        Texture2D? texture;
        float u0 = 0, u1 = 1, vBottom = 1, vTop = 0, aspect = 1;
        if (sprite != null && Asked(sprite))
        {
            texture = _textures.Get(sprite);
            if (texture == null) return;
            Uv(sprite, out u0, out u1, out vBottom, out vTop);
            aspect = sprite.size.Y > 0 ? sprite.size.X / sprite.size.Y : 1;
        }
        else if (sprite != null)
        {
            return; // still rasterising
        }
        else
        {
            texture = _textures.softDot;
        }
        // The particle's size is its longer side.
        var hx = aspect >= 1 ? 0.5f : 0.5f * aspect;
        var hy = aspect >= 1 ? 0.5f / aspect : 0.5f;
        var particles = system.particles;
        // When every particle is shown at half its picture or more, the mip choice reads level 0
        // alone: so does the sampler, without a mip filter (one mode for the system, one draw).
        var smallest = float.MaxValue;
        for (var i = 0; i < particles.Length; i++)
            if (particles[i].color.a > 0 && particles[i].size > 0) smallest = MathF.Min(smallest, particles[i].size);
        var scale = new Vector2(toScreen.M11, toScreen.M12).Length();
        float rw = sprite?.rect.width ?? texture.Width, rh = sprite?.rect.height ?? texture.Height;
        _batch.SetMode(opaque: false, exact: false,
            levelZero: sprite is { mipmaps: false } || (2 * hx * smallest * scale >= 0.51f * rw && 2 * hy * smallest * scale >= 0.51f * rh));
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (!(p.color.a > 0) || !(p.size > 0)) continue;
            var (sin, cos) = MathF.SinCos(p.rotation);
            var ax = new Vector2(cos, sin) * (hx * p.size);
            var ay = new Vector2(-sin, cos) * (hy * p.size);
            var c = p.position;
            _batch.Add(texture, Premultiply(p.color),
                Vector2.Transform(c - ax - ay, toScreen),
                Vector2.Transform(c - ax + ay, toScreen),
                Vector2.Transform(c + ax + ay, toScreen),
                Vector2.Transform(c + ax - ay, toScreen),
                new Vector2(u0, vBottom), new Vector2(u0, vTop), new Vector2(u1, vTop), new Vector2(u1, vBottom));
        }
    }

    // ---- UI ----

    // items start at index offset of the frame's list.
    void DrawUI(ReadOnlySpan<UIDrawItem> items, int offset)
    {
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (_held[offset + i])
            {
                // A held-back first frame is never shown: once the pictures' copies are being made (their
                // pixels are in), its held labels are drawn all the same, so their glyphs are made meanwhile.
                if (waitForCopies && item.graphic is Text heldLabel && _engine.Sprites.pendingCount == 0) DrawText(item, heldLabel);
                continue;
            }
            switch (item.graphic)
            {
                case Image image:
                    var sight = Reach(item);
                    if (sight == Sight.InView) DrawImage(item, image);
                    else if (sight == Sight.Near && image.sprite is { } near && AskedAhead(near)) _textures.Get(near, unseen: true);
                    break;
                case Text label:
                    DrawText(item, label);
                    break;
            }
            // A focused field's caret goes with the field's own graphic, so it shows even while
            // the field is empty (an empty label is not in the list).
            if (item.graphic.sceneObject.GetComponent<InputField>() is { caretVisible: true } field) DrawCaret(field);
        }
    }

    void DrawImage(in UIDrawItem item, Image image)
    {
        var sprite = image.sprite;
        Texture2D? texture;
        float tw = 1, th = 1;
        if (sprite == null)
        {
            texture = _textures.white;
        }
        else
        {
            if (!Asked(sprite) || (texture = _textures.Get(sprite)) == null)
            {
                _missing++;
                return;
            }
            tw = sprite.texture.Width;
            th = sprite.texture.Height;
        }
        _quads.Clear();
        image.GetQuads(_quads);
        var color = Premultiply(item.color);
        var m = item.localToScreen;
        // Only a big picture is worth a change of blend state: a run of small ones stays one draw.
        var opaque = color.A == 255 && _quads.Count == 1 && IsBig(item, m) && (sprite == null || _textures.IsOpaque(sprite));
        _batch.SetMode(opaque, opaque && IsExact(_quads[0], m, sprite), untinted: color == XnaColor.White,
            levelZero: sprite == null || !sprite.mipmaps || AtHalfOrMore(item.rect.width * m.M11, item.rect.height * m.M22, sprite));
        if (!opaque && _quads.Count == 1 && image.type == Image.Type.Simple && cutClear && sprite != null && _textures.Coverage(sprite) is { } coverage)
        {
            var quad = _quads[0];
            Vector2 p0 = Vector2.Transform(quad.p0, m), p1 = Vector2.Transform(quad.p1, m), p3 = Vector2.Transform(quad.p3, m);
            if (quad.uv0.X == quad.uv1.X && quad.uv2.X == quad.uv3.X && quad.uv0.Y == quad.uv3.Y && quad.uv1.Y == quad.uv2.Y
                && ReadsLevelOneAtMost((p3 - p0).Length(), (p1 - p0).Length(), sprite))
            {
                AddCovered(texture, color, coverage, p0, p1, p3, quad.uv0.X / tw, quad.uv3.X / tw, 1 - quad.uv0.Y / th, 1 - quad.uv1.Y / th);
                return;
            }
        }
        for (var q = 0; q < _quads.Count; q++)
        {
            var quad = _quads[q];
            _batch.Add(texture, color,
                Vector2.Transform(quad.p0, m), Vector2.Transform(quad.p1, m), Vector2.Transform(quad.p2, m), Vector2.Transform(quad.p3, m),
                new Vector2(quad.uv0.X / tw, 1 - quad.uv0.Y / th), new Vector2(quad.uv1.X / tw, 1 - quad.uv1.Y / th),
                new Vector2(quad.uv2.X / tw, 1 - quad.uv2.Y / th), new Vector2(quad.uv3.X / tw, 1 - quad.uv3.Y / th));
        }
    }

    // Shown at half its size or more along both sides: the sampler's biased mip choice (level 0 while
    // the level of detail is at most 1) reads level 0 there. A hair over half keeps clear of the edge.
    static bool AtHalfOrMore(float width, float height, Sprite sprite) =>
        MathF.Abs(width) >= 0.51f * sprite.rect.width && MathF.Abs(height) >= 0.51f * sprite.rect.height;

    // Texel for pixel: an upright quad on whole pixels, as large as the sprite's pixels.
    static bool IsExact(in UIQuad q, in Matrix3x2 m, Sprite? sprite)
    {
        if (sprite == null || m.M12 != 0 || m.M21 != 0) return false;
        var a = Vector2.Transform(q.p0, m);
        var c = Vector2.Transform(q.p2, m);
        var rect = sprite.rect;
        return IsWhole(a.X) && IsWhole(a.Y) && IsWhole(c.X) && IsWhole(c.Y)
               && MathF.Abs(MathF.Abs(c.X - a.X) - rect.width) < 0.01f && MathF.Abs(MathF.Abs(c.Y - a.Y) - rect.height) < 0.01f
               && MathF.Abs(MathF.Abs(q.uv2.X - q.uv0.X) - rect.width) < 0.01f && MathF.Abs(MathF.Abs(q.uv2.Y - q.uv0.Y) - rect.height) < 0.01f;
    }

    bool IsBig(in UIDrawItem item, in Matrix3x2 m)
    {
        var pp = _device.PresentationParameters;
        return MathF.Abs(item.rect.width * m.M11 * item.rect.height * m.M22) >= 0.1f * pp.BackBufferWidth * pp.BackBufferHeight;
    }

    static bool IsWhole(float v) => MathF.Abs(v - MathF.Round(v)) < 0.01f;

    void DrawText(in UIDrawItem item, Text label)
    {
        _batch.SetMode(opaque: false, exact: false);
        if (_text == null)
        {
            if (!_warnedNoFonts) _log.Warning("No fonts were loaded; labels are not drawn.");
            _warnedNoFonts = true;
            return;
        }
        _text.Draw(label, item.localToScreen, item.rect, item.pixelScale, Premultiply(item.color));
    }

    void DrawCaret(InputField field)
    {
        if (_text == null || field.textComponent is not { IsAlive: true } label || label.transform is not RectTransform rt) return;
        if (!label.sceneObject.activeInHierarchy) return;
        var w = label.transform.localToWorldMatrix;
        var m = new Matrix3x2(w.M11, w.M12, w.M21, w.M22, w.M41, w.M42);
        var scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        var c = label.color;
        var tint = label.canvasColor;
        var color = new EngineColor(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a);
        _batch.SetMode(opaque: false, exact: false);
        _text.DrawCaret(label, m, rt.rect, scale, Premultiply(color), _textures.white);
    }

    public void Dispose()
    {
        _batch.Dispose();
        _textures.Dispose();
    }
}
