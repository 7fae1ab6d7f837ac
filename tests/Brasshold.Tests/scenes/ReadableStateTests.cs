/*
 * Checks that a choice or an on/off state can be read from the screen itself. One test starts the
 * main scene with a stored background and looks for the mark on the picker's tiles, before and
 * after another tile is clicked. The other opens the settings in English and in Russian and
 * compares caption texts and colours with the state of the switches.
 */
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.UI;

namespace Brasshold.Tests.scenes;

/// <summary>What is chosen and what is on can be read, not only guessed from brightness.</summary>
public class ReadableStateTests
{
    /// <summary>
    /// Reads the mark's own active flag, so the mark has to exist on unchosen tiles too: a tile
    /// without that child fails here instead of passing as unmarked.
    /// </summary>
    static bool Marked(MainWorld main, int tile) =>
        main.Tile(tile).transform.Find(TileSelection.SelectedName)!.sceneObject.activeSelf;

    [Fact]
    public void The_chosen_background_is_marked_in_the_picker_and_the_mark_follows_a_new_choice()
    {
        // Tile 1 is stored rather than 0, so a picker that just marks its first tile would fail.
        using var main = MainWorld.Started(w => w.Prefs.SetInt("background", 1));
        main.screen.isShowRightPanel.Value = true;
        main.world.Run(0.4);
        var tiles = main.screen.bgUIPath.childCount;
        Assert.True(Marked(main, 1), "the stored background is not marked");
        for (var i = 0; i < tiles; i++)
            if (i != 1) Assert.False(Marked(main, i), $"tile {i} is marked too");

        main.Click(main.Tile(0).btn);
        main.world.Run(0.2);
        // The fallback of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, main.world.Prefs.GetInt("background", -1));
        Assert.True(Marked(main, 0));
        Assert.False(Marked(main, 1));
    }

    [Theory]
    [InlineData("en", "Music: on", "Camera: off", "Music: off")]
    [InlineData("ru", "Музыка: вкл", "Камера: выкл", "Музыка: выкл")]
    public void Switches_say_on_or_off_in_the_users_language_and_follow_a_flip(string language, string musicOn, string cameraOff, string musicOff)
    {
        using var main = MainWorld.Load(language: language);
        main.WaitForCurtain();
        main.Click("settings");
        main.WaitForCurtain();
        var settings = main.screen.settingObj.transform;
        Text Caption(string type) => ZLab.FindChildObj(settings, "Caption_" + type)!.GetComponent<Text>()!;

        Assert.Equal(musicOn, Caption("music").text);
        Assert.Equal(cameraOff, Caption("camera").text);
        Assert.NotEqual(Caption("music").color, Caption("camera").color);

        var music = (RectTransform)ZLab.FindChildObj(settings, "Switch_music")!.transform;
        main.world.Pointer.Click(music);
        Assert.False(ZPreferences.musicEnabled.Value);
        Assert.Equal(musicOff, Caption("music").text);
        // Both switches are off now, so equal colours show that the colour follows the state and
        // not the row.
        Assert.Equal(Caption("camera").color, Caption("music").color);

        // The settings rows carry their own on/off captions, shown by position.
        foreach (var row in new[] { "sound", "vibro", "auto_reload", "sleep" })
        {
            var toggle = ZLab.FindChildObj(settings, "Toggle_" + row)!.transform;
            var on = toggle.Find("On")!.sceneObject.GetComponent<CanvasGroup>()!;
            var off = toggle.Find("Off")!.sceneObject.GetComponent<CanvasGroup>()!;
            // Both captions exist at once, so the one to read is picked by its group's alpha:
            // above 0.5 on "On" means that side shows, otherwise "Off" is read.
            var shownText = (on.alpha > 0.5f ? on : off).transform.Find("Caption")!.sceneObject.GetComponent<Text>()!.text;
            var isOn = ZToogle.GetToggle(row)!.isOn.Value;
            Assert.Equal(language == "ru" ? (isOn ? "ВКЛ" : "ВЫКЛ") : (isOn ? "ON" : "OFF"), shownText);
        }
    }
}
