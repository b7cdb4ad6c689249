namespace Rookery.Runtime.Net;

/// <summary>Session events in arrival order in one growable array, with the payload bytes they hold.</summary>
/// <remarks>
/// The read loop fills one while the main thread delivers from another; whole queues change hands under a lock,
/// so an event is written once, where it is cut, and never copied on its way to the handler. The frame cutter
/// reserves room for a whole read at once and so checks no capacity per frame. Delivered slots are cleared, so
/// the queue holds no payload it no longer owns. Not thread-safe: its owner locks.
/// </remarks>
internal sealed class EventQueue
{
    private EventArg[] items = new EventArg[64];
    private int count;

    /// <summary>Events held.</summary>
    public int Count => count;

    /// <summary>Payload bytes of the events held.</summary>
    public long Bytes { get; private set; }

    /// <summary>The event at <paramref name="index"/> (0 is the oldest).</summary>
    public EventArg this[int index] => index < count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Appends one event.</summary>
    public void Add(in EventArg e)
    {
        if (count == items.Length)
        {
            Grow(count + 1);
        }

        items[count++] = e;
        Bytes += e.buffer.Length;
    }

    /// <summary>Appends every event of <paramref name="other"/>, in order, and empties it.</summary>
    public void MoveFrom(EventQueue other)
    {
        if (count + other.count > items.Length)
        {
            Grow(count + other.count);
        }

        Array.Copy(other.items, 0, items, count, other.count);
        count += other.count;
        Bytes += other.Bytes;
        other.Clear();
    }

    /// <summary>Room for <paramref name="n"/> more events, to be written in order and then <see cref="Commit"/>ted.</summary>
    public Span<EventArg> Reserve(int n)
    {
        if (count + n > items.Length)
        {
            Grow(count + n);
        }

        return items.AsSpan(count, n);
    }

    /// <summary>Takes in the first <paramref name="n"/> events written into the last <see cref="Reserve"/>d room.</summary>
    public void Commit(int n, long bytes)
    {
        count += n;
        Bytes += bytes;
    }

    /// <summary>Drops the <paramref name="n"/> oldest events; returns their payload bytes.</summary>
    public long RemoveFirst(int n)
    {
        if (n == count)
        {
            long all = Bytes;
            Clear();
            return all;
        }

        long bytes = 0;
        for (int k = 0; k < n; k++)
        {
            bytes += items[k].buffer.Length;
        }

        Array.Copy(items, n, items, 0, count - n);
        Array.Clear(items, count - n, n);
        count -= n;
        Bytes -= bytes;
        return bytes;
    }

    /// <summary>Drops every event.</summary>
    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
        Bytes = 0;
    }

    private void Grow(int needed)
    {
        var larger = new EventArg[Math.Max(needed, items.Length * 2)];
        Array.Copy(items, larger, count);
        items = larger;
    }
}
