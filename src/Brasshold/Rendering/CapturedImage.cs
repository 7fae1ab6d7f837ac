using Brasshold.Engine;
using Brasshold.Engine.Assets;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// Pixels read from the screen: RGBA, four bytes a pixel, the top row first, fully opaque.
/// <see cref="area"/> is where they came from, in screen pixels with the origin at the bottom-left.
/// </summary>
public sealed class CapturedImage(int width, int height, byte[] rgba, PixelRect area)
{
    public int width { get; } = width;
    public int height { get; } = height;
    public byte[] rgba { get; } = rgba;
    public PixelRect area { get; } = area;

    /// <summary>Encodes and writes through <paramref name="work"/>, whole or not at all (see <see cref="ImageEncoder.WriteFile"/>).</summary>
    public Task WriteAsync(IWorkScheduler work, ImageFormat format, string path, CancellationToken cancellationToken = default) =>
        ImageEncoder.WriteFileAsync(work, format, rgba, width, height, path, cancellationToken);
}
