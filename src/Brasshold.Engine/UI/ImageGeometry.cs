/*
 * Builds the quads for an image in its local space, pairing each corner position with a texture
 * coordinate. Build takes the drawing rectangle and the sprite's rectangle, then picks plain,
 * sliced or filled geometry by the image's type. Whatever is cut from the drawing rectangle is cut
 * from the texture rectangle in proportion, except in sliced images, whose borders keep their own
 * size. No state is held between calls: results are appended to the caller's list.
 */
using System.Numerics;

namespace Brasshold.Engine.UI;

/// <summary>Turns an image into textured quads: one for simple, up to nine for sliced, a fan for radial fills.</summary>
public static class ImageGeometry
{
    public static int Build(Image image, List<UIQuad> quads)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(quads);
        var before = quads.Count;
        // Aspect fitting is already applied here, so the cases below work on the final rectangle.
        // Without a sprite, the texture rectangle is the unit square.
        var rect = image.GetDrawingRect();
        var uv = image.sprite?.rect ?? new Rect(0, 0, 1, 1);
        switch (image.type)
        {
            case Image.Type.Sliced when image.hasBorder:
                Sliced(image, rect, uv, quads);
                break;
            case Image.Type.Filled:
                Filled(image, rect, uv, quads);
                break;
            // Also takes sliced images whose sprite is missing or has no border.
            default:
                AddRect(quads, rect, uv);
                break;
        }
        return quads.Count - before;
    }

    /// <summary>
    /// Cuts both rectangles at four x and four y positions and emits the cells between them. Needs
    /// a sprite, which Build ensures by checking hasBorder first.
    /// </summary>
    static void Sliced(Image image, Rect rect, Rect uv, List<UIQuad> quads)
    {
        var sprite = image.sprite!;
        var b = sprite.border; // left, bottom, right, top in sprite pixels
        var ppu = sprite.pixelsPerUnit > 0 ? sprite.pixelsPerUnit : Image.referencePixelsPerUnit;
        // Canvas units per border pixel: 200 pixels per unit with multiplier 1 gives 0.5, so a
        // 20-pixel border is drawn 10 units wide. Non-positive settings fall back to defaults,
        // which avoids dividing by zero.
        var k = Image.referencePixelsPerUnit / (ppu * (image.pixelsPerUnitMultiplier > 0 ? image.pixelsPerUnitMultiplier : 1));
        float l = b.X * k, bo = b.Y * k, r = b.Z * k, t = b.W * k;
        // Borders wider than the rectangle shrink together so they still meet.
        if (l + r > rect.width && l + r > 0) { var s = rect.width / (l + r); l *= s; r *= s; }
        if (bo + t > rect.height && bo + t > 0) { var s = rect.height / (bo + t); bo *= s; t *= s; }

        Span<float> xs = [rect.xMin, rect.xMin + l, rect.xMax - r, rect.xMax];
        Span<float> ys = [rect.yMin, rect.yMin + bo, rect.yMax - t, rect.yMax];
        // Borders are in drawing pixels; the texture may be rasterised denser.
        var d = sprite.density;
        // Texture cuts use the unshrunk borders, so a squeezed border still shows its whole strip
        // of the sprite.
        Span<float> us = [uv.xMin, uv.xMin + b.X * d, uv.xMax - b.Z * d, uv.xMax];
        Span<float> vs = [uv.yMin, uv.yMin + b.Y * d, uv.yMax - b.W * d, uv.yMax];
        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 3; x++)
        {
            if (x == 1 && y == 1 && !image.fillCenter) continue;
            // Skips empty cells, such as a side without a border, or the middle column once
            // borders of 30 and 30 have shrunk to 20 each in a width of 40.
            if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
            AddRect(quads,
                new Rect(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]),
                new Rect(us[x], vs[y], us[x + 1] - us[x], vs[y + 1] - vs[y]));
        }
    }

    static void Filled(Image image, Rect rect, Rect uv, List<UIQuad> quads)
    {
        var f = image.fillAmount;
        if (f <= 0) return;
        // A full fill needs only one quad, whatever the method or origin.
        if (f >= 1)
        {
            AddRect(quads, rect, uv);
            return;
        }
        switch (image.fillMethod)
        {
            case Image.FillMethod.Horizontal:
                // Position and texture are trimmed by the same fraction from the same side, so the
                // sprite is revealed, not squashed. Any origin other than Right fills from the
                // left.
                if (image.fillOrigin == (int)Image.OriginHorizontal.Right)
                    AddRect(quads, new Rect(rect.xMax - rect.width * f, rect.y, rect.width * f, rect.height),
                        new Rect(uv.xMax - uv.width * f, uv.y, uv.width * f, uv.height));
                else
                    AddRect(quads, rect with { width = rect.width * f }, uv with { width = uv.width * f });
                break;
            case Image.FillMethod.Vertical:
                if (image.fillOrigin == (int)Image.OriginVertical.Top)
                    AddRect(quads, new Rect(rect.x, rect.yMax - rect.height * f, rect.width, rect.height * f),
                        new Rect(uv.x, uv.yMax - uv.height * f, uv.width, uv.height * f));
                else
                    AddRect(quads, rect with { height = rect.height * f }, uv with { height = uv.height * f });
                break;
            default:
                Radial(rect, uv, f, image.fillOrigin, image.fillClockwise, quads);
                break;
        }
    }

    // The sector is cut in the rectangle's normalised square [-1, 1]², so a quarter fill always
    // reaches the next edge midpoint. The boundary points from the start edge, past the corners,
    // to the end form a fan around the centre; pairs of fan triangles make one quad each.
    static void Radial(Rect rect, Rect uv, float fill, int origin, bool clockwise, List<UIQuad> quads)
    {
        // Angles are in degrees, counter-clockwise from the right. The mask wraps any origin into
        // 0 to 3, so 5 acts as Right.
        var start = (origin & 3) switch
        {
            (int)Image.Origin360.Right => 0f,
            (int)Image.Origin360.Top => 90f,
            (int)Image.Origin360.Left => 180f,
            _ => 270f,
        };
        var sign = clockwise ? -1f : 1f;
        var sweep = fill * 360f;

        // Room for the start, up to four corners and the end, held as degrees travelled from the
        // start.
        Span<float> steps = stackalloc float[6];
        var n = 0;
        steps[n++] = 0;
        for (var k = 0; k < 4; k++)
        {
            var corner = 45f + 90f * k;
            var s = sign * (corner - start);
            // Wraps into 0 to 360. From Bottom clockwise, the corner at 315 gives -45, hence 315:
            // it is reached last.
            s = ((s % 360f) + 360f) % 360f;
            // Strict bounds keep a corner that coincides with the end from being added twice, as
            // with a sweep of 45.
            if (s > 0 && s < sweep) steps[n++] = s;
        }
        steps[n++] = sweep;
        // Corners were found in angle order, not travel order; the start and end already sit in
        // place.
        steps[1..(n - 1)].Sort();

        Span<Vector2> points = stackalloc Vector2[6];
        for (var i = 0; i < n; i++)
        {
            var a = (start + sign * steps[i]) * (MathF.PI / 180f);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Dividing by the larger component pushes the unit direction out to the square's edge:
            // 45 degrees becomes (1, 1).
            points[i] = d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        }

        var centre = Vector2.Zero;
        // Each quad spans two steps and shares its last point with the next. Half a fill from
        // Bottom has steps 0, 45, 135 and 180, so it makes two quads.
        for (var i = 0; i + 1 < n; i += 2)
        {
            var p1 = points[i];
            var p2 = points[i + 1];
            // With an odd step left over, the last point repeats and the quad collapses to a
            // triangle.
            var p3 = i + 2 < n ? points[i + 2] : p2;
            // Every quad winds like bl, tl, tr, br (clockwise with y up).
            if (clockwise) quads.Add(Quad(rect, uv, centre, p1, p2, p3));
            else quads.Add(Quad(rect, uv, centre, p3, p2, p1));
        }
    }

    static UIQuad Quad(Rect rect, Rect uv, Vector2 a, Vector2 b, Vector2 c, Vector2 d) => new()
    {
        p0 = Map(rect, a), p1 = Map(rect, b), p2 = Map(rect, c), p3 = Map(rect, d),
        uv0 = Map(uv, a), uv1 = Map(uv, b), uv2 = Map(uv, c), uv3 = Map(uv, d),
    };

    /// <summary>
    /// Takes -1 to 1 onto the rectangle's near and far edges; using it for both position and
    /// texture keeps them aligned.
    /// </summary>
    static Vector2 Map(Rect r, Vector2 n) => new(r.x + (n.X + 1) * 0.5f * r.width, r.y + (n.Y + 1) * 0.5f * r.height);

    static void AddRect(List<UIQuad> quads, Rect r, Rect uv) => quads.Add(new UIQuad
    {
        p0 = new(r.xMin, r.yMin), p1 = new(r.xMin, r.yMax), p2 = new(r.xMax, r.yMax), p3 = new(r.xMax, r.yMin),
        uv0 = new(uv.xMin, uv.yMin), uv1 = new(uv.xMin, uv.yMax), uv2 = new(uv.xMax, uv.yMax), uv3 = new(uv.xMax, uv.yMin),
    });
}
