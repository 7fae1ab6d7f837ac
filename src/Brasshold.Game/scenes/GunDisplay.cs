using System.Numerics;
using Brasshold.Engine;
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

    /// <summary>Builds the pictures of <paramref name="template"/> under <paramref name="parent"/>, fitted into <paramref name="box"/>.</summary>
    public static RectTransform Build(Transform parent, string name, SceneObject template, Vector2 box) =>
        Build(parent, name, template, box, out _);

    /// <summary>As <see cref="Build(Transform, string, SceneObject, Vector2)"/>; <paramref name="centre"/> is the
    /// point of the gun (in its root's units) that sits at the middle of the "Parts" child, which carries the fitting scale.</summary>
    public static RectTransform Build(Transform parent, string name, SceneObject template, Vector2 box, out Vector2 centre)
    {
        centre = Vector2.Zero;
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
        var extent = max - min;
        var k = MathF.Min(box.X / MathF.Max(extent.X, 0.01f), box.Y / MathF.Max(extent.Y, 0.01f));
        centre = (min + max) / 2;

        // World units inside, canvas units outside.
        var content = WidgetKit.Centred(root, "Parts", Vector2.Zero, Vector2.Zero);
        content.localScale = new Vector3(k, k, 1);
        foreach (var p in sorted) AddPicture(content, p, centre);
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
