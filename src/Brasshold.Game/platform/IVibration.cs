using Brasshold.Engine;

namespace Brasshold.Platform;

/// <summary>Buzzes the device; the desktop answers with a short camera shake or a gamepad rumble.</summary>
public interface IVibration
{
    void Vibrate(int milliseconds);
}

/// <summary>
/// Where the app finds the platform's services. The host installs the real ones at start-up; until
/// then, and after every engine reset, each is a silent stand-in, so headless runs and tests need no set-up.
/// </summary>
public static class PlatformServices
{
    sealed class NoVibration : IVibration
    {
        public void Vibrate(int milliseconds) { }
    }

    static readonly IVibration s_noVibration = new NoVibration();
    static IVibration s_vibration = s_noVibration;

    static PlatformServices() => GameEngine.RegisterStaticReset(static () => s_vibration = s_noVibration);

    public static IVibration vibration
    {
        get => s_vibration;
        set => s_vibration = value ?? s_noVibration;
    }
}
