using Brasshold.Engine;
using Brasshold.Engine.Services;

namespace Brasshold.Platform;

/// <summary>
/// Every platform service the app reaches, in one object handed to the engine at creation
/// (<see cref="EngineOptions.services"/>): the device (<see cref="platform"/>), adverts
/// (<see cref="ads"/>), pictures (<see cref="media"/>) and analytics with the native toasts and
/// alerts (<see cref="native"/>). The host, the test world and the bench each build theirs in one
/// place; every part starts as its stand-in. A new engine has a new set, so nothing one run put in
/// reaches the next.
/// </summary>
public sealed class AppServices : IEngineServices
{
    public PlatformServices platform { get; } = new();
    public AdServices ads { get; } = new();
    public MediaServices media { get; } = new();
    public NativeServices native { get; } = new();

    /// <summary>The engine's services; an engine made without any gets its own set of stand-ins.</summary>
    public static AppServices Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services as AppServices ?? engine.Subsystem(static _ => new AppServices());
    }

    /// <summary>The running engine's services.</summary>
    public static AppServices current => Of(GameEngine.Require());
}
