using System.Runtime.CompilerServices;

namespace core.gameutil;

/// <summary>
/// Hash map from key to a positive int (the queue's entry index) for
/// <see cref="KeyedPriorityQueue{K, V, P}"/>: open addressing with linear probing, so a lookup
/// touches one cell array instead of buckets plus entries, and the value sits beside its key.
/// </summary>
/// <remarks>
/// Stored values are at least 1, so a cell holding 0 is free. Fibonacci hashing spreads the
/// timer service's sequential ids evenly; removal shifts the rest of a probe chain back instead of
/// leaving tombstones, so a map that sees a stream of fresh keys never slows down or needs a rebuild.
/// </remarks>
internal sealed class KeyedSlotMap<K> where K : notnull
{
    private struct Cell
    {
        public K Key;
        public int Value;
    }

    // Marks a cell that was just added and has no value yet; keeps probe chains through it intact.
    private const int Pending = int.MaxValue;

    private Cell[] cells = new Cell[16];
    private int shift = 28;   // 32 − log2(cells.Length)
    private int count;

    public int Count => count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Home(K key) => (int)(((uint)EqualityComparer<K>.Default.GetHashCode(key) * 0x9E3779B9u) >> shift);

    /// <summary>The value cell of <paramref name="key"/>, or a null reference when absent.</summary>
    public ref int Find(K key)
    {
        var c = cells;
        int mask = c.Length - 1;
        int i = Home(key);
        while (true)
        {
            ref Cell cell = ref c[i];
            if (cell.Value == 0) return ref Unsafe.NullRef<int>();
            if (EqualityComparer<K>.Default.Equals(cell.Key, key)) return ref cell.Value;
            i = (i + 1) & mask;
        }
    }

    public bool ContainsKey(K key) => !Unsafe.IsNullRef(ref Find(key));

    public bool TryGetValue(K key, out int value)
    {
        ref int found = ref Find(key);
        if (Unsafe.IsNullRef(ref found))
        {
            value = 0;
            return false;
        }
        value = found;
        return true;
    }

    /// <summary>
    /// The value cell of <paramref name="key"/>, added when absent. The caller must store a value
    /// in a new cell before the next <see cref="GetOrAdd"/> or <see cref="Remove"/>, which may move
    /// the cells.
    /// </summary>
    public ref int GetOrAdd(K key, out bool exists)
    {
        if ((count + 1) * 2 > cells.Length) Grow();
        var c = cells;
        int mask = c.Length - 1;
        int i = Home(key);
        while (true)
        {
            ref Cell cell = ref c[i];
            if (cell.Value == 0)
            {
                cell.Key = key;
                cell.Value = Pending;
                count++;
                exists = false;
                return ref cell.Value;
            }
            if (EqualityComparer<K>.Default.Equals(cell.Key, key))
            {
                exists = true;
                return ref cell.Value;
            }
            i = (i + 1) & mask;
        }
    }

    public bool Remove(K key)
    {
        var c = cells;
        int mask = c.Length - 1;
        int i = Home(key);
        while (true)
        {
            if (c[i].Value == 0) return false;
            if (EqualityComparer<K>.Default.Equals(c[i].Key, key)) break;
            i = (i + 1) & mask;
        }
        // Shift later cells of the chain back into the hole, so lookups need no tombstones.
        int j = i;
        while (true)
        {
            j = (j + 1) & mask;
            if (c[j].Value == 0) break;
            int home = Home(c[j].Key);
            if (((j - home) & mask) >= ((j - i) & mask))
            {
                c[i] = c[j];
                i = j;
            }
        }
        c[i] = default;
        count--;
        return true;
    }

    public void Clear()
    {
        Array.Clear(cells);
        count = 0;
    }

    private void Grow()
    {
        var old = cells;
        cells = new Cell[old.Length * 2];
        shift--;
        int mask = cells.Length - 1;
        foreach (var cell in old)
        {
            if (cell.Value == 0) continue;
            int i = Home(cell.Key);
            while (cells[i].Value != 0) i = (i + 1) & mask;
            cells[i] = cell;
        }
    }
}
