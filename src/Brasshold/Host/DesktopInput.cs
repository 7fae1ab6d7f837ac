/*
 * Feeds the engine's input queue from three sources: raw SDL events through OnRawEvent, per-frame
 * state through Poll, and typed characters through OnTextInput. The constructor tries to install
 * the SDL watch, and the result, kept in _events, decides for the object's lifetime who reports
 * the pointer and the keys: OnRawEvent if it is installed, Poll if not. The wheel comes from Poll
 * and text from OnTextInput in both modes. Both pointer paths share _wasDown to pair presses with
 * releases. Dispose undoes what the constructor attached.
 */
using Vector2 = System.Numerics.Vector2;
using Brasshold.Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Brasshold.Desktop.Host;

/// <summary>
/// Turns the window's mouse, keyboard and text input into the engine's input queue, in screen
/// pixels with the origin at the bottom-left. Button and key events come from SDL as they happen,
/// so quick taps are never lost; where SDL cannot be watched, the state is polled each frame.
/// Held keys repeat only where repeating means something (deleting and moving in a text field).
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    static readonly (XnaKeys xna, Key key)[] KeyMap = BuildKeyMap();
    static readonly Key[] ByScancode = BuildScancodeMap();

    readonly GameWindow _window;
    readonly bool _events;
    MouseState _previousMouse;
    /// <summary>
    /// The last button state sent to the queue, not the one the mouse reports: Poll also counts a
    /// press in an inactive window as up.
    /// </summary>
    bool _wasDown;
    KeyboardState _previousKeys;
    bool _hasPrevious;

    internal DesktopInput(GameWindow window)
    {
        _window = window;
        window.TextInput += OnTextInput;
        _events = SdlEventWatch.TryInstall(OnRawEvent);
    }

    /// <summary>
    /// Looked up afresh on each use, so input follows whichever InputSystem is current. While there
    /// is none this is null and the callers drop their input.
    /// </summary>
    internal InputQueue? queue => InputSystem.current?.queue;

    /// <summary>Screen point with the origin at the bottom-left.</summary>
    internal Vector2 ToScreen(int x, int y) => new(x, _window.ClientBounds.Height - y);

    void OnRawEvent(SdlEventWatch.RawEvent e)
    {
        var q = queue;
        if (q == null) return;
        switch (e.kind)
        {
            case SdlEventWatch.Kind.Motion:
                q.PointerMove(ToScreen(e.x, e.y));
                break;
            case SdlEventWatch.Kind.ButtonDown:
                _wasDown = true;
                q.PointerDown(ToScreen(e.x, e.y));
                break;
            case SdlEventWatch.Kind.ButtonUp:
                // A release whose press never came through here is dropped, so the queue gets no
                // PointerUp without a PointerDown before it.
                if (!_wasDown) break;
                _wasDown = false;
                q.PointerUp(ToScreen(e.x, e.y));
                break;
            case SdlEventWatch.Kind.KeyDown or SdlEventWatch.Kind.KeyUp:
                // The cast turns a negative code into a huge number, so one comparison guards both
                // ends of the table: -1 becomes 4294967295 and yields Key.None.
                var key = (uint)e.scancode < ByScancode.Length ? ByScancode[e.scancode] : Key.None;
                if (key == Key.None) break;
                // Releases always pass. A repeated press passes only for the four keys in Repeats,
                // so a held letter gives one KeyDown.
                if (e.kind == SdlEventWatch.Kind.KeyUp) q.KeyUp(key);
                else if (!e.repeat || Repeats(key)) q.KeyDown(key);
                break;
        }
    }

    static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right;

    internal void Poll(bool windowActive)
    {
        var q = queue;
        var mouse = Mouse.GetState(_window);
        if (q == null) return;
        // The first poll that finds a queue compares the state with itself: the wheel total
        // gathered so far gives no scroll, and keys already held give no KeyDown.
        if (!_hasPrevious)
        {
            _previousMouse = mouse;
            _previousKeys = Keyboard.GetState();
            _hasPrevious = true;
        }

        // ScrollWheelValue is a running total, so the scroll is the difference between polls. One
        // notch is 120 units: a change of -240 is sent as -2.
        var wheel = mouse.ScrollWheelValue - _previousMouse.ScrollWheelValue;
        if (wheel != 0) q.Wheel(new Vector2(0, wheel / 120f));
        // Must be worked out before the next line overwrites the previous state.
        var moved = mouse.X != _previousMouse.X || mouse.Y != _previousMouse.Y;
        _previousMouse = mouse;
        // With the watch installed, OnRawEvent has already queued moves, buttons and keys; going
        // on would send them twice.
        if (_events) return;

        var p = ToScreen(mouse.X, mouse.Y);
        if (moved) q.PointerMove(p);
        // Losing focus counts as letting go: a button held while the window turns inactive gives a
        // PointerUp at the current point, so a drag does not stay stuck.
        var down = mouse.LeftButton == ButtonState.Pressed && windowActive;
        if (down && !_wasDown) q.PointerDown(p);
        else if (!down && _wasDown) q.PointerUp(p);
        _wasDown = down;

        var keys = Keyboard.GetState();
        // Only changes between two polls are sent, so a key held over many frames gives one
        // KeyDown and, later, one KeyUp.
        foreach (var (xna, key) in KeyMap)
        {
            var now = keys.IsKeyDown(xna);
            var before = _previousKeys.IsKeyDown(xna);
            if (now && !before) q.KeyDown(key);
            else if (!now && before) q.KeyUp(key);
        }
        _previousKeys = keys;
    }

    void OnTextInput(object? sender, TextInputEventArgs e)
    {
        var q = queue;
        if (q == null) return;
        // With SDL events, Backspace and Enter arrive as keys; only the polling path needs them here.
        if (e.Character is '\b' or '\r' or '\n')
        {
            if (_events) return;
            var key = e.Character == '\b' ? Key.Backspace : Key.Enter;
            // A character has no release of its own, so press and release are queued together.
            q.KeyDown(key);
            q.KeyUp(key);
            return;
        }
        if (!char.IsControl(e.Character)) q.Text(e.Character);
    }

    public void Dispose()
    {
        _window.TextInput -= OnTextInput;
        if (_events) SdlEventWatch.Uninstall();
    }

    /// <summary>
    /// Used by polling only. Backspace and Enter are left out because OnTextInput supplies them in
    /// that mode; listed here too, they would arrive twice.
    /// </summary>
    static (XnaKeys, Key)[] BuildKeyMap()
    {
        var map = new List<(XnaKeys, Key)>
        {
            (XnaKeys.Escape, Key.Escape), (XnaKeys.Space, Key.Space), (XnaKeys.Tab, Key.Tab), (XnaKeys.Delete, Key.Delete),
            (XnaKeys.Home, Key.Home), (XnaKeys.End, Key.End), (XnaKeys.Left, Key.Left), (XnaKeys.Right, Key.Right),
            (XnaKeys.Up, Key.Up), (XnaKeys.Down, Key.Down), (XnaKeys.LeftShift, Key.LeftShift), (XnaKeys.RightShift, Key.RightShift),
            (XnaKeys.LeftControl, Key.LeftControl), (XnaKeys.RightControl, Key.RightControl), (XnaKeys.LeftAlt, Key.LeftAlt), (XnaKeys.RightAlt, Key.RightAlt),
        };
        // These loops rely on both enums numbering letters, digits and function keys
        // consecutively: A + 25 must be Z in each.
        for (var i = 0; i < 26; i++) map.Add((XnaKeys.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) map.Add((XnaKeys.D0 + i, Key.D0 + i));
        for (var i = 0; i < 12; i++) map.Add((XnaKeys.F1 + i, Key.F1 + i));
        return map.ToArray();
    }

    // SDL scancodes (USB HID usage ids) are layout-independent: R reloads wherever R sits.
    static Key[] BuildScancodeMap()
    {
        // Covers codes 0 to 231; the highest one filled is 230. OnRawEvent checks against this
        // length, so a larger code needs a larger array.
        var map = new Key[232];
        for (var i = 0; i < 26; i++) map[4 + i] = Key.A + i;
        // The digit row runs 1 to 9 and then 0, so codes 30 to 38 are D1 to D9 and 0 is set apart
        // at 39.
        for (var i = 0; i < 9; i++) map[30 + i] = Key.D1 + i;
        map[39] = Key.D0;
        map[40] = Key.Enter; map[41] = Key.Escape; map[42] = Key.Backspace; map[43] = Key.Tab; map[44] = Key.Space;
        for (var i = 0; i < 12; i++) map[58 + i] = Key.F1 + i;
        map[74] = Key.Home; map[76] = Key.Delete; map[77] = Key.End;
        map[79] = Key.Right; map[80] = Key.Left; map[81] = Key.Down; map[82] = Key.Up;
        map[88] = Key.Enter; // keypad Enter
        map[224] = Key.LeftControl; map[225] = Key.LeftShift; map[226] = Key.LeftAlt;
        map[228] = Key.RightControl; map[229] = Key.RightShift; map[230] = Key.RightAlt;
        return map;
    }
}
