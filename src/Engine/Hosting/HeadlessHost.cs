using System.Diagnostics;
using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// Runs a world without a window: fixed steps as fast as the processor allows (or paced to the wall clock),
/// no audio device, scripted pointer input. Same seed and same input give the same state.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world, float step = 1f / 60f)
    {
        World = world;
        Step = step;
        Realtime = world.Options.Realtime;
        world.Time.NominalStep = step;
    }

    public World World { get; }
    public float Step { get; set; }

    /// <summary>Sleep so that frames follow the wall clock (runs that talk to real servers).</summary>
    public bool Realtime { get; set; }

    public FrameStats Stats { get; } = new();

    public long FramesRun { get; private set; }

    public void RunFrame()
    {
        long background = World.TimeProvider.BackgroundAllocated;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        World.Frame(Step);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The SDK's steps that ran on this thread count as the background work they were when they had a worker.
        allocated -= World.TimeProvider.BackgroundAllocated - background;
        Stats.Record(ms, allocated);
        FramesRun++;
        // Background work handed out during the frame (a request, a job) takes no simulated time.
        if (!Realtime) World.TimeProvider.WaitForWork();
        if (Realtime)
        {
            double left = Step * 1000.0 - ms;
            if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
        }
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++) RunFrame();
    }

    /// <summary>
    /// Runs until <paramref name="seconds"/> of game time have passed (real time when the time scale is 0). Frames under
    /// a held clock add nothing, unless the clock stays held for that long on its own (an ad nobody closes).
    /// </summary>
    public void RunSeconds(float seconds)
    {
        double gameEnd = World.Time.Time + seconds;
        double realEnd = World.Time.RealTime + seconds;
        double heldFor = 0;
        while (!World.QuitRequested)
        {
            bool frozen = World.Time.Scale == 0f;
            if (frozen ? World.Time.RealTime >= realEnd - 1e-9 : World.Time.Time >= gameEnd - 1e-9) break;
            if (heldFor >= seconds - 1e-9) break;
            RunFrame();
            heldFor = World.Time.Held ? heldFor + World.Time.HostDelta : 0;
        }
    }

    /// <summary>Runs frames until the condition holds or <paramref name="maxSeconds"/> of simulated real time pass; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        double end = World.Time.HostTime + maxSeconds;
        while (!condition())
        {
            if (World.Time.HostTime >= end || World.QuitRequested) return condition();
            RunFrame();
        }
        return true;
    }

    // ---- scripted pointer ----

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }

    public void PointerMove(Vector2 screen)
    {
        PointerPosition = screen;
        World.Input.SetPointer(screen, PointerDown);
    }

    public void PointerPress(Vector2 screen)
    {
        PointerPosition = screen;
        PointerDown = true;
        World.Input.SetPointer(screen, true);
    }

    public void PointerRelease()
    {
        PointerDown = false;
        World.Input.SetPointer(PointerPosition, false);
    }

    public void PointerRelease(Vector2 screen)
    {
        PointerPosition = screen;
        PointerRelease();
    }

    /// <summary>Press, hold one frame, release, one more frame.</summary>
    public void Click(Vector2 screen)
    {
        PointerPress(screen);
        RunFrame();
        PointerRelease();
        RunFrame();
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        PointerPress(from);
        RunFrame();
        for (int i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(from, to, (float)i / steps));
            RunFrame();
        }
        PointerRelease(to);
        RunFrame();
    }

    // ---- scripted keys ----

    /// <summary>Key down for one frame, then up for one more (keys named as the window host names them: "Escape", "Space", "F11").</summary>
    public void PressKey(string key)
    {
        World.Input.SetKey(key, true);
        RunFrame();
        World.Input.SetKey(key, false);
        RunFrame();
    }

    /// <summary>Screen point of a world position through the main camera.</summary>
    public Vector2 ScreenPointOf(Vector3 worldPosition)
    {
        var cam = World.MainCamera ?? throw new InvalidOperationException("No main camera in the scene");
        var p = cam.WorldToScreen(worldPosition);
        return new Vector2(p.X, p.Y);
    }

    public Vector2 ScreenPointOf(SceneObject worldObject) => ScreenPointOf(worldObject.Transform.Position);

    /// <summary>Centre of an interface element on screen.</summary>
    public Vector2 ScreenPointOfElement(SceneObject element) =>
        World.UI.GetScreenCenter(element) ?? throw new InvalidOperationException($"{element.Name} is not an interface element on a canvas");

    public Vector2 ScreenPointOfElement(string path) =>
        ScreenPointOfElement(World.Find(path) ?? throw new InvalidOperationException($"No object at path {path}"));

    public void ClickElement(string path) => Click(ScreenPointOfElement(path));
    public void ClickElement(SceneObject element) => Click(ScreenPointOfElement(element));
    public void ClickObject(SceneObject worldObject) => Click(ScreenPointOf(worldObject));
}
