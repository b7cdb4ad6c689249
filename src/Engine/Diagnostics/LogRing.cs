namespace Rookery.Engine.Diagnostics;

/// <summary>
/// The last N log entries, oldest first, with counts per level; adding beyond N drops the oldest.
/// </summary>
public sealed class LogRing
{
    private readonly LogEntry[] _items;
    private readonly int[] _counts = new int[LogLevels.Count];
    private int _start;

    /// <summary>Makes an empty ring of <paramref name="capacity"/> entries (at least 1).</summary>
    public LogRing(int capacity)
    {
        _items = new LogEntry[Math.Max(1, capacity)];
    }

    /// <summary>Entries kept at most.</summary>
    public int Capacity => _items.Length;

    /// <summary>Entries kept now.</summary>
    public int Count { get; private set; }

    /// <summary>Grows by one on every change, so a view redraws only after one.</summary>
    public int Version { get; private set; }

    /// <summary>The entry at <paramref name="index"/>, 0 being the oldest kept.</summary>
    public LogEntry this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return _items[(_start + index) % _items.Length];
        }
    }

    /// <summary>Kept entries of <paramref name="level"/>.</summary>
    public int CountOf(LogLevel level) => _counts[(int)level];

    /// <summary>Adds an entry, dropping the oldest when the ring is full.</summary>
    public void Add(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (Count == _items.Length)
        {
            _counts[(int)_items[_start].Level]--;
            _items[_start] = entry;
            _start = (_start + 1) % _items.Length;
        }
        else
        {
            _items[(_start + Count) % _items.Length] = entry;
            Count++;
        }

        _counts[(int)entry.Level]++;
        Version++;
    }

    /// <summary>Forgets every entry.</summary>
    public void Clear()
    {
        Array.Clear(_items);
        Array.Clear(_counts);
        _start = 0;
        Count = 0;
        Version++;
    }

    /// <summary>Fills <paramref name="rows"/> with the entries that <paramref name="filter"/> accepts, oldest first.</summary>
    /// <remarks>Collapsed, a row stands where its first entry was and counts every identical entry after it.</remarks>
    public void Query(LogFilter filter, List<LogRow> rows)
    {
        rows.Clear();
        Dictionary<(Logging.LogType, string, string), int>? firstRow = filter.Collapse ? new() : null;
        for (int i = 0; i < Count; i++)
        {
            var e = this[i];
            if (!filter.Accepts(e))
            {
                continue;
            }

            if (firstRow != null)
            {
                var key = (e.Type, e.Message, e.StackTrace);
                if (firstRow.TryGetValue(key, out int at))
                {
                    rows[at] = rows[at] with { Repeats = rows[at].Repeats + 1 };
                    continue;
                }

                firstRow[key] = rows.Count;
            }

            rows.Add(new LogRow(e, 1));
        }
    }
}
