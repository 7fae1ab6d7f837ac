/*
 * Turns a JSON file of nine-slice borders into a lookup by drawing name, adding faults to the
 * caller's list so that malformed JSON or an I/O error yields an empty table instead of an
 * exception.
 */
using System.Text.Json;

namespace Brasshold.Tools.SvgSheet;

/// <summary>
/// In viewBox units, since the renderer compares them with the viewBox size.
/// </summary>
internal readonly record struct Insets(int Left, int Right, int Top, int Bottom);

// Reads the 9-slice border table: { "name": { "left": .., "right": .., "top": .., "bottom": .. } }.
internal static class SliceTable
{
    public static Dictionary<string, Insets> Load(string path, List<string> problems)
    {
        var table = new Dictionary<string, Insets>(StringComparer.Ordinal);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            problems.Add($"{path}: {e.Message}");
            return table;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{path}: the root is not an object");
                return table;
            }

            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    problems.Add($"{path}: '{entry.Name}' is not an object");
                    continue;
                }

                // A missing, fractional or negative number is reported and taken as 0, so the
                // entry stays in the table with its other sides intact.
                int Side(string side)
                {
                    if (entry.Value.TryGetProperty(side, out var v) && v.TryGetInt32(out var n) && n >= 0)
                        return n;
                    problems.Add($"{path}: '{entry.Name}' needs a whole non-negative '{side}'");
                    return 0;
                }

                // If a name occurs twice, the later entry replaces the earlier one.
                table[entry.Name] = new Insets(Side("left"), Side("right"), Side("top"), Side("bottom"));
            }
        }

        return table;
    }
}
