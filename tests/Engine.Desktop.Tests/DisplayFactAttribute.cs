using PawsAndArrows.Engine.Desktop;

namespace PawsAndArrows.Engine.Desktop.Tests;

/// <summary>A test that needs a real window: skipped, with the reason, where no display can be opened.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DesktopHost.CanOpenDisplay(out var reason)) Skip = $"No display ({reason})";
    }
}

/// <summary>One window per process: tests that open one never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
