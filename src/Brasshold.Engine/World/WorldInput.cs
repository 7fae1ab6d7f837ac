using System.Numerics;

namespace Brasshold.Engine;

/// <summary>The pointer as world objects' mouse hooks read it, through the running engine.</summary>
public static class WorldInput
{
    /// <summary>Screen pixels, origin bottom-left, y up; updated on every press, held frame and release.</summary>
    public static Vector2 pointerScreenPosition
    {
        get => GameEngine.Current?.World.pointer.screenPosition ?? default;
        set
        {
            if (GameEngine.Current is { } e) e.World.pointer.screenPosition = value;
        }
    }

    /// <summary>True while a press that hit a world collider is held.</summary>
    public static bool isPressed => GameEngine.Current?.World.pointer.pressedObject != null;
}
