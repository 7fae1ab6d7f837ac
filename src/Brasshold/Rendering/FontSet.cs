using System.Text;
using Brasshold.Desktop.Platform;
using Brasshold.Engine.Diagnostics;
using FontStashSharp;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// DejaVu Sans and DejaVu Sans Bold as glyph-atlas font systems. Glyphs are rasterised on first
/// use at each pixel size and kept in the atlas; metrics per size are cached here.
/// </summary>
internal sealed class FontSet : ITextMeasure, IDisposable
{
    readonly FontSystem _regular, _bold;
    readonly StringBuilder _scratch = new(64);
    readonly Dictionary<int, int> _ascents = new();

    FontSet(FontSystem regular, FontSystem bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>
    /// Finds and reads both faces. On failure the reason (with the package to install) goes to the
    /// log as an error and the answer is null: the app cannot show a word without them.
    /// </summary>
    public static FontSet? Load(ILog log, FontLocator? locator = null)
    {
        if (!(locator ?? new FontLocator()).TryLocate(out var files, out var error))
        {
            log.Error(error);
            return null;
        }
        // Drawings with text (the house adverts) name DejaVu Sans; Skia here finds no system fonts.
        Brasshold.Engine.Assets.SvgRasterizer.RegisterFont(files!.Bold, FontLocator.RegularFamily);
        FontSystem? regular = null, bold = null;
        var reading = files.Regular;
        try
        {
            regular = new FontSystem(AtlasSettings());
            regular.AddFont(Checked(File.ReadAllBytes(files.Regular)));
            reading = files.Bold;
            bold = new FontSystem(AtlasSettings());
            bold.AddFont(Checked(File.ReadAllBytes(files.Bold)));
            return new FontSet(regular, bold);
        }
        catch (Exception e)
        {
            // A truncated or foreign file makes the TrueType reader throw whatever it meets.
            regular?.Dispose();
            bold?.Dispose();
            log.Error($"Font file '{reading}' cannot be used: {e.Message.TrimEnd('.')}. {FontLocator.InstallHint(SystemFacts.RunningSystem)}");
            return null;
        }
    }

    /// <summary>Glyph atlas pages of 512×512: a face on the app's screens fills about one, where the
    /// default 1024×1024 page (4 MB of texture, in this process under llvmpipe) stayed mostly empty.
    /// A full page is followed by another.</summary>
    internal const int AtlasSide = 512;

    static FontSystemSettings AtlasSettings() => new() { TextureWidth = AtlasSide, TextureHeight = AtlasSide };

    // The TrueType reader trusts the file's table directory and reads past the end of a short or cut
    // file: an access violation, which ends the process. Its directory is checked against the file first.
    internal static byte[] Checked(byte[] ttf)
    {
        static int U16(byte[] b, int at) => b[at] << 8 | b[at + 1];
        static long U32(byte[] b, int at) => (long)b[at] << 24 | (long)b[at + 1] << 16 | (long)b[at + 2] << 8 | b[at + 3];
        if (ttf.Length < 12) throw new InvalidDataException($"it is {ttf.Length} bytes long, too short for a font");
        var version = U32(ttf, 0);
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F))
            throw new InvalidDataException("it does not start like a TrueType or OpenType font");
        var tables = U16(ttf, 4);
        if (12 + 16L * tables > ttf.Length) throw new InvalidDataException($"its table directory ({tables} tables) runs past the end of the file");
        for (var i = 0; i < tables; i++)
        {
            var at = 12 + 16 * i;
            if (U32(ttf, at + 8) + U32(ttf, at + 12) > ttf.Length)
                throw new InvalidDataException("it is cut short: a table runs past the end of the file");
        }
        return ttf;
    }

    /// <summary>Glyph atlas pages made so far, both faces.</summary>
    internal int atlasPages => _regular.Atlases.Count() + _bold.Atlases.Count();

    public SpriteFontBase Font(bool bold, int pixelSize) => (bold ? _bold : _regular).GetFont(pixelSize);

    public float Advance(string text, int start, int length, bool bold, int pixelSize)
    {
        if (length <= 0) return 0;
        _scratch.Clear().Append(text, start, length);
        return Font(bold, pixelSize).MeasureString(_scratch).X;
    }

    public int LineHeight(bool bold, int pixelSize) => Font(bold, pixelSize).LineHeight;

    public int Ascent(bool bold, int pixelSize)
    {
        var key = pixelSize * 2 + (bold ? 1 : 0);
        if (_ascents.TryGetValue(key, out var a)) return a;
        // A capital H stands on the baseline: its foot is where the rasteriser puts the baseline.
        var glyphs = Font(bold, pixelSize).GetGlyphs("H", Microsoft.Xna.Framework.Vector2.Zero);
        a = glyphs.Count > 0 ? glyphs[0].Bounds.Bottom : (int)MathF.Round(pixelSize * 0.8f);
        _ascents[key] = a;
        return a;
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }
}
