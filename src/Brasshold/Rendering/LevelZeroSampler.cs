using System.Runtime.InteropServices;
using Brasshold.Desktop.Platform;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// GL sampler objects that read level 0 alone, clamped, bilinear or nearest: bound over a draw of
/// pictures shown at half their size or more (or texel for pixel), where the mip chain is not used
/// anyway. MonoGame sets a
/// mipmap filter on every texture with mips, and llvmpipe's 8-bit paths take no mipmap filter.
/// </summary>
internal static unsafe partial class LevelZeroSampler
{
    const int GL_TEXTURE_MIN_FILTER = 0x2801, GL_TEXTURE_MAG_FILTER = 0x2800, GL_LINEAR = 0x2601, GL_NEAREST = 0x2600,
        GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803, GL_CLAMP_TO_EDGE = 0x812F;

    static delegate* unmanaged[Cdecl]<uint, uint, void> s_bind;
    static uint s_linear, s_nearest;
    static int s_state;

    /// <summary>Makes the sampler on the current GL context; false where sampler objects are missing.</summary>
    public static bool TryCreate()
    {
        if (s_state != 0) return s_state == 1;
        s_state = -1;
        try
        {
            var gen = (delegate* unmanaged[Cdecl]<int, uint*, void>)SDL_GL_GetProcAddress("glGenSamplers");
            var param = (delegate* unmanaged[Cdecl]<uint, int, int, void>)SDL_GL_GetProcAddress("glSamplerParameteri");
            var bind = (delegate* unmanaged[Cdecl]<uint, uint, void>)SDL_GL_GetProcAddress("glBindSampler");
            if (gen == null || param == null || bind == null) return false;
            var ids = stackalloc uint[2];
            gen(2, ids);
            if (ids[0] == 0 || ids[1] == 0) return false;
            for (var i = 0; i < 2; i++)
            {
                var filter = i == 0 ? GL_LINEAR : GL_NEAREST;
                param(ids[i], GL_TEXTURE_MIN_FILTER, filter);
                param(ids[i], GL_TEXTURE_MAG_FILTER, filter);
                param(ids[i], GL_TEXTURE_WRAP_S, GL_CLAMP_TO_EDGE);
                param(ids[i], GL_TEXTURE_WRAP_T, GL_CLAMP_TO_EDGE);
            }
            s_bind = bind;
            s_linear = ids[0];
            s_nearest = ids[1];
            s_state = 1;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static bool available => s_state == 1;

    /// <summary>Over texture unit 0, bilinear or <paramref name="nearest"/>.</summary>
    public static void Bind(bool nearest) => s_bind(0, nearest ? s_nearest : s_linear);

    /// <summary>Back to the texture's own filtering.</summary>
    public static void Unbind() => s_bind(0, 0);

    [LibraryImport(Sdl.Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr SDL_GL_GetProcAddress(string proc);
}
