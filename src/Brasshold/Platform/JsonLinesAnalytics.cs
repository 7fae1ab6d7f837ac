using System.Globalization;
using System.Text.Json;
using Brasshold.Engine.Diagnostics;
using Brasshold.Platform;

namespace Brasshold.Desktop.Platform;

/// <summary>
/// Analytics for the desktop: each event is one JSON object on its own line of
/// <c>&lt;data&gt;/analytics.jsonl</c> — <c>{"timestamp":…,"event":…,"parameters":{…}}</c>. The file is
/// only ever appended to, and each line reaches the file before the call returns. A file that
/// cannot be written costs one warning; the app never notices.
/// </summary>
public sealed class JsonLinesAnalytics(string path, ILog log, TimeProvider? clock = null) : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    static readonly JsonWriterOptions s_options = new() { Indented = false };

    readonly TimeProvider _clock = clock ?? TimeProvider.System;
    readonly Lock _gate = new();
    bool _warned;

    public string path { get; } = path;

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        try
        {
            var line = Format(_clock.GetUtcNow(), eventName, parameters);
            lock (_gate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                // Opened per event: events are rare, and no handle stays open to block others appending.
                using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                file.Write(line);
                file.Flush(flushToDisk: false);
            }
        }
        // Analytics must never break the app, whatever the disk or the values do.
        catch (Exception e)
        {
            lock (_gate)
            {
                if (_warned) return;
                _warned = true;
            }
            log.Warning($"Analytics cannot be written to '{path}': {e.Message}. Later failures are not reported.");
        }
    }

    internal static byte[] Format(DateTimeOffset time, string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        using var buffer = new MemoryStream(128);
        using (var w = new Utf8JsonWriter(buffer, s_options))
        {
            w.WriteStartObject();
            w.WriteString("timestamp", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", eventName);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case IFormattable f: w.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }
}
