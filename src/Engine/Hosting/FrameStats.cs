/*
 * Keeps each recorded frame's time and allocation at the same index of two growing arrays, and
 * computes percentile and mean on demand, without early frames in longer runs.
 */
namespace PawsAndArrows.Engine;

/// <summary>Per-frame cost figures a host collects for its report.</summary>
public sealed class FrameStats
{
    private double[] ms = new double[4096];
    private long[] alloc = new long[4096];

    public int Count { get; private set; }

    /// <summary>Frames at the start that are left out of the figures (warm-up).</summary>
    public int WarmupFrames { get; set; } = 60;

    public void Record(double frameMs, long allocatedBytes)
    {
        if (Count == ms.Length)
        {
            Array.Resize(ref ms, ms.Length * 2);
            Array.Resize(ref alloc, alloc.Length * 2);
        }
        ms[Count] = frameMs;
        alloc[Count] = allocatedBytes;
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
            long sum = 0;
            for (int i = from; i < Count; i++) sum += alloc[i];
            return (double)sum / n;
        }
    }
}
