using System.Numerics;
using Brasshold.Engine;

namespace Brasshold.Tests.Engine.World;

/// <summary>
/// Stands in for the input dispatcher: a press is handed to the world pointer in the next frame's
/// input phase, every later frame holds it, and a release ends it.
/// </summary>
sealed class WorldPointerDriver : IInputDispatcher
{
    readonly GameEngine _engine;
    Vector2 _screen;
    bool _pressPending, _held, _releasePending;

    public WorldPointerDriver(GameEngine engine)
    {
        _engine = engine;
        engine.Input = this;
    }

    public bool? lastPressTaken { get; private set; }

    public void PressAt(Vector2 world)
    {
        _screen = ToScreen(world);
        _pressPending = true;
    }

    public void MoveTo(Vector2 world) => _screen = ToScreen(world);

    public void Release() => _releasePending = true;

    public Vector2 screen => _screen;

    static Vector2 ToScreen(Vector2 world)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    public void Dispatch()
    {
        var pointer = _engine.WorldPointer!;
        if (_pressPending)
        {
            _pressPending = false;
            lastPressTaken = pointer.Press(_screen);
            _held = true;
        }
        else if (_releasePending)
        {
            _releasePending = false;
            _held = false;
            pointer.Release(_screen);
        }
        else if (_held)
        {
            pointer.Hold(_screen);
        }
    }
}
