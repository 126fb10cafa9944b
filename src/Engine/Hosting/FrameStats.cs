namespace PawsAndArrows.Engine;

/// <summary>Per-frame cost figures a host collects for its report.</summary>
public sealed class FrameStats
{
    private double[] ms = new double[4096];

    // Allocation is only ever averaged: two sums, split at the end of the warm-up, instead of a figure per frame.
    private long warmupBytes, laterBytes;

    public int Count { get; private set; }

    /// <summary>Frames at the start that are left out of the figures (warm-up).</summary>
    public int WarmupFrames { get; set; } = 60;

    /// <summary>
    /// Makes the warm-up last until <paramref name="frames"/> frames have been recorded (at least those recorded so
    /// far): for a host that knows when its one-time loading is over.
    /// </summary>
    public void WarmUpUntil(int frames)
    {
        frames = Math.Max(frames, Count);
        if (Count > WarmupFrames)
        {
            warmupBytes += laterBytes;
            laterBytes = 0;
        }
        WarmupFrames = frames;
    }

    /// <summary>Makes room for this many frames at once, so a run of known length grows nothing while it plays.</summary>
    public void Reserve(long frames)
    {
        int n = (int)Math.Clamp(frames, 0, Array.MaxLength);
        if (n > ms.Length) Array.Resize(ref ms, n);
    }

    public void Record(double frameMs, long allocatedBytes)
    {
        if (Count == ms.Length) Array.Resize(ref ms, (int)Math.Min((long)ms.Length * 2, Array.MaxLength));
        ms[Count] = frameMs;
        if (Count < WarmupFrames) warmupBytes += allocatedBytes;
        else laterBytes += allocatedBytes;
        Count++;
    }

    /// <summary>
    /// With 60 warm-up frames, a run of 120 still counts them all; 121 leaves the last 61.
    /// </summary>
    private int From => Count > WarmupFrames * 2 ? WarmupFrames : 0;

    public double PercentileMs(double p)
    {
        int from = From, n = Count - from;
        if (n <= 0) return 0;
        // Sorting a copy keeps the stored times in frame order, which skipping the warm-up relies
        // on.
        var copy = new double[n];
        Array.Copy(ms, from, copy, 0, n);
        Array.Sort(copy);
        // Nearest rank, zero-based: n = 61 and p = 95 give ceil(57.95) - 1 = 57; the clamp lifts p
        // = 0 from -1 to 0.
        int idx = (int)Math.Clamp(Math.Ceiling(p / 100.0 * n) - 1, 0, n - 1);
        return copy[idx];
    }

    public double MeanAllocBytes
    {
        get
        {
            int from = From, n = Count - from;
            if (n <= 0) return 0;
            long sum = from > 0 ? laterBytes : warmupBytes + laterBytes;
            return (double)sum / n;
        }
    }
}
