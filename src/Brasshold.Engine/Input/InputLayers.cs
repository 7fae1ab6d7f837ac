namespace Brasshold.Engine.Input;

/// <summary>
/// Who a key press belongs to. Everything that answers the back key registers here with its
/// layer; in a frame where the key went down only the topmost layer that is up gets it, so one
/// press closes one thing and nothing underneath also reacts. Within a layer the newest
/// registration wins. The screen's own keys (fire, reload, zoom) ask <see cref="IsClear"/> first.
/// </summary>
public static class InputLayers
{
    /// <summary>Front to back: a higher layer covers every lower one.</summary>
    public enum Layer
    {
        Screen = 0,
        Panel = 1,
        Dialog = 2,
        Alert = 3,
        Advert = 4,
    }

    sealed class Entry
    {
        public Component owner = null!;
        public Layer layer;
        public Func<Component, bool> isUp = null!;
        public long order;
    }

    static readonly List<Entry> s_entries = new();
    static long s_order;
    static int s_frame = -1;
    static Entry? s_winner;
    static GameEngine? s_engine;

    static readonly Func<Component, bool> s_enabled = static c => c.isActiveAndEnabled;

    static InputLayers() => GameEngine.RegisterStaticReset(static () =>
    {
        s_entries.Clear();
        s_winner = null;
        s_frame = -1;
        s_engine = null;
    });

    /// <summary>
    /// <paramref name="owner"/> answers the back key while <paramref name="isUp"/> holds (by
    /// default while it is active and enabled). Registering again moves it to the front of its layer.
    /// A change counts from the next frame: the press of this frame keeps the owner it was given.
    /// </summary>
    public static void Register(Component owner, Layer layer, Func<Component, bool>? isUp = null)
    {
        Unregister(owner);
        s_entries.Add(new Entry { owner = owner, layer = layer, isUp = isUp ?? s_enabled, order = ++s_order });
    }

    public static void Unregister(Component owner)
    {
        for (var i = s_entries.Count - 1; i >= 0; i--)
            if (ReferenceEquals(s_entries[i].owner, owner)) s_entries.RemoveAt(i);
    }

    /// <summary>True in the frame the back key went down, for the topmost owner that is up only.</summary>
    public static bool BackDown(Component owner) =>
        Input.GetBackDown() && Winner() is { } w && ReferenceEquals(w.owner, owner);

    /// <summary>The topmost layer that is up this frame, or none.</summary>
    public static Layer? Top => Winner()?.layer;

    /// <summary>Nothing above <paramref name="layer"/> is up: keys meant for it may act.</summary>
    public static bool IsClear(Layer layer) => Winner() is not { } w || w.layer <= layer;

    // Decided once per frame, before anyone acts on the press: a dialog that a press closes, or
    // opens, does not hand the same press on.
    static Entry? Winner()
    {
        var engine = GameEngine.Current;
        if (engine == null) return null;
        if (ReferenceEquals(engine, s_engine) && s_frame == engine.frameCount) return s_winner;
        s_engine = engine;
        s_frame = engine.frameCount;
        Entry? best = null;
        for (var i = s_entries.Count - 1; i >= 0; i--)
        {
            var e = s_entries[i];
            if (!e.owner.IsAlive)
            {
                s_entries.RemoveAt(i);
                continue;
            }
            if (!e.isUp(e.owner)) continue;
            if (best == null || e.layer > best.layer || (e.layer == best.layer && e.order > best.order)) best = e;
        }
        s_winner = best;
        return best;
    }
}
