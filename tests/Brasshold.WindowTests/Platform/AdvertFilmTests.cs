/*
 * Plays the interstitial and the video advert in a test world and measures where their gun film
 * lands on the screen. The first test takes its rows from Shapes, finds the creative's area (the
 * Stage rectangle, or the fitted picture from Drawn) and steps through a whole round of guns,
 * gathering misplaced pictures as faults to report together at the end. The second compares the
 * proportions Placed returns for each window shape with those at 1920x1080. In both, the screen
 * size is set before the advert is created, and a frame is stepped before any rectangle is read.
 */
using Brasshold.Desktop.Platform;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.Weapons;
using EngineRect = Brasshold.Engine.Rect;

namespace Brasshold.WindowTests.Platform;

/// <summary>
/// The house adverts' film at several window shapes: every frame of every gun's shots, the gun and
/// its flame stay inside the creative they play on (the interstitial's picture, the video's stage)
/// and so inside the window.
/// </summary>
public class AdvertFilmTests
{
    public static readonly TheoryData<string, int, int> Shapes = Table();

    /// <summary>
    /// Crosses the two adverts with five window sizes, so the theory runs ten times; the last size
    /// is the upright one.
    /// </summary>
    static TheoryData<string, int, int> Table()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var advert in new[] { "interstitial", "video" })
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (2560, 1080), (1024, 768), (720, 1280) })
            data.Add(advert, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_gun_and_its_flame_stay_inside_the_creative(string advert, int width, int height)
    {
        using var world = TestWorld.Create();
        world.Engine.SetScreenSize(width, height);
        var ads = HouseAdsScreen.Create(new Ads.HouseAdsSettings());
        EngineRect area;
        if (advert == "video")
        {
            // Sixty seconds only sets the countdown; the area is read after one step, once the
            // advert has had a frame to lay itself out.
            ads.PlayVideo(60f, _ => { });
            world.Step();
            area = RectTransformUtility.GetScreenRect(ads.GetComponentsInChildren<RectTransform>().First(t => t.name == "Stage" && t.sceneObject.activeInHierarchy));
        }
        else
        {
            ads.ShowInterstitial(60f, () => { });
            world.Step();
            // The Image's rectangle can be larger than the picture in it, so Drawn narrows it to
            // the part that is painted. An Image without a sprite gives null here, which is not
            // true, and is passed over.
            area = Drawn(ads.GetComponentsInChildren<Image>().First(i => i.sceneObject.name == "Creative" && i.sceneObject.activeInHierarchy && i.sprite?.name.StartsWith("ads/interstitial", StringComparison.Ordinal) == true));
        }

        // Every gun, each shot, each flame frame: the flame's picture inside the creative and the window.
        var reel = ads.GetComponentsInChildren<Scenes.AdGunReel>().Single(r => r.isActiveAndEnabled);
        var window = new EngineRect(0, 0, width, height);
        var faults = new List<string>();
        var guns = new HashSet<string>();
        var flames = 0;
        // The film's length in frames at 60 a second, with one shot interval added for each gun
        // and one more second at the end. The cast cuts the product to a whole number before the
        // last 60 is added.
        var frames = (int)(GunTemplates.Ids.Count * (Scenes.AdGunReel.ShotsPerGun + 1) * Scenes.AdGunReel.ShotEvery * 60) + 60;
        for (var i = 0; i < frames; i++)
        {
            world.Step();
            if (reel.gunShown is { } id) guns.Add(id);
            // The gun's own pictures and its flame; the light is a glow and the case flies off as it fades.
            foreach (var picture in reel.GetComponentsInChildren<Image>())
            {
                if (!picture.enabled || !picture.sceneObject.activeInHierarchy || picture.name is "Light" or "Case") continue;
                // Counted so that the test cannot pass merely because no flame was ever there to
                // measure.
                if (picture.name == "Flame") flames++;
                var r = RectTransformUtility.GetScreenRect(picture.rectTransform);
                // The two checks are separate because the creative's own area is not itself tested
                // against the window.
                if (!Inside(r, area) || !Inside(r, window))
                    faults.Add($"{reel.gunShown}: '{picture.name}' at {Show(r)} leaves the creative {Show(area)} or the window");
            }
        }
        // A run too short to reach the last gun fails here instead of passing with that gun
        // unmeasured.
        Assert.Equal(GunTemplates.Ids.Count, guns.Count);
        Assert.True(flames > 0, "no flame shown");
        // A fault that lasts many frames gives the same text each time, as Show rounds to whole
        // pixels; Distinct folds these together and at most 20 are printed.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(20)));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    [InlineData(600, 900)]
    public void The_video_s_film_and_bar_keep_their_place_on_the_stage_at_every_window_shape(int width, int height)
    {
        // Both layouts are fractions of their own stage, so windows of different sizes can be
        // compared directly. The tolerance of 0.005 is half a percent of the stage: 5 pixels on a
        // stage 1000 wide.
        var reference = Placed(1920, 1080);
        var placed = Placed(width, height);
        foreach (var (what, want, got) in new[] { ("film", reference.film, placed.film), ("bar", reference.bar, placed.bar) })
        {
            Assert.True(MathF.Abs(want.xMin - got.xMin) < 0.005f && MathF.Abs(want.yMin - got.yMin) < 0.005f
                        && MathF.Abs(want.width - got.width) < 0.005f && MathF.Abs(want.height - got.height) < 0.005f,
                $"{what}: {Part(got)} of the stage, {Part(want)} at 1920x1080");
        }
    }

    // The film's and the bar's rectangles as parts of the stage (0 to 1 across it).
    static (EngineRect film, EngineRect bar) Placed(int width, int height)
    {
        using var world = TestWorld.Create();
        world.Engine.SetScreenSize(width, height);
        var ads = HouseAdsScreen.Create(new Ads.HouseAdsSettings());
        ads.PlayVideo(60f, _ => { });
        world.Step(2);
        var rects = ads.GetComponentsInChildren<RectTransform>().Where(t => t.sceneObject.activeInHierarchy).ToArray();
        var stage = RectTransformUtility.GetScreenRect(rects.First(t => t.name == "Stage"));
        // Turns a screen rectangle into fractions of the stage. A film starting at 100 on a stage
        // that starts at 50 and is 200 wide gets xMin (100 - 50) / 200 = 0.25. The IsChildOf test
        // keeps out a transform of the same name elsewhere in the adverts.
        EngineRect Part(string name)
        {
            var r = RectTransformUtility.GetScreenRect(rects.First(t => t.name == name && t.IsChildOf(rects.First(s => s.name == "Stage"))));
            return new EngineRect((r.xMin - stage.xMin) / stage.width, (r.yMin - stage.yMin) / stage.height, r.width / stage.width, r.height / stage.height);
        }
        return (Part("Reel"), Part("Track"));
    }

    // The picture as drawn: fitted whole into its rectangle, aspect kept, centred.
    static EngineRect Drawn(Image image)
    {
        var r = RectTransformUtility.GetScreenRect(image.rectTransform);
        var size = image.sprite!.worldSize;
        // The smaller ratio lets the whole picture fit. A 1920x1080 picture in a 2560x1080
        // rectangle gives min(1.33, 1) = 1, so it is drawn 1920 wide with 320 left free on each
        // side.
        var k = MathF.Min(r.width / size.X, r.height / size.Y);
        var (w, h) = (size.X * k, size.Y * k);
        return new EngineRect(r.center.X - w / 2, r.center.Y - h / 2, w, h);
    }

    /// <summary>
    /// Half a pixel of overhang is allowed on each edge, so rounding in the layout is not reported
    /// as a fault.
    /// </summary>
    static bool Inside(EngineRect r, EngineRect area) =>
        r.xMin >= area.xMin - 0.5f && r.xMax <= area.xMax + 0.5f && r.yMin >= area.yMin - 0.5f && r.yMax <= area.yMax + 0.5f;

    static string Part(EngineRect r) => $"({r.xMin:0.000},{r.yMin:0.000}) {r.width:0.000}x{r.height:0.000}";

    static string Show(EngineRect r) => $"({r.xMin:0},{r.yMin:0})-({r.xMax:0},{r.yMax:0})";
}
