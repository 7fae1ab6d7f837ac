/*
 * Clicks through the main scene in a test world and checks what the app asked the outside world to
 * do. Opened pages are read from App.OpenedUrls and compared with the account record. Sounds are
 * judged by whether the count in Audio.plays grows across a click.
 */
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Social;
using Brasshold.Testing;
using Brasshold.Tests.scenes;

namespace Brasshold.Tests.Hardening;

/// <summary>The links a desktop user follows are web pages, and the mirror button is silent.</summary>
public class DesktopLinksAndSoundsTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void A_high_rating_opens_the_stores_web_page_of_the_account_record(int stars)
    {
        // The preference is set before the scene loads, because the rating dialog is looked up
        // straight after the start.
        using var main = MainWorld.Started(before: w => w.Prefs.SetInt(ZRateUs.FirstLaunchKey, 1));
        var world = main.world;
        var dialog = EngineObject.FindInLoadedScenes<ZRateUs>()!;
        // Stars count from one and the images from zero, so a rating of 4 clicks starsImages[3].
        world.Pointer.Click((RectTransform)dialog.starsImages[stars - 1].transform);
        main.Click(dialog.yesBtn!);
        Assert.Equal([main.setting.ab.urlAppMarket], world.App.OpenedUrls);
        Assert.StartsWith("https://", world.App.OpenedUrls[0]);
        Assert.Equal(stars, world.Prefs.GetInt(ZRateUs.RateKey, -1));
    }

    [Fact]
    public void The_stores_pages_in_the_shipped_account_record_are_web_addresses()
    {
        using var main = MainWorld.Started();
        var ab = main.setting.ab;
        Assert.StartsWith("https://", ab.urlAppMarket);
        Assert.StartsWith("https://", ab.urlPublisher);
    }

    [Fact]
    public void Mirroring_the_gun_plays_no_sound()
    {
        using var main = MainWorld.Started();
        var world = main.world;
        main.Play();
        main.mode.BtnShowHidePanel();
        world.Run(0.4);
        // Counted only after the panel has been toggled and given time to run, so sounds from
        // those steps are not blamed on the mirror button.
        var before = world.Audio.plays.Count;
        var scale = main.mode.weaponTrans.localScale.X;
        main.Click("mirror");
        world.Run(0.2);
        Assert.Equal(-scale, main.mode.weaponTrans.localScale.X);
        Assert.Equal(before, world.Audio.plays.Count);
    }
}
