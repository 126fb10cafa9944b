using PawsAndArrows.Engine;

namespace PawsAndArrows.Sdks;

public enum AppState { Foreground, Background }

/// <summary>The platform's application-state notifications: foreground when the window gets focus back, background when it loses it.</summary>
public sealed class AppStateNotifier
{
    private AppStateNotifier(World world) => world.FocusChanged += focus => StateChanged?.Invoke(focus ? AppState.Foreground : AppState.Background);

    public static AppStateNotifier Of(World world)
    {
        if (world.TryGetService(out AppStateNotifier? n) && n != null) return n;
        n = new AppStateNotifier(world);
        world.SetService(n);
        return n;
    }

    public event Action<AppState>? StateChanged;
}
