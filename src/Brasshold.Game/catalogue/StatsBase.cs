using Brasshold.Engine;
namespace Brasshold.Catalogue;

/// <summary>Build-wide switches, shipped as data (data/stats.json).</summary>
[SharedAsset]
public class StatsBase
{
    /// <summary>Short start-up curtain, and rewarded videos grant their reward without being shown.</summary>
    public bool isTestMode;
}
