namespace Brasshold.Tools.PackageTool;

/// <summary>A fault in what was built or asked for: one line for the user, exit code 1.</summary>
public sealed class PackageException(string message) : Exception(message);
