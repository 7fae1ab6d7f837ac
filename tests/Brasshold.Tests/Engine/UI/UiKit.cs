/*
 * Builds small UI trees and sprites for tests without asset files. RootCanvas starts a tree with a
 * parentless object, and Box hangs a child with explicit rect values under a component's
 * transform. Stretch, Picture, FullPicture and Label go through Box and then add their graphic to
 * the object it made, so layout is set before the graphic exists. Sprite stands apart and paints
 * its own pixel buffer.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;

namespace Brasshold.Tests.Engine.UI;

/// <summary>Terse builders for test UI trees (call inside a scene builder).</summary>
static class UiKit
{
    public static Canvas RootCanvas(string name = "Canvas", int sortingOrder = 0, bool behindWorld = false)
    {
        var o = new SceneObject(name, rect: true);
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        c.renderBehindWorld = behindWorld;
        return c;
    }

    public static RectTransform Box(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var o = new SceneObject(name, parent.transform, rect: true);
        // The cast holds only because the object was created with rect: true; a plain transform
        // would throw here.
        var rt = (RectTransform)o.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>Centre-anchored, centre pivot.</summary>
    public static RectTransform Box(Component parent, string name, Vector2 position, Vector2 size) =>
        Box(parent, name, new(0.5f), new(0.5f), new(0.5f), position, size);

    public static RectTransform Stretch(Component parent, string name)
    {
        // Anchors at the parent's two opposite corners plus a zero sizeDelta make the rect as
        // large as the parent, and it follows when the parent resizes.
        var rt = Box(parent, name, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
        return rt;
    }

    public static Image Picture(Component parent, string name, Vector2 position, Vector2 size, Color? color = null)
    {
        var img = Box(parent, name, position, size).sceneObject.AddComponent<Image>();
        // Without a colour the Image keeps its own default instead of being overwritten.
        if (color is { } c) img.color = c;
        return img;
    }

    public static Image FullPicture(Component parent, string name)
    {
        var img = Stretch(parent, name).sceneObject.AddComponent<Image>();
        return img;
    }

    public static Text Label(Component parent, string name, string text)
    {
        var t = Stretch(parent, name).sceneObject.AddComponent<Text>();
        t.text = text;
        return t;
    }

    public static T Add<T>(Component on) where T : Component, new() => on.sceneObject.AddComponent<T>();

    /// <summary>A sprite over a texture whose pixels are opaque where <paramref name="opaque"/> says.</summary>
    public static Sprite Sprite(int width, int height, Func<int, int, bool>? opaque = null, Vector4 border = default, Rect? rect = null, float pixelsPerUnit = 100)
    {
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // Four bytes per pixel, row after row: with width 4, pixel (1, 2) starts at (2 * 4 +
            // 1) * 4 = 36. Colour is white everywhere, and only the fourth byte, alpha, depends on
            // the predicate.
            var i = (y * width + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = opaque == null || opaque(x, y) ? (byte)255 : (byte)0;
        }
        return new Sprite("test", new SpriteImage("test", width, height, px), rect, null, pixelsPerUnit, border);
    }
}
