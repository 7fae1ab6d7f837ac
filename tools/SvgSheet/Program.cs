/*
 * Parses the arguments, checks that the folder exists and returns the result of SheetRenderer.Run
 * as the exit code.
 */
using System.Globalization;
using Brasshold.Tools.SvgSheet;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var options = SheetOptions.Parse(args, Console.Error);
if (options == null)
{
    Console.Error.WriteLine(SheetOptions.Usage);
    // Parse returns null for help and errors alike; only help given alone exits with 0.
    return args.Length == 1 && args[0] is "-h" or "--help" ? 0 : 2;
}

if (!Directory.Exists(options.Folder))
{
    Console.Error.WriteLine($"svgsheet: no folder {options.Folder}");
    return 2;
}

return new SheetRenderer(options, Console.Out).Run();
