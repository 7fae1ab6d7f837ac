/*
 * Takes SVG files through the rasteriser to pixels and through its disk cache. Each test writes
 * its drawings to its own temporary folder; where caching matters, a new rasteriser over the same
 * cache folder plays the part of a later run, and the hit and miss counters tell which way a
 * picture came. The log is shared by the rasterisers of a test, so one expected warning means one
 * from them together. Other tests cover checksums, content hashes, parallel use and drawing again
 * after RasterCode.Release.
 */
using System.Numerics;
using Brasshold.Engine.Assets;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine.Assets;

public sealed class SvgRasterizerTests : IDisposable
{
    /// <summary>
    /// The disc reaches from 10 to 90 in a box of 100, so the corners stay empty and the middle is
    /// solid. Its colour has three different channels, so swapped ones would show.
    /// </summary>
    const string Circle = """
        <svg xmlns="http://www.w3.org/2000/svg" width="100" height="100">
          <circle cx="50" cy="50" r="40" fill="#2080ff"/>
        </svg>
        """;

    readonly TempFolder temp = new();
    readonly CapturingLog log = new();

    public void Dispose() => temp.Dispose();

    string Write(string name, string svg)
    {
        string path = temp.File(name);
        File.WriteAllText(path, svg);
        return path;
    }

    /// <summary>
    /// Only a path: the tests never create the folder, the rasteriser does so when it stores an
    /// entry.
    /// </summary>
    string CacheFolder => Path.Combine(temp.Path, "cache");

    [Fact]
    public void Circle_is_rasterised_at_the_requested_size_with_straight_alpha_and_smooth_edges()
    {
        var image = new SvgRasterizer(log).Rasterize(Write("disc.svg", Circle), 50, 50);

        // The image is named after its file, without folder or extension.
        Assert.Equal(("disc", 50, 50, false), (image.Name, image.Width, image.Height, image.IsPlaceholder));
        Assert.Equal(50 * 50 * 4, image.Pixels.Length);
        Assert.Equal(255, image.GetAlpha(25, 25));
        // The centre pixel starts at byte (25 * 50 + 25) * 4 = 5100.
        Assert.Equal(new byte[] { 0x20, 0x80, 0xff, 255 }, image.Pixels.AsSpan((25 * 50 + 25) * 4, 4).ToArray());
        Assert.Equal(0, image.GetAlpha(0, 0));
        Assert.Equal(0, image.GetAlpha(49, 49));

        // Edge pixels are partly covered and keep the fill's colour (not darkened by premultiplication).
        var edge = Enumerable.Range(0, 50 * 50).Where(i => image.Pixels[i * 4 + 3] is > 40 and < 215).ToList();
        // Assert.All passes on an empty list, so there must be some edge pixels for the next check
        // to mean anything.
        Assert.NotEmpty(edge);
        // The fill's green is 0x80 = 128. Multiplied by an alpha of 128 it would be about 64, far
        // outside the margin of 8.
        Assert.All(edge, i => Assert.InRange(image.Pixels[i * 4 + 1], 0x80 - 8, 0x80 + 8));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Drawing_is_stretched_to_the_requested_box_and_row_zero_is_the_top()
    {
        string path = Write("top.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10">
              <rect x="0" y="0" width="5" height="5" fill="red"/>
            </svg>
            """);

        // Ten units become 80 pixels across and 40 down, so the rectangle of 5 x 5 units covers x
        // from 0 to 40 and y from 0 to 20. The probes below sit two pixels to either side of those
        // edges.
        var image = new SvgRasterizer(log).Rasterize(path, 80, 40);

        Assert.Equal((80, 40), (image.Width, image.Height));
        Assert.Equal(255, image.GetAlpha(2, 2));     // top-left quarter filled
        Assert.Equal(255, image.GetAlpha(38, 18));
        Assert.Equal(0, image.GetAlpha(42, 18));     // right of x = 5 units
        Assert.Equal(0, image.GetAlpha(2, 22));      // below y = 5 units
        Assert.Equal(0, image.GetAlpha(-1, 0));      // outside the image reads transparent
        Assert.Equal(0, image.GetAlpha(0, 40));
    }

    /// <summary>
    /// In turn: 100 * 0.5 = 50 from width and height, 40 x 20 doubled from the view box alone, and
    /// 30 x 10 where width and height win over a view box of 300 x 100.
    /// </summary>
    [Theory]
    [InlineData("width=\"100\" height=\"100\"", 0.5f, 100f, 100f, 50, 50)]
    [InlineData("viewBox=\"0 0 40 20\"", 2f, 40f, 20f, 80, 40)]
    [InlineData("width=\"30\" height=\"10\" viewBox=\"0 0 300 100\"", 1f, 30f, 10f, 30, 10)]
    public void Natural_size_drives_scaled_rasterising(string attributes, float scale, float naturalW, float naturalH, int w, int h)
    {
        string path = Write("sized.svg", $"<svg xmlns=\"http://www.w3.org/2000/svg\" {attributes}><rect width=\"1\" height=\"1\"/></svg>");
        var rasterizer = new SvgRasterizer(log, CacheFolder);

        Assert.True(rasterizer.TryGetNaturalSize(path, out var size));
        Assert.Equal(new Vector2(naturalW, naturalH), size);
        var image = rasterizer.Rasterize(path, scale);
        Assert.Equal((w, h), (image.Width, image.Height));

        // A fresh rasteriser answers the size from the cache folder the same way.
        Assert.True(new SvgRasterizer(log, CacheFolder).TryGetNaturalSize(path, out var again));
        Assert.Equal(size, again);
    }

    [Fact]
    public void Missing_file_gives_a_placeholder_and_one_warning()
    {
        string path = temp.File("nowhere.svg");
        var rasterizer = new SvgRasterizer(log, CacheFolder);

        var first = rasterizer.Rasterize(path, 40, 20);
        var second = rasterizer.Rasterize(path, 40, 20);

        Assert.True(first.IsPlaceholder);
        // Unlike the one for an oversized request, this placeholder takes the size that was asked
        // for.
        Assert.Equal((40, 20), (first.Width, first.Height));
        Assert.All(Enumerable.Range(0, 40 * 20), i => Assert.Equal(255, first.Pixels[i * 4 + 3]));
        Assert.Equal(first.Pixels, second.Pixels);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(path, warning);
        // Asking for the size of the missing file fails as well, but adds no second warning.
        Assert.False(rasterizer.TryGetNaturalSize(path, out _));
        Assert.Single(log.Warnings);
    }

    [Theory]
    [InlineData("")]
    [InlineData("this is not xml")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect")]
    public void Unparsable_file_gives_a_placeholder_and_a_warning(string contents)
    {
        string path = Write("broken.svg", contents);

        var image = new SvgRasterizer(log, CacheFolder).Rasterize(path, 16, 16);

        Assert.True(image.IsPlaceholder);
        Assert.Equal((16, 16), (image.Width, image.Height));
        Assert.Contains(path, Assert.Single(log.Warnings));
        // A stored placeholder would come back later as an ordinary cache hit. The folder may not
        // exist at all, so that is asked first.
        Assert.False(Directory.Exists(CacheFolder) && Directory.EnumerateFiles(CacheFolder, "*.rgba").Any());
    }

    [Fact]
    public void Cache_hit_returns_the_same_pixels_and_changed_files_are_not_served_stale()
    {
        string path = Write("disc.svg", Circle);
        var original = new SvgRasterizer(log, CacheFolder).Rasterize(path, 32, 32);
        Assert.Single(Directory.GetFiles(CacheFolder, "*.rgba"));

        // A new instance has counters at zero and has drawn nothing itself, so its hit must come
        // from the entry on disk.
        var warm = new SvgRasterizer(log, CacheFolder);
        var cached = warm.Rasterize(path, 32, 32);
        Assert.Equal((1L, 0L), (warm.CacheHits, warm.CacheMisses));
        Assert.Equal(original.Pixels, cached.Pixels);
        Assert.Equal("disc", cached.Name);

        // Another size is another entry.
        Assert.Equal((16, 1L), (warm.Rasterize(path, 16, 16).Width, warm.CacheMisses));

        // Both colour codes have seven characters, so path and file length stay the same and only
        // the content tells the two versions apart.
        File.WriteAllText(path, Circle.Replace("#2080ff", "#ff0000", StringComparison.Ordinal));
        var edited = warm.Rasterize(path, 32, 32);
        // One miss was for the 16 x 16 picture and the second is for the edited drawing.
        Assert.Equal(2L, warm.CacheMisses);
        // The red channel of the centre pixel: 255 in the new drawing, 0x20 in the old one.
        Assert.Equal(255, edited.Pixels[(16 * 32 + 16) * 4]);
        Assert.Empty(log.Warnings);
    }

    public static TheoryData<string> Damage => ["truncate", "flip-pixel", "bad-header", "empty"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_cache_file_is_ignored_and_rewritten(string damage)
    {
        string path = Write("disc.svg", Circle);
        var original = new SvgRasterizer(log, CacheFolder).Rasterize(path, 24, 24);
        string entry = Assert.Single(Directory.GetFiles(CacheFolder, "*.rgba"));
        byte[] good = File.ReadAllBytes(entry);

        // Half the entry, one changed byte 100 places before the end, a changed first byte, and
        // for the remaining name no bytes at all.
        byte[] bad = damage switch
        {
            "truncate" => good[..(good.Length / 2)],
            "flip-pixel" => Flip(good, good.Length - 100),
            "bad-header" => Flip(good, 0),
            _ => [],
        };
        File.WriteAllBytes(entry, bad);

        var rasterizer = new SvgRasterizer(log, CacheFolder);
        var image = rasterizer.Rasterize(path, 24, 24);

        // A damaged entry counts as a miss, not as a hit.
        Assert.Equal((0L, 1L), (rasterizer.CacheHits, rasterizer.CacheMisses));
        Assert.Equal(original.Pixels, image.Pixels);
        // The new entry equals the old one byte for byte, so an entry may hold nothing that varies
        // from run to run, such as a time.
        Assert.Equal(good, File.ReadAllBytes(entry));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_cache_hit_holds_no_pixels_until_wanted_and_reads_them_straight_into_a_copy()
    {
        string path = Write("disc.svg", Circle);
        // 33 x 17: a pixel count that is odd, so the data does not end on a whole block.
        var fresh = new SvgRasterizer(log, CacheFolder).Rasterize(path, 33, 17);
        // 33 * 17 * 4 = 2244 bytes.
        var expected = new byte[33 * 17 * 4];
        fresh.CopyPremultipliedTo(expected);

        var hit = new SvgRasterizer(log, CacheFolder).Rasterize(path, 33, 17);
        Assert.False(hit.pixelsHeld);
        // Eight bytes more than needed, as a target may be longer than the picture.
        var copy = new byte[expected.Length + 8];
        hit.CopyPremultipliedTo(copy);
        Assert.Equal(expected, copy[..expected.Length]);
        // Copying out must not leave the pixels in memory; only reading Pixels does that.
        Assert.False(hit.pixelsHeld);
        // Asked for its pixels (a hit mask), it reads and keeps them.
        Assert.Equal(fresh.Pixels, hit.Pixels);
        Assert.True(hit.pixelsHeld);

        // An entry that changes after the check gives a blank picture once, says so, and is made again next time.
        var late = new SvgRasterizer(log, CacheFolder).Rasterize(path, 33, 17);
        string entry = Assert.Single(Directory.GetFiles(CacheFolder, "*.rgba"));
        // The picture was handed out while the entry was still good, so the changed byte is met
        // only when the pixels are copied.
        File.WriteAllBytes(entry, Flip(File.ReadAllBytes(entry), 200));
        // The buffer still holds the good pixels of the earlier copy, so the zeros checked next
        // prove that they were overwritten.
        late.CopyPremultipliedTo(copy);
        Assert.All(copy[..expected.Length], b => Assert.Equal(0, b));
        Assert.Contains("changed while in use", Assert.Single(log.Warnings));
        // The bad entry is deleted, which is why the next rasteriser counts a miss and draws the
        // picture afresh.
        Assert.False(File.Exists(entry));
        var again = new SvgRasterizer(log, CacheFolder);
        Assert.Equal(fresh.Pixels, again.Rasterize(path, 33, 17).Pixels);
        Assert.Equal(1L, again.CacheMisses);
    }

    /// <summary>
    /// The longest case is 131,092 bytes and goes in as parts of 65,536, 65,536 and 20. With length
    /// 0 the loop adds nothing, so Finish must give the checksum of empty data by itself.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(16)]
    [InlineData(65536 * 2 + 20)]
    public void The_checksum_in_parts_is_the_checksum_whole(int length)
    {
        var data = new byte[length];
        // Seeded by the length, so a failure can be repeated with the same bytes.
        new Random(length).NextBytes(data);
        var sum = new SpriteDiskCache.Checksummer();
        for (var at = 0; at < length; at += 65536) sum.Add(data.AsSpan(at, Math.Min(65536, length - at)));
        Assert.Equal(SpriteDiskCache.Checksum(data), sum.Finish());
    }

    /// <summary>
    /// Entries are told apart by such hashes, so two contents with the same name would share a
    /// picture.
    /// </summary>
    [Fact]
    public void Cache_names_differ_for_any_changed_byte_or_length_and_repeat_for_the_same_bytes()
    {
        // One set serves all lengths, so a name must be new among all those seen before, not just
        // among those of its own length.
        var seen = new HashSet<string>();
        for (var length = 0; length <= 40; length++)
        {
            var data = new byte[length];
            new Random(length).NextBytes(data);
            var name = Convert.ToHexString(ContentHash.HashData(data));
            // Hashing a clone shows that the name depends on the bytes and not on the array that
            // holds them.
            Assert.Equal(name, Convert.ToHexString(ContentHash.HashData((byte[])data.Clone())));
            Assert.True(seen.Add(name), $"length {length}");
            // Zero bytes added at the end are content too (a file that grew by a NUL).
            Assert.True(seen.Add(Convert.ToHexString(ContentHash.HashData([.. data, 0]))), $"length {length} + 0");
            // The step of 7 tries bits 0 and 7, the lowest and highest of each byte, so a length
            // of 3 adds six changed versions.
            for (var at = 0; at < length; at++)
                for (var bit = 0; bit < 8; bit += 7)
                {
                    var changed = (byte[])data.Clone();
                    changed[at] ^= (byte)(1 << bit);
                    Assert.True(seen.Add(Convert.ToHexString(ContentHash.HashData(changed))), $"length {length}, byte {at}, bit {bit}");
                }
        }
    }

    /// <summary>
    /// An exclusive or with a value other than zero is sure to change the byte. The work is done on
    /// a copy, so the caller can still compare with the good bytes.
    /// </summary>
    static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void Unwritable_cache_folder_warns_once_and_still_rasterises()
    {
        // A plain file already has this name, so no folder can be made there.
        string notAFolder = Write("occupied", "a file where the cache folder should be");
        var rasterizer = new SvgRasterizer(log, notAFolder);

        var a = rasterizer.Rasterize(Write("a.svg", Circle), 20, 20);
        // The second drawing meets the same obstacle, yet is drawn without adding a warning.
        var b = rasterizer.Rasterize(Write("b.svg", Circle), 30, 30);

        Assert.False(a.IsPlaceholder);
        Assert.Equal(255, b.GetAlpha(15, 15));
        Assert.Contains(notAFolder, Assert.Single(log.Warnings));
    }

    [Fact]
    public void Parallel_rasterising_matches_one_at_a_time()
    {
        // Colours, widths, curves and angles vary with the index, so pixels or gradients mixed up
        // between threads would show. At index 11 the first stop is 11 * 20 = 220, written as dc.
        var paths = Enumerable.Range(0, 12).Select(i => Write($"s{i}.svg", $"""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 60">
              <defs><linearGradient id="g{i}"><stop offset="0" stop-color="#{i * 20:x2}3010"/><stop offset="1" stop-color="#10a0{i * 15:x2}"/></linearGradient></defs>
              <rect x="{i}" y="5" width="80" height="40" rx="6" fill="url(#g{i})" stroke="#222" stroke-width="{1 + i % 3}"/>
              <path d="M10 50 Q {30 + i * 3} {10 + i} 90 50" fill="none" stroke="#e0c040" stroke-width="3" opacity="0.7"/>
              <g transform="rotate({i * 15} 50 30)"><ellipse cx="50" cy="30" rx="{10 + i}" ry="6" fill="#fff" fill-opacity="0.5"/></g>
            </svg>
            """)).ToArray();
        // The reference pictures come from a new rasteriser each, one after another, while the
        // parallel run shares a single one.
        var serial = paths.Select(p => new SvgRasterizer(log).Rasterize(p, 100, 60).Pixels).ToArray();

        var rasterizer = new SvgRasterizer(log);
        // Four rounds over 12 drawings make 48 jobs, so the same file may be in work on several
        // threads. Each job writes only its own slot, so the array needs no lock.
        var parallel = new byte[paths.Length * 4][];
        Parallel.For(0, parallel.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 },
            i => parallel[i] = rasterizer.Rasterize(paths[i % paths.Length], 100, 60).Pixels);

        for (int i = 0; i < parallel.Length; i++) Assert.Equal(serial[i % paths.Length], parallel[i]);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Once_the_drawing_code_is_handed_back_a_drawing_rasterised_again_is_the_same_pixel_for_pixel()
    {
        var path = Write("lit.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="80" height="60">
              <defs><radialGradient id="g"><stop offset="0" stop-color="#ffd080"/><stop offset="1" stop-color="#603010"/></radialGradient></defs>
              <rect x="4" y="4" width="72" height="52" rx="9" fill="url(#g)" stroke="#202020" stroke-width="3"/>
              <path d="M10 50 C 30 10, 50 10, 70 50" fill="none" stroke="#ffffff" stroke-opacity="0.6" stroke-width="2"/>
            </svg>
            """);
        // No cache folder is given here or below, so the later picture cannot come from an entry
        // on disk.
        var before = new SvgRasterizer(log).Rasterize(path, 80, 60).Pixels;

        // The result is checked only on Linux, where it must be above zero; without that, a call
        // that released nothing would pass the pixel comparison too.
        var advised = RasterCode.Release();

        // Found by their file names: a renamed library would silently stay resident.
        if (OperatingSystem.IsLinux()) Assert.True(advised > 0, "no mapping of the drawing libraries was found");
        var again = new SvgRasterizer(log).Rasterize(path, 80, 60).Pixels;
        Assert.Equal(before, again);
        // The drawing libraries still work after a second hand-back, for a drawing never parsed before.
        RasterCode.Release();
        var disc = new SvgRasterizer(log).Rasterize(Write("disc.svg", Circle), 50, 50);
        Assert.Equal(new byte[] { 0x20, 0x80, 0xff, 255 }, disc.Pixels.AsSpan((25 * 50 + 25) * 4, 4).ToArray());
        Assert.Empty(log.Warnings);
    }
}
