/*
 * Breaks the JSON files under data and guns one fault at a time, in a copy of the assets, and
 * checks that DataAssets.CheckAll reports exactly that fault. ShippedFiles supplies the file
 * names; each theory damages its file on disk and then calls Check, which fails the test for any
 * outcome but a DataAssetException. Walk gives the values of a parsed file an order and a path, so
 * that one of them can be swapped at a time. xUnit builds a new instance for each case, so each
 * has its own _assets and need not restore what it broke.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Brasshold.Data;
using Xunit.Abstractions;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// Every shipped data file broken in turn, in a copy of the assets: the start-up check must stop
/// with one <see cref="DataAssetException"/> naming that file, and the field when one is at fault.
/// The files are found on disk, so a file added later is covered without touching this table.
/// </summary>
public sealed class DataAssetFaultTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// JsonNode.Parse rejects comments and trailing commas by default. With these options a file
    /// that has them can still be parsed and edited here; the rewritten text has neither.
    /// </summary>
    static readonly JsonDocumentOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    readonly AssetsCopy _assets = AssetsCopy.Of("data", "guns");

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// Static because MemberData reads it before a test instance exists, so it lists the shipped
    /// folder and not _assets. The names use a forward slash on every platform, and the tests
    /// compare them with the exception's file as they are.
    /// </summary>
    public static TheoryData<string> ShippedFiles()
    {
        var files = new TheoryData<string>();
        foreach (var folder in new[] { "data", "guns" })
            foreach (var path in Directory.GetFiles(Path.Combine(AssetsCopy.Shipped, folder), "*.json").Order(StringComparer.Ordinal))
                files.Add(folder + "/" + Path.GetFileName(path));
        return files;
    }

    /// <summary>Without this the faults below would prove nothing.</summary>
    [Fact]
    public void The_unbroken_copy_passes() => DataAssets.CheckAll(_assets.Resources);

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void A_missing_file_is_named(string file)
    {
        File.Delete(_assets.File(file));
        var e = Check();
        Assert.Equal(file, e.file);
        Assert.Equal("", e.field);
        Assert.Equal($"{file}: the file is missing", e.Message);
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void A_file_cut_short_is_named_as_not_valid_json(string file)
    {
        var bytes = File.ReadAllBytes(_assets.File(file));
        // Cutting here drops the last closing brace, the smallest cut that surely leaves the root
        // object open. A 300-byte file is thus tried at 0, 1, 100 and 200 bytes and just before
        // that brace, each cut taken from the full bytes read above.
        var lastBrace = Array.LastIndexOf(bytes, (byte)'}');
        foreach (var length in new[] { 0, 1, bytes.Length / 3, bytes.Length * 2 / 3, lastBrace })
        {
            File.WriteAllBytes(_assets.File(file), bytes[..length]);
            var e = Check();
            Assert.Equal(file, e.file);
            Assert.Equal("", e.field);
            Assert.StartsWith($"{file}: is not valid JSON at line ", e.Message);
        }
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void A_required_field_taken_out_is_named(string file)
    {
        var root = Parse(File.ReadAllText(_assets.File(file))).AsObject();
        // The case relies on the root being an object whose first property in document order is a
        // required one; an empty object would make First throw.
        var first = root.First().Key;
        root.Remove(first);
        File.WriteAllText(_assets.File(file), root.ToJsonString());
        var e = Check();
        Assert.Equal(file, e.file);
        Assert.Equal(first, e.field);
        Assert.Equal($"{file}: field '{first}': is missing", e.Message);
    }

    /// <summary>Each value in the file (objects and lists too) in turn replaced by one of another kind.</summary>
    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_field_given_a_value_of_the_wrong_kind_is_named(string file)
    {
        var shipped = File.ReadAllText(_assets.File(file));
        // A dry pass that changes nothing, only to learn how many values there are to break.
        var count = Walk(Parse(shipped), "", _ => { });
        Assert.True(count > 0, $"{file} holds no values");
        var faults = new List<string>();
        for (var target = 0; target < count; target++)
        {
            // Parsed afresh for each target, since a replacement changes the tree and each run
            // must hold a single fault.
            var root = Parse(shipped);
            var index = 0;
            string? path = null;
            Walk(root, "", visit =>
            {
                // The counter rises on every visit, so only the visit numbered target gets past
                // this line. Walk then goes on through the old, detached child, which does no harm
                // because no later visit matches.
                if (index++ != target) return;
                path = visit.path;
                visit.replace(WrongKind(visit.node));
            });
            File.WriteAllText(_assets.File(file), root.ToJsonString());

            DataAssetException e;
            try
            {
                e = Check();
            }
            catch (Exception ex) when (ex is not DataAssetException)
            {
                // Check's own failures land here too, such as a broken file that passed. They are
                // collected so that the remaining values are still tried.
                faults.Add($"{path}: {ex.GetType().Name} {ex.Message.Split('\n')[0]}");
                continue;
            }
            if (e.file != file || e.field != path || !e.Message.StartsWith($"{file}: field '{path}': ", StringComparison.Ordinal))
                faults.Add($"{path}: reported as \"{e.Message}\"");
        }
        output.WriteLine($"{count} values of {file} given the wrong kind, each reported as itself");
        Assert.True(faults.Count == 0, $"{faults.Count} of {count} values of {file} were not reported as themselves:\n" + string.Join("\n", faults));
    }

    // ---- helpers -----------------------------------------------------------------------------

    DataAssetException Check()
    {
        var thrown = Record.Exception(() => DataAssets.CheckAll(_assets.Resources));
        return thrown switch
        {
            null => throw new Xunit.Sdk.XunitException("the check passed a broken file"),
            DataAssetException e => e,
            _ => throw new Xunit.Sdk.XunitException($"the check threw {thrown.GetType().Name} instead of naming the fault: {thrown}"),
        };
    }

    /// <summary>
    /// Parse returns null for the JSON text null, which would otherwise surface later as a null
    /// reference.
    /// </summary>
    static JsonNode Parse(string json) =>
        JsonNode.Parse(json, documentOptions: Lenient) ?? throw new InvalidDataException("the file holds null");

    readonly record struct Visit(JsonNode node, string path, Action<JsonNode> replace);

    /// <summary>Visits every non-null value below <paramref name="node"/> in document order, with its path as the loaders write it; returns how many.</summary>
    static int Walk(JsonNode node, string path, Action<Visit> visit)
    {
        // For {"a":{"b":1},"c":[2,null]} the visits are a, a.b, c and c[0], and the result is 4. A
        // parent comes before its children, and a skipped null still uses up its array index.
        var n = 0;
        switch (node)
        {
            case JsonObject o:
                // Loops over a snapshot, because the visitor may assign to o[name] and so change
                // the object during the loop.
                foreach (var (name, child) in o.ToArray())
                {
                    if (child == null) continue;
                    var childPath = path.Length == 0 ? name : path + "." + name;
                    visit(new Visit(child, childPath, v => o[name] = v));
                    n += 1 + Walk(child, childPath, visit);
                }
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    var child = a[i];
                    if (child == null) continue;
                    // The loop variable is shared by the lambdas made in the loop; this copy ties
                    // replace to its own index.
                    var at = i;
                    var childPath = $"{path}[{i}]";
                    visit(new Visit(child, childPath, v => a[at] = v));
                    n += 1 + Walk(child, childPath, visit);
                }
                break;
        }
        return n;
    }

    /// <summary>
    /// Objects, lists and booleans become a string as well. The string looks like a number, so a
    /// reader that quietly converted "7" to 7 would be caught.
    /// </summary>
    static JsonNode WrongKind(JsonNode node) => node.GetValueKind() switch
    {
        JsonValueKind.Number => JsonValue.Create("7"),
        JsonValueKind.String => JsonValue.Create(7),
        _ => JsonValue.Create("7"),
    };
}
