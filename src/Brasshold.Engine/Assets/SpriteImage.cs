namespace Brasshold.Engine.Assets;

/// <summary>CPU-side RGBA8 pixels, straight alpha, row 0 at the top.</summary>
public sealed class SpriteImage(string name, int width, int height, byte[] pixels)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = pixels;

    public byte GetAlpha(int x, int y) => Pixels[(y * Width + x) * 4 + 3];
}
