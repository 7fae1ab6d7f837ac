/*
 * Shows a toast on the start screen and again on the shooting screen, at four screen sizes, and
 * lists the active buttons whose screen rectangle overlaps the toast's. Both lists must be empty.
 */
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.Tests.scenes;
using Brasshold.UI;

namespace Brasshold.Tests.Hardening;

/// <summary>A toast never lies over a control the user may be about to press.</summary>
public class ToastsClearOfControlsTests
{
    static List<string> Covered(Rect toast)
    {
        var covered = new List<string>();
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
        {
            // A button hidden by itself or through a parent cannot be pressed, so it may lie under
            // the toast.
            if (!b.sceneObject.activeInHierarchy) continue;
            var r = RectTransformUtility.GetScreenRect((RectTransform)b.transform);
            // Strict comparisons on both axes let edges touch: a button ending at x 100 is clear
            // of a toast starting at x 100, as 100 < 100 is false.
            if (r.xMin < toast.xMax && toast.xMin < r.xMax && r.yMin < toast.yMax && toast.yMin < r.yMax) covered.Add(b.name);
        }
        return covered;
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1080, 1350)]
    public void The_toast_keeps_clear_of_the_start_and_the_shooting_screens_controls(int w, int h)
    {
        using var main = MainWorld.Load(screen: (w, h));
        main.WaitForCurtain();
        var world = main.world;
        ZToast.Show("Saved");
        world.Run(0.3);
        var toast = (RectTransform)EngineObject.FindInLoadedScenes<ZToast>()!.transform;
        Assert.Empty(Covered(RectTransformUtility.GetScreenRect(toast)));

        main.Play();
        ZToast.Show("Saved");
        world.Run(0.3);
        Assert.Empty(Covered(RectTransformUtility.GetScreenRect(toast)));
    }
}
