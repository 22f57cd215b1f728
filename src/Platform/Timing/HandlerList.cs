using Platform.Scenes;

namespace Platform.Timing;

/// <summary>
/// The started behaviours with one frame handler, in creation order, each beside its object. The
/// frame's walk reads the pair from one array, so the behaviour and its object are fetched side by
/// side rather than the object only after the behaviour.
/// </summary>
internal sealed class HandlerList
{
    internal struct Entry
    {
        public Behaviour Behaviour;
        public GameObject Object;
    }

    private Entry[] _items = new Entry[16];

    public int Count { get; private set; }

    /// <summary>The entries; the first <see cref="Count"/> are live. Changed only between walks.</summary>
    public Entry[] Items => _items;

    /// <summary>Puts the behaviour in its place by creation order, searched back from the end (behaviours mostly start in the order they were made).</summary>
    public void Insert(Behaviour b)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        int at = Count;
        while (at > 0 && _items[at - 1].Behaviour.AddedOrder > b.AddedOrder)
        {
            at--;
        }
        Array.Copy(_items, at, _items, at + 1, Count - at);
        _items[at] = new Entry { Behaviour = b, Object = b.GameObject };
        Count++;
    }

    public void RemoveDestroyed()
    {
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            if (!_items[i].Behaviour.IsDestroyed)
            {
                _items[kept++] = _items[i];
            }
        }
        Array.Clear(_items, kept, Count - kept);
        Count = kept;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }
}
