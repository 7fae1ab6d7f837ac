/*
 * Collects faults as text instead of stopping at the first. Check lists the sprites a gun names,
 * from its parts and its live and fired bullets, and puts each existing file through a markup
 * check and, except for the fired bullet, a tightness check on the rasterised picture. It then
 * compares the two bullet drawings with each other and with the bullet size in the gun data. The
 * helpers append to the same list, and an empty list means the gun passed.
 */
using System.Globalization;
using System.Xml.Linq;
using Brasshold.Weapons;
using SkiaSharp;

namespace Brasshold.Tools.GunPreview;

// Lints a gun: its sprites must stay within what the game's SVG path renders and keep tight boxes.
internal static class Checker
{
    private static readonly string[] Forbidden = ["text", "image", "filter", "foreignObject", "script", "style", "switch"];
    /// <summary>
    /// Measured in pixels of the drawing rasterised at scale 1; a margin of exactly 3 still passes.
    /// </summary>
    private const float TightSlackPx = 3;

    public static List<string> Check(GunDefinition gun, SvgLibrary svgs)
    {
        var faults = new List<string>();
        var sprites = new List<string>();
        foreach (var p in gun.parts) sprites.Add(p.sprite);
        sprites.Add(gun.bullet.live);
        sprites.Add(gun.bullet.fired);

        foreach (string sprite in sprites)
        {
            string path = svgs.PathOf(sprite);
            if (!File.Exists(path))
            {
                faults.Add($"{sprite}: {path} does not exist");
                continue;
            }
            CheckMarkup(sprite, path, faults);
            // The fired case keeps the live cartridge's canvas so the two swap in place.
            if (sprite == gun.bullet.fired)
                continue;
            try
            {
                CheckTight(sprite, svgs, faults);
            }
            catch (GunDataException e)
            {
                faults.Add(e.Message);
            }
        }

        // Missing files were reported in the loop above, so they are skipped here rather than
        // measured.
        if (File.Exists(svgs.PathOf(gun.bullet.live)) && File.Exists(svgs.PathOf(gun.bullet.fired))
            && svgs.SizeOf(gun.bullet.live) != svgs.SizeOf(gun.bullet.fired))
            faults.Add($"{gun.bullet.fired}: must have the same size as {gun.bullet.live}");

        foreach (string sprite in new[] { gun.bullet.live, gun.bullet.fired })
        {
            if (!File.Exists(svgs.PathOf(sprite))) continue;
            var size = svgs.SizeOf(sprite);
            float w = size.Width / gun.pixelsPerUnit, h = size.Height / gun.pixelsPerUnit;
            // The tolerance is two percent of the drawing: 40 px at 100 pixels per unit is 0.4
            // units, so bullet.size may be off by 0.008.
            if (Math.Abs(w - gun.bullet.size.X) > 0.02f * w || Math.Abs(h - gun.bullet.size.Y) > 0.02f * h)
                faults.Add($"bullet.size: [{gun.bullet.size.X}, {gun.bullet.size.Y}] but {sprite} is {w:0.###} x {h:0.###} units");
        }
        return faults;
    }

    private static void CheckMarkup(string sprite, string path, List<string> faults)
    {
        XDocument doc;
        try
        {
            doc = XDocument.Load(path);
        }
        catch (System.Xml.XmlException e)
        {
            faults.Add($"{sprite}: not well-formed XML: {e.Message}");
            return;
        }
        var root = doc.Root!;
        // Numbers may be parted by spaces or commas; "0 0 64 32" gives four, of which the last two
        // are width and height.
        string[] vb = (root.Attribute("viewBox")?.Value ?? "").Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (vb.Length != 4)
            faults.Add($"{sprite}: root needs a viewBox");
        else
        {
            float vw = float.Parse(vb[2], CultureInfo.InvariantCulture), vh = float.Parse(vb[3], CultureInfo.InvariantCulture);
            if (!SameNumber(root.Attribute("width")?.Value, vw) || !SameNumber(root.Attribute("height")?.Value, vh))
                faults.Add($"{sprite}: width/height must equal the viewBox size {vw} x {vh}");
        }
        // Descendants of the document include the root element, so its own attributes are checked
        // too.
        foreach (var e in doc.Descendants())
        {
            if (Array.IndexOf(Forbidden, e.Name.LocalName) >= 0)
                faults.Add($"{sprite}: <{e.Name.LocalName}> is not allowed");
            foreach (var a in e.Attributes())
            {
                string v = a.Value;
                // Comparing the local name catches xlink:href as well as plain href.
                if (a.Name.LocalName == "href" && !v.StartsWith('#'))
                    faults.Add($"{sprite}: external reference {v}");
                if (a.Name.LocalName == "filter")
                    faults.Add($"{sprite}: filter attribute is not allowed");
                if (v.Contains("url(", StringComparison.Ordinal) && !v.Contains("url(#", StringComparison.Ordinal))
                    faults.Add($"{sprite}: external url in {a.Name.LocalName}");
            }
        }
    }

    /// <summary>
    /// A missing attribute or one with a unit, such as "64px", does not parse and so counts as
    /// different.
    /// </summary>
    private static bool SameNumber(string? text, float expected) =>
        text is not null && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && Math.Abs(v - expected) < 0.01f;

    private static void CheckTight(string sprite, SvgLibrary svgs, List<string> faults)
    {
        using var image = svgs.Rasterise(sprite, 1);
        if (SvgLibrary.PaintedPixels(image) is not { } box)
        {
            faults.Add($"{sprite}: draws nothing");
            return;
        }
        // Right and Bottom are taken as the edges just past the paint: in an image 64 wide, a box
        // ending at 60 leaves a margin of 4 and is reported.
        float left = box.Left, top = box.Top, right = image.Width - box.Right, bottom = image.Height - box.Bottom;
        if (left > TightSlackPx || top > TightSlackPx || right > TightSlackPx || bottom > TightSlackPx)
            faults.Add($"{sprite}: viewBox not tight (empty margins left {left}, top {top}, right {right}, bottom {bottom} px)");
    }
}
