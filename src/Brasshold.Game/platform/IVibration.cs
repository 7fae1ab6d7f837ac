namespace Brasshold.Platform;

/// <summary>Buzzes the device; the desktop answers with a short camera shake or a gamepad rumble.</summary>
public interface IVibration
{
    void Vibrate(int milliseconds);
}

/// <summary>
/// The device's own services (one part of <see cref="AppServices"/>). Until the host puts in the
/// real ones each is a silent stand-in, so headless runs and tests need no set-up; null puts the
/// stand-in back.
/// </summary>
public sealed class PlatformServices
{
    sealed class NoVibration : IVibration
    {
        public void Vibrate(int milliseconds) { }
    }

    static readonly IVibration s_noVibration = new NoVibration();
    IVibration _vibration = s_noVibration;

    public IVibration vibration
    {
        get => _vibration;
        set => _vibration = value ?? s_noVibration;
    }
}
