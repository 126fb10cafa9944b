/*
 * Times a fixed, busy scene frame by frame and reports the median, the 99th percentile and the
 * bytes allocated per frame. BuildScene fills a headless world with tickers, tweens, colliders and
 * movers; Run makes that world current, warms it up, then steps it 6000 times. Frames are stepped
 * by a constant 1/60 second, so the scene's motion does not depend on how fast the machine is.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Bench;

/// <summary>
/// One headless frame of a busy scene: 200 objects, 40 behaviours running routines, 50 running tweens,
/// 120 colliders of which 30 are moving triggers. Budget: 0.1 ms median, 0 bytes per frame once warm.
/// </summary>
public sealed class EngineFrameBench : IQuickBench
{
    public string Name => "Engine frame";

    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// One shared wait object serves the loops of all tickers, so waiting creates no new one
        /// per round to disturb the allocation figure.
        /// </summary>
        private static readonly WaitSeconds Pause = new(0.25f);
        public int Steps;

        protected internal override void Started() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                Steps++;
                yield return null;
                yield return Pause;
            }
        }

        protected internal override void EachFrame() => Transform.LocalPosition += new Vector3(0, 0, 0.001f);
    }

    private sealed class Mover : Behaviour
    {
        public Vector3 Velocity;
        protected internal override void EachFrame()
        {
            var p = Transform.LocalPosition + Velocity * World.Time.Delta;
            // The position past the edge is still stored and only the next step turns back: at 3
            // units a second, 19.99 becomes 20.04, the velocity flips, and the next frame returns
            // to 19.99.
            if (p.X is > 20 or < -20) Velocity.X = -Velocity.X;
            Transform.LocalPosition = p;
        }
    }

    public static World BuildScene(out HeadlessHost host)
    {
        var world = new World(new WorldOptions
        {
            Seed = 3,
            Headless = true,
            LogToConsole = false,
            LogToFile = false,
            DataFolder = Path.Combine(Path.GetTempPath(), "paws-bench-engine"),
            ClockStartUtc = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        });
        // Current only while the scene is built. The scope ends on return, so the caller must make
        // the world current again before using it.
        using var _ = world.MakeCurrent();
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 15, -20);
        cam.Transform.LocalEuler = new Vector3(35, 0, 0);
        // The fixed seed gives the same layout on each run. Positions and speeds are drawn in
        // sequence, so adding or reordering a draw shifts those after it and makes figures hard to
        // compare.
        var rnd = new GameRandom(5);
        int made = 1;
        for (int i = 0; i < 40; i++, made++) new SceneObject($"ticker{i}").AddComponent<Ticker>();
        for (int i = 0; i < 50; i++, made++)
        {
            var o = new SceneObject($"tweened{i}");
            // Durations run from 1.00 to 1.49 seconds, so the endless tweens do not all turn round
            // on the same frame.
            o.Transform.TweenLocalPosition(new Vector3(rnd.Range(-5f, 5f), 0, rnd.Range(-5f, 5f)), 1f + i * 0.01f).SetLoops(-1, LoopKind.Yoyo);
        }
        // 90 still solid colliders and 30 moving triggers.
        for (int i = 0; i < 90; i++, made++)
        {
            var o = new SceneObject($"solid{i}");
            o.Transform.Position = new Vector3(rnd.Range(-20f, 20f), 0, rnd.Range(-20f, 20f));
            o.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        }
        for (int i = 0; i < 30; i++, made++)
        {
            var o = new SceneObject($"trigger{i}");
            o.Transform.Position = new Vector3(rnd.Range(-20f, 20f), 0, rnd.Range(-20f, 20f));
            o.AddComponent<SphereCollider>(c => { c.Radius = 0.4f; c.IsTrigger = true; });
            o.AddComponent<Mover>(m => m.Velocity = new Vector3(rnd.Range(-4f, 4f), 0, 0));
        }
        while (made < 200) new SceneObject($"plain{made++}");
        host = new HeadlessHost(world);
        return world;
    }

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        var world = BuildScene(out var host);
        using var _ = world.MakeCurrent();
        host.RunFrames(600); // warm up: jit, lists at their size
        var stats = new FrameStats { WarmupFrames = 0 };
        // Allocated before the first reading on purpose: its 48,000 bytes of data would otherwise
        // add 8 bytes to each frame's figure.
        var times = new double[6000];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Frame(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        // Needs the sorted array: the median is entry 3000 and p99 is entry 5940 of 6000.
        double p50 = times[times.Length / 2], p99 = times[(int)(times.Length * 0.99)];
        double perFrame = (double)alloc / times.Length;
        report.WriteLine($"   frame median {p50:0.0000} ms, p99 {p99:0.0000} ms, {perFrame:0.0} bytes/frame (budget 0.1 ms, 0 bytes)");
        figures["engine_frame_ms_p50"] = p50;
        figures["engine_frame_alloc_bytes"] = perFrame;
        world.Dispose();
    }
}
