/*
 * Turns the command line into one SheetOptions object, or into null when help is asked for or an
 * argument is bad. Parse walks the arguments once; an option with a value takes it from the array
 * itself, and the helpers report bad input by throwing, which Parse turns into a message and a
 * null result. Only the form of the values is checked: no path is opened or tested for existence
 * here.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Brasshold.Tools.SvgSheet;

internal enum Backdrop
{
    Checker,
    Dark,
    Light,
}

internal sealed class SheetOptions
{
    public string Folder = "";
    public string Output = "";
    public int CellWidth = 160;
    public int CellHeight = 160;
    /// <summary>
    /// 0 means not given: ParsePositive refuses 0, so the two cannot be confused. SmallSize works
    /// the same way.
    /// </summary>
    public int Columns;
    public Backdrop Backdrop = Backdrop.Checker;
    public string? BackdropSvg;
    public string? SlicesFile;
    public Regex? Match;
    public Regex? Skip;
    public bool AllowText;
    public int SmallSize;
    public double Inset = 1;
    public string? Title;

    public const string Usage = """
        svgsheet FOLDER [options]   renders every *.svg of FOLDER into one labelled PNG and checks it

          -o, --out FILE          PNG to write (default: FOLDER-name.sheet.png in the current folder)
          --cell WxH              cell size in px (default 160x160); the art is fitted inside
          --columns N             cells per row (default: as many as make a roughly 16:10 sheet)
          --backdrop KIND         checker | dark | light, drawn behind each drawing (default checker)
          --backdrop-svg FILE     an SVG drawn behind each drawing instead, e.g. the round button
          --inset F               draw each drawing at F (0.1..1) of the backdrop's size (default 1)
          --slices FILE           JSON of 9-slice insets; sliced drawings get a stretched preview cell
          --match REGEX           only file names (without .svg) that match
          --skip REGEX            leave out file names that match
          --small PX              also draw each drawing at PX px in the cell's corner (legibility)
          --allow-text            accept <text> (house ads only)
          --title TEXT            heading of the sheet (default: the folder)

        Exit code: 0 when every drawing passed the checks, 1 when any did not, 2 on bad arguments.
        """;

    /// <summary>
    /// Stops at the first bad argument, so at most one message is written. Help returns null
    /// without a message, and a repeated option keeps its last value.
    /// </summary>
    public static SheetOptions? Parse(string[] args, TextWriter error)
    {
        var o = new SheetOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Moves the loop's own index, so the value is not read again as an argument. It takes
            // whatever comes next, even text that starts with a dash: "--title --small" sets the
            // title to "--small".
            string Next()
            {
                if (i + 1 >= args.Length)
                    throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }

            try
            {
                switch (a)
                {
                    case "-h":
                    case "--help":
                        return null;
                    case "-o":
                    case "--out":
                        o.Output = Next();
                        break;
                    case "--cell":
                        (o.CellWidth, o.CellHeight) = ParseSize(Next());
                        break;
                    case "--columns":
                        o.Columns = ParsePositive(Next(), a);
                        break;
                    case "--backdrop":
                        o.Backdrop = Next() switch
                        {
                            "checker" => Backdrop.Checker,
                            "dark" => Backdrop.Dark,
                            "light" => Backdrop.Light,
                            var v => throw new ArgumentException($"unknown backdrop '{v}'"),
                        };
                        break;
                    case "--backdrop-svg":
                        o.BackdropSvg = Next();
                        break;
                    case "--inset":
                        // The range pattern also refuses NaN, which TryParse accepts, because NaN
                        // fails both comparisons.
                        o.Inset = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f is >= 0.1 and <= 1
                            ? f
                            : throw new ArgumentException("--inset needs a fraction from 0.1 to 1");
                        break;
                    case "--slices":
                        o.SlicesFile = Next();
                        break;
                    case "--match":
                        // A malformed pattern throws a kind of ArgumentException, so it ends in
                        // the catch below like any other bad value.
                        o.Match = new Regex(Next(), RegexOptions.CultureInvariant);
                        break;
                    case "--skip":
                        o.Skip = new Regex(Next(), RegexOptions.CultureInvariant);
                        break;
                    case "--small":
                        o.SmallSize = ParsePositive(Next(), a);
                        break;
                    case "--allow-text":
                        o.AllowText = true;
                        break;
                    case "--title":
                        o.Title = Next();
                        break;
                    default:
                        // The first bare argument becomes the folder; a second one is an error, as
                        // is an unknown option.
                        if (a.StartsWith('-') || o.Folder.Length > 0)
                            throw new ArgumentException($"unexpected argument '{a}'");
                        o.Folder = a;
                        break;
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                error.WriteLine($"svgsheet: {e.Message}");
                return null;
            }
        }

        if (o.Folder.Length == 0)
        {
            error.WriteLine("svgsheet: no folder given");
            return null;
        }

        // The full path turns "." into a real folder name, and the trim is needed because
        // GetFileName gives an empty string after a trailing separator: "art/icons/" becomes
        // "icons.sheet.png". The file has no directory part, so it lands in the current folder.
        if (o.Output.Length == 0)
            o.Output = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(o.Folder))) + ".sheet.png";
        return o;
    }

    /// <summary>
    /// "160x120" gives (160, 120). The "x" must be lower case, and "160" or "1x2x3" fails on the
    /// part count.
    /// </summary>
    private static (int, int) ParseSize(string v)
    {
        var parts = v.Split('x');
        if (parts.Length != 2)
            throw new ArgumentException($"size '{v}' is not WxH");
        return (ParsePositive(parts[0], "--cell"), ParsePositive(parts[1], "--cell"));
    }

    /// <summary>
    /// Accepts 1 to 8192, digits only: NumberStyles.None refuses signs, spaces and separators, and
    /// a number too big for an int fails in TryParse instead of wrapping. The name only serves the
    /// error message.
    /// </summary>
    private static int ParsePositive(string v, string name)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0 || n > 8192)
            throw new ArgumentException($"{name}: '{v}' is not a size in px");
        return n;
    }
}
