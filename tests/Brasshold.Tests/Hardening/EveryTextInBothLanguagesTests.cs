using System.Text;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Social;
using Brasshold.Testing;
using Brasshold.Tests.scenes;
using Brasshold.UI;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// Every label the user can see, on every screen, panel, popup, dialog and toast, walked in English
/// and in Russian: a label that says something in English says something, in Russian, in Russian.
/// </summary>
public class EveryTextInBothLanguagesTests
{
    static string PathOf(Transform t)
    {
        var sb = new StringBuilder(t.name);
        for (var p = t.parent; p != null; p = p.parent) sb.Insert(0, p.name + "/");
        return sb.ToString();
    }

    static void Collect(string state, Dictionary<string, string> into)
    {
        foreach (var label in EngineObject.FindObjectsOfType<Text>())
        {
            if (!label.sceneObject.activeInHierarchy) continue;
            var key = state + ": " + PathOf(label.transform);
            // Several labels may share a path (the info lines); keep them apart by order.
            var k = key;
            for (var n = 2; into.ContainsKey(k); n++) k = key + "#" + n;
            into[k] = label.text;
        }
    }

    /// <summary>Walks the app the way a user does and records what each label says.</summary>
    static Dictionary<string, string> Walk(string language)
    {
        var texts = new Dictionary<string, string>();
        using (var gate = MainWorld.Load(policyAccepted: false, language: language))
        {
            gate.world.Step(2);
            Collect("loading and privacy gate", texts);
        }

        using var main = MainWorld.Load(language: language, before: w => w.Prefs.SetInt(ZRateUs.FirstLaunchKey, 1));
        main.WaitForCurtain();
        var world = main.world;
        _ = world.ScreenCapture; // the stand-in gallery and capture, so a save completes
        Collect("start with the rating dialog", texts);
        var rate = EngineObject.FindInLoadedScenes<ZRateUs>()!;
        rate.feedbackObj!.SetActive(true);
        world.Step();
        Collect("rating feedback", texts);
        world.Keys.Back(); // out of the form
        world.Keys.Back(); // the dialog put off
        world.Step();

        Collect("start", texts);
        main.Click("settings");
        main.WaitForCurtain();
        Collect("settings", texts);
        world.Keys.Back();
        main.Click("info");
        Collect("info", texts);
        world.Keys.Back();
        world.Step();
        world.Keys.Back();
        Collect("exit dialog", texts);
        world.Keys.Back();

        for (var mode = 0; mode < 4; mode++)
        {
            Ads.ZAdsPopup.Init(mode, 50, 100, 20);
            world.Step();
            Collect("unlock popup " + mode, texts);
            main.Click(main.popup.noButton!);
        }

        // A video that cannot be shown says so in a toast.
        main.world.Ads.rewarded.fill = false;
        main.Click("ads");
        main.Click(main.popup.yesButton!);
        world.Run(0.3);
        Collect("no video toast", texts);
        world.Run(3);

        main.Play();
        Collect("shooting", texts);
        main.Click(main.Button(Brasshold.Scenes.MainScene.SaveButtonName));
        Assert.True(world.RunUntilWritten(() => world.NativeUi.Toasts.Count > 0));
        world.Run(0.3);
        Collect("saved", texts);
        var toasts = world.NativeUi.Toasts.Select(t => t.text).ToList();
        for (var i = 0; i < toasts.Count; i++) texts["native toast " + i] = toasts[i];
        return texts;
    }

    // Rich-text tags are markup, not words.
    static string Words(string s) => System.Text.RegularExpressions.Regex.Replace(s, "<[^>]*>", "");
    static bool HasLetters(string s) => Words(s).Any(char.IsLetter);
    static bool HasCyrillic(string s) => s.Any(c => c is >= 'А' and <= 'я' or 'Ё' or 'ё');

    [Fact]
    public void Every_label_that_says_something_in_english_says_it_in_russian()
    {
        var english = Walk("en");
        var russian = Walk("ru");
        // The invented guns' names are names in both languages.
        static bool IsGunName(string key) => key.Contains("/Gun", StringComparison.Ordinal) && key.EndsWith("/Name", StringComparison.Ordinal);

        var faults = new List<string>();
        foreach (var (key, en) in english)
        {
            if (!HasLetters(en) || IsGunName(key)) continue;
            if (!russian.TryGetValue(key, out var ru)) faults.Add($"{key}: \"{en}\" has no Russian label at all");
            else if (string.IsNullOrWhiteSpace(ru)) faults.Add($"{key}: \"{en}\" is blank in Russian");
            else if (!HasCyrillic(ru)) faults.Add($"{key}: \"{en}\" stays \"{ru}\" in Russian");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(english.Count > 40, $"the walk saw only {english.Count} labels");
    }
}
