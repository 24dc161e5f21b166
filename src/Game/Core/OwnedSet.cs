using System.Collections;

namespace Pilgrimage.Game.Core;

/// <summary>Owned item ids, each once, in the order they were gained.</summary>
public sealed class OwnedSet : IReadOnlyCollection<string>
{
    private readonly List<string> _order = [];
    private readonly HashSet<string> _items = new(StringComparer.Ordinal);

    public OwnedSet(IEnumerable<string> items) => Replace(items);

    public int Count => _order.Count;

    public bool Contains(string item) => _items.Contains(item);

    /// <summary>Adds the item at the end; false when it is owned already.</summary>
    public bool Add(string item)
    {
        if (!_items.Add(item)) return false;
        _order.Add(item);
        return true;
    }

    public void Replace(IEnumerable<string> items)
    {
        _order.Clear();
        _items.Clear();
        foreach (var item in items) Add(item);
    }

    public IEnumerator<string> GetEnumerator() => _order.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
