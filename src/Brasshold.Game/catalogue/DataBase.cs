using Brasshold.Engine;
namespace Brasshold.Catalogue;

/// <summary>The lockable items and what they cost, shipped as data (data/catalogue.json).</summary>
[SharedAsset]
public class DataBase
{
    public sealed class LockElement
    {
        /// <summary>The item's key in the preference store: a free-text id or a composite "gun_type_item" key.</summary>
        public string idLockItem;

        /// <summary>0 free, -1 opened by a rewarded video, a positive number a price in coins.</summary>
        public int cost;

        public LockElement(string idLockItem, int cost)
        {
            this.idLockItem = idLockItem;
            this.cost = cost;
        }
    }

    public const int CostFree = 0;
    public const int CostVideo = -1;

    /// <summary>Coins granted for one watched rewarded video.</summary>
    public int coinForAds = 50;

    /// <summary>In authoring order; the first entry of a key wins.</summary>
    public List<LockElement> lockIdList = new();

    public bool IsContains(string id)
    {
        for (var i = 0; i < lockIdList.Count; i++)
            if (string.Equals(lockIdList[i].idLockItem, id, StringComparison.Ordinal)) return true;
        return false;
    }
}
