using Brasshold.Scenes;

namespace Brasshold.Bench;

/// <summary>
/// The real app with the demo scene (sprites and text, no curtain); see <see cref="AppScenario"/>.
/// The data folder is kept between runs, the sprite cache with it.
/// </summary>
internal static class AppDemoScenario
{
    public static int Run(int frames, int warmup, bool cold) =>
        AppScenario.Run(cold ? "app-demo-cold" : "app-demo", DemoScene.Name, "brasshold-bench-app", freshData: false, frames, warmup, cold);
}
