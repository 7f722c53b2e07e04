namespace Busline.Platform.Core;

/// <summary>
/// Ordered list that tolerates removal during iteration: removed slots are nulled and squeezed out
/// after the pass, so iteration order stays the order of insertion and nothing allocates in steady state.
/// </summary>
internal sealed class ComponentList<T> where T : class
{
    private T?[] _items = new T?[64];
    private int _count;
    private int _holes;
    private int _iterating;

    public int Count => _count;
    public T? this[int i] => _items[i];

    public void Add(T item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = item;
    }

    public bool Remove(T item)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_items[i], item))
            {
                _items[i] = null;
                _holes++;
                if (_iterating == 0) Compact();
                return true;
            }
        }
        return false;
    }

    public void BeginIteration() => _iterating++;

    public void EndIteration()
    {
        if (--_iterating == 0 && _holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var it = _items[r];
            if (it != null) _items[w++] = it;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}
