using System.Text;
using Microsoft.Xna.Framework.Graphics;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// An effect whose pixel shader is the texture fetch alone (no colour, no fog), for untinted
/// pictures. llvmpipe runs such a shader on its 8-bit row paths when the texture is blue-first
/// (<see cref="BgraUpload"/>) and the window has no depth buffer; every built-in effect multiplies
/// by an interpolated colour, which rules those paths out. Made from MonoGame's own sprite effect
/// with the colour multiply left out, so the vertex side and its attribute binding are the ones
/// MonoGame ships.
/// </summary>
internal static class CopyEffect
{
    const string Resource = "Microsoft.Xna.Framework.Platform.Graphics.Effect.Resources.SpriteEffect.ogl.mgfxo";

    const string PixelShader =
        "#ifdef GL_ES\r\nprecision mediump float;\r\nprecision mediump int;\r\n#endif\r\n\n" +
        "uniform sampler2D ps_s0;\n" +
        "varying vec4 vFrontColor;\n" +
        "varying vec4 vTexCoord0;\n" +
        "void main()\n{\n\tgl_FragColor = texture2D(ps_s0, vTexCoord0.xy);\n}\n";

    /// <summary>The effect, or null when MonoGame's sprite effect is not where this version keeps it.</summary>
    public static Effect? TryCreate(GraphicsDevice device, Action<string>? warn = null)
    {
        try
        {
            using var stream = typeof(Effect).Assembly.GetManifestResourceStream(Resource);
            if (stream == null)
            {
                warn?.Invoke("MonoGame's sprite effect was not found; pictures are drawn through the general shader.");
                return null;
            }
            var code = new byte[stream.Length];
            stream.ReadExactly(code);
            var patched = Patch(code) ?? throw new InvalidDataException("its pixel shader was not found");
            return new Effect(device, patched);
        }
        catch (Exception e)
        {
            warn?.Invoke($"The copy shader could not be made ({e.Message}); pictures are drawn through the general shader.");
            return null;
        }
    }

    // The sprite effect's pixel shader is the first GLSL text in the file, led by its length.
    internal static byte[]? Patch(byte[] code)
    {
        var marker = Encoding.ASCII.GetBytes("#ifdef GL_ES");
        var at = code.AsSpan().IndexOf(marker);
        if (at < 4) return null;
        var length = BitConverter.ToInt32(code, at - 4);
        if (length <= 0 || at + length > code.Length) return null;
        var source = Encoding.ASCII.GetString(code, at, length);
        if (!source.Contains("texture2D(ps_s0") || !source.Contains("gl_FragColor")) return null;
        var replacement = Encoding.ASCII.GetBytes(PixelShader);
        var result = new byte[code.Length - length + replacement.Length];
        code.AsSpan(0, at - 4).CopyTo(result);
        BitConverter.TryWriteBytes(result.AsSpan(at - 4), replacement.Length);
        replacement.CopyTo(result.AsSpan(at));
        code.AsSpan(at + length).CopyTo(result.AsSpan(at + replacement.Length));
        // The header's key names the effect in MonoGame's cache: this one must not pass for the sprite effect.
        result[6] ^= 0x5A;
        return result;
    }
}
