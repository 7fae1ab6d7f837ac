namespace Brasshold.Engine.Runtime;

/// <summary>An item that knows where it sits in its <see cref="SlotList{T}"/>, for O(1) removal.</summary>
internal interface ISlotted
{
    int slot { get; set; }
}

/// <summary>
/// An unordered set of registered components: add and remove in O(1) (swap with the last), loop by
/// index without allocating. Order means nothing; readers sort when they need an order.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    T[] _items = new T[16];
    int _count;

    public int count => _count;
    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (item.slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.slot = _count;
        _items[_count++] = item;
    }

    public void Remove(T item)
    {
        var i = item.slot;
        if (i < 0 || i >= _count || _items[i] != item) return;
        var last = _items[--_count];
        _items[i] = last;
        last.slot = i;
        _items[_count] = null!;
        item.slot = -1;
    }
}
