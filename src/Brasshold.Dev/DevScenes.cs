namespace Brasshold.Scenes;

/// <summary>What this assembly offers the host: the gun viewer and the renderer demo.</summary>
public sealed class DevScenes : IDeveloperScenes
{
    public IReadOnlyList<DeveloperScene> scenes { get; } =
    [
        new(GunViewerScene.Name, "one gun at a time on a bench; 1-6 or Left/Right change the gun (developer use)", GunViewerScene.Build),
        new(DemoScene.Name, "the renderer's demo: sprites, text in both languages, a button (developer use)", DemoScene.Build),
    ];

    public string gunBench => GunViewerScene.Name;
}
