using System.Runtime.InteropServices;
using Brasshold.Desktop.Platform;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// A GL sampler object that reads level 0 alone, bilinear, clamped: bound over a draw of pictures
/// shown at half their size or more, where the mip chain is not used anyway. MonoGame sets a
/// mipmap filter on every texture with mips, and llvmpipe's 8-bit paths take no mipmap filter.
/// </summary>
internal static unsafe partial class LevelZeroSampler
{
    const int GL_TEXTURE_MIN_FILTER = 0x2801, GL_TEXTURE_MAG_FILTER = 0x2800, GL_LINEAR = 0x2601,
        GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803, GL_CLAMP_TO_EDGE = 0x812F;

    static delegate* unmanaged[Cdecl]<uint, uint, void> s_bind;
    static uint s_sampler;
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
            uint id;
            gen(1, &id);
            if (id == 0) return false;
            param(id, GL_TEXTURE_MIN_FILTER, GL_LINEAR);
            param(id, GL_TEXTURE_MAG_FILTER, GL_LINEAR);
            param(id, GL_TEXTURE_WRAP_S, GL_CLAMP_TO_EDGE);
            param(id, GL_TEXTURE_WRAP_T, GL_CLAMP_TO_EDGE);
            s_bind = bind;
            s_sampler = id;
            s_state = 1;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static bool available => s_state == 1;

    /// <summary>Over texture unit 0 (true) or back to the texture's own filtering (false).</summary>
    public static void Bind(bool on) => s_bind(0, on ? s_sampler : 0);

    [LibraryImport(Sdl.Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr SDL_GL_GetProcAddress(string proc);
}
