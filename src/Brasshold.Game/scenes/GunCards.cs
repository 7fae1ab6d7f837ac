using System.Globalization;
using System.Text.Json;
using Brasshold.Engine.Services;

namespace Brasshold.Scenes;

/// <summary>The display name of a gun, from its definition file (assets/guns/&lt;id&gt;.json).</summary>
internal static class GunCards
{
    public static string Title(IResources resources, string id)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(resources.root, "guns", id + ".json")));
            if (doc.RootElement.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String && name.GetString() is { Length: > 0 } text)
                return text;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { }
        // The loader has already reported a broken file; the card falls back to the id.
        return CultureInfo.InvariantCulture.TextInfo.ToTitleCase(id);
    }
}
