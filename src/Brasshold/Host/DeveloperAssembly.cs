using System.Reflection;
using System.Runtime.Loader;
using Brasshold.Scenes;

namespace Brasshold.Desktop.Host;

/// <summary>
/// Finds the developer scenes: Brasshold.Dev.dll beside the program (the build output has it, the
/// packages do not), or already bound by a program that references it (tests, the bench).
/// </summary>
internal static class DeveloperAssembly
{
    public static readonly string FileName = IDeveloperScenes.AssemblyName + ".dll";

    static IDeveloperScenes? s_found;
    static bool s_looked;

    /// <summary>The scenes on offer, or null where there are none; looked for once.</summary>
    public static IDeveloperScenes? Find()
    {
        if (s_looked) return s_found;
        s_looked = true;
        var assembly = Bound() ?? Beside();
        var type = assembly?.GetExportedTypes().FirstOrDefault(static t => typeof(IDeveloperScenes).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false });
        s_found = type == null ? null : (IDeveloperScenes?)Activator.CreateInstance(type);
        return s_found;
    }

    static Assembly? Bound()
    {
        try { return Assembly.Load(new AssemblyName(IDeveloperScenes.AssemblyName)); }
        catch (FileNotFoundException) { return null; }
    }

    // Only the program's own folder: nothing from elsewhere is loaded.
    static Assembly? Beside()
    {
        var file = Path.Combine(AppContext.BaseDirectory, FileName);
        return File.Exists(file) ? AssemblyLoadContext.Default.LoadFromAssemblyPath(file) : null;
    }
}
