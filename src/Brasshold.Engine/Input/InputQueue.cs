using System.Numerics;

namespace Brasshold.Engine.Input;

/// <summary>
/// Where the host (or a test) drops pointer, key and text events between frames. Positions are
/// screen pixels, origin bottom-left, y up. The input phase of the next frame drains it in order.
/// </summary>
public sealed class InputQueue
{
    readonly object _gate = new();
    List<InputEvent> _pending = new(32);

    public void PointerDown(Vector2 screenPosition) => Add(new(InputEventKind.PointerDown, screenPosition));
    public void PointerUp(Vector2 screenPosition) => Add(new(InputEventKind.PointerUp, screenPosition));
    public void PointerMove(Vector2 screenPosition) => Add(new(InputEventKind.PointerMove, screenPosition));

    /// <summary>
    /// A key went down. A repeat while it is already held reaches the focused text field again but
    /// does not count as a new press for <see cref="Input.GetKeyDown"/>.
    /// </summary>
    public void KeyDown(Key key) => Add(new(InputEventKind.KeyDown, default, key));
    public void KeyUp(Key key) => Add(new(InputEventKind.KeyUp, default, key));

    /// <summary>A typed character (already composed by the platform, so any script works).</summary>
    public void Text(char character) => Add(new(InputEventKind.Text, default, Key.None, character));

    public void Text(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate) foreach (var c in text) _pending.Add(new(InputEventKind.Text, default, Key.None, c));
    }

    /// <summary>Wheel movement in notches; positive y scrolls up (away from the user).</summary>
    public void Wheel(Vector2 notches) => Add(new(InputEventKind.Wheel, notches));

    public int pendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    void Add(in InputEvent e)
    {
        lock (_gate) _pending.Add(e);
    }

    /// <summary>Hands the pending events over and takes back the emptied buffer of the last frame.</summary>
    internal List<InputEvent> Swap(List<InputEvent> drained)
    {
        drained.Clear();
        lock (_gate)
        {
            var full = _pending;
            _pending = drained;
            return full;
        }
    }
}
