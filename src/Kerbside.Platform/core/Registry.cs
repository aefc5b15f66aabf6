/*
 * Add and Remove trust an item's stored slot only after checking that the list holds that very
 * object there, so adding twice or removing an absent item does nothing.
 */
namespace Kerbside.Platform.Core;

/// <summary>An unordered list with constant-time removal: each item remembers its own index.</summary>
internal sealed class Registry<T> where T : class
{
    public delegate ref int SlotOf(T item);
    private readonly List<T> _items = new();
    private readonly SlotOf _slot;

    public Registry(SlotOf slot) { _slot = slot; }

    public int Count => _items.Count;
    public T this[int i] => _items[i];

    public void Add(T item)
    {
        ref int slot = ref _slot(item);
        if (slot >= 0 && slot < _items.Count && ReferenceEquals(_items[slot], item)) return;
        slot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        ref int slot = ref _slot(item);
        int i = slot;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item)) return;
        int last = _items.Count - 1;
        var moved = _items[last];
        // Removing A from [A, B, C] leaves [C, B], with C's slot now 0. Item's own slot is cleared
        // last, because when item is the last one, moved is item too.
        _items[i] = moved;
        _slot(moved) = i;
        _items.RemoveAt(last);
        slot = -1;
    }
}
