/*
 * Dispatches the command line to one of four packaging commands and turns its result into the exit
 * code. A PackageException becomes one line on standard error and code 1.
 */
using System.Globalization;
using Brasshold.Tools.PackageTool;

// Keeps the decimal point in reported sizes and percentages the same on every machine.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

const string Usage = """
    packagetool icons SVG OUTDIR             PNGs (16..512), brasshold.ico and brasshold.icns from one drawing
    packagetool zip FOLDER FILE              a zip of FOLDER (its name as the top folder)
    packagetool check PACKAGES ASSETS [RID..] each target's layout, natives and assets (all four by default)
    packagetool picture PNG WIDTH HEIGHT     a screenshot of the size asked for that is not blank
    """;

try
{
    // The patterns fix the number of arguments, except that check takes any number of targets
    // after its two folders. Whatever fits no pattern prints the usage to standard error and
    // returns 2.
    return args switch
    {
        ["icons", var svg, var outDir] => Icons.Write(svg, outDir, Console.Out),
        ["zip", var folder, var file] => Archive.Zip(folder, file),
        ["check", var packages, var assets, .. var rids] => PackageCheck.Run(packages, assets, rids, Console.Out),
        ["picture", var png, var w, var h] => PictureCheck.Run(png, int.Parse(w, CultureInfo.InvariantCulture), int.Parse(h, CultureInfo.InvariantCulture), Console.Out),
        ["-h" or "--help"] => Help(0),
        _ => Help(2),
    };
}
catch (PackageException e)
{
    Console.Error.WriteLine("packagetool: " + e.Message);
    return 1;
}

static int Help(int code)
{
    (code == 0 ? Console.Out : Console.Error).WriteLine(Usage);
    return code;
}
