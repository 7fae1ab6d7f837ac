using Brasshold.Testing;
using Brasshold.Engine.Services;

namespace Brasshold.Tests.Hardening;

/// <summary>A throw-away copy of the shipped assets (or some of its folders) to break on purpose.</summary>
sealed class AssetsCopy : IDisposable
{
    public static readonly string Shipped = FolderResources.FindDefaultRoot();

    AssetsCopy(string root) => Root = root;

    public string Root { get; }

    public FolderResources Resources => new(Root);

    public static AssetsCopy Of(params string[] folders)
    {
        var root = Path.Combine(TempFolder.Root, TempFolder.NewName("assets-"));
        foreach (var folder in folders.Length == 0 ? Directory.GetDirectories(Shipped).Select(Path.GetFileName).ToArray() : folders)
            Copy(Path.Combine(Shipped, folder!), Path.Combine(root, folder!));
        return new AssetsCopy(root);
    }

    /// <summary>Full path of a file under the copy, by its path under assets/ ("guns/duet.json").</summary>
    public string File(string relative) => Path.Combine(Root, relative);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) System.IO.File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
