using Brasshold.Scenes;

namespace Brasshold.Bench;

/// <summary>
/// The real app with the demo scene (sprites and text, no curtain); see <see cref="AppScenario"/>.
/// The data folder is kept between runs, the sprite cache with it.
/// </summary>
internal static class AppDemoScenario
{
    const string DataFolder = "brasshold-bench-app";

    public static int Run(int frames, int warmup, bool cold) =>
        AppScenario.Run(cold ? "app-demo-cold" : "app-demo", DemoScene.Name, DataFolder, freshData: false, frames, warmup, cold);

    public static void Prepare(bool cold) => AppScenario.Prepare(DataFolder, freshData: false, cold);
}
