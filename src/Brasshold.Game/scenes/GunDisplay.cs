using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;

namespace Brasshold.Scenes;

/// <summary>
/// A gun at rest as UI pictures: every shown sprite of a gun template becomes an image placed where
/// the sprite renderer would draw it, in the renderers' draw order, and the whole is fitted and
/// centred in a box. Nothing of the template runs; its mechanism stays behind.
/// </summary>
internal static class GunDisplay
{
    readonly record struct Part(SceneObject source, SpriteRenderer renderer, Matrix4x4 pose, float z, int order);

    /// <summary>
    /// Builds the pictures of <paramref name="template"/> under <paramref name="parent"/>, fitted into <paramref name="box"/>.
    /// <paramref name="drawnSize"/>: each picture is a raster of its own at the size it is shown at
    /// (a full-window canvas at 1920×1080, or the window's when larger), not the template's, which
    /// is made for the shooting screen's far larger gun; a window grown past it makes them again.
    /// </summary>
    public static RectTransform Build(Transform parent, string name, SceneObject template, Vector2 box, bool drawnSize = false) =>
        Build(parent, name, template, box, out _, drawnSize);

    /// <summary>As <see cref="Build(Transform, string, SceneObject, Vector2)"/>; <paramref name="centre"/> is the
    /// point of the gun (in its root's units) that sits at the middle of the "Parts" child, which carries the fitting scale.</summary>
    public static RectTransform Build(Transform parent, string name, SceneObject template, Vector2 box, out Vector2 centre, bool drawnSize = false) =>
        Build(parent, name, template, box, out centre, out _, drawnSize);

    /// <summary>As above; <paramref name="extent"/> is the gun's width and height in its root's units.</summary>
    public static RectTransform Build(Transform parent, string name, SceneObject template, Vector2 box, out Vector2 centre, out Vector2 extent, bool drawnSize = false)
    {
        centre = Vector2.Zero;
        extent = Vector2.Zero;
        var root = WidgetKit.Centred(parent, name, Vector2.Zero, box);
        var parts = new List<Part>();
        var rootInverse = Matrix4x4.Invert(template.transform.localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        Collect(template, rootInverse, parts);
        if (parts.Count == 0) return root;
        // Renderers draw by order, then the larger z first, then in creation order.
        var sorted = parts.Select((p, i) => (p, i)).OrderBy(x => x.p.order).ThenByDescending(x => x.p.z).ThenBy(x => x.i).Select(x => x.p).ToList();

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in sorted)
        {
            var b = p.renderer.localBounds;
            foreach (var corner in stackalloc[] { new Vector2(b.xMin, b.yMin), new Vector2(b.xMin, b.yMax), new Vector2(b.xMax, b.yMax), new Vector2(b.xMax, b.yMin) })
            {
                var w = Vector2.Transform(corner, p.pose);
                min = Vector2.Min(min, w);
                max = Vector2.Max(max, w);
            }
        }
        extent = max - min;
        var k = MathF.Min(box.X / MathF.Max(extent.X, 0.01f), box.Y / MathF.Max(extent.Y, 0.01f));
        centre = (min + max) / 2;

        // World units inside, canvas units outside.
        var content = WidgetKit.Centred(root, "Parts", Vector2.Zero, Vector2.Zero);
        content.localScale = new Vector3(k, k, 1);
        foreach (var p in sorted) AddPicture(content, p, centre);
        if (drawnSize) root.sceneObject.AddComponent<DrawnSizePictures>().Fit(k);
        return root;
    }

    static void Collect(SceneObject o, Matrix4x4 rootInverse, List<Part> parts)
    {
        if (!o.activeSelf) return;
        if (o.GetComponent<SpriteRenderer>() is { enabled: true, sprite: not null } r)
            parts.Add(new Part(o, r, o.transform.localToWorldMatrix * rootInverse, o.transform.position.Z, r.sortingOrder));
        for (var i = 0; i < o.transform.childCount; i++) Collect(o.transform.GetChild(i).sceneObject, rootInverse, parts);
    }

    static void AddPicture(RectTransform content, Part p, Vector2 centre)
    {
        var sprite = p.renderer.sprite!;
        var m = p.pose;
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (m.M11 * m.M22 - m.M12 * m.M21 < 0) sy = -sy;
        var angle = MathF.Atan2(m.M12, m.M11);

        var rt = WidgetKit.Centred(content, p.source.name, Vector2.Zero, sprite.worldSize);
        // A flip mirrors the picture about its pivot, as a negative scale does.
        rt.pivot = sprite.pivot;
        rt.anchoredPosition = new Vector2(m.M41, m.M42) - centre;
        rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        rt.localScale = new Vector3(p.renderer.flipX ? -sx : sx, p.renderer.flipY ? -sy : sy, 1);
        var image = rt.sceneObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = p.renderer.color;
        image.raycastTarget = false;
    }
}

/// <summary>
/// Keeps the pictures of a gun display at the size they are drawn at: a fraction of the template's
/// rasters, whose full size only the shooting screen needs. The fraction is that of a window at
/// least 1920×1080; a larger window makes them again, larger, so they are never drawn enlarged.
/// </summary>
internal sealed class DrawnSizePictures : Component
{
    // Raster scales come in steps: a few sizes for the disk cache, not one per window.
    const float Step = 1f / 16;

    readonly List<(Image image, Sprite template, float unitsPerPixel)> _pictures = new();
    float _canvasScale;
    int _screenVersion;

    /// <param name="k">Canvas units per world unit of the display's parts.</param>
    internal void Fit(float k)
    {
        foreach (var image in sceneObject.GetComponentsInChildren<Image>(true))
        {
            if (image.sprite is not { } sprite) continue;
            var s = image.rectTransform.localScale;
            _pictures.Add((image, sprite, k * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) / sprite.pixelsPerUnit));
        }
        _screenVersion = GameEngine.Require().screenVersion;
        Refit(CanvasScale());
    }

    static float CanvasScale()
    {
        var engine = GameEngine.Require();
        return MathF.Max(1, Canvas.ComputeExpandTurned(engine.screenWidth, engine.screenHeight, new Vector2(1920, 1080)));
    }

    void Refit(float canvasScale)
    {
        _canvasScale = canvasScale;
        var sprites = GameEngine.Require().Sprites;
        foreach (var (image, template, unitsPerPixel) in _pictures)
        {
            var scale = MathF.Min(1, MathF.Ceiling(unitsPerPixel * canvasScale / Step) * Step);
            var previous = image.sprite;
            image.sprite = scale >= 1 ? template : sprites.Load(template.name, template.pixelsPerUnit, template.pivot, scale);
            // The smaller raster is given back; it comes again if asked for.
            if (previous != null && previous != image.sprite && previous != template) previous.Unload();
        }
    }

    protected override void LateUpdate()
    {
        var version = GameEngine.Require().screenVersion;
        if (version == _screenVersion) return;
        _screenVersion = version;
        var scale = CanvasScale();
        if (scale > _canvasScale) Refit(scale);
    }
}
