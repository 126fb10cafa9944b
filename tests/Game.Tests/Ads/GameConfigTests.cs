/*
 * Checks that values served over HTTP reach GameConfig and alter when interstitials are asked for.
 * A small loopback server gives the same JSON to every request, the publisher SDK fetches it while
 * starting, and the test then measures the idle wait and the level gate in simulated time. It runs
 * once with an answer that holds no values and once with one that overrides three of them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using PawsAndArrows.Analytics;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.Game.Tests.Ads;

/// <summary>Values the A/B server serves for GameConfig change what the game does; a device in no test plays as before.</summary>
public sealed class GameConfigTests
{
    /// <summary>A loopback A/B server that answers every request with one body.</summary>
    private sealed class AbServer : IDisposable
    {
        private readonly HttpListener listener = new();

        public AbServer(string body)
        {
            // Binding to port 0 makes the system pick a free port, which is needed because an
            // HttpListener prefix must name its port. The probe is stopped before the listener
            // takes that port.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}";
            listener.Prefixes.Add(Url + "/");
            listener.Start();
            new Thread(() =>
            {
                while (true)
                {
                    HttpListenerContext ctx;
                    // Stopping the listener in Dispose makes the blocked GetContext throw, and
                    // that is how this thread ends.
                    try { ctx = listener.GetContext(); }
                    catch (Exception) { return; }
                    using (var reader = new StreamReader(ctx.Request.InputStream)) reader.ReadToEnd();
                    byte[] bytes = Encoding.UTF8.GetBytes(body);
                    ctx.Response.ContentType = "application/json";
                    ctx.Response.OutputStream.Write(bytes);
                    ctx.Response.Close();
                }
            }) { IsBackground = true }.Start();
        }

        public string Url { get; }

        public void Dispose()
        {
            try { listener.Stop(); listener.Close(); } catch (Exception) { }
        }
    }

    private const string NoTest = """{"runningABTesting":"","configs":[]}""";
    private const string Patient = """
        {"runningABTesting":"idle_ads","configs":[
          {"name":"idle_inter_seconds_early","value":40,"abTesting":true},
          {"name":"inter_from_level","value":1,"abTesting":false},
          {"name":"wheel_cooldown_seconds","value":-5,"abTesting":false}]}
        """;

    [Theory]
    [InlineData(NoTest, 20f, 0)]
    [InlineData(Patient, 40f, 1)]
    public void The_served_values_set_the_idle_interstitial_wait_and_the_level_gate(string answer, float threshold, int countedOnFirstLevel)
    {
        using var server = new AbServer(answer);
        // No ad is ever filled, so the test counts the requests recorded as attribution events,
        // not ads shown.
        using var w = new AdsWorld(fill: "never", createFacade: false);
        // These options must be set after AdsWorld, whose constructor installs a filter that
        // rejects all components, and before CreateFacade, which starts the SDK with them.
        AdsAdapter.AnalyticsOptions = new CorvelOptions { AbConfigUrl = server.Url, ComponentFilter = t => t.Assembly == typeof(CorvelMain).Assembly };
        w.CreateFacade();
        Assert.True(w.Host.RunUntil(() => CorvelMain.InitComplete, 10f), "the SDK did not start");
        Assert.True(CorvelConfig.UpdatedFromNet);

        AdsAdapter.CurrentLevel = () => 4;
        PrefData.level_unlock = 5;
        int Requests() => w.AfEvents.Count(e => e == "level 5 int at no_touch");
        w.Host.Click(new System.Numerics.Vector2(10, 10));
        // The click begins the idle period. With a threshold of 20 the checks come at 19.5 s and
        // 20.5 s, with 40 at 39.5 s and 40.5 s.
        w.Host.RunSeconds(threshold - 0.5f);
        Assert.Equal(0, Requests());
        w.Host.RunSeconds(1f);
        Assert.Equal(1, Requests());

        // The gate: from the first level with the served value, from the third without.
        int before = w.Ads.adscount;
        w.Ads.ShowInterstitial(0, AdsAdapter.where.inter_next_level);
        Assert.Equal(countedOnFirstLevel, w.Ads.adscount - before);
        // A value out of its range is said once and the default kept.
        Assert.Equal(600, GameConfig.Current.WheelCooldownSeconds);
        Assert.Equal(answer == Patient ? 1 : 0, w.G.Lines.Count(l => l.Text.Contains("Configuration \"wheel_cooldown_seconds\": -5 is outside")));
    }
}
