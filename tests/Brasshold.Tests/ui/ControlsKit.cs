using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.UI;
using static Brasshold.Tests.Engine.UI.UiKit;

namespace Brasshold.Tests.ui;

/// <summary>Scene pieces for the name-bound and preference-bound controls (call inside a scene builder).</summary>
static class ControlsKit
{
    public const float KnobOff = -40, KnobOn = 40;

    /// <summary>An image with a ZButton on the same object: a picture button.</summary>
    public static ZButton PictureButton(Component parent, string nameObject, Vector2 position, int id = 0, int sprites = 0, params string[] soundNames)
    {
        var img = Picture(parent, "btn_" + nameObject + "_" + id, position, new(120, 80));
        var b = img.sceneObject.AddComponent<ZButton>();
        b.nameObject = nameObject;
        b.id = id;
        for (var i = 0; i < sprites; i++) b.sprites.Add(Sprite(4, 4));
        b.soundNames.AddRange(soundNames);
        return b;
    }

    /// <summary>A platform button without an image of its own (its child is what the pointer hits): a plain button.</summary>
    public static ZButton PlainButton(Component parent, string nameObject, Vector2 position, int id = 0, params string[] soundNames)
    {
        var rt = Box(parent, "plain_" + nameObject + "_" + id, position, new(120, 80));
        rt.sceneObject.AddComponent<Button>();
        FullPicture(rt, "face");
        var b = rt.sceneObject.AddComponent<ZButton>();
        b.nameObject = nameObject;
        b.id = id;
        b.soundNames.AddRange(soundNames);
        return b;
    }

    /// <summary>A toggle whose touch area is its own image, with a knob authored at the "on" end and both captions visible.</summary>
    public static ZToogle Toggle(Component parent, string nameToggle, bool sceneIsOn, Vector2 position)
    {
        var area = Picture(parent, "toggle_" + nameToggle, position, new(160, 60));
        var knob = Box(area, "knob", new(KnobOn, 0), new(40, 40));
        var on = Box(area, "on", Vector2.Zero, Vector2.One).sceneObject.AddComponent<CanvasGroup>();
        var off = Box(area, "off", Vector2.Zero, Vector2.One).sceneObject.AddComponent<CanvasGroup>();
        var t = area.sceneObject.AddComponent<ZToogle>();
        t.nameToggle = nameToggle;
        t.isOn.Value = sceneIsOn;
        t.mainImage = area;
        t.pickerRect = knob;
        t.moveXRange = new Vector2(KnobOff, KnobOn);
        t.textOnCanvasGroup = on;
        t.textOffCanvasGroup = off;
        return t;
    }

    public static float KnobX(ZToogle t) => t.pickerRect!.anchoredPosition.X;

    public static RectTransform Rect(Component c) => (RectTransform)c.transform;

    /// <summary>Clip names the world played, in order.</summary>
    public static string[] Sounds(TestWorld world) => world.Audio.plays.Select(p => p.clipName).ToArray();

    public static Sprite Shown(ZButton b) => b.image!.sprite!;
}
