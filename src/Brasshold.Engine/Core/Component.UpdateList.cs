namespace Brasshold.Engine;

public abstract partial class Component
{
    /// <summary>
    /// The engine's list of components that may be owed an update, in the order they joined. Each
    /// component knows its own place for O(1) removal; only this list writes that place. A removed
    /// one leaves a hole (a pass over the list may be under way), closed up by <see cref="Compact"/>.
    /// </summary>
    internal sealed class UpdateList
    {
        readonly List<Component?> _items = new();
        int _holes;

        /// <summary>Places, holes included: a pass reads this many once and ignores later joiners.</summary>
        public int length => _items.Count;

        /// <summary>Components held.</summary>
        public int count => _items.Count - _holes;

        /// <summary>The component at <paramref name="index"/>, or null for a hole.</summary>
        public Component? this[int index] => _items[index];

        public void Add(Component c)
        {
            if (c._updateSlot >= 0) return;
            c._updateSlot = _items.Count;
            _items.Add(c);
        }

        public void Remove(Component c)
        {
            if (c._updateSlot < 0) return;
            _items[c._updateSlot] = null;
            c._updateSlot = -1;
            _holes++;
        }

        /// <summary>Closes the holes once there are many, keeping the order; not during a pass.</summary>
        public void Compact()
        {
            if (_holes < 64 && _holes * 4 < _items.Count) return;
            var w = 0;
            for (var r = 0; r < _items.Count; r++)
            {
                var c = _items[r];
                if (c == null) continue;
                c._updateSlot = w;
                _items[w++] = c;
            }
            _items.RemoveRange(w, _items.Count - w);
            _holes = 0;
        }
    }
}
