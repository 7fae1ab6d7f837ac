using System.Numerics;
using Brasshold.Engine.UI;

namespace Brasshold.Engine.Input;

/// <summary>
/// The engine's input phase: drains the <see cref="queue"/> in order, keeps the key and pointer
/// state that <see cref="Input"/> answers from, routes the pointer to the UI and hands presses the
/// UI over the world did not take to <see cref="GameEngine.WorldPointer"/> (press, then a hold on
/// every later frame while held, then the release); what the world declines goes on to canvases
/// drawn behind it. Nothing here allocates while idle.
/// </summary>
public sealed class InputSystem : IInputDispatcher
{
    static readonly int s_keyCount = MaxKey() + 1;

    readonly GameEngine _engine;
    List<InputEvent> _batch = new(32);
    readonly bool[] _held = new bool[s_keyCount];
    readonly bool[] _down = new bool[s_keyCount];
    readonly bool[] _up = new bool[s_keyCount];
    readonly char[] _chars = new char[256];
    int _charCount;
    string? _inputString;

    Vector2 _pointerPosition;
    Vector2 _scroll;
    bool _pointerHeld, _pointerWentDown, _pointerWentUp, _pointerKnown, _pointerEventThisFrame;
    bool _worldHeld;
    int _worldPressFrame;

    InputSystem(GameEngine engine)
    {
        _engine = engine;
        eventSystem = new EventSystem(engine);
    }

    /// <summary>Makes this the engine's input dispatcher (once; later calls return the same one).</summary>
    public static InputSystem Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Input is not (null or InputSystem))
            throw new InvalidOperationException($"The engine already has another input dispatcher ({engine.Input.GetType().Name}).");
        var s = engine.Subsystem(static e => new InputSystem(e));
        engine.Input = s;
        return s;
    }

    public static InputSystem? current => GameEngine.Current?.Input as InputSystem;

    public InputQueue queue { get; } = new();
    public EventSystem eventSystem { get; }

    public Vector2 pointerPosition => _pointerPosition;
    public bool pointerHeld => _pointerHeld;
    public bool pointerWentDown => _pointerWentDown;
    public bool pointerWentUp => _pointerWentUp;
    public Vector2 scrollDelta => _scroll;

    /// <summary>True while the press being held went to the world pointer, not the UI.</summary>
    public bool worldPointerHeld => _worldHeld;

    public bool GetKey(Key key) => InRange(key) && _held[(int)key];
    public bool GetKeyDown(Key key) => InRange(key) && _down[(int)key];
    public bool GetKeyUp(Key key) => InRange(key) && _up[(int)key];

    public bool anyKeyDown
    {
        get
        {
            foreach (var d in _down) if (d) return true;
            return false;
        }
    }

    /// <summary>The characters typed this frame (built on first read of a frame with text).</summary>
    public string inputString => _charCount == 0 ? "" : _inputString ??= new string(_chars, 0, _charCount);

    public void Dispatch()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        _pointerWentDown = _pointerWentUp = false;
        _pointerEventThisFrame = false;
        _scroll = Vector2.Zero;
        _charCount = 0;
        _inputString = null;

        var events = queue.Swap(_batch);
        _batch = events;
        for (var i = 0; i < events.Count; i++)
        {
            try { Handle(events[i]); }
            catch (Exception e) { _engine.Log.Error($"Input event {events[i].kind} failed: {e}"); }
        }

        try
        {
            if (_pointerKnown && !_pointerEventThisFrame) eventSystem.RefreshHover();
            if (_worldHeld && _pointerHeld && _worldPressFrame != _engine.frameCount) _engine.WorldPointer?.Hold(_pointerPosition);
        }
        catch (Exception e) { _engine.Log.Error($"Pointer hold failed: {e}"); }
    }

    void Handle(in InputEvent e)
    {
        switch (e.kind)
        {
            case InputEventKind.PointerDown:
                if (_pointerHeld) return; // a second down without an up: the pointer is already pressed
                PointerAt(e.position);
                _pointerHeld = true;
                _pointerWentDown = true;
                _worldHeld = false;
                // Layers front to back: UI over the world, the world's colliders, UI behind the world.
                var ui = UISystem.For(_engine);
                var hit = ui.RaycastOverWorld(e.position);
                if (hit == null && _engine.WorldPointer is { } world)
                {
                    _worldPressFrame = _engine.frameCount;
                    _worldHeld = world.Press(e.position);
                }
                if (hit == null && !_worldHeld) hit = ui.RaycastBehindWorld(e.position);
                eventSystem.PointerDown(e.position, hit);
                break;
            case InputEventKind.PointerUp:
                if (!_pointerHeld) return;
                PointerAt(e.position);
                _pointerHeld = false;
                _pointerWentUp = true;
                eventSystem.PointerUp(e.position);
                if (_worldHeld)
                {
                    _worldHeld = false;
                    _engine.WorldPointer?.Release(e.position);
                }
                break;
            case InputEventKind.PointerMove:
                PointerAt(e.position);
                eventSystem.PointerMove(e.position);
                break;
            case InputEventKind.Text:
                if (_charCount < _chars.Length) _chars[_charCount++] = e.character;
                eventSystem.TextInput(e.character);
                break;
            case InputEventKind.KeyDown:
                if (!InRange(e.key) || e.key == Key.None) return;
                if (!_held[(int)e.key])
                {
                    _held[(int)e.key] = true;
                    _down[(int)e.key] = true;
                }
                eventSystem.KeyDown(e.key);
                break;
            case InputEventKind.KeyUp:
                if (!InRange(e.key) || !_held[(int)e.key]) return;
                _held[(int)e.key] = false;
                _up[(int)e.key] = true;
                break;
            case InputEventKind.Wheel:
                _scroll += e.position;
                eventSystem.Scroll(e.position);
                break;
        }
    }

    void PointerAt(Vector2 position)
    {
        _pointerPosition = position;
        _pointerKnown = true;
        _pointerEventThisFrame = true;
    }

    static bool InRange(Key key) => (uint)key < (uint)s_keyCount;

    static int MaxKey()
    {
        var max = 0;
        foreach (var k in Enum.GetValues<Key>()) max = Math.Max(max, (int)k);
        return max;
    }
}
