using Ads;
using Brasshold.Catalogue;
using Brasshold.Engine.Services;
using Brasshold.Weapons;

namespace Brasshold.Data;

/// <summary>Every shipped data file, read and checked once before anything else starts.</summary>
public static class DataAssets
{
    /// <summary>Throws the first <see cref="DataAssetException"/> found, naming file and field.</summary>
    public static void CheckAll(IResources resources)
    {
        CatalogueAssets.LoadDataBase(resources);
        CatalogueAssets.LoadStatsBase(resources);
        CatalogueAssets.LoadAccountBase(resources);
        AdsAssets.Load(resources);
        foreach (var id in GunTemplates.Ids) GunDefinition.Load(resources, id);
    }
}
