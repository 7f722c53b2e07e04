using Jitter2.LinearMath;

namespace Busline.Platform.Physics;

/// <summary>Something filed in a <see cref="CellGrid{T}"/>: its world box and the cells it was filed under.</summary>
internal abstract class GridItem
{
    /// <summary>The world box; call the grid's <c>Update</c> after changing it.</summary>
    public JBoundingBox Box;
    internal int CellMinX, CellMinZ, CellMaxX, CellMaxZ;
    internal bool InGrid, Wide;
    internal long Stamp;
}

/// <summary>
/// A uniform grid over the ground plane (X and Z, in cells of <see cref="CellSize"/> metres) of boxes, folded into a
/// fixed table that tiles the ground, for the short queries of the physics step (a wheel's ray, a trigger's neighbours). An item is filed
/// under every cell its box covers and moves only when that range of cells changes, which for a walker or a car is
/// once every few metres. Items wider than <see cref="MaxCellsPerItem"/> cells are kept in a list every query tests.
/// Queries return each item once, and nothing allocates once the node pool has grown to the world's size.
/// </summary>
internal sealed class CellGrid<T> where T : GridItem
{
    public const float CellSize = 8f;
    private const float InvCell = 1f / CellSize;
    private const int MaxCellsPerItem = 1024;
    private const float Limit = 1e6f; // cells beyond this are clamped (a box flung far away, or not a number)

    private readonly int _zBits, _zMask, _xMask;
    private readonly int[] _head;
    private int[] _next = new int[1024];
    private T?[] _nodeItem = new T?[1024];
    private int _used;
    private int _free = -1;
    private readonly List<T> _wide = new(8);
    private long _stamp;

    public CellGrid(int bucketBits = 13)
    {
        _head = new int[1 << bucketBits];
        _zBits = (bucketBits + 1) / 2;
        _zMask = (1 << _zBits) - 1;
        _xMask = (1 << (bucketBits - _zBits)) - 1;
        Array.Fill(_head, -1);
    }

    public int Count { get; private set; }

    public void Add(T item)
    {
        if (item.InGrid) return;
        Range(item.Box, out item.CellMinX, out item.CellMinZ, out item.CellMaxX, out item.CellMaxZ);
        item.InGrid = true;
        Count++;
        long cells = (long)(item.CellMaxX - item.CellMinX + 1) * (item.CellMaxZ - item.CellMinZ + 1);
        item.Wide = cells > MaxCellsPerItem;
        if (item.Wide) { _wide.Add(item); return; }
        for (int x = item.CellMinX; x <= item.CellMaxX; x++)
            for (int z = item.CellMinZ; z <= item.CellMaxZ; z++)
                Link(Bucket(x, z), item);
    }

    public void Remove(T item)
    {
        if (!item.InGrid) return;
        item.InGrid = false;
        Count--;
        if (item.Wide) { _wide.Remove(item); return; }
        for (int x = item.CellMinX; x <= item.CellMaxX; x++)
            for (int z = item.CellMinZ; z <= item.CellMaxZ; z++)
                Unlink(Bucket(x, z), item);
    }

    /// <summary>Refiles <paramref name="item"/> after its box changed; nothing happens while it stays in the same cells.</summary>
    public void Update(T item)
    {
        if (!item.InGrid) { Add(item); return; }
        Range(item.Box, out int x0, out int z0, out int x1, out int z1);
        if (x0 == item.CellMinX && z0 == item.CellMinZ && x1 == item.CellMaxX && z1 == item.CellMaxZ) return;
        Remove(item);
        Add(item);
    }

    /// <summary>Appends every item whose box overlaps <paramref name="box"/> to <paramref name="results"/>, each once.</summary>
    public void Query(in JBoundingBox box, List<T> results)
    {
        long stamp = ++_stamp;
        for (int i = 0; i < _wide.Count; i++)
        {
            var w = _wide[i];
            if (Overlaps(w.Box, box)) results.Add(w);
        }
        if (_used == 0) return;
        Range(box, out int x0, out int z0, out int x1, out int z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096)
        {
            // A huge query: walking the items is cheaper than walking the cells.
            for (int n = 0; n < _used; n++)
            {
                var item = _nodeItem[n];
                if (item == null || item.Stamp == stamp) continue;
                item.Stamp = stamp;
                if (Overlaps(item.Box, box)) results.Add(item);
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                for (int n = _head[Bucket(x, z)]; n >= 0; n = _next[n])
                {
                    var item = _nodeItem[n]!;
                    if (item.Stamp == stamp) continue;
                    item.Stamp = stamp;
                    if (Overlaps(item.Box, box)) results.Add(item);
                }
            }
    }

    public static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private static void Range(in JBoundingBox b, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(b.Min.X);
        z0 = Cell(b.Min.Z);
        x1 = Cell(b.Max.X);
        z1 = Cell(b.Max.Z);
        if (x1 < x0) x1 = x0;
        if (z1 < z0) z1 = z0;
    }

    private static int Cell(float v)
    {
        float c = MathF.Floor(v * InvCell);
        if (!(c > -Limit)) return (int)-Limit;
        if (c > Limit) return (int)Limit;
        return (int)c;
    }

    // The table tiles the ground: a row of cells along Z lies side by side in it, so a look's cells share lines of the
    // table, and two cells share a bucket only when they lie a whole tile apart.
    private int Bucket(int x, int z) => ((x & _xMask) << _zBits) | (z & _zMask);

    private void Link(int bucket, T item)
    {
        int n;
        if (_free >= 0) { n = _free; _free = _next[n]; }
        else
        {
            if (_used == _next.Length)
            {
                Array.Resize(ref _next, _used * 2);
                Array.Resize(ref _nodeItem, _used * 2);
            }
            n = _used++;
        }
        _nodeItem[n] = item;
        _next[n] = _head[bucket];
        _head[bucket] = n;
    }

    private void Unlink(int bucket, T item)
    {
        int prev = -1;
        for (int n = _head[bucket]; n >= 0; prev = n, n = _next[n])
        {
            if (!ReferenceEquals(_nodeItem[n], item)) continue;
            if (prev < 0) _head[bucket] = _next[n];
            else _next[prev] = _next[n];
            _nodeItem[n] = null;
            _next[n] = _free;
            _free = n;
            return;
        }
    }
}
