using SkiaSharp;

namespace Brasshold.Tools.GunPreview;

// x' = A x + C y + Tx, y' = B x + D y + Ty. a * b applies b first.
internal readonly record struct Affine(float A, float B, float C, float D, float Tx, float Ty)
{
    public static readonly Affine Identity = new(1, 0, 0, 1, 0, 0);

    public static Affine Translate(float x, float y) => new(1, 0, 0, 1, x, y);

    public static Affine Scale(float sx, float sy) => new(sx, 0, 0, sy, 0, 0);

    // Counter-clockwise in a y-up space.
    public static Affine Rotate(float degrees)
    {
        double r = degrees * Math.PI / 180.0;
        float c = (float)Math.Cos(r), s = (float)Math.Sin(r);
        return new(c, s, -s, c, 0, 0);
    }

    public static Affine operator *(Affine m, Affine n) => new(
        m.A * n.A + m.C * n.B,
        m.B * n.A + m.D * n.B,
        m.A * n.C + m.C * n.D,
        m.B * n.C + m.D * n.D,
        m.A * n.Tx + m.C * n.Ty + m.Tx,
        m.B * n.Tx + m.D * n.Ty + m.Ty);

    public SKPoint Apply(float x, float y) => new(A * x + C * y + Tx, B * x + D * y + Ty);

    public SKMatrix ToSkia() => new(A, C, Tx, B, D, Ty, 0, 0, 1);
}
