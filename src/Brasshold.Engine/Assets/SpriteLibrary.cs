using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Xml;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Services;

namespace Brasshold.Engine.Assets;

/// <summary>
/// Sprites by path under assets/sprites ("ui/panel" → assets/sprites/ui/panel.svg). A sprite comes
/// back at once with its size read from the drawing's header; its pixels are rasterised on worker
/// threads and arrive on the main thread at a later frame, so loading never stalls a frame.
/// Nine-slice borders of ui/ sprites come from ui/slices.json.
/// </summary>
public sealed class SpriteLibrary
{
    readonly ILog _log;
    readonly IResources _resources;
    readonly SvgRasterizer _rasterizer;
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<(Sprite sprite, SpriteImage image)> _done = new();
    readonly List<Task> _pending = new();
    Dictionary<string, Vector4>? _slices;

    public SpriteLibrary(ILog log, IResources resources, string? cacheDirectory, float density = 1f)
    {
        _log = log;
        _resources = resources;
        _rasterizer = new SvgRasterizer(log, cacheDirectory);
        this.density = density;
    }

    /// <summary>Texture pixels per drawing pixel for new rasters.</summary>
    public float density { get; set; }

    public int loadedCount => _sprites.Count;
    public int pendingCount { get { lock (_pending) return _pending.Count(static t => !t.IsCompleted) + _done.Count; } }

    public Sprite Load(string path, float pixelsPerUnit = 100, Vector2? pivot = null)
    {
        var p = pivot ?? new Vector2(0.5f, 0.5f);
        var key = string.Create(CultureInfo.InvariantCulture, $"{path}|{pixelsPerUnit}|{p.X}|{p.Y}");
        if (_sprites.TryGetValue(key, out var known)) return known;

        var file = _resources.Resolve("sprites/" + path, ".svg");
        var border = SliceBorder(path);
        Sprite sprite;
        if (file == null)
        {
            _log.Warning($"Sprite '{path}' is missing (no assets/sprites/{path}.svg); a placeholder is shown.");
            sprite = new Sprite(path, SpriteImage.CreatePlaceholder(path, 64, 64), null, p, pixelsPerUnit, border);
        }
        else
        {
            sprite = Sprite.Pending(path, ReadSize(file), p, pixelsPerUnit, border);
            var scale = density;
            var task = Task.Run(() => _done.Enqueue((sprite, _rasterizer.Rasterize(file, scale))));
            lock (_pending) _pending.Add(task);
        }
        _sprites[key] = sprite;
        return sprite;
    }

    /// <summary>Main thread, each frame: hands finished rasters to their sprites.</summary>
    public void ApplyFinished()
    {
        while (_done.TryDequeue(out var item)) item.sprite.SetPixels(item.image);
        lock (_pending)
            if (_pending.Count > 0) _pending.RemoveAll(static t => t.IsCompleted);
    }

    /// <summary>Blocks until every requested sprite has its pixels (start-up curtain, tests, screenshots).</summary>
    public bool WaitAll(TimeSpan timeout)
    {
        Task[] tasks;
        lock (_pending) tasks = _pending.ToArray();
        var ok = Task.WaitAll(tasks, timeout);
        ApplyFinished();
        return ok;
    }

    Vector4 SliceBorder(string path)
    {
        if (!path.StartsWith("ui/", StringComparison.Ordinal)) return default;
        _slices ??= ReadSlices();
        return _slices.TryGetValue(path[3..], out var b) ? b : default;
    }

    Dictionary<string, Vector4> ReadSlices()
    {
        var result = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        var file = _resources.Resolve("sprites/ui/slices", ".json");
        if (file == null) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var e = p.Value;
                result[p.Name] = new Vector4(e.GetProperty("left").GetSingle(), e.GetProperty("bottom").GetSingle(),
                    e.GetProperty("right").GetSingle(), e.GetProperty("top").GetSingle());
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            _log.Warning($"sprites/ui/slices.json cannot be read ({e.Message}); panels stretch without borders.");
        }
        return result;
    }

    // The root element's width and height (or its viewBox) give the layout size without a full parse.
    static Vector2 ReadSize(string file)
    {
        try
        {
            using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (TryLength(reader.GetAttribute("width"), out var w) && TryLength(reader.GetAttribute("height"), out var h)) return new Vector2(w, h);
                var box = reader.GetAttribute("viewBox")?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
                if (box is { Length: 4 } && TryLength(box[2], out w) && TryLength(box[3], out h)) return new Vector2(w, h);
                break;
            }
        }
        catch (Exception e) when (e is XmlException or IOException) { }
        return new Vector2(64, 64);
    }

    static bool TryLength(string? text, out float value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text)) return false;
        var t = text.EndsWith("px", StringComparison.Ordinal) ? text[..^2] : text;
        return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0;
    }
}
