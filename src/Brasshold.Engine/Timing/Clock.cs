namespace Brasshold.Engine;

public enum ClockKind { Game, Real }

/// <summary>A clock advanced once per frame by the engine. Game time follows the time scale; real time does not.</summary>
public sealed class Clock
{
    public double time { get; private set; }
    public float deltaTime { get; private set; }

    internal void Advance(double dt)
    {
        deltaTime = (float)dt;
        time += dt;
    }

    internal void Reset() { time = 0; deltaTime = 0; }
}
