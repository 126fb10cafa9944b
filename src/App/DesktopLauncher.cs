using PawsAndArrows.Engine;
using PawsAndArrows.Engine.Desktop;

namespace PawsAndArrows.App;

/// <summary>Opens the window host.</summary>
public static class DesktopLauncher
{
    public static bool CanOpenDisplay(out string reason) => DesktopHost.CanOpenDisplay(out reason);

    /// <summary>Starts what the window's first frame needs and can be made before the window (see <see cref="DesktopHost.Prepare"/>).</summary>
    public static void Prepare() => DesktopHost.Prepare();

    /// <summary>The name of the file in the data folder that remembers the window's size and position.</summary>
    public const string WindowStateFile = "window.json";

    /// <summary>
    /// Set to 1, the game says "first frame" on its standard output once its first frame is on the screen: the launch
    /// bench times the start against a bare window's with it.
    /// </summary>
    public const string FirstFrameSignal = "PAWSANDARROWS_SAY_FIRST_FRAME";

    private static void FirstFrameShown(World world, Action? afterFirstFrame)
    {
        if (Environment.GetEnvironmentVariable(FirstFrameSignal) == "1")
        {
            Console.Out.WriteLine("first frame");
            Console.Out.Flush();
        }
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        using (world.MakeCurrent())
        {
            world.Log.Info($"First frame shown {(DateTime.Now - self.StartTime).TotalSeconds:0.00} s after the start");
            afterFirstFrame?.Invoke();
        }
        // Then the game's code is compiled in the background, before its paths are first taken: the first hit of the
        // first battle stopped its frame for the compiler (about 10 ms).
        JitWarmup.Start(GameAssemblies);
    }

    /// <summary>The game's icon in the sizes a window system asks for (assets/icon, drawn by build/icon/make-icon.cs).</summary>
    public static string[] IconFiles()
    {
        // A plain loop: this runs before the window is made, and the query's generic code was compiled there.
        int[] sizes = [16, 32, 48, 64, 128];
        var files = new string[sizes.Length];
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", "icon");
        for (int i = 0; i < sizes.Length; i++) files[i] = Path.Combine(folder, "paws-and-arrows-" + sizes[i].ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");
        return files;
    }

    /// <summary>The game's own code, for <see cref="JitWarmup"/> (a property: as a field it loaded every assembly at the display check).</summary>
    public static System.Reflection.Assembly[] GameAssemblies =>
    [
        typeof(World).Assembly, typeof(Game.LevelControl).Assembly, typeof(Analytics.CorvelMain).Assembly,
        typeof(Sdks.AdNetwork).Assembly, typeof(DesktopHost).Assembly, typeof(DesktopLauncher).Assembly,
    ];

    /// <summary>
    /// Runs the window for the world being set up by <paramref name="pending"/> (the window is made meanwhile);
    /// <c>Opened</c> is false when no window could be had (the host has said why, in one line).
    /// <paramref name="afterFirstFrame"/> gives, once the world is ready, what runs when the first frame is shown.
    /// </summary>
    public static (FrameStats Stats, long Frames, bool Opened) Run(Task<World> pending, string dataFolder, AppOptions options,
        Func<Action?>? afterFirstFrame = null)
    {
        var result = DesktopHost.Run(pending, new DesktopRunOptions
        {
            Title = AppServices.Product,
            Width = options.Width,
            Height = options.Height,
            // A size asked for on the command line wins over the remembered one.
            UseRememberedSize = !options.SizeGiven,
            WindowStateFile = Path.Combine(dataFolder, WindowStateFile),
            FrameLimit = options.Frames is { } f ? (int)Math.Min(f, int.MaxValue) : null,
            GameSecondsLimit = options.Seconds,
            ScreenshotPath = options.Screenshot,
            IconFiles = IconFiles(),
            // Program checked it a moment ago (before the data folder's lock).
            DisplayChecked = true,
            FirstFrameShown = () => FirstFrameShown(pending.Result, afterFirstFrame?.Invoke()),
        });
        if (result.WindowOpened && options.Screenshot != null && !result.ScreenshotWritten)
            pending.Result.Log.Error($"Screenshot was not written to {options.Screenshot}");
        return (result.Stats, result.Frames, result.WindowOpened);
    }
}
