using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Tests.scenes;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// The privacy gate on a first launch, at every window shape and in both languages: while it asks,
/// no label of a layer beneath it (the loading curtain's "Loading…") is drawn outside its panel;
/// once accepted, the curtain shows its words again and runs on.
/// </summary>
public class NothingPeeksAroundTheGateTests
{
    public static readonly TheoryData<int, int, string> Shapes = Table();

    static TheoryData<int, int, string> Table()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (720, 1280), (600, 1000), (800, 600), (1280, 720), (1920, 1080), (2560, 1080) })
        foreach (var language in new[] { "en", "ru" })
            data.Add(w, h, language);
        return data;
    }

    static bool Inside(Rect r, Rect area) =>
        r.xMin >= area.xMin - 0.5f && r.xMax <= area.xMax + 0.5f && r.yMin >= area.yMin - 0.5f && r.yMax <= area.yMax + 0.5f;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void No_label_beneath_the_gate_shows_around_it(int width, int height, string language)
    {
        using var main = MainWorld.Load(policyAccepted: false, language: language, screen: (width, height));
        var world = main.world;
        world.Step(3);
        var gate = EngineObject.FindInLoadedScenes<PolicyAccept>()!;
        var panel = (RectTransform)gate.yesBtn!.transform.parent!;
        var gateCanvas = panel.sceneObject.GetComponentInParent<Canvas>()!.rootCanvas;
        var area = RectTransformUtility.GetScreenRect(panel);
        Assert.True(main.curtain.sceneObject.activeInHierarchy, "the curtain is up under the gate");

        // What the opaque curtain covers cannot show; what lies on it or between it and the gate can.
        var curtainOrder = main.curtain.sceneObject.GetComponentInParent<Canvas>()!.rootCanvas.sortingOrder;
        var faults = new List<string>();
        foreach (var item in UISystem.current.BuildDrawList().items)
        {
            var order = item.canvas.rootCanvas.sortingOrder;
            if (item.graphic is not Text label || order < curtainOrder || order >= gateCanvas.sortingOrder) continue;
            float x0 = MathF.Min(item.bottomLeft.X, item.topRight.X), y0 = MathF.Min(item.bottomLeft.Y, item.topRight.Y);
            var r = new Rect(x0, y0, MathF.Abs(item.topRight.X - item.bottomLeft.X), MathF.Abs(item.topRight.Y - item.bottomLeft.Y));
            if (!Inside(r, area)) faults.Add($"'{label.text}' ({label.transform.name}) shows beside the gate's panel");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        var toggle = EngineObject.FindObjectsOfType<Toggle>().Single(t => t.sceneObject.activeInHierarchy);
        world.Pointer.Click((RectTransform)toggle.transform);
        world.Pointer.Click((RectTransform)gate.yesBtn!.transform);
        world.Step(2);
        Assert.True(main.curtain.content!.activeSelf, "the curtain's words come back once the gate is answered");
        main.WaitForCurtain();
    }
}
