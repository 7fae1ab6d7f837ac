using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Social;
using Brasshold.Tests.scenes;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// Every dialog, panel and popup the user can meet, walked as a user meets them: each is drawn as
/// one whole group (nothing of it shows until all its pictures are in), and every label in it is
/// inside that group, so no frame shows a dialog's texts before its panel.
/// </summary>
public class DialogsAppearWholeTests
{
    // The draw list as the renderer gets it this frame: the dialog's items, and the group that starts them.
    static string? Check(SceneObject dialog)
    {
        var items = UISystem.current.BuildDrawList().items;
        int first = -1, last = -1, labels = 0;
        for (var i = 0; i < items.Length; i++)
        {
            if (!items[i].graphic.transform.IsChildOf(dialog.transform)) continue;
            if (first < 0) first = i;
            last = i;
            if (items[i].graphic is Text) labels++;
        }
        if (first < 0) return $"{dialog.name}: nothing of it is drawn";
        if (labels == 0) return $"{dialog.name}: no label is drawn";
        var group = items[first];
        if (group.group == null) return $"{dialog.name}: shows piece by piece (no whole group starts it)";
        if (group.groupEnd <= last) return $"{dialog.name}: its group ends at item {group.groupEnd}, before its last item {last}";
        return null;
    }

    static SceneObject Open(string name) =>
        EngineObject.FindObjectsOfType<Transform>().First(t => (t.name == name || t.name == name + "(Clone)") && t.sceneObject.activeInHierarchy).sceneObject;

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void Every_dialog_panel_and_popup_appears_whole(string language)
    {
        var faults = new List<string?>();
        using (var gate = MainWorld.Load(policyAccepted: false, language: language))
        {
            gate.world.Step(2);
            faults.Add(Check(Open("PolicyDialog")));
        }

        using var main = MainWorld.Load(language: language, before: w => w.Prefs.SetInt(ZRateUs.FirstLaunchKey, 1));
        main.WaitForCurtain();
        var world = main.world;
        var rate = EngineObject.FindInLoadedScenes<ZRateUs>()!;
        faults.Add(Check(rate.bacgroundImage!.transform.parent!.sceneObject));
        world.Keys.Back();
        world.Step();

        main.Click("settings");
        main.WaitForCurtain();
        faults.Add(Check(Open("Settings")));
        world.Keys.Back();
        main.Click("info");
        faults.Add(Check(Open("Info")));
        world.Keys.Back();
        world.Step();
        world.Keys.Back();
        faults.Add(Check(Open("Exit")));
        world.Keys.Back();

        for (var mode = 0; mode < 4; mode++)
        {
            Ads.ZAdsPopup.Init(mode, 50, 100, 20);
            world.Step();
            faults.Add(Check(main.popup.sceneObject));
            main.Click(main.popup.noButton!);
        }
        faults.RemoveAll(f => f == null);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // The panel's place and size in the first frame drawn with the dialog, and once settled.
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void A_dialog_is_fitted_to_the_window_from_the_first_frame_it_is_drawn(int width, int height)
    {
        using var main = MainWorld.Load(policyAccepted: false, screen: (width, height));
        var world = main.world;
        (System.Numerics.Vector3 scale, System.Numerics.Vector2 at)? first = null;
        RectTransform? panel = null;
        world.Engine.Render = () =>
        {
            if (first != null) return;
            panel ??= EngineObject.FindObjectsOfType<Brasshold.Scenes.DialogFit>().FirstOrDefault(f => f.sceneObject.activeInHierarchy && f.name.StartsWith("PolicyDialog", StringComparison.Ordinal))?.panel;
            if (panel != null) first = (panel.localScale, panel.anchoredPosition);
        };
        world.Step(6);
        Assert.NotNull(first);
        Assert.Equal((panel!.localScale, panel.anchoredPosition), first.Value);
    }
}
