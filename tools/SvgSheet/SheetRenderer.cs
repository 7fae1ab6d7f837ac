/*
 * Renders the matching drawings of a folder onto one labelled PNG contact sheet and reports what
 * is wrong with them as log lines and an exit code. Run drives it all: for each drawing it lints,
 * loads and inspects, and adds cells that Draw then lays out on a grid. Faults from the lint, the
 * renderer and the slice check end up in the lint's own problem list, which Run logs and counts
 * once per drawing. The SKSvg objects stay in one list and are disposed only after Draw, because
 * the cells hold pictures that come from them.
 */
using SkiaSharp;
using Svg.Skia;
using Svg.Skia.TypefaceProviders;

namespace Brasshold.Tools.SvgSheet;

internal sealed class SheetRenderer(SheetOptions options, TextWriter log)
{
    private const int Margin = 12;
    private const int LabelHeight = 34;
    private const int TitleHeight = 44;

    private static readonly SKColor SheetColor = new(0x14, 0x16, 0x19);
    private static readonly SKColor LabelColor = new(0xE6, 0xE1, 0xD6);
    private static readonly SKColor DimColor = new(0x8C, 0x93, 0x9C);
    private static readonly SKColor BadColor = new(0xFF, 0x5A, 0x4F);
    private static readonly SKColor GuideColor = new(0x38, 0xD0, 0xFF, 0xB0);

    /// <summary>
    /// Width and Height are in viewBox units, not pixels, and are 0 when the lint could not read a
    /// size. Picture is null when loading failed. A non-null Slice marks the extra nine-slice cell
    /// of a drawing that already has a plain cell.
    /// </summary>
    private sealed record Cell(string Name, string Caption, SKPicture? Picture, double Width, double Height,
        Insets? Slice, bool Bad);

    /// <summary>
    /// Returns 0 only when no problem was counted. The sheet is still written when there are
    /// problems, so the bad drawings can be looked at, but not when no file matches.
    /// </summary>
    public int Run()
    {
        var problems = 0;
        // A null Match admits each name and a null Skip drops none; a name that satisfies both is
        // dropped. The ordinal sort keeps the cell order independent of the machine's culture.
        var files = Directory.GetFiles(options.Folder, "*.svg")
            .Select(f => (path: f, name: Path.GetFileNameWithoutExtension(f)))
            .Where(f => options.Match?.IsMatch(f.name) ?? true)
            .Where(f => !(options.Skip?.IsMatch(f.name) ?? false))
            .OrderBy(f => f.name, StringComparer.Ordinal)
            .ToList();
        // Leaving here also protects Draw, which would divide by a column count of 0 if it were
        // given no cells.
        if (files.Count == 0)
        {
            log.WriteLine($"svgsheet: no matching *.svg in {options.Folder}");
            return 1;
        }

        var sliceProblems = new List<string>();
        var slices = options.SlicesFile == null
            ? new Dictionary<string, Insets>()
            : SliceTable.Load(options.SlicesFile, sliceProblems);
        foreach (var p in sliceProblems)
            log.WriteLine(p);
        problems += sliceProblems.Count;

        var cells = new List<Cell>();
        var keep = new List<SKSvg>();
        var bold = FontFiles.Bold();
        if (bold == null && options.AllowText)
        {
            log.WriteLine("svgsheet: DejaVu Sans Bold not found; <text> would not be drawn");
            problems++;
        }

        var backdrop = options.BackdropSvg == null ? null : LoadPicture(options.BackdropSvg, keep);
        foreach (var (path, name) in files)
        {
            var lint = SvgLint.Check(path, options.AllowText);
            var svg = NewSvg(bold);
            // Registered before Load, so that an instance whose Load throws is still disposed with
            // the others.
            keep.Add(svg);
            SKPicture? picture = null;
            try
            {
                // A failure here becomes a problem of this one drawing and the rest are still
                // rendered. A throw leaves the picture null, so it adds two problems: the
                // exception's message and the missing picture.
                picture = svg.Load(path);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                lint.Problems.Add($"Svg.Skia failed: {e.Message}");
            }

            if (picture == null)
                lint.Problems.Add("Svg.Skia produced no picture");
            else if (lint.Width > 0)
                Inspect(name, picture, lint);

            // Insets may fill the drawing exactly: on a width of 60, left 30 and right 30 pass,
            // while 30 and 31 are reported. The test needs a known size, hence the check on the
            // lint's width.
            Insets? slice = slices.TryGetValue(name, out var s) ? s : null;
            if (slice is { } ins && lint.Width > 0 &&
                (ins.Left + ins.Right > lint.Width || ins.Top + ins.Bottom > lint.Height))
                lint.Problems.Add($"slice insets {ins} do not fit {lint.Width}x{lint.Height}");

            foreach (var p in lint.Problems)
                log.WriteLine($"{Path.GetFileName(path)}: {p}");
            // Counted only now, after loading, inspection and the slice check have added to the
            // same list; taken earlier, the total and the bad flag would miss their findings.
            problems += lint.Problems.Count;
            var bad = lint.Problems.Count > 0;
            var caption = $"{lint.Width:0}x{lint.Height:0}" + (bad ? $"  {lint.Problems.Count} problem(s)" : "");
            cells.Add(new Cell(name, caption, picture, lint.Width, lint.Height, null, bad));
            // The nine-slice view is a second cell that shares the picture of the first. It is
            // left out for a bad drawing, whose insets may not fit.
            if (slice != null && !bad)
            {
                var si = slice.Value;
                cells.Add(new Cell(name + " 9-slice", $"L{si.Left} R{si.Right} T{si.Top} B{si.Bottom}",
                    picture, lint.Width, lint.Height, slice, false));
            }
        }

        foreach (var name in slices.Keys.Where(k => files.All(f => f.name != k)))
        {
            // With a filter active, a table entry without a drawing may merely have been filtered
            // out, so it is reported only when the whole folder is in view.
            if (options.Match == null && options.Skip == null)
            {
                log.WriteLine($"{options.SlicesFile}: '{name}' has no SVG");
                problems++;
            }
        }

        Draw(cells, backdrop, problems);
        foreach (var svg in keep)
            svg.Dispose();
        log.WriteLine($"{files.Count} drawing(s), {problems} problem(s) -> {options.Output}");
        return problems == 0 ? 0 : 1;
    }

    // Rasterises with a margin round the viewBox: a drawing with no visible pixel inside it is a
    // fault; ink outside it is cut off by the app, which is noted. The ink bounds are printed to
    // check padding and centring.
    private void Inspect(string name, SKPicture picture, SvgLint.Result lint)
    {
        var w = lint.Width;
        var h = lint.Height;
        // Only ever shrinks, so the longer side is at most 1024 pixels. A 2048x512 viewBox gives
        // scale 0.5, a margin of 256, an inner area of 1024x256 and a bitmap of 1536x768.
        var scale = Math.Min(1.0, 1024.0 / Math.Max(w, h));
        var margin = (int)Math.Ceiling(Math.Max(w, h) * scale / 4);
        var iw = Math.Max(1, (int)Math.Round(w * scale));
        var ih = Math.Max(1, (int)Math.Round(h * scale));
        var bw = iw + 2 * margin;
        var bh = ih + 2 * margin;
        using var bitmap = new SKBitmap(new SKImageInfo(bw, bh, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // Translating before scaling keeps the margin in bitmap pixels, which is what the scan
            // below assumes.
            canvas.Translate(margin, margin);
            canvas.Scale((float)scale);
            canvas.DrawPicture(picture);
        }

        // The bounds start inverted, so the first inked pixel inside the viewBox sets all four. If
        // there is none, x1 stays at -1, which is the test for an invisible drawing.
        int x0 = bw, y0 = bh, x1 = -1, y1 = -1;
        var outside = false;
        var pixels = bitmap.Pixels;
        for (var y = 0; y < bh; y++)
        {
            for (var x = 0; x < bw; x++)
            {
                // Alpha up to 8 of 255 counts as empty, so very faint pixels neither widen the
                // bounds nor raise the outside note.
                if (pixels[y * bw + x].Alpha <= 8)
                    continue;
                // Outside ink sets the flag but leaves the bounds alone; a drawing whose ink lies
                // wholly outside is therefore still reported as showing nothing.
                if (x < margin || y < margin || x >= margin + iw || y >= margin + ih)
                {
                    outside = true;
                    continue;
                }

                x0 = Math.Min(x0, x - margin);
                x1 = Math.Max(x1, x - margin);
                y0 = Math.Min(y0, y - margin);
                y1 = Math.Max(y1, y - margin);
            }
        }

        if (x1 < 0)
        {
            lint.Problems.Add("renders nothing visible");
            return;
        }

        // Converts pixels back to viewBox units. The +1 is there because x1 is the index of the
        // last inked pixel, not its right edge: on a width of 100 at scale 1, ink in pixels 10 to
        // 79 prints as 10..80 with a centre offset of 45 - 50 = -5.0.
        var inv = 1 / scale;
        var cx = (x0 + x1 + 1) / 2.0 * inv - w / 2.0;
        var cy = (y0 + y1 + 1) / 2.0 * inv - h / 2.0;
        log.WriteLine(
            $"{name,-24} ink {x0 * inv:0}..{(x1 + 1) * inv:0} x {y0 * inv:0}..{(y1 + 1) * inv:0}  " +
            $"centre offset {cx:+0.0;-0.0} {cy:+0.0;-0.0}" + (outside ? "  (note: ink outside the viewBox is cut)" : ""));
    }

    private void Draw(List<Cell> cells, SKPicture? backdrop, int problems)
    {
        var cw = options.CellWidth;
        var ch = options.CellHeight;
        // Without a fixed column count, picks one that makes the sheet roughly 1.6 times as wide
        // as high. For 20 cells of 200x126, the root of 20 * 1.6 * 160 / 200 is 5.06, so 6
        // columns, and the rounded-up division below gives 4 rows.
        var cols = options.Columns > 0
            ? options.Columns
            : Math.Max(1, (int)Math.Ceiling(Math.Sqrt(cells.Count * 1.6 * (ch + LabelHeight) / cw)));
        // Trims columns that would stay empty when there are fewer cells than columns.
        cols = Math.Min(cols, cells.Count);
        var rows = (cells.Count + cols - 1) / cols;
        var width = Margin + cols * (cw + Margin);
        var height = TitleHeight + rows * (ch + LabelHeight + Margin) + Margin;

        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SheetColor);
        var fontFile = FontFiles.Regular();
        using var typeface = fontFile == null ? SKTypeface.Default : SKTypeface.FromFile(fontFile);
        using var titleFont = new SKFont(typeface, 20);
        using var labelFont = new SKFont(typeface, 13);
        using var smallFont = new SKFont(typeface, 11);
        using var text = new SKPaint { IsAntialias = true, Color = LabelColor };

        var title = options.Title ?? Path.GetFullPath(options.Folder);
        canvas.DrawText($"{title}   ({cells.Count(c => c.Slice == null)} drawings, {problems} problems)",
            Margin, 29, SKTextAlign.Left, titleFont, text);

        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            // The remainder is the column and the quotient the row. With 6 columns of 200x126
            // cells, index 8 is column 2 of row 1, at x = 12 + 2 * 212 = 436 and y = 44 + 172 =
            // 216.
            var x = Margin + i % cols * (cw + Margin);
            var y = TitleHeight + i / cols * (ch + LabelHeight + Margin);
            var box = new SKRect(x, y, x + cw, y + ch);
            DrawBackdrop(canvas, box);
            // A cell without a picture or a known size keeps its backdrop, name and caption, so
            // the failure still shows on the sheet.
            if (cell.Picture != null && cell.Width > 0)
            {
                if (cell.Slice is { } slice)
                    DrawNineSlice(canvas, box, cell, slice);
                else
                    DrawFitted(canvas, box, cell, backdrop);
            }

            // One paint serves all the text, so its colour is set again before each draw;
            // otherwise the colour of a bad cell would carry over to the next.
            text.Color = cell.Bad ? BadColor : LabelColor;
            canvas.DrawText(Ellipsize(cell.Name, labelFont, cw), x, y + ch + 15, SKTextAlign.Left, labelFont, text);
            text.Color = cell.Bad ? BadColor : DimColor;
            canvas.DrawText(cell.Caption, x, y + ch + 29, SKTextAlign.Left, smallFont, text);
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The path is made absolute first, so that a bare file name resolves to the current
        // folder. An existing output file is overwritten.
        var dir = Path.GetDirectoryName(Path.GetFullPath(options.Output));
        if (dir != null)
            Directory.CreateDirectory(dir);
        using var stream = File.Create(options.Output);
        data.SaveTo(stream);
    }

    /// <summary>
    /// Asking for a backdrop SVG forces the dark fill beneath it, even if that SVG failed to load,
    /// since the option is tested and not the picture. What is neither dark nor light gets a
    /// checkerboard.
    /// </summary>
    private void DrawBackdrop(SKCanvas canvas, SKRect box)
    {
        if (options.BackdropSvg != null || options.Backdrop == Backdrop.Dark)
        {
            using var p = new SKPaint { Color = new SKColor(0x1F, 0x23, 0x28) };
            canvas.DrawRect(box, p);
            return;
        }

        if (options.Backdrop == Backdrop.Light)
        {
            using var p = new SKPaint { Color = new SKColor(0xD9, 0xD6, 0xCF) };
            canvas.DrawRect(box, p);
            return;
        }

        using var a = new SKPaint { Color = new SKColor(0x4A, 0x4E, 0x54) };
        using var b = new SKPaint { Color = new SKColor(0x5C, 0x61, 0x68) };
        canvas.Save();
        // The clip trims the last squares to the box: a height of 126 takes 13 rows, the last one
        // showing 6 pixels.
        canvas.ClipRect(box);
        const int sq = 10;
        for (var yy = 0; yy * sq < box.Height; yy++)
        {
            for (var xx = 0; xx * sq < box.Width; xx++)
                canvas.DrawRect(box.Left + xx * sq, box.Top + yy * sq, sq, sq, (xx + yy) % 2 == 0 ? a : b);
        }

        canvas.Restore();
    }

    private void DrawFitted(SKCanvas canvas, SKRect box, Cell cell, SKPicture? backdrop)
    {
        var pad = 8f;
        // The tighter axis decides, after 8 pixels of padding on each side. A 24x24 drawing in a
        // 200x126 box could grow by 110 / 24 = 4.58, which the whole-number rule below turns into
        // 4, so it is drawn at 96x96.
        var s = (float)Math.Min((box.Width - 2 * pad) / cell.Width, (box.Height - 2 * pad) / cell.Height);
        if (cell.Width <= 160 && cell.Height <= 160)
            s = MathF.Max(1, MathF.Floor(s)); // whole-number zoom keeps small art comparable
        var dw = (float)cell.Width * s;
        var dh = (float)cell.Height * s;
        var left = box.MidX - dw / 2;
        var top = box.MidY - dh / 2;
        if (backdrop != null)
        {
            // Fits the backdrop into the area of the drawing at full size, so this has to come
            // before the inset shrinks dw and dh.
            var bs = Math.Min(dw / backdrop.CullRect.Width, dh / backdrop.CullRect.Height);
            canvas.Save();
            canvas.Translate(box.MidX - backdrop.CullRect.Width * bs / 2, box.MidY - backdrop.CullRect.Height * bs / 2);
            canvas.Scale(bs);
            canvas.DrawPicture(backdrop);
            canvas.Restore();
        }

        // Shrinks the drawing about its centre so the backdrop shows round it: with an inset of
        // 0.8, a width of 100 becomes 80 and left moves by 10. The scale must shrink by the same
        // factor or the picture would outgrow its clip.
        if (backdrop != null && options.Inset < 1)
        {
            var k = (float)options.Inset;
            left += dw * (1 - k) / 2;
            top += dh * (1 - k) / 2;
            dw *= k;
            dh *= k;
            s *= k;
        }

        // Clipped to the viewBox, as the app's texture of that size would be.
        canvas.Save();
        // The rectangle is in sheet pixels, so the clip has to be set before the canvas is moved
        // and scaled.
        canvas.ClipRect(SKRect.Create(left, top, dw, dh));
        canvas.Translate(left, top);
        canvas.Scale(s);
        canvas.DrawPicture(cell.Picture);
        canvas.Restore();

        // Adds a preview in the top right corner whose longer side is SmallSize pixels. For 32,
        // the plate is 34x34 and the drawing starts one pixel inside it.
        if (options.SmallSize > 0)
        {
            var n = options.SmallSize;
            var ss = (float)(n / Math.Max(cell.Width, cell.Height));
            var r = new SKRect(box.Right - n - 4, box.Top + 2, box.Right - 2, box.Top + n + 4);
            using var p = new SKPaint { Color = new SKColor(0x2A, 0x2F, 0x36) };
            canvas.DrawRoundRect(r, 4, 4, p);
            canvas.Save();
            canvas.Translate(r.Left + 1, r.Top + 1);
            canvas.Scale(ss);
            canvas.DrawPicture(cell.Picture);
            canvas.Restore();
        }
    }

    // Shows how the piece scales: stretched along each axis whose middle band is wider than a sliver
    // (pills keep their height).
    private static void DrawNineSlice(SKCanvas canvas, SKRect box, Cell cell, Insets slice)
    {
        // A band of at least 8 units between the insets counts as stretchable. With 12 on each
        // side, a 64x32 drawing leaves 40 and 8, so both axes stretch; at 64x30 the height leaves
        // 6 and stays as it is.
        var fx = cell.Width - slice.Left - slice.Right >= 8 ? 2.6 : 1.0;
        var fy = cell.Height - slice.Top - slice.Bottom >= 8 ? 1.7 : 1.0;
        // Chosen so that the stretched size, not the plain one, fits the box with 8 pixels free on
        // each side.
        var s = Math.Min((box.Width - 16) / (cell.Width * fx), (box.Height - 16) / (cell.Height * fy));
        var iw = (int)Math.Round(cell.Width * s);
        var ih = (int)Math.Round(cell.Height * s);
        using var bitmap = new SKBitmap(new SKImageInfo(iw, ih, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bitmap))
        {
            c.Clear(SKColors.Transparent);
            // Scales each axis by the rounded bitmap size rather than by s, so the drawing fills
            // the bitmap to its edges.
            c.Scale((float)(iw / cell.Width), (float)(ih / cell.Height));
            c.DrawPicture(cell.Picture);
        }

        using var image = SKImage.FromBitmap(bitmap);
        // The stretchable middle in bitmap pixels; right and bottom are positions, hence
        // subtracted from the bitmap size. Insets that meet leave it empty, and the whole image is
        // then stretched instead.
        var center = new SKRectI(
            (int)Math.Round(slice.Left * s), (int)Math.Round(slice.Top * s),
            iw - (int)Math.Round(slice.Right * s), ih - (int)Math.Round(slice.Bottom * s));
        var dw = (float)(cell.Width * fx * s);
        var dh = (float)(cell.Height * fy * s);
        var dst = SKRect.Create(box.MidX - dw / 2, box.MidY - dh / 2, dw, dh);
        if (center.Width > 0 && center.Height > 0)
        {
            using var paint = new SKPaint { IsAntialias = true };
            canvas.DrawImageNinePatch(image, center, dst, SKFilterMode.Linear, paint);
        }
        else
            canvas.DrawImage(image, dst, new SKSamplingOptions(SKFilterMode.Linear));

        using var guide = new SKPaint { Color = GuideColor, StrokeWidth = 1, IsAntialias = false };
        // A nine-patch keeps its borders unstretched, so the guides sit at the same scaled insets
        // from the edges of the enlarged piece.
        float gl = dst.Left + (float)(slice.Left * s), gr = dst.Right - (float)(slice.Right * s);
        float gt = dst.Top + (float)(slice.Top * s), gb = dst.Bottom - (float)(slice.Bottom * s);
        canvas.DrawLine(gl, dst.Top - 4, gl, dst.Bottom + 4, guide);
        canvas.DrawLine(gr, dst.Top - 4, gr, dst.Bottom + 4, guide);
        canvas.DrawLine(dst.Left - 4, gt, dst.Right + 4, gt, guide);
        canvas.DrawLine(dst.Left - 4, gb, dst.Right + 4, gb, guide);
    }

    /// <summary>
    /// Measures with the ellipsis included and drops one character at a time from the end. At least
    /// one character is kept, even if the result is still wider than max.
    /// </summary>
    private static string Ellipsize(string s, SKFont font, float max)
    {
        if (font.MeasureText(s) <= max)
            return s;
        while (s.Length > 1 && font.MeasureText(s + "…") > max)
            s = s[..^1];
        return s + "…";
    }

    // The house ads use bold DejaVu Sans only; the app has to register the same provider.
    private static SKSvg NewSvg(string? boldFont)
    {
        var svg = new SKSvg();
        // Has to be set before the caller runs Load, where the text is turned into drawing
        // commands. Without the font file the default settings stay.
        if (boldFont != null)
            svg.Settings.TypefaceProviders = [new CustomTypefaceProvider(boldFont) { FamilyName = "DejaVu Sans" }];
        return svg;
    }

    /// <summary>
    /// The backdrop is not linted, and a null picture is logged without adding to the problem
    /// count; the cells are then drawn without it.
    /// </summary>
    private SKPicture? LoadPicture(string path, List<SKSvg> keep)
    {
        var svg = new SKSvg();
        keep.Add(svg);
        var picture = svg.Load(path);
        if (picture == null)
            log.WriteLine($"svgsheet: backdrop {path} did not load");
        return picture;
    }
}
