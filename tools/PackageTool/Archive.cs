/*
 * Zips a folder under its own name, deleting an existing zip first because CreateFromDirectory
 * won't overwrite one.
 */
using System.IO.Compression;

namespace Brasshold.Tools.PackageTool;

public static class Archive
{
    public static int Zip(string folder, string file)
    {
        if (!Directory.Exists(folder)) throw new PackageException($"no folder {folder}");
        if (File.Exists(file)) File.Delete(file);
        ZipFile.CreateFromDirectory(folder, file, CompressionLevel.Optimal, includeBaseDirectory: true);
        return 0;
    }
}
