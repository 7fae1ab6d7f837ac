using Brasshold.Engine;

namespace Brasshold.Catalogue;

/// <summary>Holds the build's <see cref="StatsBase"/> for the whole run; a later copy removes itself.</summary>
public class Stats : Component
{
    static Stats? _inst;

    static Stats() => GameEngine.RegisterStaticReset(static () => _inst = null);

    public StatsBase stats = null!;

    /// <summary>The live instance in a loaded scene (inactive ones count, templates do not); null when none.</summary>
    public static Stats? Inst
    {
        get
        {
            if (_inst is { IsAlive: true }) return _inst;
            _inst = FindInLoadedScenes<Stats>();
            return _inst;
        }
    }

    protected override void Start()
    {
        if (Inst == this) DontDestroyOnLoad(sceneObject);
        else Destroy(sceneObject);
    }
}
