using System.Numerics;
using System.Runtime.CompilerServices;
using Brasshold.Engine.UI;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using EngineRect = Brasshold.Engine.Rect;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// Draws labels: lays each one out once (again only when its text, style, rectangle or on-screen
/// scale changes) at whole render pixels of the size it appears on screen, so glyphs are crisp,
/// then hands every segment to the glyph rasteriser, whose quads are mapped through the label's
/// local-to-screen transform here — rotation and skew included. While a label's scale keeps
/// changing (a zoom or pop-in animation) it is laid out at scales rounded to eighths of an octave
/// and stretched the rest of the way, so an animation makes a handful of layouts and glyph sizes
/// instead of one per frame; once the scale has held still for a few frames it is laid out exactly.
/// </summary>
internal sealed class TextRenderer : IFontStashRenderer2
{
    sealed class Cached
    {
        public readonly TextLayout layout = new();
        public string? text;
        public int fontSize;
        public bool bold, richText;
        public TextAnchor alignment;
        public float lineSpacing, rectWidth, rectHeight, layoutScale;

        // The last on-screen scale seen and the frame it changed.
        public float seenScale = float.NaN;
        public int seenSince = int.MinValue / 2;
    }

    const int SettleFrames = 8;

    readonly FontSet _fonts;
    readonly QuadBatch _batch;
    readonly ConditionalWeakTable<Text, Cached> _layouts = new();
    readonly ConditionalWeakTable<Text, Cached>.CreateValueCallback _create = static _ => new Cached();

    // The mapping of the segment being drawn: render pixel (x right, y down) → screen pixel.
    Vector2 _origin, _right, _down;

    public TextRenderer(GraphicsDevice device, FontSet fonts, QuadBatch batch)
    {
        GraphicsDevice = device;
        _fonts = fonts;
        _batch = batch;
    }

    public GraphicsDevice GraphicsDevice { get; }

    public int layoutsBuilt { get; private set; }

    /// <summary>The engine's frame number, set by the renderer before drawing.</summary>
    public int frame { get; set; }

    public void Draw(Text label, in Matrix3x2 localToScreen, EngineRect rect, float pixelScale, XnaColor premultiplied)
    {
        var text = label.text;
        if (string.IsNullOrEmpty(text)) return;
        var layout = Layout(label, rect, pixelScale, out var layoutScale);
        SetMapping(localToScreen, rect, layoutScale);
        var snap = layoutScale == pixelScale && IsAxisAligned(localToScreen);
        var segments = layout.segments;
        for (var i = 0; i < segments.Length; i++)
        {
            ref readonly var s = ref segments[i];
            if (s.isSpace) continue;
            var at = Map(s.x, s.y);
            // Whole screen pixels keep unrotated glyphs exactly on the pixel grid.
            if (snap) at = new Vector2(MathF.Floor(at.X + 0.5f), MathF.Floor(at.Y + 0.5f));
            var saved = _origin;
            _origin = at;
            _fonts.Font(s.bold, s.pixelSize).DrawText(this, new StringSegment(text, s.start, s.length), XnaVector2.Zero, premultiplied);
            _origin = saved;
        }
    }

    /// <summary>A thin bar just after the label's last character, as tall as its last line.</summary>
    public void DrawCaret(Text label, in Matrix3x2 localToScreen, EngineRect rect, float pixelScale, XnaColor premultiplied, Texture2D white)
    {
        var layout = Layout(label, rect, pixelScale, out var layoutScale);
        SetMapping(localToScreen, rect, layoutScale);
        var width = MathF.Max(1, MathF.Round(2 * layoutScale));
        // A pixel clear of the last glyph, whose ink may reach its advance.
        float x = layout.caretX + 1, y = layout.caretY, h = layout.caretHeight;
        var p0 = Map(x, y + h);
        var p1 = Map(x, y);
        var p2 = Map(x + width, y);
        var p3 = Map(x + width, y + h);
        if (IsAxisAligned(localToScreen))
        {
            var d = new Vector2(MathF.Floor(p0.X + 0.5f), MathF.Floor(p0.Y + 0.5f)) - p0;
            p0 += d; p1 += d; p2 += d; p3 += d;
        }
        _batch.Add(white, premultiplied, p0, p1, p2, p3, Vector2.Zero, Vector2.Zero, Vector2.One, Vector2.One);
    }

    TextLayout Layout(Text label, EngineRect rect, float pixelScale, out float layoutScale)
    {
        var c = _layouts.GetValue(label, _create);
        if (pixelScale != c.seenScale)
        {
            // A label seen for the first time is not changing: it is laid out exactly at once.
            c.seenSince = float.IsNaN(c.seenScale) ? int.MinValue / 2 : frame;
            c.seenScale = pixelScale;
        }
        layoutScale = frame - c.seenSince < SettleFrames && c.layoutScale > 0 ? Quantize(pixelScale) : pixelScale;
        var text = label.text ?? "";
        if (!ReferenceEquals(c.text, text) || c.fontSize != label.fontSize || c.bold != label.bold || c.richText != label.richText
            || c.alignment != label.alignment || c.lineSpacing != label.lineSpacing || c.rectWidth != rect.width || c.rectHeight != rect.height
            || c.layoutScale != layoutScale)
        {
            c.layout.Build(text, label.GetRuns(), label.fontSize, label.bold, rect.width * layoutScale, rect.height * layoutScale,
                label.alignment, label.lineSpacing, layoutScale, _fonts);
            c.text = text;
            c.fontSize = label.fontSize;
            c.bold = label.bold;
            c.richText = label.richText;
            c.alignment = label.alignment;
            c.lineSpacing = label.lineSpacing;
            c.rectWidth = rect.width;
            c.rectHeight = rect.height;
            c.layoutScale = layoutScale;
            layoutsBuilt++;
        }
        return c.layout;
    }

    internal static float Quantize(float scale) =>
        scale > 0 && float.IsFinite(scale) ? MathF.Pow(2, MathF.Round(MathF.Log2(scale) * 8) / 8) : 1;

    void SetMapping(in Matrix3x2 m, EngineRect rect, float pixelScale)
    {
        var k = pixelScale > 0 ? 1 / pixelScale : 1;
        _origin = Vector2.Transform(new Vector2(rect.xMin, rect.yMax), m);
        _right = new Vector2(m.M11, m.M12) * k;
        _down = -new Vector2(m.M21, m.M22) * k;
    }

    static bool IsAxisAligned(in Matrix3x2 m) => MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0 && m.M22 > 0;

    Vector2 Map(float x, float y) => _origin + _right * x + _down * y;

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        // The rasteriser works top-down: its "bottom" corners have the larger y.
        Remap(ref topLeft);
        Remap(ref topRight);
        Remap(ref bottomLeft);
        Remap(ref bottomRight);
        _batch.Add(texture, bottomLeft, topLeft, topRight, bottomRight);
    }

    void Remap(ref VertexPositionColorTexture v)
    {
        var p = Map(v.Position.X, v.Position.Y);
        v.Position = new XnaVector3(p.X, p.Y, 0);
    }
}
