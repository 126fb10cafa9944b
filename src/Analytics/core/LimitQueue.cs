using System.Collections.Concurrent;

namespace PawsAndArrows.Analytics;

/// <summary>
/// A concurrent FIFO that drops its oldest item when it already holds more than <see cref="maxSize"/>,
/// so it settles at maxSize + 1 items.
/// </summary>
public sealed class LimitQueue<T>
{
    private readonly ConcurrentQueue<T> queue = new();
    public readonly int maxSize;

    public LimitQueue(int maxSize) => this.maxSize = maxSize;

    public int Count => queue.Count;
    public bool IsEmpty => queue.IsEmpty;

    public void Enqueue(T item)
    {
        if (queue.Count > maxSize) queue.TryDequeue(out _);
        queue.Enqueue(item);
    }

    /// <summary>Checks the limit once, then appends everything (later single enqueues trim it back).</summary>
    public void EnqueueAll(IEnumerable<T> items)
    {
        if (queue.Count > maxSize) queue.TryDequeue(out _);
        foreach (var item in items) queue.Enqueue(item);
    }

    public bool TryDequeue(out T item) => queue.TryDequeue(out item!);

    public bool TryPeek(out T item) => queue.TryPeek(out item!);

    public T[] ToArray() => queue.ToArray();

    public void Clear() => queue.Clear();
}
