using System.Numerics;
using Brasshold.Engine;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// The camera's orthographic view as one matrix from world units to screen pixels (origin
/// bottom-left, y up, row vectors). The GPU projection then maps those pixels to clip space, which
/// is y-up as well, so nothing is mirrored on the way; only texture rows (stored top row first) and
/// back-buffer reads (top-left origin) are flipped, where they are handled.
/// </summary>
internal static class WorldProjection
{
    public static Matrix4x4 WorldToScreen(Camera camera) =>
        WorldToScreen(camera.worldToCameraMatrix, camera.orthographicSize, camera.pixelWidth, camera.pixelHeight);

    public static Matrix4x4 WorldToScreen(in Matrix4x4 worldToCamera, float orthographicSize, int pixelWidth, int pixelHeight)
    {
        pixelWidth = Math.Max(1, pixelWidth);
        pixelHeight = Math.Max(1, pixelHeight);
        // The view is 2 × size high and as wide as the screen's aspect: pixels per unit is the same both ways.
        var pixelsPerUnit = pixelHeight / (2 * orthographicSize);
        return worldToCamera
            * Matrix4x4.CreateScale(pixelsPerUnit, pixelsPerUnit, 1)
            * Matrix4x4.CreateTranslation(pixelWidth * 0.5f, pixelHeight * 0.5f, 0);
    }

    /// <summary>Screen pixels to clip space; z is dropped so world depth never clips a sprite.</summary>
    public static Matrix4x4 ScreenToClip(int pixelWidth, int pixelHeight)
    {
        pixelWidth = Math.Max(1, pixelWidth);
        pixelHeight = Math.Max(1, pixelHeight);
        return new Matrix4x4(
            2f / pixelWidth, 0, 0, 0,
            0, 2f / pixelHeight, 0, 0,
            0, 0, 0, 0,
            -1, -1, 0, 1);
    }
}
