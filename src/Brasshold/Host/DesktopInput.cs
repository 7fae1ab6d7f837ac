using Vector2 = System.Numerics.Vector2;
using Brasshold.Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Brasshold.Desktop.Host;

/// <summary>
/// Turns MonoGame's mouse, keyboard and text input into the engine's input queue, in screen
/// pixels with the origin at the bottom-left. Backspace and Enter come from text input only,
/// so held keys repeat at the system's rate.
/// </summary>
internal sealed class DesktopInput
{
    static readonly (XnaKeys xna, Key key)[] KeyMap = BuildKeyMap();

    readonly GameWindow _window;
    MouseState _previousMouse;
    bool _wasDown;
    KeyboardState _previousKeys;
    bool _hasPrevious;

    internal DesktopInput(GameWindow window)
    {
        _window = window;
        window.TextInput += OnTextInput;
    }

    internal InputQueue? queue => InputSystem.current?.queue;

    /// <summary>Screen point with the origin at the bottom-left.</summary>
    internal Vector2 ToScreen(int x, int y) => new(x, _window.ClientBounds.Height - y);

    internal void Poll(bool windowActive)
    {
        var q = queue;
        var mouse = Mouse.GetState(_window);
        var keys = Keyboard.GetState();
        if (q == null) return;
        if (!_hasPrevious)
        {
            _previousMouse = mouse;
            _previousKeys = keys;
            _hasPrevious = true;
        }

        var p = ToScreen(mouse.X, mouse.Y);
        if (mouse.X != _previousMouse.X || mouse.Y != _previousMouse.Y) q.PointerMove(p);
        var down = mouse.LeftButton == ButtonState.Pressed && windowActive;
        var wasDown = _wasDown;
        if (down && !wasDown) q.PointerDown(p);
        else if (!down && wasDown) q.PointerUp(p);
        var wheel = mouse.ScrollWheelValue - _previousMouse.ScrollWheelValue;
        if (wheel != 0) q.Wheel(new Vector2(0, wheel / 120f));

        foreach (var (xna, key) in KeyMap)
        {
            var now = keys.IsKeyDown(xna);
            var before = _previousKeys.IsKeyDown(xna);
            if (now && !before) q.KeyDown(key);
            else if (!now && before) q.KeyUp(key);
        }
        _previousMouse = mouse;
        _wasDown = down;
        _previousKeys = keys;
    }

    void OnTextInput(object? sender, TextInputEventArgs e)
    {
        var q = queue;
        if (q == null) return;
        switch (e.Character)
        {
            case '\b':
                q.KeyDown(Key.Backspace);
                q.KeyUp(Key.Backspace);
                break;
            case '\r' or '\n':
                q.KeyDown(Key.Enter);
                q.KeyUp(Key.Enter);
                break;
            default:
                if (!char.IsControl(e.Character)) q.Text(e.Character);
                break;
        }
    }

    static (XnaKeys, Key)[] BuildKeyMap()
    {
        var map = new List<(XnaKeys, Key)>
        {
            (XnaKeys.Escape, Key.Escape), (XnaKeys.Space, Key.Space), (XnaKeys.Tab, Key.Tab), (XnaKeys.Delete, Key.Delete),
            (XnaKeys.Home, Key.Home), (XnaKeys.End, Key.End), (XnaKeys.Left, Key.Left), (XnaKeys.Right, Key.Right),
            (XnaKeys.Up, Key.Up), (XnaKeys.Down, Key.Down), (XnaKeys.LeftShift, Key.LeftShift), (XnaKeys.RightShift, Key.RightShift),
            (XnaKeys.LeftControl, Key.LeftControl), (XnaKeys.RightControl, Key.RightControl), (XnaKeys.LeftAlt, Key.LeftAlt), (XnaKeys.RightAlt, Key.RightAlt),
        };
        for (var i = 0; i < 26; i++) map.Add((XnaKeys.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) map.Add((XnaKeys.D0 + i, Key.D0 + i));
        for (var i = 0; i < 12; i++) map.Add((XnaKeys.F1 + i, Key.F1 + i));
        return map.ToArray();
    }
}
