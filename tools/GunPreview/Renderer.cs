/*
 * Draws a posed gun to an image. Render picks a window in world units, builds one transform from
 * world to output pixels, paints the scene's sprites in list order and, on request, lays debug
 * marks over them. Scene.Build must have run first, because Render only reads the sorted Sprites
 * list. WorldBounds and DrawDebug both take handle boxes from HandleCorners, so the fitted window
 * is measured from the same boxes that get drawn.
 */
using Brasshold.Weapons;
using SkiaSharp;

namespace Brasshold.Tools.GunPreview;

internal sealed class RenderOptions
{
    /// <summary>
    /// Output pixels per world unit.
    /// </summary>
    public float Scale { get; set; } = 100;
    public bool Debug { get; set; }
    /// <summary>
    /// Null leaves the image transparent behind the gun.
    /// </summary>
    public SKColor? Background { get; set; } = new SKColor(0xD4, 0xD4, 0xD4);
    /// <summary>
    /// Applied on each side when the gun is fitted; an explicit View is used exactly as given.
    /// </summary>
    public float MarginUnits { get; set; } = 0.4f;

    // World-unit window (left, bottom, right, top) instead of fitting the whole gun.
    public SKRect? View { get; set; }
}

internal static class Renderer
{
    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    /// <summary>
    /// The caller owns the returned image, which stays valid after the surface is disposed.
    /// </summary>
    public static SKImage Render(GunDefinition gun, Scene scene, SvgLibrary svgs, RenderOptions options)
    {
        var bounds = options.View ?? WorldBounds(gun, scene, options);
        float s = options.Scale;
        // Rounding up keeps a partly covered last row or column. At scale 100, a window from -1 to
        // 1 both ways gives 200 x 200 pixels, and world (0, 1) lands on pixel (100, 0) because
        // Bottom holds the larger y.
        int w = (int)Math.Ceiling(bounds.Width * s), h = (int)Math.Ceiling(bounds.Height * s);
        // World (y up) -> output pixels (y down).
        var toOutput = new Affine(s, 0, 0, -s, -bounds.Left * s, bounds.Bottom * s);

        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(options.Background ?? SKColors.Transparent);

        // Rasterising at the final size avoids enlarging a small bitmap: scale 100 with 50 pixels
        // per unit gives 2 output pixels per SVG pixel.
        float pxPerSvgPx = s / gun.pixelsPerUnit;
        foreach (var sprite in scene.Sprites)
        {
            using var image = svgs.Rasterise(sprite.SpritePath, pxPerSvgPx);
            var size = svgs.SizeOf(sprite.SpritePath);
            // Read right to left: raster pixels back to SVG pixels, then to world, then to output.
            // The size must be the SVG's own, not the image's, whose width and height were rounded
            // up.
            var m = toOutput * sprite.SpriteToWorld(size.Width, size.Height) * Affine.Scale(1 / pxPerSvgPx, 1 / pxPerSvgPx);
            // SetMatrix replaces the whole matrix, so Restore is what lets DrawDebug work in plain
            // output pixels afterwards.
            canvas.Save();
            canvas.SetMatrix(m.ToSkia());
            using var paint = new SKPaint { IsAntialias = true };
            canvas.DrawImage(image, 0, 0, Sampling, paint);
            canvas.Restore();
        }

        if (options.Debug)
            DrawDebug(canvas, gun, scene, toOutput);

        return surface.Snapshot();
    }

    private static SKRect WorldBounds(GunDefinition gun, Scene scene, RenderOptions options)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        void Add(SKPoint p)
        {
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
        }
        foreach (var sprite in scene.Sprites)
        {
            foreach (var c in sprite.Corners())
                Add(c);
        }
        // Handles and the gun root may lie outside the artwork, so they widen the window when they
        // are to be drawn.
        if (options.Debug)
        {
            foreach (var handle in gun.handles)
            {
                foreach (var c in HandleCorners(scene, handle))
                    Add(c);
            }
            Add(new SKPoint(0, 0));
        }
        // The extremes are still crossed when no point was added; a 2 x 2 unit window about the
        // origin then keeps the image size above zero.
        if (minX > maxX)
            return new SKRect(-1, -1, 1, 1);
        float m = options.MarginUnits;
        // SKRect here is y-up: Top holds the smaller y.
        return new SKRect(minX - m, minY - m, maxX + m, maxY + m);
    }

    /// <summary>
    /// The handle's pos is the centre of its box in the parent's frame, so the box turns with the
    /// parent. Corners run around the edge in order, which DrawDebug needs to trace an outline that
    /// doesn't cross itself.
    /// </summary>
    private static SKPoint[] HandleCorners(Scene scene, GunDefinition.Handle handle)
    {
        var parent = scene.ParentWorld(handle.parent);
        float hx = handle.size.X / 2, hy = handle.size.Y / 2, x = handle.pos.X, y = handle.pos.Y;
        return [parent.Apply(x - hx, y - hy), parent.Apply(x + hx, y - hy), parent.Apply(x + hx, y + hy), parent.Apply(x - hx, y + hy)];
    }

    private static void DrawDebug(SKCanvas canvas, GunDefinition gun, Scene scene, Affine toOutput)
    {
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };

        foreach (var handle in gun.handles)
        {
            var color = handle.type switch
            {
                BoxClicker.TypeName.trigger => new SKColor(0xE0, 0x30, 0x30),
                BoxClicker.TypeName.slider => new SKColor(0x20, 0x80, 0xF0),
                _ => new SKColor(0x20, 0xB0, 0x40),
            };
            var corners = HandleCorners(scene, handle);
            using var builder = new SKPathBuilder();
            builder.MoveTo(toOutput.Apply(corners[0].X, corners[0].Y));
            for (int i = 1; i < 4; i++)
                builder.LineTo(toOutput.Apply(corners[i].X, corners[i].Y));
            builder.Close();
            using var path = builder.Detach();
            fill.Color = color.WithAlpha(0x38);
            line.Color = color;
            canvas.DrawPath(path, fill);
            canvas.DrawPath(path, line);
        }

        // Part pivots (the local origins children and poses refer to).
        foreach (var part in gun.parts)
        {
            var p = scene.WorldOf(part.name);
            var o = toOutput.Apply(p.Tx, p.Ty);
            fill.Color = new SKColor(0xFF, 0x00, 0xFF);
            canvas.DrawCircle(o, 4, fill);
        }

        var chamber = gun.chamber;
        // Only the position is marked, so the chamber's own rotation is left out.
        var cw = scene.ParentWorld(chamber.parent) * Affine.Translate(chamber.pos.X, chamber.pos.Y);
        Cross(canvas, toOutput.Apply(cw.Tx, cw.Ty), new SKColor(0xFF, 0x90, 0x00), 10);

        foreach (var (key, fx) in new[] { ("flash", gun.flash), ("puff", gun.puff) })
        {
            if (fx is null) continue;
            var ew = scene.ParentWorld(fx.parent) * Affine.Translate(fx.pos.X, fx.pos.Y);
            var c = toOutput.Apply(ew.Tx, ew.Ty);
            line.Color = key == "flash" ? new SKColor(0xFF, 0xD0, 0x00) : new SKColor(0x70, 0x70, 0x70);
            canvas.DrawCircle(c, 8, line);
            // Emission cone, about the gun's +x axis.
            float len = 40;
            // The two limits are in degrees from the parent's local +x axis and turn with the
            // parent through ew. Each line is 40 / 100 = 0.4 world units long before the parent's
            // transform, so it grows with Scale while the circle stays 8 pixels in radius.
            foreach (float a in new[] { fx.angle.X, fx.angle.Y })
            {
                double r = a * Math.PI / 180.0;
                var d = ew.Apply((float)Math.Cos(r) * len / 100f, (float)Math.Sin(r) * len / 100f);
                var dOut = toOutput.Apply(d.X, d.Y);
                canvas.DrawLine(c, dOut, line);
            }
        }

        // Gun root.
        Cross(canvas, toOutput.Apply(0, 0), new SKColor(0x00, 0x00, 0x00), 14);
    }

    /// <summary>
    /// Here c and r are in output pixels, so the mark keeps its size at any Scale.
    /// </summary>
    private static void Cross(SKCanvas canvas, SKPoint c, SKColor color, float r)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = color };
        canvas.DrawLine(c.X - r, c.Y, c.X + r, c.Y, paint);
        canvas.DrawLine(c.X, c.Y - r, c.X, c.Y + r, paint);
        canvas.DrawCircle(c, r * 0.5f, paint);
    }
}
