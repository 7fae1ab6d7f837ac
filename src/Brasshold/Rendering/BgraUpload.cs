using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// Puts pixels into a texture in blue-green-red-alpha order, the window's own. llvmpipe then keeps
/// the texture in that order, and a picture drawn with the plain texture shader (<see cref="CopyEffect"/>)
/// takes its 8-bit row paths: a window-sized layer copied 1:1 costs a third of what the general
/// path does, blended and scaled ones about half. MonoGame has no such format on OpenGL, so the
/// level is specified again through GL itself, on the texture MonoGame made. Off Linux or without
/// the GL entry points it is not available and pictures go up in MonoGame's red-first order.
/// </summary>
internal static unsafe partial class BgraUpload
{
    const uint GL_TEXTURE_2D = 0x0DE1, GL_RGBA = 0x1908, GL_BGRA = 0x80E1, GL_UNSIGNED_BYTE = 0x1401;

    static readonly FieldInfo? s_handle = typeof(Texture).GetField("glTexture", BindingFlags.NonPublic | BindingFlags.Instance);
    static int s_state; // 0 untried, 1 works, -1 not available

    /// <summary>True once a first upload took (see <see cref="TryEnable"/>).</summary>
    public static bool available => s_state == 1;

    /// <summary>Tries one upload on a 1×1 texture made for it; from then on <see cref="available"/> tells.</summary>
    public static bool TryEnable(GraphicsDevice device)
    {
        if (s_state != 0) return s_state == 1;
        s_state = -1;
        if (!OperatingSystem.IsLinux() || s_handle == null) return false;
        try
        {
            using var probe = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
            byte[] bgra = [10, 20, 30, 255];
            glGetError();
            if (!Upload(probe, 0, 1, 1, bgra, 0)) return false;
            var back = new byte[4];
            probe.GetData(back);
            device.Textures[0] = null;
            // Read back in red-first order: the blue byte given first must come back third.
            if (back[0] != 30 || back[1] != 20 || back[2] != 10 || back[3] != 255) return false;
            s_state = 1;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Level <paramref name="level"/> of <paramref name="texture"/> from blue-first pixels; false on a GL error.</summary>
    public static bool Upload(Texture2D texture, int level, int width, int height, byte[] bgra, int offset)
    {
        if (s_handle?.GetValue(texture) is not int handle || handle == 0) return false;
        if (bgra.Length - offset < width * height * 4) throw new ArgumentException("too few pixels", nameof(bgra));
        glBindTexture(GL_TEXTURE_2D, (uint)handle);
        fixed (byte* p = &bgra[offset])
            glTexImage2D(GL_TEXTURE_2D, level, (int)GL_RGBA, width, height, 0, GL_BGRA, GL_UNSIGNED_BYTE, p);
        return glGetError() == 0;
    }

    /// <summary>Red and blue of each pixel swapped, in place.</summary>
    public static void Swap(Span<byte> pixels)
    {
        var words = MemoryMarshal.Cast<byte, uint>(pixels);
        for (var i = 0; i < words.Length; i++)
        {
            var p = words[i];
            words[i] = (p & 0xFF00FF00u) | ((p >> 16) & 0xFFu) | ((p & 0xFFu) << 16);
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* pixels);

    [LibraryImport("libGL.so.1")]
    private static partial uint glGetError();
}
