using System.Numerics;

namespace Brasshold.Engine.Input;

/// <summary>
/// Frame-stable input queries for <c>Update</c>: a key "went down" during the frame whose input
/// phase saw the press. The pointer is the left mouse button or the first touch.
/// </summary>
public static class Input
{
    /// <summary>The key that means "back".</summary>
    public const Key backKey = Key.Escape;

    static InputSystem System => InputSystem.Install(GameEngine.Require());

    public static bool GetKey(Key key) => System.GetKey(key);
    public static bool GetKeyDown(Key key) => System.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => System.GetKeyUp(key);
    public static bool GetBackDown() => System.GetKeyDown(backKey);
    public static bool anyKeyDown => System.anyKeyDown;

    /// <summary>Pointer position in screen pixels (origin bottom-left); z is 0.</summary>
    public static Vector3 mousePosition
    {
        get
        {
            var p = System.pointerPosition;
            return new Vector3(p.X, p.Y, 0);
        }
    }

    public static bool GetMouseButton(int button) => button == 0 && System.pointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && System.pointerWentDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && System.pointerWentUp;

    /// <summary>1 while the pointer is pressed, else 0.</summary>
    public static int touchCount => System.pointerHeld ? 1 : 0;

    public static Vector2 mouseScrollDelta => System.scrollDelta;
    public static string inputString => System.inputString;
}
