/*
 * Checks how the three JSON data files (catalogue, stats and account) are loaded and refused. The
 * shipped files are read through world.Resources by the Load methods, while hand-written texts go
 * straight to the Parse methods. BrokenFiles feeds the theory below it, which picks the parser and
 * the expected file name by kind and expects a DataAssetException carrying the file, the field and
 * the fault. CatalogueFixtures puts the shipped catalogue into a scene to test a first run.
 */
using System.Text.RegularExpressions;
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Data;
using Brasshold.Engine.Services;
using Brasshold.Testing;

namespace Brasshold.Tests.catalogue;

public class CatalogueAssetsTests
{
    [Fact]
    public void The_shipped_catalogue_lists_every_gun_and_background_with_free_video_and_priced_items()
    {
        using var world = TestWorld.Create();
        var db = CatalogueAssets.LoadDataBase(world.Resources);

        Assert.Equal(50, db.coinForAds);
        // Walks the ids by index and uses the lock key as the failure message, so a gun missing
        // from the catalogue is named in the test result.
        for (var i = 0; i < CatalogueAssets.GunIds.Count; i++) Assert.True(db.IsContains(CatalogueAssets.GunLockKey(i)), CatalogueAssets.GunLockKey(i));
        for (var i = 0; i < 8; i++) Assert.True(db.IsContains(CatalogueAssets.BackgroundLockKey(i)), CatalogueAssets.BackgroundLockKey(i));
        Assert.False(db.IsContains("BG_0")); // ids are case-sensitive

        // The carousel starts on the first gun and the picker on the first background: both must be usable.
        var cost = db.lockIdList.ToDictionary(e => e.idLockItem, e => e.cost);
        // Cost 0 means open from the start, -1 means opened by a video and a positive number is a
        // price in coins.
        Assert.Equal(0, cost["gun_warden"]);
        Assert.Equal(0, cost["bg_0"]);
        Assert.Contains(-1, cost.Values);
        Assert.Contains(cost.Values, c => c > 0);
        // At least one id has the form of three numbers joined by underscores, such as 2_2_1, the
        // shape used for items locked per gun.
        Assert.Contains(cost.Keys, k => Regex.IsMatch(k, @"^-?\d+_-?\d+_-?\d+$"));
    }

    [Fact]
    public void The_gun_order_is_the_carousel_order()
    {
        // Position matters as well as content: lock keys are derived from the index, so moving an
        // id would make the same index point at another gun's lock. Index 2 gives "marksman" and
        // hence "gun_marksman".
        Assert.Equal(new[] { "warden", "sparrow", "marksman", "duet", "regent", "simoom" }, CatalogueAssets.GunIds);
        Assert.Equal("gun_marksman", CatalogueAssets.GunLockKey(2));
    }

    [Fact]
    public void The_shipped_stats_and_account_load()
    {
        using var world = TestWorld.Create();
        Assert.False(CatalogueAssets.LoadStatsBase(world.Resources).isTestMode);

        var ab = CatalogueAssets.LoadAccountBase(world.Resources);
        var record = ab.GetAccounts();
        Assert.Empty(world.Log.Entries); // the named account has its record
        Assert.Equal("Brasshold Works", record.value[AccountBase.PublisherIndex]);
        // The record is a plain list of texts read by position, so the index constants and the
        // order in the file must agree.
        Assert.StartsWith("https://", record.value[AccountBase.PrivacyPolicyIndex]);
        Assert.NotEqual("ссылка на аппу", ab.urlAppMarket);
    }

    [Fact]
    public void The_shipped_catalogue_drives_a_first_run()
    {
        using var world = TestWorld.Create();
        var db = CatalogueAssets.LoadDataBase(world.Resources);
        var setting = CatalogueFixtures.LoadSetting(world, db);
        setting.Init();
        // On an empty preference store an item is open exactly when its cost is 0; both -1 and a
        // price such as 150 must start locked.
        foreach (var e in db.lockIdList) Assert.Equal(e.cost == 0, setting.GetOpenItem(e.idLockItem));
        Assert.Empty(world.Log.Entries);
    }

    /// <summary>
    /// A valid catalogue that also serves as raw material for a broken one: its first 40 characters
    /// end inside the first "idLockItem" key, which leaves unfinished JSON.
    /// </summary>
    const string GoodCatalogue = """{ "coinForAds": 50, "lockIdList": [ { "idLockItem": "a", "cost": 0 }, { "idLockItem": "b", "cost": -1 } ] }""";
    /// <summary>
    /// The broken account rows are made from this text by Replace. The replaced pieces must match
    /// it character for character, since a Replace that finds nothing returns valid text and the
    /// row then fails for want of an exception.
    /// </summary>
    const string GoodAccount = """
        { "accountName": "Quillmoor", "urlAppMarket": "https://store.example/app",
          "accounts": [ { "code": "Quillmoor", "value": ["com.x.*", "X", "#x", "white", "https://x.example/policy"] } ] }
        """;

    [Fact]
    public void Well_formed_files_read_field_by_field()
    {
        var db = CatalogueAssets.ParseDataBase(GoodCatalogue);
        // Entries keep the order of the file, and the negative cost survives as -1.
        Assert.Equal(new[] { ("a", 0), ("b", -1) }, db.lockIdList.Select(e => (e.idLockItem, e.cost)));
        Assert.True(CatalogueAssets.ParseStatsBase("""{ "isTestMode": true }""").isTestMode);
        var ab = CatalogueAssets.ParseAccountBase(GoodAccount);
        Assert.Equal(("https://store.example/app", "X"), (ab.urlAppMarket, ab.accounts[0].value[1]));
    }

    /// <summary>
    /// Field paths join names with dots and count list entries from 0, so "lockIdList[1].cost" is
    /// the cost of the second entry. A duplicate id is reported at the later entry, [2], with the
    /// message pointing back to the first use, [0]. A cost of -2 is refused although -1 is valid,
    /// and numbers given as text or with a fraction are not converted. Text that cannot be parsed
    /// as JSON is a fault of the file as a whole. Dropping the address from the account values
    /// leaves four, which is too few.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        // kind, file text, field at fault, part of the fault
        { "catalogue", """{ "lockIdList": [] }""", "coinForAds", "is missing" },
        { "catalogue", """{ "coinForAds": "50", "lockIdList": [] }""", "coinForAds", "expected a whole number" },
        { "catalogue", """{ "coinForAds": 0, "lockIdList": [] }""", "coinForAds", "must be a positive number of coins, found 0" },
        { "catalogue", """{ "coinForAds": 50 }""", "lockIdList", "is missing" },
        { "catalogue", """{ "coinForAds": 50, "lockIdList": { "a": 0 } }""", "lockIdList", "expected a list" },
        { "catalogue", """{ "coinForAds": 50, "lockIdList": [ { "idLockItem": "a", "cost": 0 }, { "idLockItem": "b" } ] }""", "lockIdList[1].cost", "is missing" },
        { "catalogue", """{ "coinForAds": 50, "lockIdList": [ { "idLockItem": "a", "cost": "free" } ] }""", "lockIdList[0].cost", "expected a whole number" },
        { "catalogue", """{ "coinForAds": 50, "lockIdList": [ { "idLockItem": "a", "cost": 1.5 } ] }""", "lockIdList[0].cost", "expected a whole number" },
        { "catalogue", """{ "coinForAds": 50, "lockIdList": [ { "idLockItem": "a", "cost": 0 }, { "idLockItem": "b", "cost": -2 } ] }""", "lockIdList[1].cost", "found -2" },
        { "catalogue", """{ "coinForAds": 50, "lockIdList": [ { "idLockItem": "a", "cost": 0 }, { "idLockItem": "b", "cost": 5 }, { "idLockItem": "a", "cost": -1 } ] }""", "lockIdList[2].idLockItem", "already used by lockIdList[0]" },
        { "catalogue", """{ "coinForAds": 50, "lockIdList": [ { "idLockItem": 7, "cost": 0 } ] }""", "lockIdList[0].idLockItem", "expected text" },
        { "catalogue", """{ "coinForAds": 50, "lockIdList": [ { "idLockItem": " ", "cost": 0 } ] }""", "lockIdList[0].idLockItem", "must not be empty" },
        { "catalogue", GoodCatalogue[..40], "", "is not valid JSON" },
        { "stats", """{ }""", "isTestMode", "is missing" },
        { "stats", """{ "isTestMode": "false" }""", "isTestMode", "expected true or false" },
        { "stats", """{ "isTestMode": fal""", "", "is not valid JSON" },
        { "account", GoodAccount.Replace("\"accountName\": \"Quillmoor\"", "\"accountName\": \"Nobody\""), "accountName", "unknown account \"Nobody\"" },
        { "account", GoodAccount.Replace("\"code\": \"Quillmoor\"", "\"code\": \"0\""), "accounts[0].code", "unknown account \"0\"" },
        { "account", GoodAccount.Replace("\"urlAppMarket\": \"https://store.example/app\",", ""), "urlAppMarket", "is missing" },
        { "account", """{ "accountName": "Quillmoor", "urlAppMarket": "", "accounts": [] }""", "accounts", "at least one account record" },
        { "account", GoodAccount.Replace(", \"https://x.example/policy\"", ""), "accounts[0].value", "found 4" },
        { "account", GoodAccount.Replace("\"X\"", "3"), "accounts[0].value[1]", "expected text" },
        { "account", GoodAccount.Replace("https://x.example/policy", "javascript:alert(1)"), "accounts[0].value[4]", "must be an http(s) address" },
        { "account", GoodAccount.Replace("https://x.example/policy", "policy.html"), "accounts[0].value[4]", "must be an http(s) address" },
        { "account", GoodAccount[..GoodAccount.IndexOf("\"value\"", StringComparison.Ordinal)], "", "is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_gives_one_fault_naming_the_file_and_the_field(string kind, string text, string field, string fault)
    {
        // The last arm stands for "account", so a new kind of file needs its own arm here and in
        // the switch below.
        var file = kind switch
        {
            "catalogue" => CatalogueAssets.CatalogueFile,
            "stats" => CatalogueAssets.StatsFile,
            _ => CatalogueAssets.AccountFile,
        };
        // The call is wrapped in a delegate so that it runs inside Assert.Throws and not while the
        // arguments are being set up.
        Action parse = kind switch
        {
            "catalogue" => () => CatalogueAssets.ParseDataBase(text),
            "stats" => () => CatalogueAssets.ParseStatsBase(text),
            _ => () => CatalogueAssets.ParseAccountBase(text),
        };

        var e = Assert.Throws<DataAssetException>(parse);
        Assert.Equal(file, e.file);
        // The field is compared in full, while the message only has to contain the fault, so
        // wording around it may change without breaking the rows.
        Assert.Equal(field, e.field);
        Assert.Contains(fault, e.Message);
        // The file name leads the message, so a log line alone tells which file to open.
        Assert.StartsWith(file + ": ", e.Message);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        // The random part keeps parallel or repeated runs from sharing a folder. The folder itself
        // exists, so the only thing absent is the catalogue file.
        var empty = Path.Combine(Path.GetTempPath(), "brasshold-empty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            var e = Assert.Throws<DataAssetException>(() => CatalogueAssets.LoadDataBase(new FolderResources(empty)));
            Assert.Equal("data/catalogue.json: the file is missing", e.Message);
        }
        finally
        {
            // Delete without the recursive flag works only on an empty folder, so it would also
            // fail if loading had written something there.
            Directory.Delete(empty);
        }
    }
}
