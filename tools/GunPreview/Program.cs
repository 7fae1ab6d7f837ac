/*
 * Command line front end that turns guns or single drawings into PNG files, lint reports or
 * printed bounds. Main maps exceptions to exit codes, while Run reads the arguments into one pose
 * request and one set of render options that all named guns share. Bounds leaves during parsing
 * and svg leaves before any gun is loaded; check and normal rendering load the definitions and use
 * one SvgLibrary. Rendering makes an image per gun, then saves either that image or a contact
 * sheet.
 */
using System.Globalization;
using Brasshold.Data;
using Brasshold.Weapons;
using SkiaSharp;

namespace Brasshold.Tools.GunPreview;

internal static class Program
{
    private const string Usage = """
        gunpreview [options] <gun>...   compose gun(s) into a PNG (several guns make a contact sheet)
        gunpreview check <gun>...       lint the gun files and their sprites
        gunpreview bounds <file.svg>... print each drawing's painted box in viewBox units (to keep viewBoxes tight)
        gunpreview svg <file.svg>       rasterise one drawing (--scale is then pixels per SVG px, default 1)

        <gun>                 a gun id (assets/guns/<id>.json) or a path to a gun .json
        --assets DIR          the assets folder (default: found upwards from the current folder)
        --state S             every moving part at S, 0..1 (default 0)
        --part NAME=S         one part, by part name or move type (body/slider/trigger/magazine/hammer); repeatable
        --bullet live|fired|none   what sits in the chamber (default live)
        --empty               hide the magazine's top cartridge
        --hide NAME           leave a part (or "bullet") out; repeatable
        --debug               draw handles (red trigger, blue slider, green magazine), chamber, pivots, effects
        --scale PX            output pixels per world unit (default 100)
        --bg COLOR|none       background, #RRGGBB (default #D4D4D4)
        --view X0,Y0,X1,Y1    only this window of the gun, in world units (y up)
        --columns N           contact sheet columns (default 3)
        --out FILE            output PNG (default <id>.png, or sheet.png for several guns)
        """;

    /// <summary>
    /// Exit codes: 0 for success, 1 from a check that found faults, 2 for faulty input data and 64
    /// for a wrong command line, the one case where the usage text follows the message.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (GunDataException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (DataAssetException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 64;
        }
    }

    private static int Run(string[] args)
    {
        var pose = new PoseRequest();
        var render = new RenderOptions();
        var guns = new List<string>();
        string? assets = null, output = null;
        int columns = 3;
        bool check = false;
        string mode = "gun";

        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances i, so the loop does not read the value again as a gun or an option. The
            // value is taken as it stands, which lets --view accept a negative number at its
            // start.
            string Next() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{a} needs a value");
            switch (a)
            {
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                // The mode words count just in first place; further along, "check" would be taken
                // as a gun name.
                case "check" when i == 0:
                    check = true;
                    break;
                case "bounds" when i == 0:
                    // Everything after the word is treated as a file, so no options are read in
                    // this mode.
                    return PrintBounds(args[1..]);
                case "svg" when i == 0:
                    mode = "svg";
                    break;
                case "--assets": assets = Next(); break;
                case "--out": output = Next(); break;
                case "--state": pose.DefaultState = ParseFloat(a, Next()); break;
                case "--part":
                    {
                        string v = Next();
                        int eq = v.IndexOf('=', StringComparison.Ordinal);
                        // Rejects a missing "=" (-1) and an empty name (0). "slider=0.5" has it at
                        // 6, giving "slider" and 0.5.
                        if (eq <= 0) throw new UsageException($"--part wants NAME=S, got \"{v}\"");
                        pose.Overrides[v[..eq]] = ParseFloat(a, v[(eq + 1)..]);
                        break;
                    }
                case "--bullet":
                    pose.BulletView = Next();
                    if (pose.BulletView is not ("live" or "fired" or "none"))
                        throw new UsageException("--bullet is live, fired or none");
                    break;
                case "--empty": pose.HideFakeBullet = true; break;
                case "--hide": pose.Hidden.Add(Next()); break;
                case "--debug": render.Debug = true; break;
                case "--view":
                    {
                        string v = Next();
                        string[] n = v.Split(',');
                        if (n.Length != 4) throw new UsageException($"--view wants X0,Y0,X1,Y1, got \"{v}\"");
                        float x0 = ParseFloat(a, n[0]), y0 = ParseFloat(a, n[1]), x1 = ParseFloat(a, n[2]), y1 = ParseFloat(a, n[3]);
                        if (x1 <= x0 || y1 <= y0) throw new UsageException("--view needs X0 < X1 and Y0 < Y1");
                        // World y points up, so Top holds the lower edge y0 and Bottom the upper
                        // edge y1, the reverse of what the names suggest.
                        render.View = new SKRect(x0, y0, x1, y1);
                        break;
                    }
                case "--scale":
                    render.Scale = ParseFloat(a, Next());
                    // Zero is excluded, 1000 is allowed.
                    if (render.Scale is <= 0 or > 1000) throw new UsageException("--scale is 0..1000");
                    break;
                case "--columns":
                    // The cast drops the fraction: 2.9 gives 2 columns, and 0.5 gives 0, which is
                    // refused below.
                    columns = (int)ParseFloat(a, Next());
                    if (columns < 1) throw new UsageException("--columns is at least 1");
                    break;
                case "--bg":
                    {
                        string v = Next();
                        // A null background stands for transparent when a sheet or a single
                        // drawing is cleared.
                        if (v == "none") render.Background = null;
                        else if (ColorParser.TryParse(v, out var c)) render.Background = c;
                        else throw new UsageException($"--bg wants #RRGGBB or none, got \"{v}\"");
                        break;
                    }
                default:
                    // Keeps a misspelt option from being taken for a gun id.
                    if (a.StartsWith('-')) throw new UsageException($"unknown option {a}");
                    guns.Add(a);
                    break;
            }
        }
        if (guns.Count == 0)
            throw new UsageException("name at least one gun");

        // Comes before the assets lookup, so a lone drawing can be rendered outside a folder tree
        // that has assets.
        if (mode == "svg")
            return RenderOneSvg(guns[0], render, output);

        assets ??= FindAssets();
        var definitions = new List<GunDefinition>();
        // All definitions are loaded before anything is drawn, so a missing or faulty gun stops
        // the run with no image written.
        foreach (string g in guns)
        {
            // A name ending in .json, in any letter case, is used as a path; anything else is an
            // id, so "pistol" becomes guns/pistol.json under the assets folder.
            string path = g.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? g : Path.Combine(assets, "guns", g + ".json");
            if (!File.Exists(path))
                throw new GunDataException($"{path} does not exist");
            definitions.Add(GunDefinition.LoadFile(path, path));
        }

        using var svgs = new SvgLibrary(assets);
        if (check)
            return RunCheck(definitions, svgs);

        // The list owns the rendered images until the output is saved; the finally block disposes
        // them even when a later gun fails.
        var images = new List<SKImage>();
        try
        {
            foreach (var gun in definitions)
            {
                var scene = new Scene(gun, pose, svgs);
                scene.Build();
                images.Add(Renderer.Render(gun, scene, svgs, render));
            }
            output ??= definitions.Count == 1 ? definitions[0].id + ".png" : "sheet.png";
            // Stays null for a single gun, because that image belongs to the list and must not be
            // disposed here as well. A using declaration accepts null.
            using var final = images.Count == 1 ? null : ContactSheet(images, columns, render.Background);
            Save(final ?? images[0], output);
            Console.WriteLine($"{output}: {(final ?? images[0]).Width} x {(final ?? images[0]).Height}");
        }
        finally
        {
            foreach (var image in images)
                image.Dispose();
        }
        return 0;
    }

    /// <summary>
    /// Goes on after a faulty gun so that one run reports them all, and returns 1 if at least one
    /// had faults.
    /// </summary>
    private static int RunCheck(List<GunDefinition> definitions, SvgLibrary svgs)
    {
        int bad = 0;
        foreach (var gun in definitions)
        {
            var faults = Checker.Check(gun, svgs);
            if (faults.Count == 0)
            {
                Console.WriteLine($"{gun.id}: ok");
                continue;
            }
            bad++;
            Console.WriteLine($"{gun.id}:");
            foreach (string f in faults)
                Console.WriteLine("  " + f);
        }
        return bad == 0 ? 0 : 1;
    }

    private static int PrintBounds(string[] files)
    {
        if (files.Length == 0)
            throw new UsageException("bounds needs SVG files");
        foreach (string file in files)
        {
            // Each file gets a library rooted in its own folder, as the files may lie in different
            // places.
            using var svgs = new SvgLibrary(Path.GetDirectoryName(Path.GetFullPath(file))!);
            var box = svgs.PaintedBoundsOfFile(file);
            // Prints left, top, width and height with a decimal point whatever the system's
            // culture. A drawing without paint prints "empty" and does not change the exit code.
            Console.WriteLine(box is { } b
                ? string.Create(CultureInfo.InvariantCulture, $"{file} {b.Left:0.##} {b.Top:0.##} {b.Width:0.##} {b.Height:0.##}")
                : $"{file} empty");
        }
        return 0;
    }

    private static int RenderOneSvg(string file, RenderOptions render, string? output)
    {
        // The usual 100 is meant for world units, so here it becomes 1 and the drawing comes out
        // at its own size; other values are used as pixels per SVG pixel.
        float scale = render.Scale == 100 ? 1 : render.Scale;
        using var svgs = new SvgLibrary(".");
        using var image = svgs.RasteriseFile(file, scale);
        using var surface = SKSurface.Create(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(render.Background ?? SKColors.Transparent);
        // Drawn onto a cleared surface so that the background shows through the drawing's
        // transparent areas.
        surface.Canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), null);
        using var snapshot = surface.Snapshot();
        output ??= Path.GetFileNameWithoutExtension(file) + ".png";
        Save(snapshot, output);
        Console.WriteLine($"{output}: {image.Width} x {image.Height}");
        return 0;
    }

    /// <summary>
    /// Each cell is as wide as the widest image and as high as the highest, so images of different
    /// sizes fit the grid. The caller owns the returned image.
    /// </summary>
    private static SKImage ContactSheet(List<SKImage> images, int columns, SKColor? background)
    {
        int cellW = 0, cellH = 0;
        foreach (var image in images)
        {
            cellW = Math.Max(cellW, image.Width);
            cellH = Math.Max(cellH, image.Height);
        }
        // Avoids empty columns: two images with three columns asked for give a sheet two cells
        // wide.
        columns = Math.Min(columns, images.Count);
        // Integer division rounded up: 7 images in 3 columns give (7 + 2) / 3 = 3 rows.
        int rows = (images.Count + columns - 1) / columns;
        using var surface = SKSurface.Create(new SKImageInfo(cellW * columns, cellH * rows, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(background ?? SKColors.Transparent);
        for (int i = 0; i < images.Count; i++)
        {
            var image = images[i];
            // Half the spare space centres the image: one 150 wide in a cell of 200 starts 25 px
            // in.
            float x = (i % columns) * cellW + (cellW - image.Width) / 2f;
            float y = (i / columns) * cellH + (cellH - image.Height) / 2f;
            surface.Canvas.DrawImage(image, x, y, new SKSamplingOptions(SKFilterMode.Nearest), null);
        }
        return surface.Snapshot();
    }

    private static void Save(SKImage image, string path)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Replaces an existing file of that name; the folder must already exist.
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>
    /// Climbs from the current folder to the root and takes the nearest assets folder that contains
    /// guns, passing over one that does not.
    /// </summary>
    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "guns")))
                return candidate;
        }
        throw new UsageException("no assets/guns folder above the current folder; pass --assets");
    }

    /// <summary>
    /// Reads a decimal point regardless of the system's culture, so "0.5" works everywhere and
    /// "0,5" is refused. The option name is passed along just for the message.
    /// </summary>
    private static float ParseFloat(string option, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : throw new UsageException($"{option} wants a number, got \"{text}\"");
}

/// <summary>
/// Marks a mistake on the command line, kept apart from data faults so that Main can print the
/// usage text for it.
/// </summary>
internal sealed class UsageException(string message) : Exception(message);
