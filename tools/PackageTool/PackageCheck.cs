/*
 * Verifies finished release archives by unpacking each into a scratch folder and inspecting the
 * result. Run chooses the targets, finds one archive for each and takes the version from its file
 * name, then Check looks at the parts common to the targets and calls the Linux, Windows or macOS
 * helper for the rest. Checks add lines to one shared fault list instead of stopping at the first,
 * so a run can report many problems together. The exit code is 0 only when that list stays empty.
 * An unknown target name is thrown as a PackageException instead.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Xml.Linq;
using static Brasshold.Tools.PackageTool.Binaries;

namespace Brasshold.Tools.PackageTool;

/// <summary>
/// Unpacks every package the script made and checks what a user would get: the executable, a
/// runtime of its own, the natives of its system and processor only, every asset byte for byte,
/// the fonts, the icon and the system's metadata.
/// </summary>
public static class PackageCheck
{
    /// <summary>
    /// Names the desktop entry, metainfo and icon files on Linux and must equal CFBundleIdentifier
    /// on macOS, so a change here has to be matched by the packaging.
    /// </summary>
    public const string AppId = "org.brasshold.Brasshold";

    // sdl: the file the app's own SDL imports load on that system (Sdl.FileName in the app).
    sealed record Target(string rid, string archive, Kind native, string arch, string exe, string runtime, string sdl);

    /// <summary>
    /// The rid and archive columns form the file name Run searches for; native and arch are
    /// compared with what Sniff reads from the files themselves.
    /// </summary>
    static readonly Target[] Targets =
    [
        new("linux-x64", "tar.gz", Kind.Elf, "x64", "brasshold", "libcoreclr.so", "libSDL2-2.0.so.0"),
        new("win-x64", "zip", Kind.PeNative, "x64", "brasshold.exe", "coreclr.dll", "SDL2.dll"),
        new("osx-x64", "tar.gz", Kind.MachO, "x64", "brasshold", "libcoreclr.dylib", "libSDL2-2.0.0.dylib"),
        new("osx-arm64", "tar.gz", Kind.MachO, "arm64", "brasshold", "libcoreclr.dylib", "libSDL2-2.0.0.dylib"),
    ];

    // The natives the app loads: Skia and HarfBuzz (pictures), SQLite (settings), SDL and OpenAL (window, sound).
    static readonly string[] Natives = ["SkiaSharp", "HarfBuzzSharp", "e_sqlite3", "SDL2", "openal"];

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// Targets; above it, Targets would still be null here.
    /// </summary>
    public static readonly string[] Rids = Targets.Select(t => t.rid).ToArray();

    const string DeveloperAssembly = "Brasshold.Dev.dll";

    /// <summary>Checks the packages of <paramref name="rids"/> (all four when none are named).</summary>
    public static int Run(string packages, string assets, string[] rids, TextWriter report)
    {
        // Names are checked before any unpacking. Without this a misspelt target would match
        // nothing in the loop below and the run would end with no faults.
        foreach (var r in rids)
            if (!Rids.Contains(r)) throw new PackageException($"unknown target {r}");
        var faults = new List<string>();
        // The random suffix keeps two runs at the same time out of each other's folders.
        var scratch = Path.Combine(Path.GetTempPath(), "brasshold-package-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var t in Targets)
            {
                if (rids.Length > 0 && !rids.Contains(t.rid)) continue;
                // The star stands for the version, so packages of two versions side by side give
                // two matches and count as a fault, as does none.
                var found = Directory.GetFiles(packages, $"brasshold-*-{t.rid}.{t.archive}");
                if (found.Length != 1)
                {
                    faults.Add($"{t.rid}: expected one brasshold-VERSION-{t.rid}.{t.archive} in {packages}, found {found.Length}");
                    continue;
                }
                var archive = found[0];
                // For brasshold-1.2.0-linux-x64.tar.gz this drops the seven characters of .tar.gz,
                // leaving brasshold-1.2.0-linux-x64, which is also the top folder expected inside.
                // The next line cuts brasshold- and -linux-x64 away and leaves 1.2.0.
                var name = Path.GetFileName(archive)[..^(t.archive.Length + 1)];
                var version = name["brasshold-".Length..^(t.rid.Length + 1)];
                var into = Path.Combine(scratch, t.rid);
                Unpack(archive, into);
                var top = Path.Combine(into, name);
                // The list is shared by the targets, so the count before the check is needed to
                // report this target's own faults.
                var before = faults.Count;
                Check(t, top, version, assets, faults);
                var size = new FileInfo(archive).Length / (1024.0 * 1024.0);
                var unpacked = Directory.EnumerateFiles(top, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) / (1024.0 * 1024.0);
                report.WriteLine($"{t.rid}: {Path.GetFileName(archive)} {size:0.0} MB packed, {unpacked:0.0} MB unpacked: " +
                    (faults.Count == before ? "ok" : $"{faults.Count - before} faults"));
            }
        }
        finally
        {
            // If no archive was unpacked the folder was never made; the resulting
            // DirectoryNotFoundException is an IOException and is ignored too. A failed clean-up
            // does not change the verdict.
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }
        foreach (var f in faults) report.WriteLine("FAULT " + f);
        return faults.Count == 0 ? 0 : 1;
    }

    static void Unpack(string archive, string into)
    {
        // TarFile needs its destination to exist already, so the folder is made first.
        Directory.CreateDirectory(into);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            ZipFile.ExtractToDirectory(archive, into);
            return;
        }
        using var file = File.OpenRead(archive);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        // Extracting a tar on Unix restores file modes and symbolic links, which the
        // executable-bit and launcher-link checks rely on. An entry that would overwrite an
        // earlier one makes the extraction throw.
        TarFile.ExtractToDirectory(gz, into, overwriteFiles: false);
    }

    /// <summary>
    /// Returns early when the top folder or the executable is absent, since the later checks build
    /// on them; after that, faults accumulate. The local Fault adds the target's name and is handed
    /// to the helpers, so they need not know the target.
    /// </summary>
    static void Check(Target t, string top, string version, string assets, List<string> faults)
    {
        void Fault(string what) => faults.Add($"{t.rid}: {what}");
        if (!Directory.Exists(top))
        {
            Fault($"the archive has no top folder {Path.GetFileName(top)}");
            return;
        }
        var app = t.rid switch
        {
            "linux-x64" => Path.Combine(top, "lib", "brasshold"),
            "win-x64" => top,
            _ => Path.Combine(top, "Brasshold.app", "Contents", "MacOS"),
        };
        var exe = Path.Combine(app, t.exe);
        if (!File.Exists(exe))
        {
            Fault($"no executable {Rel(top, exe)}");
            return;
        }
        // A file may hold several architectures; it passes when the target's is among them.
        var exeKind = Sniff(exe);
        if (exeKind.kind != t.native || !exeKind.architectures.Contains(t.arch))
            Fault($"{t.exe} is {exeKind.kind} {string.Join("/", exeKind.architectures)}, not {t.native} {t.arch}");
        // Unix mode bits cannot be read on Windows and mean nothing for the Windows package, so
        // both cases skip the test.
        if (!OperatingSystem.IsWindows() && t.native != Kind.PeNative && (File.GetUnixFileMode(exe) & UnixFileMode.UserExecute) == 0)
            Fault($"{t.exe} is not executable");

        // Self-contained: the runtime is inside and the program does not look for an installed one.
        if (!File.Exists(Path.Combine(app, t.runtime))) Fault($"no runtime ({t.runtime}) beside the program");
        // A self-contained build lists its runtime under includedFrameworks, while one that needs
        // an installed runtime uses framework or frameworks, which this search does not match.
        var runtimeConfig = Path.Combine(app, "brasshold.runtimeconfig.json");
        if (!File.Exists(runtimeConfig) || !File.ReadAllText(runtimeConfig).Contains("includedFrameworks", StringComparison.Ordinal))
            Fault("brasshold.runtimeconfig.json does not name an included runtime (not self-contained)");

        // Every native file is for this system and processor; every native the app loads is there.
        var present = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in Directory.EnumerateFiles(app, "*", SearchOption.AllDirectories))
        {
            var kind = Sniff(file);
            // Managed assemblies are passed over so that a wrapper such as SkiaSharp.dll cannot
            // count as the native library it wraps.
            if (kind.kind is Kind.None or Kind.PeManaged) continue;
            // A native for another system or processor is reported and, through the continue,
            // never marked as present, so it may also lead to a missing-native fault below.
            if (kind.kind != t.native || !kind.architectures.Contains(t.arch))
            {
                Fault($"{Rel(top, file)} is {kind.kind} {string.Join("/", kind.architectures)}, not for this target");
                continue;
            }
            // Matching part of the name without regard to case allows for each system's prefixes
            // and suffixes: libSkiaSharp.so counts for SkiaSharp and OpenAL32.dll for openal.
            foreach (var n in Natives)
                if (Path.GetFileName(file).Contains(n, StringComparison.OrdinalIgnoreCase)) present.Add(n);
        }
        foreach (var n in Natives)
            if (!present.Contains(n)) Fault($"no {t.native} {t.arch} native of {n}");
        // The loose match above is not enough for SDL: libSDL2.so would satisfy it, yet the app
        // asks for the exact name libSDL2-2.0.so.0.
        if (!File.Exists(Path.Combine(app, t.sdl))) Fault($"no {t.sdl}, the SDL file the app's own calls load here");

        // The developer scenes are for the build output; a player's copy goes without them.
        if (File.Exists(Path.Combine(app, DeveloperAssembly))) Fault($"{DeveloperAssembly} (the developer scenes) is in the package");
        var deps = Path.Combine(app, "brasshold.deps.json");
        if (File.Exists(deps) && File.ReadAllText(deps).Contains("Brasshold.Dev", StringComparison.Ordinal)) Fault("brasshold.deps.json names the developer scenes");

        CheckAssets(assets, Path.Combine(app, "assets"), Fault);
        foreach (var font in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "LICENSE" })
            if (!File.Exists(Path.Combine(app, "fonts", font))) Fault($"no fonts/{font} beside the program");

        switch (t.rid)
        {
            case "linux-x64": CheckLinux(top, app, Fault); break;
            case "win-x64": CheckWindows(exe, Fault); break;
            default:
                CheckMac(top, version, Fault);
                if (!MachOSigned(exe)) Fault($"{t.exe} carries no code signature (macOS on Apple silicon refuses to start it)");
                break;
        }
    }

    /// <summary>
    /// Walks the source tree and looks up each file in the copy, so files that exist only in the
    /// copy are not reported. Contents are compared by SHA-256 hash.
    /// </summary>
    static void CheckAssets(string source, string copy, Action<string> fault)
    {
        if (!Directory.Exists(copy))
        {
            fault("no assets folder beside the program");
            return;
        }
        var missing = 0;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(source, file);
            var there = Path.Combine(copy, rel);
            if (!File.Exists(there))
            {
                // Only the first ten missing files are named; with 13 missing, ten lines appear
                // and then the total of 13. Differing files have no such limit.
                if (++missing <= 10) fault($"asset {rel} is missing");
            }
            else if (!SHA256.HashData(File.ReadAllBytes(file)).AsSpan().SequenceEqual(SHA256.HashData(File.ReadAllBytes(there))))
            {
                fault($"asset {rel} differs from the repository's");
            }
        }
        if (missing > 10) fault($"... {missing} assets missing in all");
    }

    static void CheckLinux(string top, string app, Action<string> fault)
    {
        var launcher = Path.Combine(top, "bin", "brasshold");
        // LinkTarget is null when the launcher is absent or is an ordinary file. A relative target
        // such as ../lib/brasshold/brasshold is resolved from bin, where the link lies, before the
        // paths are compared.
        var link = new FileInfo(launcher).LinkTarget;
        if (link == null || Path.GetFullPath(Path.Combine(top, "bin", link)) != Path.Combine(app, "brasshold"))
            fault("bin/brasshold is not a link to lib/brasshold/brasshold");
        var desktop = Path.Combine(top, "share", "applications", AppId + ".desktop");
        if (!File.Exists(desktop)) fault($"no share/applications/{AppId}.desktop");
        else
        {
            // Whole lines are compared, so an entry with arguments, such as Exec=brasshold %U,
            // would be reported.
            var lines = File.ReadAllLines(desktop);
            if (!lines.Contains("Exec=brasshold")) fault("the desktop entry does not start brasshold");
            if (!lines.Contains("Icon=" + AppId)) fault("the desktop entry does not name the icon " + AppId);
        }
        var metainfo = Path.Combine(top, "share", "metainfo", AppId + ".metainfo.xml");
        if (!File.Exists(metainfo)) fault($"no share/metainfo/{AppId}.metainfo.xml");
        foreach (var size in Icons.PngSizes)
        {
            var png = Path.Combine(top, "share", "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png");
            if (!File.Exists(png)) fault($"no {size}x{size} icon");
            else if (PngSize(png) != (size, size)) fault($"the {size}x{size} icon is {PngSize(png)}");
        }
        if (!File.Exists(Path.Combine(top, "share", "icons", "hicolor", "scalable", "apps", AppId + ".svg"))) fault("no scalable icon");
    }

    static void CheckWindows(string exe, Action<string> fault)
    {
        var types = ResourceTypes(exe);
        // The images and the group that ties them together are separate resource types, and both
        // must be present.
        if (!types.Contains(3) || !types.Contains(14)) fault("brasshold.exe carries no icon (no RT_ICON / RT_GROUP_ICON resources)");
        // The reader owns the stream, so disposing it closes the file, which would otherwise
        // hinder deleting the scratch folder on Windows.
        var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(exe));
        using (pe)
            if (pe.PEHeaders.PEHeader?.Subsystem != System.Reflection.PortableExecutable.Subsystem.WindowsGui)
                fault("brasshold.exe would open a console window (not a windows-subsystem program)");
    }

    static void CheckMac(string top, string version, Action<string> fault)
    {
        var contents = Path.Combine(top, "Brasshold.app", "Contents");
        var plist = Path.Combine(contents, "Info.plist");
        if (!File.Exists(plist))
        {
            fault("no Brasshold.app/Contents/Info.plist");
            return;
        }
        var dict = XDocument.Load(plist).Root?.Element("dict");
        // A missing dict gives an empty list, so each lookup returns null and shows up as a fault.
        var keys = dict?.Elements().ToList() ?? [];
        string? Value(string key)
        {
            // A plist dict holds keys and values as alternating siblings, so the value is the
            // element right after the matching key.
            var i = keys.FindIndex(e => e.Name == "key" && e.Value == key);
            return i >= 0 && i + 1 < keys.Count ? keys[i + 1].Value : null;
        }
        if (Value("CFBundleExecutable") != "brasshold") fault("Info.plist: CFBundleExecutable is not brasshold");
        if (Value("CFBundleIdentifier") != AppId) fault("Info.plist: CFBundleIdentifier is not " + AppId);
        if (Value("CFBundleShortVersionString") != version) fault($"Info.plist: version {Value("CFBundleShortVersionString")} is not the package's {version}");
        var icon = Value("CFBundleIconFile");
        // The icon may be named with or without its extension: brasshold and brasshold.icns both
        // lead to brasshold.icns.
        var icns = Path.Combine(contents, "Resources", (icon ?? "") + (icon?.EndsWith(".icns", StringComparison.Ordinal) == true ? "" : ".icns"));
        if (icon == null || !File.Exists(icns)) fault("Info.plist names no icon in Contents/Resources");
        else
        {
            var head = new byte[4];
            using (var f = File.OpenRead(icns)) f.ReadExactly(head);
            if (System.Text.Encoding.ASCII.GetString(head) != "icns") fault($"{Path.GetFileName(icns)} is not an icns file");
        }
    }

    /// <summary>
    /// Reads width and height from the header chunk that follows the PNG signature, as big-endian
    /// numbers at bytes 16 and 20: 0, 0, 1, 0 gives 256. A file without the PNG letters yields (0,
    /// 0), which matches no real icon size.
    /// </summary>
    internal static (int, int) PngSize(string path)
    {
        var b = new byte[24];
        using (var f = File.OpenRead(path)) f.ReadExactly(b);
        if (b[1] != 'P' || b[2] != 'N' || b[3] != 'G') return (0, 0);
        return ((b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19], (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23]);
    }

    static string Rel(string top, string path) => Path.GetRelativePath(top, path);
}
