/*
 * Load answers from a cache of decoded clips and, on a miss, has Read resolve the path, check the
 * file, decode it through Pcm16Wav and reject clips that are empty or too long. A failed read is
 * stored as null just like a clip, so the path is not tried again until Clear. The static
 * constructor registers Clear as a static reset with the engine.
 */
using Brasshold.Engine.Diagnostics;

namespace Brasshold.Engine;

/// <summary>
/// Sound clips by resource path ("sound/click" → assets/sound/click.wav), each read once and
/// shared. A path that finds no readable file logs one warning and answers null from then on.
/// </summary>
public static class AudioClips
{
    /// <summary>A minute of 48 kHz stereo is 11 MB; the app's clips last under two seconds.</summary>
    public const long MaxFileBytes = 16 << 20;
    public const float MaxSeconds = 60;

    static readonly Dictionary<string, AudioClip?> s_cache = new(StringComparer.Ordinal);
    static readonly Lock s_gate = new();

    static AudioClips() => GameEngine.RegisterStaticReset(Clear);

    public static AudioClip? Load(string path)
    {
        path ??= "";
        // Held through the file read as well, so two threads asking for one path cannot both read
        // it; requests for other paths wait meanwhile.
        lock (s_gate)
        {
            if (s_cache.TryGetValue(path, out var cached)) return cached;
            var engine = GameEngine.Require();
            var clip = Read(engine.Resources, engine.Log, path);
            // An exception that Read does not catch leaves before this store, so that path is
            // tried again on the next call.
            s_cache[path] = clip;
            return clip;
        }
    }

    internal static AudioClip? Read(Services.IResources resources, ILog log, string path)
    {
        var file = resources.Resolve(path, ".wav");
        if (file == null)
        {
            log.Warning($"Sound clip '{path}' not found: no '{path}.wav' in {resources.root}.");
            return null;
        }
        try
        {
            if (Services.FileKinds.NotAFile(file) is { } notAFile)
            {
                log.Warning($"Sound clip '{path}' could not be read from {file}: it {notAFile}.");
                return null;
            }
            // Checked before the bytes are loaded, so an oversized file never reaches memory;
            // exactly 16,777,216 bytes still passes.
            var length = new FileInfo(file).Length;
            if (length > MaxFileBytes)
            {
                log.Warning($"Sound clip '{path}' is not read: {file} is {length} bytes, and a clip may hold at most {MaxFileBytes}.");
                return null;
            }
            // The clip is named by the last path segment: "sound/click" gives "click". Without a
            // slash, LastIndexOf returns -1 and the whole path is kept.
            var clip = Pcm16Wav.Read(path[(path.LastIndexOf('/') + 1)..], File.ReadAllBytes(file));
            if (clip.samples == 0)
            {
                log.Warning($"Sound clip '{path}' in {file} holds no samples; it plays nothing.");
                return null;
            }
            // The byte limit does not bound duration: 8 kHz mono uses 16,000 bytes a second, so 16
            // MB could last over 17 minutes.
            if (clip.length > MaxSeconds)
            {
                log.Warning($"Sound clip '{path}' is not used: it lasts {clip.length:0.#} s, and a clip may last at most {MaxSeconds} s.");
                return null;
            }
            return clip;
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
