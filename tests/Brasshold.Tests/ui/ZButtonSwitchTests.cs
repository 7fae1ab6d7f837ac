/*
 * Checks that ZButtonSwitch ties a button to one preference: a click flips the setting, saves it,
 * plays a sound, and the picture follows the setting. Switch builds the control and SettingOf maps
 * a button type to its setting and saved key. The settings are static while each test makes its
 * own TestWorld, and the tests count on starting from the default values. Further tests cover the
 * single-sprite tint, the link between camera and light, and disabling.
 */
using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.UI;
using static Brasshold.Tests.Engine.UI.UiKit;
using static Brasshold.Tests.ui.ControlsKit;
using Type = Brasshold.UI.ZButtonSwitch.ButtonType;

namespace Brasshold.Tests.ui;

public class ZButtonSwitchTests
{
    /// <summary>
    /// Two separate sprites of the same size, told apart by reference through Assert.Same.
    /// </summary>
    static readonly Sprite OffSprite = Sprite(4, 4), OnSprite = Sprite(4, 4);
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    static ZButtonSwitch Switch(Component parent, Type type, Vector2 position, int sprites = 2)
    {
        var img = Picture(parent, "switch_" + type, position, new(100, 100));
        img.sceneObject.AddComponent<Button>();
        var s = img.sceneObject.AddComponent<ZButtonSwitch>();
        s.type = type;
        // Position in the list carries the meaning: index 0 is the off picture and index 1 the on
        // picture. With one sprite the control tints the image instead.
        if (sprites > 0) s.spriteList.Add(OffSprite);
        if (sprites > 1) s.spriteList.Add(OnSprite);
        return s;
    }

    static Image PictureOf(ZButtonSwitch s) => s.GetComponent<Image>()!;

    /// <summary>
    /// Music is the fallback arm, so a newly added type would be tested against the music setting
    /// until it gets an arm of its own.
    /// </summary>
    static (ObservableValue<bool> setting, string key) SettingOf(Type type) => type switch
    {
        Type.sound => (ZPreferences.soundEnabled, "SoundEnabled"),
        Type.camera => (ZPreferences.cameraEnabled, "CameraEnabled"),
        Type.vibro => (ZPreferences.vibrationEnabled, "VibrationEnabled"),
        Type.light => (ZPreferences.lightEnabled, "LightEnabled"),
        _ => (ZPreferences.musicEnabled, "MusicEnabled"),
    };

    /// <summary>
    /// The second value is the setting's default in a new world; only the camera starts off.
    /// </summary>
    [Theory]
    [InlineData(Type.sound, true)]
    [InlineData(Type.camera, false)]
    [InlineData(Type.vibro, true)]
    [InlineData(Type.light, true)]
    [InlineData(Type.music, true)]
    public void A_click_flips_its_own_setting_with_click_for_on_and_Back_for_off_and_the_picture_follows(Type type, bool startsOn)
    {
        using var world = TestWorld.Create();
        ZButtonSwitch s = null!;
        world.Load(() => s = Switch(RootCanvas(), type, Vector2.Zero));
        var (setting, key) = SettingOf(type);
        Assert.Equal(startsOn, setting.Value);
        Assert.Same(startsOn ? OnSprite : OffSprite, PictureOf(s).sprite);

        // The array is later indexed by the enum's number, which works only while the values of
        // ButtonType run from 0 without gaps.
        var before = Enum.GetValues<Type>().Select(t => SettingOf(t).setting.Value).ToArray();
        world.Pointer.Click(Rect(s));
        Assert.Equal(!startsOn, setting.Value);
        // The fallback of -1 makes a key that was never saved differ from a saved 0 or 1.
        Assert.Equal(startsOn ? 0 : 1, world.Prefs.GetInt(key, -1));
        // Nothing else moves, but for the one that camera and light pull with them.
        var partner = type switch { Type.camera => Type.light, Type.light => Type.camera, _ => type };
        foreach (var other in Enum.GetValues<Type>())
            if (other != type && other != partner) Assert.Equal(before[(int)other], SettingOf(other).setting.Value);
        Assert.Same(startsOn ? OffSprite : OnSprite, PictureOf(s).sprite);

        world.Pointer.Click(Rect(s));
        Assert.Equal(startsOn, setting.Value);
        Assert.Same(startsOn ? OnSprite : OffSprite, PictureOf(s).sprite);
        // The sound follows the state being entered: a setting that starts on gives Back for the
        // first click and click for the second.
        Assert.Equal(startsOn ? new[] { "Back", "click" } : new[] { "click", "Back" }, Sounds(world));
    }

    [Fact]
    public void With_a_single_sprite_the_picture_is_white_while_on_and_grey_while_off()
    {
        using var world = TestWorld.Create();
        ZButtonSwitch s = null!;
        world.Load(() => s = Switch(RootCanvas(), Type.music, Vector2.Zero, sprites: 1));
        Assert.Equal(Color.white, PictureOf(s).color);

        world.Pointer.Click(Rect(s));
        Assert.False(ZPreferences.musicEnabled.Value);
        Assert.Equal(Grey, PictureOf(s).color);
        Assert.Null(PictureOf(s).sprite); // tinted, never swapped

        // Writing the setting directly, without a click, shows that the picture listens to the
        // value and not to its own button.
        ZPreferences.musicEnabled.Value = true; // changed elsewhere: the button follows
        Assert.Equal(Color.white, PictureOf(s).color);
    }

    [Fact]
    public void Camera_and_light_buttons_show_their_exclusive_coupling()
    {
        using var world = TestWorld.Create();
        ZButtonSwitch camera = null!, light = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            camera = Switch(canvas, Type.camera, new(-200, 0));
            light = Switch(canvas, Type.light, new(200, 0));
        });
        Assert.Same(OffSprite, PictureOf(camera).sprite);
        Assert.Same(OnSprite, PictureOf(light).sprite);

        // Turning the camera on turns the light off, and both values are saved. The next click
        // does the reverse, so at most one of the two is on after each click.
        world.Pointer.Click(Rect(camera));
        Assert.Same(OnSprite, PictureOf(camera).sprite);
        Assert.Same(OffSprite, PictureOf(light).sprite);
        Assert.Equal((1, 0), (world.Prefs.GetInt("CameraEnabled"), world.Prefs.GetInt("LightEnabled")));

        world.Pointer.Click(Rect(light));
        Assert.Same(OffSprite, PictureOf(camera).sprite);
        Assert.Same(OnSprite, PictureOf(light).sprite);

        world.Pointer.Click(Rect(light)); // off leaves the other alone
        Assert.Same(OffSprite, PictureOf(camera).sprite);
        Assert.Same(OffSprite, PictureOf(light).sprite);
        // Three clicks give three sounds, so the partner's forced change makes none.
        Assert.Equal(new[] { "click", "click", "Back" }, Sounds(world));
    }

    [Fact]
    public void A_disabled_switch_neither_flips_nor_follows_and_an_enable_wires_it_once()
    {
        using var world = TestWorld.Create();
        ZButtonSwitch s = null!;
        world.Load(() => s = Switch(RootCanvas(), Type.vibro, Vector2.Zero));
        s.enabled = false;
        // This click must leave the setting on. The direct change after it must not reach the
        // picture, which keeps the on sprite.
        world.Pointer.Click(Rect(s));
        Assert.True(ZPreferences.vibrationEnabled.Value);
        ZPreferences.vibrationEnabled.Value = false;
        Assert.Same(OnSprite, PictureOf(s).sprite);

        // Enabling reads the current value again, so the picture catches up with the change it
        // missed.
        s.enabled = true;
        Assert.Same(OffSprite, PictureOf(s).sprite);
        // The setting goes from false to true. If enabling had wired the click twice, the second
        // flip would bring it back to false.
        world.Pointer.Click(Rect(s));
        Assert.True(ZPreferences.vibrationEnabled.Value); // one flip, not two
        // The single entry also shows that the click made while disabled was silent.
        Assert.Equal(new[] { "click" }, Sounds(world));
    }
}
