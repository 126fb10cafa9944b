namespace PawsAndArrows.Analytics;

/// <summary>
/// A thread-safe FIFO that drops its oldest item when it already holds more than <see cref="maxSize"/>,
/// so it settles at maxSize + 1 items. A ring under a lock: going round (take the head, put it back at the end)
/// and looking through it (<see cref="Any"/>) allocate nothing, which the SDK's send job does every few frames.
/// </summary>
public sealed class LimitQueue<T>
{
    private readonly object gate = new();
    private T[] ring = new T[8];
    private int head, count;
    public readonly int maxSize;

    public LimitQueue(int maxSize) => this.maxSize = maxSize;

    public int Count { get { lock (gate) return count; } }
    public bool IsEmpty => Count == 0;

    public void Enqueue(T item)
    {
        lock (gate)
        {
            if (count > maxSize) Drop();
            Push(item);
        }
    }

    /// <summary>Checks the limit once, then appends everything (later single enqueues trim it back).</summary>
    public void EnqueueAll(IEnumerable<T> items)
    {
        lock (gate)
        {
            if (count > maxSize) Drop();
            foreach (var item in items) Push(item);
        }
    }

    public bool TryDequeue(out T item)
    {
        lock (gate)
        {
            if (count == 0) { item = default!; return false; }
            item = ring[head];
            Drop();
            return true;
        }
    }

    public bool TryPeek(out T item)
    {
        lock (gate)
        {
            item = count == 0 ? default! : ring[head];
            return count > 0;
        }
    }

    /// <summary>Whether any item, oldest first, matches (<paramref name="state"/> is handed to the match, so it need not capture).</summary>
    public bool Any<TState>(Func<T, TState, bool> match, TState state)
    {
        lock (gate)
        {
            for (int i = 0; i < count; i++)
                if (match(ring[(head + i) % ring.Length], state)) return true;
            return false;
        }
    }

    public T[] ToArray()
    {
        lock (gate)
        {
            var all = new T[count];
            for (int i = 0; i < count; i++) all[i] = ring[(head + i) % ring.Length];
            return all;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            Array.Clear(ring);
            head = count = 0;
        }
    }

    private void Push(T item)
    {
        if (count == ring.Length)
        {
            var grown = new T[ring.Length * 2];
            for (int i = 0; i < count; i++) grown[i] = ring[(head + i) % ring.Length];
            ring = grown;
            head = 0;
        }
        ring[(head + count) % ring.Length] = item;
        count++;
    }

    private void Drop()
    {
        ring[head] = default!;
        head = (head + 1) % ring.Length;
        count--;
    }
}
