/*
 * Runs R3's per-frame work items from one list, keeping those whose MoveNext returns true and
 * dropping the rest. Items registered during a tick wait in a second list until it ends.
 */
using R3;

namespace Brasshold.Engine.Reactive;

/// <summary>R3's frame clock: work items run right after the Update phase, once per frame.</summary>
public sealed class EngineFrameProvider : FrameProvider
{
    readonly GameEngine _engine;
    readonly List<IFrameRunnerWorkItem> _items = new();
    readonly List<IFrameRunnerWorkItem> _added = new();
    bool _ticking;

    internal EngineFrameProvider(GameEngine engine) { _engine = engine; }

    public int itemCount => _items.Count + _added.Count;

    public override long GetFrameCount() => _engine.frameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        if (_ticking) _added.Add(callback);
        else _items.Add(callback);
    }

    internal void Tick()
    {
        _ticking = true;
        var frame = (long)_engine.frameCount;
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            bool keep;
            try { keep = item.MoveNext(frame); }
            catch (Exception e)
            {
                _engine.Log.Error($"Frame callback failed: {e}");
                // An item that throws is dropped, and the others still run.
                keep = false;
            }
            // Survivors stay packed in their order: with three items and the second finished, w
            // ends at 2 and the RemoveRange below cuts the one stale entry.
            if (keep) _items[w++] = item;
        }
        _items.RemoveRange(w, _items.Count - w);
        _ticking = false;
        if (_added.Count > 0)
        {
            _items.AddRange(_added);
            _added.Clear();
        }
    }
}
