/*
 * Checks the shipped ads settings from two sides. One test loads them and follows their values
 * through ApplyTo into a controller and a popup; the other spoils one field of the shipped text at
 * a time and expects Parse to throw an exception that names the file, the field and the fault.
 */
using Ads;
using Brasshold.Data;
using Brasshold.Testing;

namespace Brasshold.Tests.ads;

public class AdsAssetsTests
{
    [Fact]
    public void The_shipped_settings_load_and_reach_the_controller_and_the_popup()
    {
        using var world = TestWorld.Create();
        var s = AdsAssets.Load(world.Resources);

        Assert.Equal("rewardedVideo", s.vidadPlacement);
        Assert.Matches("^[0-9A-Fa-f]{32}$", s.testDeviceId);
        Assert.Equal((20f, 0.5f, 1f), (s.interstitialCooldown, s.interstitialDelay, s.curtainSeconds));
        // The ids only have to be present, so they can be exchanged without touching this test.
        Assert.All(new[] { s.androidBanner, s.androidInterstitial, s.androidReward, s.iosBanner, s.iosInterstitial, s.iosReward },
            id => Assert.False(string.IsNullOrWhiteSpace(id)));

        AdmobController controller = null!;
        ZAdsPopup popup = null!;
        world.Load(() =>
        {
            controller = new Brasshold.Engine.SceneObject("ads").AddComponent<AdmobController>();
            popup = new Brasshold.Engine.SceneObject("popup").AddComponent<ZAdsPopup>();
            // Applied while the scene is being built, before the world takes a step with these
            // components.
            s.ApplyTo(controller);
            s.ApplyTo(popup);
        });
        Assert.Equal((s.androidReward, s.testDeviceId, s.interstitialCooldown), (controller.androidReward, controller.testDeviceId, controller.timeoutAds));
        Assert.Equal(s.vidadPlacement, popup.vidadPlacement);
    }

    /// <summary>
    /// Each row gives a fragment of the shipped text, its spoiled replacement, the dotted path
    /// expected in the exception and part of the fault's wording. The maximum delay of 0.5 is
    /// refused by comparison with another field, firstDelaySeconds.
    /// </summary>
    [Theory]
    [InlineData("\"testDevice\": \"7D3F0B9A41C2E8D65A0F1E2B3C4D5E6F\"", "\"testDevice\": \"7D3F-0B9A\"", "testDevice", "32 hexadecimal digits")]
    [InlineData("\"placement\": \"rewardedVideo\"", "\"placement\": \" \"", "secondNetwork.placement", "must not be empty")]
    [InlineData("\"maxDelaySeconds\": 60", "\"maxDelaySeconds\": 0.5", "rewardedRetry.maxDelaySeconds", "shorter than firstDelaySeconds")]
    [InlineData("\"failFirstLoads\": 0", "\"failFirstLoads\": -2", "house.failFirstLoads", "0 or more")]
    [InlineData("\"cooldownSeconds\": 20, ", "", "interstitial.cooldownSeconds", "is missing")]
    [InlineData("\"rewardedFill\": true", "\"rewardedFill\": \"yes\"", "house.rewardedFill", "true or false")]
    public void A_bad_settings_file_names_the_field_and_the_fault(string good, string bad, string field, string fault)
    {
        using var world = TestWorld.Create();
        var text = File.ReadAllText(Path.Combine(world.Resources.root, AdsAssets.File));
        // Replace changes nothing when the fragment is absent. This check makes a reworded
        // settings file fail here, with a clear cause, and not as a missing exception below.
        Assert.Contains(good, text);

        var e = Assert.Throws<DataAssetException>(() => AdsAssets.Parse(text.Replace(good, bad)));

        Assert.Equal((AdsAssets.File, field), (e.file, e.field));
        Assert.Contains(fault, e.fault);
    }
}
