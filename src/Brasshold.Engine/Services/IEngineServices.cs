namespace Brasshold.Engine.Services;

/// <summary>
/// The app's platform services (adverts, gallery, analytics, …), handed to the engine at creation
/// in <see cref="EngineOptions.services"/> and reached through <see cref="GameEngine.Services"/>.
/// The engine only holds them: it knows none of their kinds. Each engine has its own, so nothing
/// is left over from the one before.
/// </summary>
public interface IEngineServices;
