/*
 * Checks what survives when the SDK ends without its stop hooks: unsent messages must go out on a
 * later start, and neither a message nor an id may be repeated. A kill is simulated by leaving a
 * using block without calling Stop, and the next process opens the same folder. The server's
 * Respond function is swapped between runs to fail, delay or accept posts. One test checks a
 * single kill in detail; the other repeats kills at varying moments.
 */
using System.Text.Json;

namespace PawsAndArrows.Analytics.Tests;

/// <summary>Processes that end without their stop hooks (a kill): disposing an <see cref="SdkProcess"/> without a stop.</summary>
public sealed class KillTests : IDisposable
{
    private readonly TestServer server = new();
    private readonly string folder = SdkProcess.NewFolder();

    public void Dispose()
    {
        CorvelMain.ResetProcessState();
        server.Dispose();
        try { Directory.Delete(folder, true); } catch (Exception) { }
    }

    private SdkProcess Process() => new(folder, server.Url, server.Url);

    /// <summary>
    /// Reads the store file itself, not the SDK's memory, so it shows what a killed process leaves
    /// behind. The waiting list is JSON text inside a JSON string; a missing or null entry means no
    /// waiting messages.
    /// </summary>
    private string[] StoredPaths(SdkProcess p)
    {
        var store = JsonDocument.Parse(File.ReadAllBytes(p.StorePath)).RootElement;
        if (!store.TryGetProperty(DWHLog.CachedRequestList, out var raw) || raw.ValueKind == JsonValueKind.Null) return [];
        return DataWrapper.ListFromJson(raw.GetString()!).Select(d => new Uri(d.URL).AbsolutePath).ToArray();
    }

    [Fact]
    public void After_a_kill_the_store_holds_the_unsent_messages_and_none_the_server_took_and_ids_go_on()
    {
        using (var p = Process().Start())
        {
            Assert.True(p.Pump(() => server.On("/retention-log").Length == 1));
            // Only level messages are refused, so the ads messages go through and must be absent
            // from the stored list.
            server.Respond = r => r.Path == "/level-log" ? new Answer(500, "down") : new Answer();
            for (int i = 0; i < 3; i++) DWHLog.Log.AdsLog(1, AdType.Interstitial, "inter_next_level");
            DWHLog.Log.LevelLog(1, 10, 0, "normal", LevelStatus.Fail);
            DWHLog.Log.LevelLog(2, 10, 0, "normal", LevelStatus.Fail);
            // Level 1 fails and is parked; level 2 waits behind it, untried.
            Assert.True(p.Pump(() => server.On("/ads-log").Length == 3 && DWHLog.WaitingQueue.Count == 2 && DWHLog.WaitingQueue.ToArray().Any(d => d.Sent)));
            Assert.Single(server.On("/level-log"));
            // The store's writer runs beside the game, on the disk's time.
            Assert.True(p.PumpUnheld(() => CorvelData.Instance.IsWritten));
            Assert.Equal(["/level-log", "/level-log"], StoredPaths(p));
        } // killed: no stop hook ran

        server.Respond = _ => new Answer();
        using (var p = Process().Start())
        {
            // Three requests in all: the refused try of level 1 from before the kill, then levels
            // 1 and 2 from the store.
            Assert.True(p.Pump(() => server.On("/level-log").Length == 3));
            DWHLog.Log.AdsLog(2, AdType.Reward, "rw_x2_coin_win");
            Assert.True(p.Pump(() => server.On("/ads-log").Length == 4));
            p.PumpFor(12);
            Assert.Equal(4, server.On("/ads-log").Length);
            Assert.Single(server.On("/retention-log")); // same day, and the one taken is not sent again
            // Ids 0 to 2 were used before the kill and 3 after it, so the id counter was carried
            // over in the store.
            Assert.Equal([0, 1, 2, 3], server.On("/ads-log").Select(r => r.Message.GetProperty("apiId").GetInt32()));
            // Skips the refused first try; the two resent messages must arrive in the order they
            // were logged.
            Assert.Equal([1, 2], server.On("/level-log").Skip(1).Select(r => r.Message.GetProperty("level").GetInt32()));
        }
    }

    [Fact]
    public void Over_many_kills_at_any_moment_no_message_arrives_twice_and_no_id_comes_again()
    {
        int level = 0;
        // The kill comes later in each run, from 10 ms of real time in run 0 to 10 + 7 × 25 = 185
        // ms in run 7.
        for (int run = 0; run < 8; run++)
        {
            // Slow answers, so that some kills land while a post is out.
            server.Respond = r => new Answer(DelayMs: run % 2 == 0 ? 0 : 15);
            // Declared inside the loop, so the process is disposed at the end of each round: that
            // is the kill.
            using var p = Process().Start();
            // Each message gets a level of its own, so a level seen twice on the server means a
            // message delivered twice.
            for (int i = 0; i < 4; i++) DWHLog.Log.LevelLog(++level, 10, 0, "normal", LevelStatus.Pass);
            // Frames that play on while posts are out, so the kill lands at any moment of a delivery.
            p.PumpUnheld(() => false, 0.01 + 0.025 * run);
        }
        server.Respond = _ => new Answer();
        using (var p = Process().Start())
        {
            // Level 33, after 8 × 4 earlier ones, marks the last run. Once it has arrived and the
            // queue is empty, 12 more seconds let any late duplicate show up.
            DWHLog.Log.LevelLog(++level, 10, 0, "normal", LevelStatus.Pass);
            Assert.True(p.Pump(() => server.On("/level-log").Any(r => r.Message.GetProperty("level").GetInt32() == level)));
            Assert.True(p.Pump(() => DWHLog.WaitingQueue.IsEmpty));
            p.PumpFor(12);
        }

        var levels = server.On("/level-log").Select(r => r.Message.GetProperty("level").GetInt32()).ToArray();
        var ids = server.On("/level-log").Select(r => r.Message.GetProperty("apiId").GetInt32()).ToArray();
        // On failure the message lists the level:id pairs, which shows whether a repeat kept its
        // id.
        Assert.True(levels.Length == levels.Distinct().Count(), string.Join(" ", server.On("/level-log").Select(r => r.Message.GetProperty("level").GetInt32() + ":" + r.Message.GetProperty("apiId").GetInt32())));
        Assert.Equal(ids.Length, ids.Distinct().Count());
        // A kill may lose messages, but at least 33 / 2 = 16 must arrive; without this floor the
        // uniqueness checks would pass on an almost empty list.
        Assert.True(levels.Length >= level / 2, $"only {levels.Length} of {level} messages arrived");
        Assert.True(server.On("/retention-log").Length <= 1);
    }
}
