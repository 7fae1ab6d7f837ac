using System.Globalization;

namespace Brasshold.Social;

/// <summary>The names screenshots are saved under, and the rule that keeps them inside the pictures folder.</summary>
public static class MediaNames
{
    /// <summary>"hh" is the 12-hour clock with no AM/PM mark, so 09:05 and 21:05 give the same name.</summary>
    public const string GalleryNameFormat = "yyMMdd-hhmmss";

    public static string GalleryFileName(DateTime localTime) =>
        localTime.ToString(GalleryNameFormat, CultureInfo.InvariantCulture) + ".jpg";

    /// <summary>Game time in milliseconds with the decimal point dropped: digits only, whatever the user's culture.</summary>
    public static string ShareFileName(float gameTimeSeconds) =>
        (gameTimeSeconds * 1000f).ToString(CultureInfo.InvariantCulture).Replace(".", "", StringComparison.Ordinal);

    /// <summary>A name <see cref="ShareFileName"/> makes, with ".png": digits, perhaps an exponent.</summary>
    public static bool IsShareFileName(string fileName)
    {
        if (!fileName.EndsWith(".png", StringComparison.Ordinal)) return false;
        var stem = fileName.AsSpan(0, fileName.Length - 4);
        if (stem.IsEmpty || !char.IsAsciiDigit(stem[0])) return false;
        foreach (var c in stem)
            if (!char.IsAsciiDigit(c) && c is not ('E' or '+' or '-')) return false;
        return true;
    }

    /// <summary>
    /// Removes pictures written for sharing from <paramref name="folder"/> but the newest
    /// <paramref name="keep"/> and <paramref name="current"/>; answers what could not be removed.
    /// Only names <see cref="ShareFileName"/> makes are touched.
    /// </summary>
    public static List<string> PruneSharePictures(string folder, string current, int keep)
    {
        var failures = new List<string>();
        FileInfo[] files;
        try { files = new DirectoryInfo(folder).GetFiles("*.png", SearchOption.TopDirectoryOnly); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failures.Add($"{folder}: {e.Message}");
            return failures;
        }
        var shares = files.Where(f => IsShareFileName(f.Name))
            .OrderByDescending(static f => f.LastWriteTimeUtc).ThenByDescending(static f => f.Name, StringComparer.Ordinal)
            .ToList();
        var currentFull = Path.GetFullPath(current);
        for (var i = keep; i < shares.Count; i++)
        {
            if (string.Equals(shares[i].FullName, currentFull, StringComparison.Ordinal)) continue;
            try { shares[i].Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failures.Add($"{shares[i].FullName}: {e.Message}"); }
        }
        return failures;
    }

    public static bool IsJpegName(string fileName) =>
        fileName.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase) || fileName.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase);

    public static string WithPngExtension(string fileName) =>
        fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? fileName : fileName + ".png";

    /// <summary>"name.jpg" as "name-n.jpg": the n-th free name beside an existing picture.</summary>
    public static string Numbered(string path, int n)
    {
        var ext = Path.GetExtension(path);
        return path[..^ext.Length] + "-" + n.ToString(CultureInfo.InvariantCulture) + ext;
    }

    /// <summary>
    /// Album and file names are single path parts: no separators, not "." or "..", so nothing
    /// built from them reaches outside the pictures folder. Throws <see cref="ArgumentException"/>.
    /// </summary>
    public static void CheckPlainName(string name, string parameter)
    {
        if (IsPlainName(name)) return;
        throw new ArgumentException($"Parameter '{parameter}' must be a plain name inside the pictures folder, not '{name}'!");
    }

    public static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".."
        && name.IndexOfAny(s_forbidden) < 0 && !Path.IsPathRooted(name);

    static readonly char[] s_forbidden = ['/', '\\', '\0'];
}
