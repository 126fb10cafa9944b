using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>Runs a world in a native window: input, focus and pause notices, frames, drawing, sound, screenshots.</summary>
public static unsafe class DesktopHost
{
    private static int running;

    /// <summary>
    /// Whether a window can be had here. On Linux this opens and closes the X display itself, since the window
    /// library ends the process when there is none.
    /// </summary>
    public static bool CanOpenDisplay(out string reason) => DisplayProbe.CanOpenDisplay(out reason);

    /// <summary>
    /// Starts, on worker threads, what the first frame needs and can be made before the window exists (the atlases
    /// of the bold face, which the loading screen writes in), so a later <see cref="Run"/> opens quicker; the regular
    /// face follows once the first frame is shown. Optional; null uses assets/fonts next to the program.
    /// </summary>
    public static void Prepare(string? fontFolder = null)
    {
        preparedFonts = fontFolder ?? Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        FontBaking.Start(preparedFonts, bold: true);
    }

    private static string? preparedFonts;

    /// <summary>Runs until the window closes, the world quits, or a limit of <paramref name="options"/> is reached.</summary>
    public static DesktopRunResult Run(World world, DesktopRunOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Run(Task.FromResult(world), options);
    }

    /// <summary>
    /// As <see cref="Run(World, DesktopRunOptions?)"/> for a world still being set up on another thread: the window
    /// is made meanwhile (the two are the slow parts of a start), and the first frame runs once the world is ready.
    /// From then on the world belongs to the window's thread. A set-up that fails ends the run with its exception.
    /// </summary>
    public static DesktopRunResult Run(Task<World> pending, DesktopRunOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(pending);
        options ??= new DesktopRunOptions();
        var result = new DesktopRunResult();
        string reason = "";
        if (!options.DisplayChecked && !CanOpenDisplay(out reason))
        {
            result.Error = reason;
            pending.GetAwaiter().GetResult().Log.Error($"No window: {reason}");
            return result;
        }
        // The window library keeps one window per process.
        if (Interlocked.Exchange(ref running, 1) == 1) throw new InvalidOperationException("A desktop window is already running in this process");
        try
        {
            RunWindow(pending, options, result);
        }
        finally
        {
            Volatile.Write(ref running, 0);
        }
        return result;
    }

    private static void RunWindow(Task<World> pending, DesktopRunOptions options, DesktopRunResult result)
    {
        // Until the world is there, what is said before the window opens waits here for its log.
        Logger? worldLog = pending.IsCompletedSuccessfully ? pending.Result.Log : null;
        var early = new List<(LogLevel Level, string Text)>();
        var startLog = worldLog ?? new Logger { WriteToConsole = false };
        if (worldLog == null) startLog.Line += (level, text) => { lock (early) early.Add((level, text)); };
        RaylibLog.Route(worldLog);
        var placement = options.WindowStateFile != null ? WindowPlacement.Load(options.WindowStateFile, startLog) : null;
        int width = Math.Max(1, options.Width), height = Math.Max(1, options.Height);
        // The monitors are known only once the window is open, so a remembered size larger than the one asked for
        // opens at the asked size and grows once it is known to fit (a size saved for a monitor that is gone could
        // be far larger than any here).
        if (placement != null && options.UseRememberedSize) (width, height) = (Math.Min(width, placement.Width), Math.Min(height, placement.Height));

        var flags = ConfigFlags.Msaa4xHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        var title = Encoding.UTF8.GetBytes(options.Title + "\0");
        fixed (byte* t = title) Raylib.InitWindow(width, height, (sbyte*)t);
        World world;
        try { world = pending.GetAwaiter().GetResult(); }
        catch
        {
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            throw;
        }
        if (worldLog == null)
        {
            lock (early) foreach (var (level, text) in early) world.Log.Write(level, text);
            // A window that failed keeps raylib's last word for the line below.
            if (Raylib.IsWindowReady())
            {
                string? said = RaylibLog.TakeLastProblem();
                RaylibLog.Route(world.Log);
                if (said != null) world.Log.Warning("raylib: " + said);
            }
            // The world was made on another thread: this one runs it now.
            using (world.MakeCurrent()) { }
        }
        if (!Raylib.IsWindowReady())
        {
            // Where raylib survives a failed start (it does not everywhere: hence the display check first), it has
            // cleaned up after itself and there is nothing to close.
            string why = RaylibLog.TakeLastProblem() is { Length: > 0 } p ? $"the window could not be created ({p})" : "the window could not be created";
            result.Error = why;
            world.Log.Error("No window: " + why);
            return;
        }
        result.WindowOpened = true;
        Raylib.SetWindowMinSize(270, 270);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back)
        Raylib.SetTargetFPS(0); // paced below, so the figures leave out the idle wait
        var windowed = new WindowPlacement { Width = width, Height = height };
        if (placement != null) PlaceWindow(placement, options.UseRememberedSize, windowed, options);
        if (placement is { Fullscreen: true } && options.UseRememberedSize) world.Screen.Fullscreen = true;

        // The sound device opens once the first frame is shown: finding one (or none) is slow, and nothing plays before.
        RaylibAudio? audio = null;

        string fontFolder = options.FontFolder ?? Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var renderer = new SceneRenderer(world.Log, fontFolder);
        world.UI.TextMeasurer = renderer.UI; // shrink-to-fit and label sizes with the real font
        var keys = new KeyMap();
        world.Time.NominalStep = options.TargetFps > 0 ? 1f / options.TargetFps : 1f / 60f;
        double targetSeconds = options.TargetFps > 0 ? 1.0 / options.TargetFps : 0.0;
        var windowState = new WindowStateTracker();
        options.Alternate?.Open();
        bool alternateTurn = true; // the world's frame comes first
        var clock = Stopwatch.StartNew();
        long previous = Stopwatch.GetTimestamp();
        double startGameTime = world.Time.Time;
        bool first = true;
        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose())
                {
                    world.NotifyQuit();
                    break;
                }
                long frameStart = Stopwatch.GetTimestamp();
                bool minimised = Raylib.IsWindowMinimized();
                if (!windowState.Observe(world, Raylib.IsWindowFocused(), minimised))
                {
                    // Minimised: the game stands still (no frames, no drawing) until the window comes back.
                    Raylib.PollInputEvents();
                    Thread.Sleep(50);
                    previous = Stopwatch.GetTimestamp();
                    continue;
                }
                if (options.Alternate != null && (alternateTurn = !alternateTurn))
                {
                    options.Alternate.Draw();
                    result.alternateMs.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
                    continue;
                }
                float dt = first ? (float)world.Time.NominalStep : (float)Stopwatch.GetElapsedTime(previous, frameStart).TotalSeconds;
                previous = frameStart;
                first = false;
                dt = Math.Clamp(dt, 0f, options.MaxFrameTime);

                long allocBefore = GC.GetAllocatedBytesForCurrentThread();
                ApplyFullscreen(world.Screen);
                world.Screen.Width = Raylib.GetScreenWidth();
                world.Screen.Height = Raylib.GetScreenHeight();
                if (!world.Screen.Fullscreen) windowed.Observe();

                world.Input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
                keys.Poll(world.Input);
                // Keys outside the named set, the other buttons and the wheel still tell the idle timers someone is there.
                bool anyKey = false;
                while (Raylib.GetKeyPressed() != 0) anyKey = true;
                if (anyKey || Raylib.GetMouseWheelMove() != 0f || Raylib.IsMouseButtonDown(MouseButton.Right)
                    || Raylib.IsMouseButtonDown(MouseButton.Middle)) world.Input.NoteActivity();

                world.Frame(dt);

                Raylib.BeginDrawing();
                renderer.Draw(world);
                Raylib.EndDrawing();

                double workMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                result.Stats.Record(workMs, GC.GetAllocatedBytesForCurrentThread() - allocBefore);
                if (options.KeepFrameTimes) result.frameMs.Add(workMs);
                result.Frames++;
                result.LastRender = renderer.Stats;
                if (result.Frames == 1)
                {
                    options.FirstFrameShown?.Invoke();
                    renderer.Text.FinishUploads();
                    if (preparedFonts != null) FontBaking.Start(preparedFonts, bold: false);
                    WindowIcon.Set(options.IconFiles, world.Log);
                    if (options.Audio && !world.Options.Headless)
                    {
                        audio = RaylibAudio.TryOpen(world.Log);
                        if (audio != null) world.Audio.SetOutput(audio);
                    }
                    result.AudioAvailable = audio is { IsAvailable: true };
                }

                if (world.QuitRequested) break;
                if (options.FrameLimit is { } fl && result.Frames >= fl) break;
                if (options.GameSecondsLimit is { } gl && world.Time.Time - startGameTime >= gl) break;

                if (targetSeconds > 0) Pace(frameStart, targetSeconds);
            }

            if (!string.IsNullOrEmpty(options.ScreenshotPath))
            {
                // The last presented frame is gone from the back buffer: draw it once more and read it back.
                Raylib.BeginDrawing();
                renderer.Draw(world);
                result.ScreenshotWritten = Screenshot.Save(options.ScreenshotPath, world.Log);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            result.RealSeconds = clock.Elapsed.TotalSeconds;
            if (options.WindowStateFile != null)
            {
                windowed.Fullscreen = world.Screen.Fullscreen;
                windowed.Save(options.WindowStateFile, world.Log);
            }
            options.Alternate?.Close();
            if (audio != null) world.Audio.SetOutput(null);
            if (world.UI.TextMeasurer == renderer.UI) world.UI.TextMeasurer = null;
            renderer.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
            RaylibLog.Route(null);
        }
    }

    /// <summary>Brings the window to what the game asked for, then reports back what it really is.</summary>
    private static void ApplyFullscreen(ScreenInfo screen)
    {
        bool now = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (screen.Fullscreen != now)
        {
            Raylib.ToggleBorderlessWindowed();
            now = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        }
        screen.Fullscreen = now;
    }

    /// <summary>
    /// The remembered position where it still fits on a monitor (monitors come and go), and the remembered size, no
    /// larger than that monitor, or than the one the window opened on when the position fits none.
    /// </summary>
    private static void PlaceWindow(WindowPlacement saved, bool useSize, WindowPlacement windowed, DesktopRunOptions options)
    {
        int monitors = Raylib.GetMonitorCount();
        int found = -1;
        for (int m = 0; m < monitors && found < 0; m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            if (mw > 0 && mh > 0 && saved.FitsOn((int)origin.X, (int)origin.Y, mw, mh)) found = m;
        }
        if (useSize)
        {
            int on = found >= 0 ? found : Raylib.GetCurrentMonitor();
            int mw = on >= 0 && on < monitors ? Raylib.GetMonitorWidth(on) : 0, mh = on >= 0 && on < monitors ? Raylib.GetMonitorHeight(on) : 0;
            // No monitor to measure: nothing larger than the size asked for.
            if (mw <= 0 || mh <= 0) (mw, mh) = (Math.Max(windowed.Width, options.Width), Math.Max(windowed.Height, options.Height));
            var (w, h) = WindowPlacement.Clamp(saved.Width, saved.Height, mw, mh);
            if ((w, h) != (windowed.Width, windowed.Height)) Raylib.SetWindowSize(w, h);
            windowed.Width = w;
            windowed.Height = h;
        }
        if (found < 0) return;
        Raylib.SetWindowPosition(saved.X, saved.Y);
        windowed.X = saved.X;
        windowed.Y = saved.Y;
    }

    private static void Pace(long frameStart, double targetSeconds)
    {
        while (true)
        {
            double left = targetSeconds - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.SpinWait(200);
        }
    }
}

/// <summary>
/// Turns the window's focus and minimised flags into the world's focus and pause notices. Only changes count:
/// a virtual display without a window manager never focuses anything, which must not read as the player leaving.
/// A minimised window pauses the game outright: no frames run until it is restored.
/// </summary>
internal sealed class WindowStateTracker
{
    private bool? focused;
    private bool minimised;

    /// <summary>Passes on the changes; returns whether the world runs this frame (not while minimised).</summary>
    public bool Observe(World world, bool isFocused, bool isMinimised)
    {
        if (focused is { } was && was != isFocused) world.NotifyFocus(isFocused);
        focused = isFocused;
        if (isMinimised != minimised) world.NotifyPause(isMinimised);
        minimised = isMinimised;
        return !isMinimised;
    }
}

/// <summary>Polls a fixed table of keys and passes changes to the world's input by name ("A", "7", "F11", "Escape").</summary>
internal sealed class KeyMap
{
    private readonly KeyboardKey[] keys;
    private readonly string[] names;
    private readonly bool[] down;

    public KeyMap()
    {
        var k = new List<KeyboardKey>();
        var n = new List<string>();
        // The letters' key codes are their capitals (a name by the enum's reflection cost the first frame a millisecond).
        for (var key = KeyboardKey.A; key <= KeyboardKey.Z; key++) { k.Add(key); n.Add(((char)(int)key).ToString()); }
        for (int d = 0; d <= 9; d++) { k.Add(KeyboardKey.Zero + d); n.Add(d.ToString()); }
        for (int f = 1; f <= 12; f++) { k.Add(KeyboardKey.F1 + f - 1); n.Add("F" + f); }
        void Add(KeyboardKey key, string name) { k.Add(key); n.Add(name); }
        Add(KeyboardKey.Escape, "Escape");
        Add(KeyboardKey.Space, "Space");
        Add(KeyboardKey.Enter, "Enter");
        Add(KeyboardKey.KpEnter, "KeypadEnter");
        Add(KeyboardKey.Backspace, "Backspace");
        Add(KeyboardKey.Tab, "Tab");
        Add(KeyboardKey.Delete, "Delete");
        Add(KeyboardKey.Left, "Left");
        Add(KeyboardKey.Right, "Right");
        Add(KeyboardKey.Up, "Up");
        Add(KeyboardKey.Down, "Down");
        Add(KeyboardKey.LeftShift, "LeftShift");
        Add(KeyboardKey.RightShift, "RightShift");
        Add(KeyboardKey.LeftControl, "LeftControl");
        Add(KeyboardKey.RightControl, "RightControl");
        Add(KeyboardKey.LeftAlt, "LeftAlt");
        Add(KeyboardKey.RightAlt, "RightAlt");
        Add(KeyboardKey.Minus, "Minus");
        Add(KeyboardKey.Equal, "Equals");
        keys = k.ToArray();
        names = n.ToArray();
        down = new bool[keys.Length];
    }

    public void Poll(InputState input)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            bool now = Raylib.IsKeyDown(keys[i]);
            if (now == down[i]) continue;
            down[i] = now;
            input.SetKey(names[i], now);
        }
    }
}

/// <summary>The window's icon from PNG files of one picture in several sizes (the window system picks the one it needs).</summary>
internal static unsafe class WindowIcon
{
    public static void Set(IReadOnlyList<string> files, Logger log)
    {
        if (files.Count == 0) return;
        var images = new List<Image>(files.Count);
        try
        {
            foreach (string file in files)
            {
                if (!File.Exists(file)) { log.Warning($"Window icon {file} is missing"); continue; }
                var name = Encoding.UTF8.GetBytes(Path.GetFullPath(file) + "\0");
                Image image;
                fixed (byte* n = name) image = Raylib.LoadImage((sbyte*)n);
                if (image.Data == null) { log.Warning($"Window icon {file} could not be read"); continue; }
                if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            if (images.Count == 0) return;
            var array = images.ToArray();
            fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        }
        finally
        {
            foreach (var image in images) Raylib.UnloadImage(image);
        }
    }
}

/// <summary>PNG of the current back buffer.</summary>
internal static unsafe class Screenshot
{
    public static bool Save(string path, Logger log)
    {
        try
        {
            string full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            try
            {
                var name = Encoding.UTF8.GetBytes(full + "\0");
                bool ok;
                fixed (byte* n = name) ok = Raylib.ExportImage(image, (sbyte*)n);
                if (ok) log.Info($"Screenshot written to {full}");
                else log.Error($"Screenshot could not be written to {full}");
                return ok;
            }
            finally { Raylib.UnloadImage(image); }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Reads a PNG back as RGBA bytes (tests check the picture with it).</summary>
    internal static (int Width, int Height, byte[] Rgba) Load(string path)
    {
        var name = Encoding.UTF8.GetBytes(Path.GetFullPath(path) + "\0");
        Image image;
        fixed (byte* n = name) image = Raylib.LoadImage((sbyte*)n);
        if (image.Data == null) throw new IOException($"Cannot read image {path}");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return (image.Width, image.Height, bytes);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
