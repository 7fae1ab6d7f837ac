/*
 * Feeds values just or far beyond their limits to the readers of guns, data files, preferences and
 * sound clips, and checks the error or warning that comes back. For JSON, Mutate changes one value
 * of a shipped file in memory and the result goes straight to the parser, so the shipped file
 * stays untouched. DataAssetException must then name the file and field and contain the expected
 * words. Sound files are built by Wav in a temporary folder, and a stored coin balance is planted
 * before the main scene loads. Several tests include an acceptable value as well, to show that the
 * limits do not reject good input.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Ads;
using Brasshold.Catalogue;
using Brasshold.Data;
using Brasshold.Engine;
using Brasshold.Engine.Services;
using Brasshold.Testing;
using Brasshold.Tests.scenes;
using Brasshold.Weapons;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// Every number and text that comes from outside has an upper bound, checked where it is read:
/// shipped data stops with one message naming the file and the field; a stored preference is
/// replaced by a safe value with a warning; a sound clip too big, too long or silent is left out
/// with one warning.
/// </summary>
public sealed class BoundsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The part after '=' is parsed as JSON, so text needs its own quotes. An empty fault marks a
    /// row that must parse, and its field is then ignored.
    /// </summary>
    public static TheoryData<string, string, string> OversizedGunValues => new()
    {
        // mutation of warden.json, the field named, words of the fault
        { "weapon.ammo=2147483647", "weapon.ammo", "from 1 to 100 cartridges" },
        { "effects.flash.count=10000000", "effects.flash.count", "from 0 to 256" },
        { "muzzle.smoke.count=100000", "muzzle.smoke.count", "from 0 to 256" },
        { "effects.flash.lifetime=[0.1,100000]", "effects.flash.lifetime", "at most 10 s" },
        { "effects.puff.size=[0.1,1e30]", "effects.puff.size", "from 0 to 100 units" },
        { "effects.puff.speed=[0,1e9]", "effects.puff.speed", "±1000" },
        { "muzzle.smoke.endSize=1e9", "muzzle.smoke.endSize", "up to 100" },
        { "muzzle.flameLength=1e9", "muzzle.flameLength", "up to 100" },
        { "muzzle.lightSize=1e9", "muzzle.lightSize", "up to 100" },
        { "handles[0].size=[1e9,1]", "handles[0].size", "at most 100 units" },
        { "bullet.size=[1,1e9]", "bullet.size", "at most 100 units" },
        { "bullet.mass=1e9", "bullet.mass", "up to 1000" },
        { "parts[0].pos=[1e9,0,0]", "parts[0].pos", "±1000 units" },
        { "parts[0].order=2000000000", "parts[0].order", "from -10000 to 10000" },
        { "weapon.timeSlider=1e9", "weapon.timeSlider", "up to 100" },
        { "name=\"" + "N" + "\"", "", "" }, // the shipped length passes (replaced below by a long name)
    };

    [Theory]
    [MemberData(nameof(OversizedGunValues))]
    public void An_oversized_gun_value_stops_with_one_message_naming_the_file_and_the_field(string mutation, string field, string fault)
    {
        using var world = TestWorld.Create();
        var text = Mutate(File.ReadAllText(world.Resources.Resolve("guns/warden", ".json")!), mutation);
        // This row goes through the same rewrite as the others and must parse, which shows that
        // Mutate's output is still a valid gun and that the other rows fail because of their
        // value.
        if (fault.Length == 0)
        {
            Assert.Equal("N", GunDefinition.Parse(text, "guns/warden.json").name);
            return;
        }
        var e = Assert.Throws<DataAssetException>(() => GunDefinition.Parse(text, "guns/warden.json"));
        // The parser receives text, not a path; the second argument is the name it must report.
        Assert.Equal((field, "guns/warden.json"), (e.field, e.file));
        Assert.Contains(fault, e.fault);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// 41 is one above the limit of 40. The longer names check that the fault gives the real
    /// length, written without group separators: 10_000_000 appears as 10000000.
    /// </summary>
    [Theory]
    [InlineData("name", 41)]
    [InlineData("name", 10_000_000)]
    [InlineData("parts[0].name", 10_000)]
    [InlineData("handles[0].name", 10_000)]
    public void A_name_too_long_stops_with_its_length_and_the_field(string field, int length)
    {
        using var world = TestWorld.Create();
        var text = Mutate(File.ReadAllText(world.Resources.Resolve("guns/warden", ".json")!), field + "=\"" + new string('n', length) + "\"");
        var e = Assert.Throws<DataAssetException>(() => GunDefinition.Parse(text, "guns/warden.json"));
        Assert.Equal(field, e.field);
        Assert.Contains($"at most 40 characters, found {length}", e.fault);
    }

    /// <summary>
    /// The file column serves twice: as the path to read under the resource root and as the name
    /// the exception must carry. These parsers are given the text alone, so they supply that name
    /// themselves. The key of 65 characters is one over its limit.
    /// </summary>
    public static TheoryData<string, string, string, string> OversizedDataValues => new()
    {
        // file, mutation, field, words
        { "data/ads.json", "house.bannerHeight=2000000000", "house.bannerHeight", "at most 400" },
        { "data/ads.json", "interstitial.cooldownSeconds=1e12", "interstitial.cooldownSeconds", "3600" },
        { "data/ads.json", "house.failFirstLoads=2147483647", "house.failFirstLoads", "at most 1000" },
        { "data/catalogue.json", "coinForAds=2147483647", "coinForAds", "at most 1000000" },
        { "data/catalogue.json", "lockIdList[2].cost=2147483647", "lockIdList[2].cost", "at most 1000000" },
        { "data/catalogue.json", "lockIdList[2].idLockItem=\"" + new string('k', 65) + "\"", "lockIdList[2].idLockItem", "at most 64 characters" },
        { "data/account.json", "urlAppMarket=\"https://" + new string('u', 3000) + "\"", "urlAppMarket", "at most 2048 characters" },
    };

    [Theory]
    [MemberData(nameof(OversizedDataValues))]
    public void An_oversized_value_in_a_data_file_stops_with_one_message_naming_the_file_and_the_field(string file, string mutation, string field, string fault)
    {
        using var world = TestWorld.Create();
        var text = Mutate(File.ReadAllText(Path.Combine(world.Resources.root, file)), mutation);
        var e = Assert.Throws<DataAssetException>(() =>
        {
            switch (file)
            {
                case "data/ads.json": AdsAssets.Parse(text); break;
                case "data/catalogue.json": CatalogueAssets.ParseDataBase(text); break;
                // Account data takes the default branch, so a row for a further file needs its own
                // case or it would be parsed as account data.
                default: CatalogueAssets.ParseAccountBase(text); break;
            }
        });
        Assert.Equal((file, field), (e.file, e.field));
        Assert.Contains(fault, e.fault);
    }

    [Fact]
    public void A_data_path_that_is_a_folder_a_device_or_too_big_stops_with_one_message()
    {
        var folder = _temp.File("folder.json");
        Directory.CreateDirectory(folder);
        var big = _temp.File("big.json");
        // The wrapping adds 9 bytes, so the file is MaxFileBytes + 9 bytes long. It is well-formed
        // JSON, which leaves size as the reason to refuse it.
        File.WriteAllText(big, "{\"x\": \"" + new string('x', (int)JsonAsset.MaxFileBytes) + "\"}");
        // Reading /dev/zero never reaches an end, so Open has to recognise a device before it
        // tries to read the content.
        foreach (var (path, words) in new[] { (folder, "is a folder"), ("/dev/zero", "is a device"), (big, "at most") })
        {
            var e = Assert.Throws<DataAssetException>(() => JsonAsset.Open(path, "data/x.json"));
            Assert.Contains(words, e.fault);
        }
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(2_000_000_000, Setting.MaxBalance)]
    [InlineData(700, 700)]
    public void A_stored_coin_balance_out_of_bounds_loads_as_a_safe_value_with_a_warning(int stored, int loaded)
    {
        // The callback fills the preferences before the scene loads, because the balance is
        // checked on loading.
        using var main = MainWorld.Load(before: w =>
        {
            w.Prefs.SetInt("version", 0);
            w.Prefs.SetInt("coin", stored);
        });
        main.world.Step();
        Assert.Equal(loaded, main.setting.coin.Value);
        // Filtering by text keeps unrelated warnings out of the count; a balance already within
        // bounds, such as 700, must give none.
        var warned = main.world.Log.Warnings.Where(w => w.message.Contains("Stored coin balance", StringComparison.Ordinal)).ToList();
        Assert.Equal(stored == loaded ? 0 : 1, warned.Count);
    }

    [Fact]
    public void A_sound_clip_too_big_too_long_or_silent_is_left_out_with_one_warning_and_plays_nothing()
    {
        var sound = Path.Combine(_temp.Path, "sound");
        Directory.CreateDirectory(sound);
        // Zero frames leave a bare 44-byte header. Silent here means without samples, not quiet:
        // fine.wav holds nothing but zero samples and is accepted.
        File.WriteAllBytes(Path.Combine(sound, "silent.wav"), Wav(1, 22050, 0));
        // 8000 × 61 frames at 8000 Hz last 61 s, one second over the limit, while the file stays
        // below 1 MB.
        File.WriteAllBytes(Path.Combine(sound, "long.wav"), Wav(1, 8000, 8000 * 61));
        // Stereo at 16 bits takes 4 bytes a frame, so the 1000 extra frames put the file about
        // 4000 bytes over the limit. It would also play longer than 60 s, so the expected size
        // message shows that size is tested first.
        File.WriteAllBytes(Path.Combine(sound, "huge.wav"), Wav(2, 48000, (int)(AudioClips.MaxFileBytes / 4) + 1000));
        // The link has an ordinary .wav name, so the check must look at what it points to.
        File.CreateSymbolicLink(Path.Combine(sound, "device.wav"), "/dev/zero");
        File.WriteAllBytes(Path.Combine(sound, "fine.wav"), Wav(1, 22050, 2205));
        var resources = new FolderResources(_temp.Path);
        var log = new CapturingLog();

        // The order of these names fixes which warning is expected at which index below.
        foreach (var name in new[] { "silent", "long", "huge", "device" })
            Assert.Null(AudioClips.Read(resources, log, "sound/" + name));
        Assert.NotNull(AudioClips.Read(resources, log, "sound/fine"));
        // Four warnings for four bad clips also means that the good clip added none.
        Assert.Equal(4, log.Warnings.Count);
        Assert.Contains("holds no samples", log.Warnings[0]);
        Assert.Contains("at most 60 s", log.Warnings[1]);
        Assert.Contains("at most 16777216", log.Warnings[2]);
        Assert.Contains("is a device", log.Warnings[3]);

        // A channel with nothing to play says so once, not at every shot.
        using var world = TestWorld.Create();
        AudioSource source = null!;
        world.Load(() =>
        {
            source = new SceneObject("channel").AddComponent<AudioSource>();
            // With playOnAwake off, the five calls below are the only plays this test asks for.
            source.playOnAwake = false;
        });
        for (var i = 0; i < 5; i++) source.Play();
        Assert.Single(world.Log.Warnings);
    }

    /// <summary>
    /// Builds a 16-bit PCM file: a 44-byte header, then the samples, left at zero. One second of
    /// mono at 22050 Hz has 44100 data bytes.
    /// </summary>
    static byte[] Wav(int channels, int rate, int frames)
    {
        var data = frames * channels * 2;
        var bytes = new byte[44 + data];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(bytes, 0);
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(bytes, 8);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(bytes, 36);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data);
        return bytes;
    }

    /// <summary>
    /// Sets one value in a JSON text and returns the whole document again, without its comments.
    /// </summary>
    static string Mutate(string text, string mutation)
    {
        // The path ends at the first '=', so the value may contain further ones.
        var eq = mutation.IndexOf('=');
        var value = JsonNode.Parse(mutation[(eq + 1)..]);
        var root = JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        // "parts[0].pos" loses its ']' and splits into "parts", "0" and "pos"; a step that reads
        // as a number is used as an array index.
        var steps = mutation[..eq].Replace("]", "").Split('.', '[');
        JsonNode node = root;
        // Stops one step early, because the last step is assigned, not read. The steps before it
        // must exist in the file.
        for (var i = 0; i < steps.Length - 1; i++) node = int.TryParse(steps[i], out var k) ? node[k]! : node[steps[i]]!;
        if (int.TryParse(steps[^1], out var index)) node[index] = value;
        else node.AsObject()[steps[^1]] = value;
        return root.ToJsonString();
    }
}
