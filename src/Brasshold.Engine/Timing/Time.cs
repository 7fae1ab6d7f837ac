namespace Brasshold.Engine;

/// <summary>The current engine's clocks, for code that reads time the static way.</summary>
public static class Time
{
    public static float time => (float)GameEngine.Require().GameClock.time;
    public static double timeAsDouble => GameEngine.Require().GameClock.time;
    public static float deltaTime => GameEngine.Require().GameClock.deltaTime;
    public static float unscaledTime => (float)GameEngine.Require().RealClock.time;
    public static double unscaledTimeAsDouble => GameEngine.Require().RealClock.time;
    public static float unscaledDeltaTime => GameEngine.Require().RealClock.deltaTime;
    public static float realtimeSinceStartup => (float)GameEngine.Require().RealClock.time;
    public static int frameCount => GameEngine.Require().frameCount;

    /// <summary>0 stops game time: timers, routines and tweens on the game clock wait.</summary>
    public static float timeScale
    {
        get => GameEngine.Require().timeScale;
        set => GameEngine.Require().timeScale = value;
    }
}
