using System.Collections.Concurrent;
using System.Reflection;

namespace Brasshold.Engine;

public abstract partial class Component
{
    internal const byte UpdateHook = 1, LateUpdateHook = 2;

    static readonly ConcurrentDictionary<Type, byte> s_hooks = new();

    // A component that asked to be left out of the update pass while it has nothing to do (see
    // PauseUpdates); the list keeps its place, so its order among the others never changes.
    bool _updatesPaused;

    /// <summary>Which of Update and LateUpdate the type overrides: the others are empty and need no call.</summary>
    internal static byte HooksOf(Type type) => s_hooks.GetOrAdd(type, static t => (byte)((Overrides(t, nameof(Update)) ? UpdateHook : 0) | (Overrides(t, nameof(LateUpdate)) ? LateUpdateHook : 0)));

    /// <summary>True when <paramref name="type"/> or a base below <paramref name="above"/> overrides the hook.</summary>
    internal static bool Overrides(Type type, string hook, Type? above = null)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component) && t != above; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
                if (m.Name == hook && m.GetParameters().Length == 0 && m.GetBaseDefinition().DeclaringType == typeof(Component))
                    return true;
        }
        return false;
    }

    /// <summary>
    /// Leaves this component's Update out of the frame while <paramref name="paused"/> (it would
    /// return at once), or takes it back in, in the same place among the others as before.
    /// </summary>
    internal void PauseUpdates(bool paused)
    {
        if (_updatesPaused == paused) return;
        _updatesPaused = paused;
        _sceneObject?.engine?.Lifecycle.UpdatesPaused(this, paused);
    }

    /// <summary>
    /// The engine's list of components that may be owed an update, in the order they joined, with
    /// the hooks each is owed beside it, so a pass skips the others without touching them. Each
    /// component knows its own place for O(1) removal; only this list writes that place. A removed
    /// one leaves a hole (a pass over the list may be under way), closed up by <see cref="Compact"/>.
    /// Components whose type overrides neither hook never join.
    /// </summary>
    internal sealed class UpdateList
    {
        Component?[] _items = new Component?[64];
        byte[] _hooks = new byte[64];
        int _length;
        int _holes;

        /// <summary>Places, holes included: a pass reads this many once and ignores later joiners.</summary>
        public int length => _length;

        /// <summary>Components held.</summary>
        public int count => _length - _holes;

        /// <summary>The component at <paramref name="index"/> if it is owed <paramref name="hook"/>, else null.</summary>
        public Component? Owed(int index, byte hook) => (_hooks[index] & hook) != 0 ? _items[index] : null;

        public void Add(Component c)
        {
            if (c._updateSlot >= 0) return;
            var hooks = HooksOf(c.GetType());
            if (hooks == 0) return;
            if (c._updatesPaused) hooks = (byte)(hooks & ~UpdateHook);
            if (_length == _items.Length)
            {
                Array.Resize(ref _items, _length * 2);
                Array.Resize(ref _hooks, _length * 2);
            }
            c._updateSlot = _length;
            _items[_length] = c;
            _hooks[_length] = hooks;
            _length++;
        }

        public void Remove(Component c)
        {
            if (c._updateSlot < 0) return;
            _items[c._updateSlot] = null;
            _hooks[c._updateSlot] = 0;
            c._updateSlot = -1;
            _holes++;
        }

        public void SetPaused(Component c, bool paused)
        {
            var slot = c._updateSlot;
            if (slot < 0) return;
            var hooks = HooksOf(c.GetType());
            _hooks[slot] = paused ? (byte)(hooks & ~UpdateHook) : hooks;
        }

        /// <summary>Closes the holes once there are many, keeping the order; not during a pass.</summary>
        public void Compact()
        {
            if (_holes < 64 && _holes * 4 < _length) return;
            var w = 0;
            for (var r = 0; r < _length; r++)
            {
                var c = _items[r];
                if (c == null) continue;
                c._updateSlot = w;
                _hooks[w] = _hooks[r];
                _items[w++] = c;
            }
            Array.Clear(_items, w, _length - w);
            Array.Clear(_hooks, w, _length - w);
            _length = w;
            _holes = 0;
        }
    }
}
