using System.Collections.Concurrent;

namespace PawsAndArrows.Engine;

/// <summary>Work posted from worker threads, run on the main thread once per frame after the after-frame hooks.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly Logger log;

    internal MainThreadQueue(Logger log) => this.log = log;

    /// <summary>Thread id of the main thread (the one that runs frames).</summary>
    public int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public int Pending => queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>Runs what was queued before the call; work posted while draining waits for the next frame.</summary>
    internal void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { log.Error($"Main-thread work failed: {ex}"); }
        }
    }
}
