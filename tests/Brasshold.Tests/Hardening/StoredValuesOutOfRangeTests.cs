using Brasshold.Tests.scenes;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// A stored value the catalogue no longer has (a shorter catalogue, a hand-edited settings file):
/// the app starts on a valid item, says so in the log, and shows no error.
/// </summary>
public class StoredValuesOutOfRangeTests
{
    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_stored_gun_that_is_no_more_starts_on_the_first_and_the_shooting_screen_shows_it(int stored)
    {
        using var main = MainWorld.Started(before: w => w.Prefs.SetInt("choose", stored));
        var world = main.world;
        var screen = main.screen;

        Assert.Equal(0, screen.chooseWeapon.Value);
        Assert.Equal(0f, main.contentX);
        Assert.Equal(1f, main.scaleOf(0));
        Assert.True(main.shown(screen.playBtn)); // gun 0 is free
        Assert.Equal(0, world.Prefs.GetInt("choose", -1));

        main.Play();
        var gun = Assert.Single(main.GunsOnStage());
        Assert.Equal(gun.ammo, gun.ammoCurrent.Value);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_shooting_screen_opened_with_a_stale_gun_index_shows_the_first_gun()
    {
        using var main = MainWorld.Started();
        var world = main.world;
        // The shooting screen re-reads the store each time it opens; an index left there that its
        // templates do not have (an older catalogue) must not leave it blank.
        world.Prefs.SetInt("choose", 42);
        main.shootingPanel.sceneObject.SetActive(true);
        world.Step();
        Assert.Single(main.GunsOnStage(), g => g.sceneObject.activeSelf && g.IsAlive);
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData(-500, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(120, 120)]
    public void A_negative_stored_coin_balance_reads_as_none(int stored, int expected)
    {
        using var main = MainWorld.Started(before: w => { w.Prefs.SetInt("version", 0); w.Prefs.SetInt("coin", stored); });
        Assert.Equal(expected, main.setting.coin.Value);
        Assert.Equal(expected, main.world.Prefs.GetInt("coin", -1));
        Assert.Empty(main.world.Log.Errors);
    }
}
