using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;

namespace Brasshold.Testing;

/// <summary>
/// Drives the pointer through the same queue the host feeds. Every action steps the world, so its
/// effects are visible when the call returns. Screen pixels, origin bottom-left.
/// </summary>
public sealed class TestPointer
{
    readonly TestWorld _world;

    internal TestPointer(TestWorld world) { _world = world; }

    InputQueue queue => InputSystem.Install(_world.Engine).queue;

    public Vector2 position { get; private set; }
    public bool isPressed { get; private set; }

    /// <summary>Turns a world point into screen pixels for <see cref="PressWorld"/>; the camera sets this up.</summary>
    public Func<Vector3, Vector2>? worldToScreen { get; set; }

    /// <summary>The screen position of a UI element's centre.</summary>
    public static Vector2 ScreenPointOf(RectTransform target) => RectTransformUtility.GetScreenCenter(target);

    public void MoveTo(Vector2 screenPoint, int frames = 1)
    {
        position = screenPoint;
        queue.PointerMove(screenPoint);
        _world.Step(Math.Max(1, frames));
    }

    public void MoveTo(RectTransform target) => MoveTo(ScreenPointOf(target));

    public void Press(Vector2 screenPoint)
    {
        if (isPressed) throw new InvalidOperationException("The pointer is already pressed; release it first.");
        position = screenPoint;
        isPressed = true;
        queue.PointerMove(screenPoint);
        queue.PointerDown(screenPoint);
        _world.Step();
    }

    public void Press(RectTransform target) => Press(ScreenPointOf(target));

    public void PressWorld(Vector3 worldPoint)
    {
        var convert = worldToScreen ?? throw new InvalidOperationException("Set TestPointer.worldToScreen (from the camera) before pressing world points.");
        Press(convert(worldPoint));
    }

    /// <summary>Moves the pressed (or free) pointer by (dx, dy) pixels in equal steps, one frame each.</summary>
    public void DragBy(float dx, float dy, int frames = 5)
    {
        frames = Math.Max(1, frames);
        var from = position;
        for (var i = 1; i <= frames; i++)
        {
            position = from + new Vector2(dx, dy) * (i / (float)frames);
            queue.PointerMove(position);
            _world.Step();
        }
    }

    public void Release()
    {
        if (!isPressed) throw new InvalidOperationException("The pointer is not pressed.");
        isPressed = false;
        queue.PointerUp(position);
        _world.Step();
    }

    public void Click(Vector2 screenPoint)
    {
        Press(screenPoint);
        Release();
    }

    public void Click(RectTransform target) => Click(ScreenPointOf(target));

    /// <summary>Holds the pointer still for <paramref name="frames"/> frames.</summary>
    public void Hold(int frames) => _world.Step(frames);

    public void Wheel(float notches)
    {
        queue.Wheel(new Vector2(0, notches));
        _world.Step();
    }
}
