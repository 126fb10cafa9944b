using PawsAndArrows.Engine;
using PawsAndArrows.Engine.Desktop;

namespace PawsAndArrows.App;

/// <summary>Opens the window host.</summary>
public static class DesktopLauncher
{
    public static bool CanOpenDisplay(out string reason) => DesktopHost.CanOpenDisplay(out reason);

    /// <summary>The name of the file in the data folder that remembers the window's size and position.</summary>
    public const string WindowStateFile = "window.json";

    /// <summary>The game's icon in the sizes a window system asks for (assets/icon, drawn by build/icon/make-icon.cs).</summary>
    public static string[] IconFiles() =>
        [.. new[] { 16, 32, 48, 64, 128 }.Select(s => Path.Combine(AppContext.BaseDirectory, "assets", "icon", $"paws-and-arrows-{s}.png"))];

    /// <summary>The game's own code, for <see cref="JitWarmup"/>.</summary>
    public static readonly System.Reflection.Assembly[] GameAssemblies =
    [
        typeof(World).Assembly, typeof(Game.LevelControl).Assembly, typeof(Analytics.CorvelMain).Assembly,
        typeof(Sdks.AdNetwork).Assembly, typeof(DesktopHost).Assembly, typeof(DesktopLauncher).Assembly,
    ];

    /// <summary>Runs the window; <c>Opened</c> is false when no window could be had (the host has said why, in one line).</summary>
    public static (FrameStats Stats, long Frames, bool Opened) Run(World world, AppOptions options)
    {
        var result = DesktopHost.Run(world, new DesktopRunOptions
        {
            Title = world.App.ProductName,
            Width = options.Width,
            Height = options.Height,
            // A size asked for on the command line wins over the remembered one.
            UseRememberedSize = !options.SizeGiven,
            WindowStateFile = Path.Combine(world.App.DataFolder, WindowStateFile),
            FrameLimit = options.Frames is { } f ? (int)Math.Min(f, int.MaxValue) : null,
            GameSecondsLimit = options.Seconds,
            ScreenshotPath = options.Screenshot,
            IconFiles = IconFiles(),
            // Once the window shows, the game's code is compiled in the background, before its paths are first taken:
            // the first hit of the first battle stopped its frame for the compiler (about 10 ms).
            FirstFrameShown = () => JitWarmup.Start(GameAssemblies),
        });
        if (result.WindowOpened && options.Screenshot != null && !result.ScreenshotWritten) world.Log.Error($"Screenshot was not written to {options.Screenshot}");
        return (result.Stats, result.Frames, result.WindowOpened);
    }
}
