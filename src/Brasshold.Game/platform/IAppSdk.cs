using Brasshold.Engine;

namespace Brasshold.Platform;

/// <summary>The app SDK: checks, and where it can mends, what it needs at start-up.</summary>
[SharedAsset]
public interface IAppSdk
{
    /// <summary>Completes on any thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}
