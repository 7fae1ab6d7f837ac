/*
 * Turns the advert JSON into a filled AdsSettings. Load and Parse differ only in where the text
 * comes from; both hand the opened asset to Read, which goes through the sections in turn and
 * replaces the defaults of the settings and of their nested house object. Id and Amount fetch and
 * check single fields, while rules that tie two fields together or need a special format sit in
 * Read itself. The first failed check throws, so a caller gets either a complete object or none.
 */
using System.Globalization;
using Brasshold.Data;
using Brasshold.Engine.Services;

namespace Ads;

/// <summary>Reads data/ads.json and checks it; a bad file throws one <see cref="DataAssetException"/> naming the file and the field.</summary>
public static class AdsAssets
{
    public const string File = "data/ads.json";
    const int TestDeviceDigits = 32;

    /// <summary>
    /// The full path locates the file, while the relative name goes along separately, as it does in
    /// Parse.
    /// </summary>
    public static AdsSettings Load(IResources resources) =>
        Read(JsonAsset.Open(Path.Combine(resources.root, File), File));

    public static AdsSettings Parse(string json, string file = File) => Read(JsonAsset.Parse(json, file));

    static AdsSettings Read(JsonAsset asset)
    {
        // Read takes over the asset and disposes it on every way out, a failed check included, so
        // callers must not use it afterwards.
        using var _ = asset;
        var root = asset.root;
        var s = new AdsSettings();

        var android = root.Field("adUnits").Field("android");
        s.androidBanner = Id(android, "banner");
        s.androidInterstitial = Id(android, "interstitial");
        s.androidReward = Id(android, "rewarded");
        var ios = root.Field("adUnits").Field("ios");
        s.iosBanner = Id(ios, "banner");
        s.iosInterstitial = Id(ios, "interstitial");
        s.iosReward = Id(ios, "rewarded");

        var device = root.Field("testDevice");
        s.testDeviceId = device.AsString();
        if (!IsHex(s.testDeviceId, TestDeviceDigits))
            throw device.Invalid($"must be {N(TestDeviceDigits)} hexadecimal digits, found \"{s.testDeviceId}\"");

        s.vidadPlacement = Id(root.Field("secondNetwork"), "placement");

        var inter = root.Field("interstitial");
        s.interstitialCooldown = Amount(inter, "cooldownSeconds", allowZero: true);
        s.interstitialDelay = Amount(inter, "showDelaySeconds", allowZero: true);
        s.curtainSeconds = Amount(inter, "curtainSeconds", allowZero: false);

        var retry = root.Field("rewardedRetry");
        s.rewardRetryFirst = Amount(retry, "firstDelaySeconds", allowZero: false);
        s.rewardRetryMax = Amount(retry, "maxDelaySeconds", allowZero: false);
        // Equal delays pass: 5 and 5 is accepted, 5 and 3 is refused. The error is raised on the
        // maximum's node and quotes the first delay.
        if (s.rewardRetryMax < s.rewardRetryFirst)
            throw retry.Field("maxDelaySeconds").Invalid($"must not be shorter than firstDelaySeconds ({N(s.rewardRetryFirst)})");

        var house = root.Field("house");
        // HouseAdsSettings is a class, so writes through h land in the object that s already
        // holds.
        var h = s.house;
        h.loadSeconds = Amount(house, "loadSeconds", allowZero: true);
        h.bannerFill = house.Bool("bannerFill");
        h.bannerHeight = Amount(house, "bannerHeight", allowZero: false, max: MaxBannerHeight);
        h.interstitialFill = house.Bool("interstitialFill");
        h.interstitialCloseAfter = Amount(house, "interstitialCloseAfterSeconds", allowZero: true);
        h.rewardedFill = house.Bool("rewardedFill");
        var failFirst = house.Field("failFirstLoads");
        h.failFirstLoads = failFirst.AsInt();
        if (h.failFirstLoads is < 0 or > 1000) throw failFirst.Invalid($"must be 0 or more and at most 1000, found {N(h.failFirstLoads)}");
        h.rewardedFailShows = house.Bool("rewardedFailShows");
        h.rewardedSeconds = Amount(house, "rewardedSeconds", allowZero: false);
        h.vidadFill = house.Bool("secondNetworkFill");
        h.vidadFailShows = house.Bool("secondNetworkFailShows");
        return s;
    }

    static string Id(JsonAsset.JsonNode parent, string name)
    {
        var node = parent.Field(name);
        var id = node.AsString();
        // Trim serves only this test: a blank id is refused, but an accepted one is returned
        // exactly as written, outer spaces included.
        if (id.Trim().Length == 0) throw node.Invalid("must not be empty");
        if (id.Length > 200) throw node.Invalid($"must be at most 200 characters, found {N(id.Length)}");
        return id;
    }

    /// <summary>Canvas units; a taller banner would leave no room for the app (the canvas is 1080 high or more).</summary>
    public const float MaxBannerHeight = 400;

    /// <summary>Seconds: an hour is more than any pause or retry needs.</summary>
    public const float MaxSeconds = 3600;

    static float Amount(JsonAsset.JsonNode parent, string name, bool allowZero, float max = MaxSeconds)
    {
        var node = parent.Field(name);
        var v = node.AsFloat();
        // Both ends of the range are checked and the upper one is inclusive: with a max of 400,
        // 400 passes and 401 throws. Zero passes only with allowZero, a negative value in neither
        // case.
        if (v < 0 || (!allowZero && v == 0) || v > max)
            throw node.Invalid($"must be {(allowZero ? "0 or more" : "more than 0")} and at most {N(max)}, found {N(v)}");
        return v;
    }

    static bool IsHex(string s, int digits)
    {
        // With the length settled first, the loop has only to look for a character outside 0-9,
        // a-f and A-F.
        if (s.Length != digits) return false;
        foreach (var c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in messages, so 0.5 does not become 0,5 on a
    /// Russian system.
    /// </summary>
    static string N(float v) => v.ToString(CultureInfo.InvariantCulture);
    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}
