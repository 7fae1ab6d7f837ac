using Brasshold.Engine.Input;

namespace Brasshold.Testing;

/// <summary>Drives keys and typed text through the host's input queue; every action steps the world.</summary>
public sealed class TestKeys
{
    readonly TestWorld _world;

    internal TestKeys(TestWorld world) { _world = world; }

    InputQueue queue => InputSystem.Install(_world.Engine).queue;

    /// <summary>The back key (Escape): down for one frame, then up.</summary>
    public void Back() => Press(Input.backKey);

    /// <summary>Key down for one frame, then up on the next.</summary>
    public void Press(Key key)
    {
        Down(key);
        Up(key);
    }

    public void Down(Key key)
    {
        queue.KeyDown(key);
        _world.Step();
    }

    public void Up(Key key)
    {
        queue.KeyUp(key);
        _world.Step();
    }

    /// <summary>Types <paramref name="text"/> as composed characters within one frame.</summary>
    public void Type(string text)
    {
        queue.Text(text);
        _world.Step();
    }
}
