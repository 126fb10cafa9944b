using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.Game.Tests.Ads;

/// <summary>
/// A game world with the ads facade in its scene. The consent answer is stored first unless asked otherwise; the
/// publisher SDK starts with no components, so nothing reaches the network.
/// </summary>
public sealed class AdsWorld : IDisposable
{
    public AdsWorld(string fill = "always", bool? consent = true, string? dataFolder = null, Dictionary<string, string>? settings = null,
        DateTime? clockUtc = null, bool createFacade = true)
    {
        ResetProcess();
        G = new GameWorld(o =>
        {
            if (dataFolder != null) o.DataFolder = dataFolder;
            if (clockUtc != null) o.ClockStartUtc = clockUtc;
            o.SettingOverrides["ad_fill"] = fill;
            if (settings != null) foreach (var (k, v) in settings) o.SettingOverrides[k] = v;
        });
        AdsAdapter.AnalyticsOptions = new CorvelOptions { ComponentFilter = _ => false };
        if (consent is { } c)
        {
            PopupGDPR.rate_gdpr = true;
            PopupGDPR.rate_gdpr_value = c;
        }
        Network = AdNetwork.Of(World);
        Attribution = Sdks.Attribution.Of(World);
        if (createFacade) Ads = new SceneObject("AdsAdapter").AddComponent<AdsAdapter>();
    }

    public GameWorld G { get; }
    public World World => G.World;
    public HeadlessHost Host => G.Host;
    public AdNetwork Network { get; }
    public Attribution Attribution { get; }
    public AdsAdapter Ads { get; private set; } = null!;

    public AdsAdapter CreateFacade() => Ads = new SceneObject("AdsAdapter").AddComponent<AdsAdapter>();

    /// <summary>Runs until the network is up with a rewarded video and an interstitial loaded.</summary>
    public void WaitForAds()
    {
        Assert.True(Host.RunUntil(() => Network.IsInitialized && Network.IsRewardedVideoAvailable() && Network.IsInterstitialReady(), 5),
            "ads did not load");
    }

    /// <summary>Names of the attribution events sent so far.</summary>
    public List<string> AfEvents => Attribution.Events.Select(e => e.Name).ToList();

    public static void ResetProcess()
    {
        CorvelMain.ResetProcessState();
        AdsAdapter.ResetProcessState();
        FireBaseRemote.ResetProcessState();
        NotificationAndroid.ResetProcessState();
        NotificationControllerAndroid.ResetProcessState();
    }

    public void Dispose()
    {
        ResetProcess();
        G.Dispose();
    }
}
