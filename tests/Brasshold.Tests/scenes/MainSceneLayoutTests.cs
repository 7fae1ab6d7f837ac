/*
 * Loads the main scene at several window sizes and in two languages and judges it by what would be
 * on the screen. The fit test turns components into screen rectangles and checks that buttons stay
 * within the area above the banner and do not cover one another. The start panel has to be
 * measured before Play and the shooting panel after it, because the button search covers what is
 * shown at that moment. The language test switches on the whole canvas and tells each label's
 * language by its alphabet.
 */
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.UI;

namespace Brasshold.Tests.scenes;

public class MainSceneLayoutTests
{
    static bool IsCyrillic(char c) => c is >= '\u0400' and <= '\u04FF';

    static Rect OnScreen(Component c) => RectTransformUtility.GetScreenRect((RectTransform)c.transform);

    /// <summary>
    /// The comparisons are strict, so two rectangles that merely share an edge do not overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Turns the strip's height from canvas units into pixels and cuts it off the bottom: at scale
    /// 1 a strip of 110 units in a 1280x720 window leaves y from 110 to 720.
    /// </summary>
    static Rect Canvas(RectTransform canvas, float scale, Rect screen, float units) => new(0, units * scale, screen.width, screen.height - units * scale);

    /// <summary>Every shown button of the panel: on screen, above the banner strip, clear of the others.</summary>
    static void AssertButtonsFit(CanvasGroup panel, Rect area, string where, params Transform[] offScreen)
    {
        var buttons = panel.GetComponentsInChildren<Button>()
            .Where(b => !offScreen.Any(b.transform.IsChildOf))
            .Select(b => (name: b.name, rect: OnScreen(b)))
            .ToArray();
        // Guards against an empty pass: with no buttons found, both loops below would succeed
        // without checking anything.
        Assert.True(buttons.Length >= 8, $"{where}: only {buttons.Length} buttons");
        // Half a pixel of slack on each side absorbs rounding in the scaled layout.
        foreach (var (name, r) in buttons)
            Assert.True(r.xMin >= area.xMin - 0.5f && r.xMax <= area.xMax + 0.5f && r.yMin >= area.yMin - 0.5f && r.yMax <= area.yMax + 0.5f,
                $"{where}: '{name}' at {r} leaves {area}");
        // Starting j at i + 1 takes each pair once and keeps a button from being compared with
        // itself, which would count as an overlap.
        for (var i = 0; i < buttons.Length; i++)
        for (var j = i + 1; j < buttons.Length; j++)
            Assert.False(Overlap(buttons[i].rect, buttons[j].rect), $"{where}: '{buttons[i].name}' overlaps '{buttons[j].name}'");
    }

    [Theory]
    [InlineData(1280, 720, "en")]
    [InlineData(1024, 768, "ru")]
    [InlineData(1920, 1080, "ru")]
    [InlineData(2560, 1080, "en")]
    public void Both_panels_fit_the_window_and_keep_clear_of_the_banner(int width, int height, string language)
    {
        using var main = MainWorld.Load(language: language, screen: (width, height));
        main.WaitForCurtain();
        var banner = EngineObject.FindInLoadedScenes<Ads.AdmobController>() != null ? 110f : 0f;
        var canvas = main.screen.mainCanvasRect;
        var scale = canvas.sceneObject.GetComponent<Canvas>()!.scaleFactor;
        var area = Canvas(canvas, scale, new Rect(0, 0, width, height), banner);

        // The picker waits beyond the right edge and the other guns beside the first, which is free.
        var others = main.screen.weaponTransList.Skip(1).ToArray();
        AssertButtonsFit(main.startPanel, area, $"start {width}x{height}", [main.screen.rightPanel, .. others]);
        main.Play();
        AssertButtonsFit(main.shootingPanel, area, $"shooting {width}x{height}");

        // The counter stays clear of the corner buttons.
        var counter = OnScreen(main.mode.ammoText);
        Assert.False(Overlap(counter, OnScreen(main.Button("back_play"))));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void Every_authored_label_shows_in_the_users_language(string language)
    {
        using var main = MainWorld.Load(language: language);
        main.WaitForCurtain();
        // Parts that start hidden take their language when first shown.
        main.screen.mainCanvasRect.sceneObject.Walk(static o => o.SetActive(true));
        var labels = main.screen.mainCanvasRect.GetComponentsInChildren<LocalizeText>(includeInactive: true)
            .Select(l => l.GetComponent<Text>()!.text)
            .ToArray();
        Assert.True(labels.Length >= 25, $"only {labels.Length} labels");
        // One Cyrillic letter makes a text Russian. An English run therefore fails on a single
        // stray letter, and a Russian run fails on a label without any, even one made of digits
        // alone.
        foreach (var text in labels)
            Assert.True(text.Any(IsCyrillic) == (language == "ru"), $"\"{text}\" is not in {language}");
        Assert.Empty(main.world.Log.Warnings);
        Assert.Empty(main.world.Log.Errors);
    }
}
