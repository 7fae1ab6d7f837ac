using Brasshold.Engine;
using Brasshold.Weapons;

namespace Brasshold.Scenes;

/// <summary>A developer scene: its name for <c>--scene</c>, a line for <c>--help</c>, its builder.</summary>
public sealed record DeveloperScene(string name, string about, Action<Scene> build);

/// <summary>
/// The scenes for developers (the renderer demo, the gun viewer). They live in
/// <see cref="AssemblyName"/>.dll, which the build output carries and the packages do not; the
/// desktop host looks for it beside itself and, when it is there, registers what it offers.
/// </summary>
public interface IDeveloperScenes
{
    public const string AssemblyName = "Brasshold.Dev";

    IReadOnlyList<DeveloperScene> scenes { get; }

    /// <summary>The scene the shot reel films in; its root carries an <see cref="IGunBench"/>.</summary>
    string gunBench { get; }
}

/// <summary>A stage with one gun at a time, as the shot reel drives it.</summary>
public interface IGunBench
{
    /// <summary>Puts a fresh copy of gun <paramref name="index"/> (of <c>GunTemplates.Ids</c>) on the stage.</summary>
    void Show(int index);

    Weapon? weapon { get; }
}
