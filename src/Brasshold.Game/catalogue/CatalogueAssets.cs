/*
 * Turns three shipped JSON files into the objects the catalogue runs on, and builds the lock keys
 * for guns and backgrounds. Each file kind has a load path, which opens it under the resource
 * root, and a parse path, which takes the JSON text; both end in the same private reader, so the
 * same checks apply. A reader owns the asset it is given and disposes it. It checks as it goes and
 * throws at the first bad field, so a caller gets a complete object or none. No state is kept
 * between calls.
 */
using System.Globalization;
using Brasshold.Core;
using Brasshold.Data;
using Brasshold.Engine.Services;

namespace Brasshold.Catalogue;

/// <summary>
/// Reads the catalogue's shipped data files (catalogue, stats, developer account) and checks them;
/// a bad file throws one <see cref="DataAssetException"/> naming the file and the field.
/// </summary>
public static class CatalogueAssets
{
    public const string CatalogueFile = "data/catalogue.json";
    public const string StatsFile = "data/stats.json";
    public const string AccountFile = "data/account.json";

    /// <summary>The guns in carousel order: index i here is the catalogue's <c>choose</c> = i.</summary>
    public static readonly IReadOnlyList<string> GunIds = ["warden", "sparrow", "marksman", "duet", "regent", "simoom"];

    /// <summary>
    /// Built from the gun's id, not its position: index 1 gives "gun_sparrow". An index outside
    /// GunIds throws.
    /// </summary>
    public static string GunLockKey(int gunIndex) => "gun_" + GunIds[gunIndex];

    /// <summary>
    /// Built from the position, so index 3 gives "bg_3" and reordering the backgrounds would attach
    /// stored locks to other pictures. StartScreen puts BackgroundUISet.LockPrefix before it when
    /// reading the store.
    /// </summary>
    public static string BackgroundLockKey(int index) => "bg_" + N(index);

    public static DataBase LoadDataBase(IResources resources) => ReadDataBase(Open(resources, CatalogueFile));
    public static StatsBase LoadStatsBase(IResources resources) => ReadStatsBase(Open(resources, StatsFile));
    public static AccountBase LoadAccountBase(IResources resources) => ReadAccountBase(Open(resources, AccountFile));

    public static DataBase ParseDataBase(string json, string file = CatalogueFile) => ReadDataBase(JsonAsset.Parse(json, file));
    public static StatsBase ParseStatsBase(string json, string file = StatsFile) => ReadStatsBase(JsonAsset.Parse(json, file));
    public static AccountBase ParseAccountBase(string json, string file = AccountFile) => ReadAccountBase(JsonAsset.Parse(json, file));

    /// <summary>
    /// The joined path finds the file on disk; the relative name goes along separately as its
    /// label.
    /// </summary>
    static JsonAsset Open(IResources resources, string file) =>
        JsonAsset.Open(Path.Combine(resources.root, file), file);

    static DataBase ReadDataBase(JsonAsset asset)
    {
        // Disposed on return and on a throw alike, so the caller must not use the asset
        // afterwards.
        using var _ = asset;
        var root = asset.root;
        var coins = root.Field("coinForAds");
        var db = new DataBase { coinForAds = coins.AsInt() };
        if (db.coinForAds is <= 0 or > MaxCoins) throw coins.Invalid($"must be a positive number of coins, found {N(db.coinForAds)}; at most {N(MaxCoins)}");

        // Maps each id to its position in the list, so a duplicate can be reported with the place
        // of its first use.
        var firstIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var i = 0;
        foreach (var item in root.Field("lockIdList").Items())
        {
            var idNode = item.Field("idLockItem");
            var id = idNode.AsString();
            // Trim serves only this test; the id is stored as written, so "a" and "a " are two
            // keys.
            if (id.Trim().Length == 0) throw idNode.Invalid("must not be empty");
            if (id.Length > MaxKeyLength) throw idNode.Invalid($"must be at most {N(MaxKeyLength)} characters, found {N(id.Length)}");
            // Positions 0 to 999 pass; the item at 1000 throws.
            if (i >= MaxItems) throw item.Invalid($"is one item too many; the list holds at most {N(MaxItems)}");
            // A failed TryAdd leaves the earlier entry in place, so an id used at 0 and again at 4
            // is reported against lockIdList[0].
            if (!firstIndex.TryAdd(id, i)) throw idNode.Invalid($"\"{id}\" is already used by lockIdList[{N(firstIndex[id])}]");
            var costNode = item.Field("cost");
            var cost = costNode.AsInt();
            // CostVideo is -1, the lowest value allowed: -1, 0 and 1 to 1,000,000 pass, -2 throws.
            if (cost < DataBase.CostVideo || cost > MaxCoins) throw costNode.Invalid($"must be 0 (free), -1 (rewarded video) or a positive price, found {N(cost)}; at most {N(MaxCoins)}");
            db.lockIdList.Add(new DataBase.LockElement(id, cost));
            i++;
        }
        return db;
    }

    static StatsBase ReadStatsBase(JsonAsset asset)
    {
        using var _ = asset;
        return new StatsBase { isTestMode = asset.root.Bool("isTestMode") };
    }

    static AccountBase ReadAccountBase(JsonAsset asset)
    {
        using var _ = asset;
        var root = asset.root;
        var ab = new AccountBase
        {
            accountName = ReadAccountName(root.Field("accountName")),
            urlAppMarket = root.String("urlAppMarket"),
            urlPublisher = root.String("urlPublisher", ""),
        };
        // An empty address is accepted: StartScreen then opens a market search for the account's
        // publisher name instead.
        if (ab.urlPublisher.Length > 0 && !IsWebLink(ab.urlPublisher))
            throw root.InvalidField("urlPublisher", $"must be an http(s) address, found \"{ab.urlPublisher}\"");
        if (ab.urlAppMarket.Length > MaxTextLength)
            throw root.InvalidField("urlAppMarket", $"must be at most {N(MaxTextLength)} characters, found {N(ab.urlAppMarket.Length)}");

        var accountsNode = root.Field("accounts");
        var accounts = new List<AccountBase.Accounts>();
        foreach (var record in accountsNode.Items())
        {
            var code = ReadAccountName(record.Field("code"));
            var valueNode = record.Field("value");
            // Kept as an array so that later checks can report the exact element at fault.
            var items = valueNode.Items().ToArray();
            var value = new string[items.Length];
            for (var k = 0; k < items.Length; k++)
            {
                value[k] = items[k].AsString();
                if (value[k].Length > MaxTextLength) throw items[k].Invalid($"must be at most {N(MaxTextLength)} characters, found {N(value[k].Length)}");
            }
            // Must come before the indexed checks below, which would otherwise run past a short
            // array. Extra texts are accepted and kept.
            if (value.Length < AccountBase.ValueCount)
                throw valueNode.Invalid($"expected {N(AccountBase.ValueCount)} texts (package pattern, publisher, hashtag, colour, privacy-policy link), found {N(value.Length)}");
            if (value[AccountBase.PublisherIndex].Trim().Length == 0) throw items[AccountBase.PublisherIndex].Invalid("the publisher name must not be empty");
            // StartScreen opens this link without testing it again.
            if (!IsWebLink(value[AccountBase.PrivacyPolicyIndex]))
                throw items[AccountBase.PrivacyPolicyIndex].Invalid($"the privacy-policy link must be an http(s) address, found \"{value[AccountBase.PrivacyPolicyIndex]}\"");
            accounts.Add(new AccountBase.Accounts(code, value));
        }
        // Callers take the first record when none matches, so there must be one.
        if (accounts.Count == 0) throw accountsNode.Invalid("needs at least one account record");
        ab.accounts = accounts.ToArray();
        return ab;
    }

    /// <summary>
    /// The match is exact, including case; an unknown name throws with the list of known ones.
    /// </summary>
    static AccountBase.AccountName ReadAccountName(JsonAsset.JsonNode node)
    {
        var text = node.AsString();
        // By name only: Enum.TryParse would also take "7", which names no account.
        foreach (var name in Enum.GetNames<AccountBase.AccountName>())
            if (string.Equals(name, text, StringComparison.Ordinal)) return Enum.Parse<AccountBase.AccountName>(name);
        throw node.Invalid($"unknown account \"{text}\" (known: {string.Join(", ", Enum.GetNames<AccountBase.AccountName>())})");
    }

    /// <summary>Prices, rewards and balances stay far from int overflow when added up.</summary>
    public const int MaxCoins = 1_000_000;
    public const int MaxKeyLength = 64;
    public const int MaxItems = 1000;
    /// <summary>
    /// Applies to urlAppMarket and to each text of an account record.
    /// </summary>
    public const int MaxTextLength = 2048;

    // Messages must not depend on the user's culture (some write a minus as U+2212).
    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    static bool IsWebLink(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
