using PawsAndArrows.Engine;

namespace PawsAndArrows.App;

/// <summary>Opens the window host.</summary>
public static class DesktopLauncher
{
    public static bool CanOpenDisplay(out string reason)
    {
        reason = "the window host is not built yet";
        return false;
    }

    public static (FrameStats, long) Run(World world, AppOptions options) => throw new NotSupportedException();
}
