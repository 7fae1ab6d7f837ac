using Brasshold.Scenes;

namespace Brasshold.Bench;

/// <summary>
/// The real app with the main scene as shipped (no test mode: the full start-up curtain), on a
/// first start with the privacy question already answered; see <see cref="AppScenario"/>. Only
/// the sprite cache is kept between runs.
/// </summary>
internal static class AppMainScenario
{
    const string DataFolder = "brasshold-bench-main";

    public static int Run(int frames, int warmup, bool cold, string screen = "start", int width = 1280, int height = 720) =>
        AppScenario.Run(cold ? "app-main-cold" : "app-main", MainScene.Name, DataFolder, freshData: true, frames, warmup, cold, screen, width, height);

    public static void Prepare(bool cold) => AppScenario.Prepare(DataFolder, freshData: true, cold);
}
