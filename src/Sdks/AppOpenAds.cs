using PawsAndArrows.Engine;

namespace PawsAndArrows.Sdks;

/// <summary>
/// The app-open ad component: loads one ad (with the network's fill) and shows it full screen on request when one
/// is loaded and still fresh (an app-open ad expires four hours after it loaded). After a show it loads the next.
/// </summary>
public sealed class AppOpenAds : ITickable
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(4);

    private readonly World world;
    private readonly AdNetwork network;
    private bool loading;
    private double loadAt = double.NaN;
    private double now;
    private DateTime? loadedAtUtc;

    private AppOpenAds(World world)
    {
        this.world = world;
        network = AdNetwork.Of(world);
    }

    public static AppOpenAds Of(World world)
    {
        if (world.TryGetService(out AppOpenAds? a) && a != null) return a;
        a = new AppOpenAds(world);
        world.SetService(a);
        return a;
    }

    public int ShownCount { get; private set; }

    public bool IsAdAvailable => loadedAtUtc is { } t && world.Clock.UtcNow - t < Lifetime;

    public bool IsShowing => network.Showing == AdShowing.AppOpen;

    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action? Opened;
    public event Action? Closed;

    public void LoadAd()
    {
        if (loading || IsAdAvailable) return;
        loading = true;
        loadAt = now + AdNetwork.LoadDelay;
        SdkRuntime.Of(world).Register(this);
    }

    /// <summary>Shows the loaded ad; false (and a log line) when none is loaded or another ad is on screen.</summary>
    public bool ShowAdIfAvailable()
    {
        if (!IsAdAvailable)
        {
            world.Log.Info("App-open ad: none loaded");
            LoadAd();
            return false;
        }
        if (!network.ShowAppOpen(OnClosed))
        {
            world.Log.Info("App-open ad: another ad is showing");
            return false;
        }
        loadedAtUtc = null;
        ShownCount++;
        Opened?.Invoke();
        return true;
    }

    private void OnClosed()
    {
        Closed?.Invoke();
        LoadAd();
    }

    void ITickable.Tick(float realDelta)
    {
        now += realDelta;
        if (!loading || now < loadAt) return;
        loading = false;
        if (network.Fills())
        {
            loadedAtUtc = world.Clock.UtcNow;
            Loaded?.Invoke();
        }
        else LoadFailed?.Invoke(AdError.NoFill);
    }
}
