using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Draws without repetition: each cycle of <see cref="Count"/> draws returns every added item
/// as often as it was added, in random order.</summary>
public class ShuffleBag<T> : IEnumerable<T>
{
    private readonly List<T> _items;
    private int _index;

    public ShuffleBag() => _items = new List<T>();

    public ShuffleBag(int capacity) => _items = new List<T>(capacity);

    public int Count => _items.Count;

    public void Add(T item, uint count)
    {
        for (uint i = 0; i < count; i++) _items.Add(item);
        _index = _items.Count - 1;
    }

    /// <summary>Must not be called on an empty bag.</summary>
    public T NextItem()
    {
        if (_index < 1)
        {
            _index = _items.Count - 1;
            return _items[0];
        }
        int k = Rand.Range(0, _index + 1);
        (_items[k], _items[_index]) = (_items[_index], _items[k]);
        _index--;
        return _items[_index + 1];
    }

    public void Reset() => _index = _items.Count - 1;

    public void Clear()
    {
        _items.Clear();
        _index = 0;
    }

    public IEnumerator<T> GetEnumerator()
    {
        int n = Count;
        for (int i = 0; i < n; i++) yield return NextItem();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
