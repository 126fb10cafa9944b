/*
 * Feeds known messages to a server on each kind of store and compares the dashboard's figures with
 * sums worked out by hand. Messages go in over HTTP where the request handling matters, or
 * straight into the store where the test needs extreme amounts or thousands of rows. Results are
 * read from the dashboard snapshot, the variants endpoint or the rendered page. Servers opened
 * through Start are tracked and disposed after the test, ahead of the databases they use.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;

namespace PawsAndArrows.PublisherServer.Tests;

/// <summary>The stores under the dashboard: what the aggregates add up to, on SQLite and on PostgreSQL.</summary>
public sealed class StorageTests : IAsyncLifetime
{
    /// <summary>
    /// Stores.Start puts here what must outlive a server, such as the PostgreSQL database that the
    /// restart test looks up again.
    /// </summary>
    private readonly List<IDisposable> cleanup = new();
    private readonly List<Server> servers = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Servers go first, because they still use the databases in the cleanup list.
        foreach (var s in servers) await s.DisposeAndDelete();
        foreach (var c in cleanup) c.Dispose();
    }

    /// <summary>
    /// Passing the folder and database of an earlier server starts a new one on the same data.
    /// </summary>
    private async Task<Server> Start(string kind, string? folder = null, string? experiments = null, string? database = null)
    {
        var s = await Stores.Start(kind, cleanup, folder, experiments, database);
        servers.Add(s);
        return s;
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static JsonElement Snapshot(Server s)
    {
        using var doc = JsonDocument.Parse(s.App.Dashboard.Snapshot().Json);
        // The element is cloned because it would become unusable once its document is disposed at
        // the end of this method.
        return doc.RootElement.Clone();
    }

    /// <summary>The snapshot without its clock-bound parts.</summary>
    private static string Figures(Server s)
    {
        var r = Snapshot(s);
        // Raw JSON text is joined, so two snapshots compare equal only if the order and number
        // format match too.
        return string.Join("|", new[] { "total", "deviceCount", "rejectedTotal", "perKind", "devices", "retention", "funnel", "resources", "ab", "variants" }
            .Select(k => r.GetProperty(k).GetRawText()));
    }

    /// <summary>
    /// Everything but the device and amount is fixed, so records made here add up in a single
    /// resource row.
    /// </summary>
    private static MessageFacts Resource(string device, long amount) => new()
    {
        Kind = "resource", Data = "{}", Device = device, FlowType = "Source", ItemType = "enemy_die", ItemId = "enemy_die", Currency = "coin", Amount = amount,
        InstallDay = 20444, RetentionDay = 0,
    };

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task The_aggregates_add_up_stop_at_the_64_bit_end_and_come_back_after_a_restart(string kind)
    {
        var server = await Start(kind);
        await server.PostOk("/level-log", Messages.Level(1, "Pass", "a"));
        await server.PostOk("/level-log", Messages.Level(2, "Fail", "a"));
        await server.PostOk("/level-log", Messages.Level(2, "Pass", "b"));
        await server.PostOk("/session-log", Messages.Body("/session-log", "a", m => m["sessionTime"] = 95));
        await server.PostOk("/ads-log", Messages.Body("/ads-log", "b", m => m["type"] = "Interstitial"));
        using (var bad = await server.Post("/level-log", "{}")) Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        // Two amounts near the top of the range: the sum stops there instead of wrapping to a negative.
        await server.App.Store.AddMessage(Now(), Resource("a", long.MaxValue - 5), "{}");
        await server.App.Store.AddMessage(Now(), Resource("b", long.MaxValue - 5), "{}");

        var s = Snapshot(server);
        // Three levels, one session, one ad and two resources make seven; the refused post is
        // counted apart.
        Assert.Equal(7, s.GetProperty("total").GetInt64());
        Assert.Equal(1, s.GetProperty("rejectedTotal").GetInt64());
        // Each entry reads level:wins/losses devices. Level 2 was failed by a and passed by b,
        // hence "2:1/1 2".
        Assert.Equal(["1:1/0 1", "2:1/1 2"], s.GetProperty("funnel").EnumerateArray()
            .Select(l => $"{l.GetProperty("level")}:{l.GetProperty("wins")}/{l.GetProperty("losses")} {l.GetProperty("devices")}"));
        var coin = Assert.Single(s.GetProperty("resources").EnumerateArray());
        Assert.Equal(long.MaxValue, coin.GetProperty("source").GetInt64());
        Assert.Equal(2, coin.GetProperty("records").GetInt64());
        var a = s.GetProperty("devices").EnumerateArray().Single(d => d.GetProperty("device").GetString() == "a");
        // Device a sent two levels, one session and one resource record, so four messages. Its
        // highest level is 2 although it failed there.
        Assert.Equal((95, 1, 4, 2), (a.GetProperty("playSeconds").GetInt32(), a.GetProperty("sessions").GetInt32(), a.GetProperty("messages").GetInt32(), a.GetProperty("maxLevel").GetInt32()));

        string before = Figures(server);
        string folder = server.Folder;
        // A SQLite server finds its data again through the folder alone, while a PostgreSQL one
        // also needs the same database.
        string? database = server.App.Store is PgStore ? cleanup.OfType<PgDatabase>().Single().ConnectionString : null;
        await server.DisposeAsync();
        // DisposeAsync keeps the folder for the next start. The stopped server leaves the list so
        // that the clean-up does not dispose it again; the new one takes over the folder and its
        // deletion.
        servers.Remove(server);
        server = await Start(kind, folder, database: database);
        Assert.Equal(before, Figures(server));
        // Ids go on from where they were, whoever hands them out.
        using var r = await server.Post("/level-log", Messages.Level(3, "Pass", "c"));
        long id = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetInt64();
        // Seven messages took ids before the restart, so a counter that began again at 1 would
        // fail here.
        Assert.True(id > 7, $"id {id} after 7 stored messages");
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task The_snapshot_stays_small_however_many_levels_items_and_devices_were_seen(string kind)
    {
        var server = await Start(kind);
        // Makes each device, item and variant name over 5000 characters long; 3000 such device
        // names alone would come to 15 million characters.
        string pad = new('x', 5000);
        var adds = new List<Task<long>>();
        for (int i = 0; i < 3000; i++)
        {
            string device = "device-" + i + pad;
            // Each level is played by its own device and on its own retention day, so these tables
            // grow with i as well.
            adds.Add(server.App.Store.AddMessage(Now(), new MessageFacts { Kind = "level", Data = "{}", Device = device, Level = i, Status = "Pass", InstallDay = 20444, RetentionDay = i }, "{}"));
            adds.Add(server.App.Store.AddMessage(Now(), new MessageFacts
            {
                Kind = "resource", Data = "{}", Device = device, FlowType = "Sink", ItemType = "item-" + i + pad, ItemId = "x", Currency = "gem-" + i, Amount = i,
                AbTest = "exp", AbValue = "v" + i + pad, InstallDay = 20444, RetentionDay = 0,
            }, "{}"));
        }
        // The adds were started without waiting for one another, so all must finish before the
        // counts below are exact.
        await Task.WhenAll(adds);
        var (_, json, _) = server.App.Dashboard.Snapshot();
        // Forty item names at full length would already exceed this limit, so the snapshot has to
        // shorten names as well as limit its rows.
        Assert.True(json.Length < 200_000, $"snapshot of {json.Length} characters");
        var s = Snapshot(server);
        Assert.Equal(6000, s.GetProperty("total").GetInt64());
        Assert.Equal(3000, s.GetProperty("deviceCount").GetInt64());
        // Levels 0 to 2999 were stored and the list holds 40 rows, so the highest levels must be
        // among those that stay.
        Assert.Equal(2999, s.GetProperty("funnel").EnumerateArray().Last().GetProperty("level").GetInt32());
        Assert.Equal(40, s.GetProperty("funnel").GetArrayLength());
        Assert.Equal(40, s.GetProperty("resources").GetArrayLength());
        Assert.Equal(30, s.GetProperty("devices").GetArrayLength());
        using var v = await server.Http.GetAsync("/api/variants");
        // No experiment is configured here, yet 3000 different variant values were stored; the
        // answer must not grow with them.
        Assert.True((await v.Content.ReadAsStringAsync()).Length < 1_000_000);
    }

    /// <summary>
    /// The second variant has two values, so matching a player to it depends on the whole combined
    /// text, "idleDelay:15_label:quick".
    /// </summary>
    private const string TwoVariants = """
        { "experiments": [ { "name": "idle_delay", "variants": [
            { "name": "control", "values": { "idleDelay": 30 } },
            { "name": "short", "values": { "idleDelay": 15, "label": "quick" } } ] } ] }
        """;

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Each_variant_has_its_players_retention_play_ads_and_funnel(string kind)
    {
        var server = await Start(kind, experiments: TwoVariants);
        async Task Send(string path, string device, string install, int day, Action<Dictionary<string, object?>>? change = null)
        {
            // The first letter of the device name picks the variant: c for control, s for short,
            // anything else for no experiment.
            string value = device.StartsWith('c') ? "idleDelay:30" : device.StartsWith('s') ? "idleDelay:15_label:quick" : "";
            await server.PostOk(path, Messages.Body(path, device, m =>
            {
                m["abTestingVariable"] = value.Length > 0 ? "idle_delay" : "";
                m["abTestingValue"] = value;
                m["installDay"] = install;
                m["retentionDay"] = day;
                // Runs last, so a caller can override any field set above.
                change?.Invoke(m);
            }));
        }
        // c1 plays days 0, 1 and 7; c2 only day 0; s1 (installed later) days 0 and 1; n1 is in no experiment.
        foreach (int day in new[] { 0, 1, 7 }) await Send("/property-log", "c1", "2026-12-20", day);
        // These two sessions last 120 and 60 seconds, the 3 minutes in control's row below.
        await Send("/session-log", "c1", "2026-12-20", 0, m => m["sessionTime"] = 120);
        await Send("/session-log", "c1", "2026-12-20", 1, m => m["sessionTime"] = 60);
        await Send("/level-log", "c1", "2026-12-20", 0, m => m["level"] = 1);
        await Send("/level-log", "c1", "2026-12-20", 1, m => m["level"] = 2);
        await Send("/ads-log", "c2", "2026-12-20", 0, m => m["type"] = "Interstitial");
        // A Reward ad counts under videosPerPlayer and an Interstitial under adsPerPlayer.
        await Send("/ads-log", "c2", "2026-12-20", 0, m => m["type"] = "Reward");
        await Send("/level-log", "c2", "2026-12-20", 0, m => m["level"] = 1);
        await Send("/level-log", "s1", "2026-12-25", 0, m => m["level"] = 1);
        await Send("/property-log", "s1", "2026-12-25", 1);
        await Send("/property-log", "n1", "2026-12-26", 0);

        using var r = await server.Http.GetAsync("/api/variants");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var root = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("idle_delay", root.GetProperty("experiment").GetString());
        // The newest day comes from the messages and not from today's clock: c1 installed on the
        // 20th and was last seen on day 7, the 27th.
        Assert.Equal("2026-12-27", root.GetProperty("asOfDay").GetString());
        // Raw text keeps null, a day not yet reached, apart from 0, a day on which nobody came
        // back.
        string Row(JsonElement v) => string.Join(" ", new[] { "players", "d1", "d3", "d7", "sessionsPerPlayerDay", "minutesPerPlayerDay", "adsPerPlayer", "videosPerPlayer" }
            .Select(k => v.GetProperty(k).GetRawText()))
            + " funnel " + string.Join(",", v.GetProperty("funnel").EnumerateArray().Select(f => $"{f.GetProperty("level")}:{f.GetProperty("players")}"));
        var rows = root.GetProperty("variants").EnumerateArray().ToDictionary(v => v.GetProperty("name").GetString()!, Row);
        // Variants keep the order of the configuration, and players outside any experiment follow
        // as "none".
        Assert.Equal(["control", "short", "none"], root.GetProperty("variants").EnumerateArray().Select(v => v.GetProperty("name").GetString()));
        // control: 4 player-days (c1 three, c2 one), 2 sessions of 3 minutes in all, one ad and one video over 2 players.
        Assert.Equal("2 0.5 0 0.5 0.5 0.75 0.5 0.5 funnel 1:2,2:1", rows["control"]);
        // short: installed 2 days before the newest day, so no d3 or d7 yet.
        Assert.Equal("1 1 null null 0 0 0 0 funnel 1:1", rows["short"]);
        // n1 installed one day before the newest day, so d1 is already a real 0 while d3 and d7
        // are still open.
        Assert.Equal("1 0 null null 0 0 0 0 funnel ", rows["none"]);
        var control = root.GetProperty("variants")[0].GetProperty("values");
        Assert.Equal(30, control.GetProperty("idleDelay").GetInt32());
        // The dashboard shows the same figures.
        Assert.Equal(root.GetProperty("variants").GetRawText(), Snapshot(server).GetProperty("variants").GetProperty("variants").GetRawText());
    }

    [Fact]
    public async Task The_page_holds_the_figures_for_a_reader_that_runs_no_script()
    {
        var server = await Start("sqlite", experiments: TwoVariants);
        await server.PostOk("/level-log", Messages.Level(4, "Pass", "<b>dev</b>"));
        // Hostile text goes in as item type and item id, next to the markup in the device name, so
        // both tables have something to escape.
        await server.PostOk("/resource-log", Messages.Body("/resource-log", "<b>dev</b>", m => { m["itemType"] = m["itemId"] = "<script>x</script>"; m["amount"] = 1234; }));
        string html = await server.Http.GetStringAsync("/");
        Assert.Contains("<b id=\"total\">2</b>", html);
        Assert.Contains("<b id=\"device-count\">1</b>", html);
        Assert.Contains("&lt;b&gt;dev&lt;/b&gt;", html);
        Assert.Contains("&lt;script&gt;x&lt;/script&gt;", html);
        // The escaped form alone would not prove enough, since the raw tag could still appear
        // elsewhere on the page.
        Assert.DoesNotContain("<script>x", html);
        Assert.Contains("1,234", html);
        Assert.Contains("<td>L4</td>", html);
        Assert.Contains("<td>control</td>", html);
    }
}
