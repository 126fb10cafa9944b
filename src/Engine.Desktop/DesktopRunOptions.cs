namespace PawsAndArrows.Engine.Desktop;

/// <summary>How the desktop host runs a world.</summary>
public sealed class DesktopRunOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Paws & Arrows";
    public bool Resizable { get; set; } = true;

    /// <summary>Stop after this many frames (null: run until closed).</summary>
    public int? FrameLimit { get; set; }

    /// <summary>Stop once this much game time has passed.</summary>
    public double? GameSecondsLimit { get; set; }

    /// <summary>PNG of the last frame, written when the run stops.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Frame cap; 0 runs as fast as possible (benchmarks).</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>Longest step handed to the world, so a stall does not turn into a leap.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    /// <summary>Open the sound device and route the world's audio to it.</summary>
    public bool Audio { get; set; } = true;

    /// <summary>
    /// A file that remembers the window's size, position and fullscreen state between runs (read at start,
    /// written at close); null remembers nothing.
    /// </summary>
    public string? WindowStateFile { get; set; }

    /// <summary>Open at the remembered size (and fullscreen); false keeps <see cref="Width"/> x <see cref="Height"/> (a size asked for).</summary>
    public bool UseRememberedSize { get; set; } = true;

    /// <summary>Keep every frame's milliseconds in <see cref="DesktopRunResult.FrameMilliseconds"/> (benchmarks); a long run would grow the list.</summary>
    public bool KeepFrameTimes { get; set; }

    /// <summary>
    /// Another picture drawn in the same window every other frame, timed on its own (the render benchmark's bare
    /// raylib loop): both sides then share whatever else the machine is doing.
    /// </summary>
    internal IAlternateFrame? Alternate { get; set; }

    /// <summary>
    /// PNG files (RGBA) of the window's icon, several sizes of one picture; set once the first frame is shown, so
    /// reading them does not hold that frame back. Files that are missing or unreadable are left out with a warning.
    /// </summary>
    public IReadOnlyList<string> IconFiles { get; set; } = [];

    /// <summary>Called once, right after the first frame has been presented.</summary>
    public Action? FirstFrameShown { get; set; }

    /// <summary>
    /// The caller has just checked the display (<see cref="DesktopHost.CanOpenDisplay"/>), so the host does not ask
    /// the server again: each check is a round trip made before the window, which the first frame waits for.
    /// </summary>
    public bool DisplayChecked { get; set; }

    /// <summary>Folder with the TrueType fonts; null uses assets/fonts next to the program.</summary>
    public string? FontFolder { get; set; }
}

/// <summary>What a desktop run did.</summary>
public sealed class DesktopRunResult
{
    public bool WindowOpened { get; internal set; }

    /// <summary>Why the window could not be opened, when it was not.</summary>
    public string? Error { get; internal set; }

    /// <summary>Per frame: milliseconds of work (world frame, drawing, presenting; not the wait for the cap) and bytes allocated.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>The same milliseconds frame by frame, warm-up included, when <see cref="DesktopRunOptions.KeepFrameTimes"/> is set (benchmarks pool them).</summary>
    public IReadOnlyList<double> FrameMilliseconds => frameMs;
    internal readonly List<double> frameMs = new(4096);

    /// <summary>Milliseconds of each <see cref="DesktopRunOptions.Alternate"/> frame, drawing and presenting.</summary>
    public IReadOnlyList<double> AlternateMilliseconds => alternateMs;
    internal readonly List<double> alternateMs = new();

    public int Frames { get; internal set; }
    public double RealSeconds { get; internal set; }
    public bool ScreenshotWritten { get; internal set; }

    /// <summary>Draw calls and instances of the last frame.</summary>
    public RenderStats LastRender { get; internal set; }
    public bool AudioAvailable { get; internal set; }
}

/// <summary>A whole frame of something else (begin drawing to end drawing), drawn between the world's frames.</summary>
internal interface IAlternateFrame
{
    /// <summary>Once the window is there: load what it draws with.</summary>
    void Open();

    void Draw();

    /// <summary>Before the window closes.</summary>
    void Close();
}
