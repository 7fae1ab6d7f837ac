using Brasshold.Engine.Diagnostics;

namespace Brasshold.Engine;

/// <summary>
/// Sound clips by resource path ("sound/click" → assets/sound/click.wav), each read once and
/// shared. A path that finds no readable file logs one warning and answers null from then on.
/// </summary>
public static class AudioClips
{
    static readonly Dictionary<string, AudioClip?> s_cache = new(StringComparer.Ordinal);
    static readonly Lock s_gate = new();

    static AudioClips() => GameEngine.RegisterStaticReset(Clear);

    public static AudioClip? Load(string path)
    {
        path ??= "";
        lock (s_gate)
        {
            if (s_cache.TryGetValue(path, out var cached)) return cached;
            var engine = GameEngine.Require();
            var clip = Read(engine.Resources, engine.Log, path);
            s_cache[path] = clip;
            return clip;
        }
    }

    static AudioClip? Read(Services.IResources resources, ILog log, string path)
    {
        var file = resources.Resolve(path, ".wav");
        if (file == null)
        {
            log.Warning($"Sound clip '{path}' not found: no '{path}.wav' in {resources.root}.");
            return null;
        }
        try
        {
            return Pcm16Wav.Read(path[(path.LastIndexOf('/') + 1)..], File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Warning($"Sound clip '{path}' could not be read from {file}: {e.Message}.");
            return null;
        }
    }

    /// <summary>Forgets every clip and every missing name.</summary>
    public static void Clear()
    {
        lock (s_gate) s_cache.Clear();
    }
}
