namespace Brasshold.Engine;

/// <summary>Advances every running tween once per frame, on its own clock.</summary>
public sealed partial class Tweens
{
    readonly GameEngine _engine;

    internal Tweens(GameEngine engine) { _engine = engine; }

    internal void Run() { }
}
