using PawsAndArrows.Engine;
using PawsAndArrows.Engine.Desktop;

namespace PawsAndArrows.App;

/// <summary>Opens the window host.</summary>
public static class DesktopLauncher
{
    public static bool CanOpenDisplay(out string reason) => DesktopHost.CanOpenDisplay(out reason);

    public static (FrameStats Stats, long Frames) Run(World world, AppOptions options)
    {
        var result = DesktopHost.Run(world, new DesktopRunOptions
        {
            Width = options.Width,
            Height = options.Height,
            FrameLimit = options.Frames is { } f ? (int)Math.Min(f, int.MaxValue) : null,
            GameSecondsLimit = options.Seconds,
            ScreenshotPath = options.Screenshot,
        });
        if (result.Error != null) world.Log.Error($"Window run failed: {result.Error}");
        if (options.Screenshot != null && !result.ScreenshotWritten) world.Log.Error($"Screenshot was not written to {options.Screenshot}");
        return (result.Stats, result.Frames);
    }
}
