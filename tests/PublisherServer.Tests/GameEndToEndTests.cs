using System.Diagnostics;
using System.Text.Json;

namespace PawsAndArrows.PublisherServer.Tests;

public sealed class GameEndToEndTests : IAsyncLifetime
{
    private Server server = null!;
    /// <summary>
    /// The parent folder also receives the two report files, and clean-up deletes all of it.
    /// </summary>
    private readonly string game = Path.Combine(Server.NewFolder(), "game");

    public async Task InitializeAsync() => server = await Server.Start();

    public async Task DisposeAsync()
    {
        await server.DisposeAndDelete();
        try { Directory.Delete(Path.GetDirectoryName(game)!, true); } catch (Exception) { }
    }

    /// <summary>
    /// The game headless, playing itself as fast as it can: the SDK runs on game time, so its messages go out as they
    /// would over <paramref name="seconds"/> of play, in a moment of wall time.
    /// </summary>
    private void Play(double seconds, string report, string clock)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            Repo.GameDll, "--headless", "--autoplay", "--seed", "5", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--clock", clock,
            "--data-dir", game, "--report", report, "--analytics-url", server.Url, "--ab-url", server.Url,
        }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds + 90)))
        {
            p.Kill(true);
            Assert.Fail("the game did not stop");
        }
        Assert.True(p.ExitCode == 0, $"the game exited with {p.ExitCode}: {errors.Result}\n{output.Result[^Math.Min(2000, output.Result.Length)..]}");
    }

    [Fact]
    public async Task The_headless_game_reports_its_retention_levels_resources_ads_and_next_day_its_session()
    {
        Assert.True(File.Exists(Repo.GameDll), "the game is not built: " + Repo.GameDll);
        // A first day of ten minutes' play, then a start the next day, which reports the first one's play time.
        Play(600, Path.Combine(game, "..", "first.json"), "2030-01-05T10:00");
        Play(15, Path.Combine(game, "..", "second.json"), "2030-01-06T10:30");

        var rows = server.Rows("SELECT kind, device, body FROM messages ORDER BY id");
        JsonElement Data(Dictionary<string, object?> r) =>
            JsonDocument.Parse(JsonDocument.Parse((string)r["body"]!).RootElement.GetProperty("data").GetString()!).RootElement;
        var analytics = rows.Where(r => (string)r["kind"]! != "abconfig").Select(r => ((string)r["kind"]!, Data(r))).ToList();

        Assert.Equal(2, rows.Count(r => (string)r["kind"]! == "abconfig"));
        // The calendar of --clock reaches the SDK: installed on the first day, back on day 1.
        Assert.Equal([0, 1], analytics.Where(m => m.Item1 == "retention").Select(m => m.Item2.GetProperty("day").GetInt32()));
        Assert.All(analytics, m => Assert.Equal("2030-01-05", m.Item2.GetProperty("installDay").GetString()));
        Assert.Contains(analytics, m => m.Item1 == "level" && m.Item2.GetProperty("level").GetInt32() == 1 && m.Item2.GetProperty("status").GetString() == "Pass");
        Assert.Contains(analytics, m => m.Item1 == "resource" && m.Item2.GetProperty("flowType").GetString() == "Source" && m.Item2.GetProperty("amount").GetInt64() > 0);
        Assert.Contains(analytics, m => m.Item1 == "ads" && m.Item2.GetProperty("retentionDay").GetInt32() == 0);
        var session = Assert.Single(analytics, m => m.Item1 == "session").Item2;
        Assert.Equal("USER_TOTAL_TIME", session.GetProperty("gameMode").GetString());
        Assert.Equal(1, session.GetProperty("retentionDay").GetInt32());
        // Ten minutes of game time, however fast the run went, and the calendar time its ads held the game's clock.
        using var first = JsonDocument.Parse(File.ReadAllText(Path.Combine(game, "..", "first.json")));
        double held = first.RootElement.GetProperty("held_seconds").GetDouble();
        Assert.True(held > 0, "the autoplay's ads held the clock");
        Assert.InRange(session.GetProperty("sessionTime").GetInt32(), 590 + held, 620 + held);

        // One device, in the experiment the server put it in, and not one message the two sides disagree on.
        Assert.Single(analytics.Select(m => m.Item2.GetProperty("deviceId").GetString()).Distinct());
        Assert.All(analytics, m => Assert.Equal("idle_ads", m.Item2.GetProperty("abTestingVariable").GetString()));
        Assert.Empty(server.Rows("SELECT reason FROM rejected"));

        using var summary = JsonDocument.Parse(await server.Http.GetStringAsync("/api/summary"));
        var level1 = summary.RootElement.GetProperty("funnel").EnumerateArray().First();
        Assert.Equal((1, 1), (level1.GetProperty("level").GetInt32(), level1.GetProperty("wins").GetInt32()));
    }

    [Fact]
    public async Task A_simulated_launch_sends_each_players_days_to_the_server_and_reads_back_its_retention()
    {
        Assert.True(File.Exists(Repo.GameDll), "the game is not built: " + Repo.GameDll);
        string outDir = Path.Combine(Path.GetDirectoryName(game)!, "launch");
        // Two players who always come back, for the install day and the next: four short sessions.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            Repo.GameDll, "--simulate", "2", "--days", "1", "--policy", "skipper", "--minutes", "1.5", "--return-base", "1", "--jobs", "2",
            "--publisher", server.Url, "--out", outDir,
        }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            p.Kill(true);
            Assert.Fail("the launch did not end");
        }
        Assert.True(p.ExitCode == 0, $"the launch exited with {p.ExitCode}: {errors.Result}\n{output.Result}");

        var sessions = File.ReadAllLines(Path.Combine(outDir, "sessions.csv")).Skip(1).ToArray();
        Assert.Equal(4, sessions.Length);
        var retention = server.Rows("SELECT device, body FROM messages WHERE kind = 'retention' ORDER BY id")
            .Select(r => (Device: (string)r["device"]!, Message: JsonDocument.Parse(JsonDocument.Parse((string)r["body"]!).RootElement.GetProperty("data").GetString()!).RootElement))
            .ToList();
        // Each device: day 0 and day 1, installed on the launch's first day; and its first day's play time the next day.
        Assert.Equal(2, retention.Select(r => r.Device).Distinct().Count());
        Assert.All(retention.GroupBy(r => r.Device), g => Assert.Equal([0, 1], g.Select(r => r.Message.GetProperty("day").GetInt32()).Order()));
        Assert.All(retention, r => Assert.Equal("2026-03-02", r.Message.GetProperty("installDay").GetString()));
        Assert.Equal(2, server.Rows("SELECT id FROM messages WHERE kind = 'session'").Count);
        Assert.Equal(4, server.Rows("SELECT id FROM messages WHERE kind = 'abconfig'").Count);
        // The server's per-variant figures count both players back on day 1, and the launch prints them.
        using var variants = JsonDocument.Parse(await server.Http.GetStringAsync("/api/variants"));
        Assert.Equal("2026-03-03", variants.RootElement.GetProperty("asOfDay").GetString());
        var playing = variants.RootElement.GetProperty("variants").EnumerateArray().Where(v => v.GetProperty("players").GetInt32() > 0).ToList();
        Assert.Equal(2, playing.Sum(v => v.GetProperty("players").GetInt32()));
        Assert.All(playing, v => Assert.Equal(1.0, v.GetProperty("d1").GetDouble()));
        Assert.Contains("Per variant, as the launch played it", output.Result);
        Assert.Contains($"Per variant, from {server.Url}/api/variants (experiment idle_ads", output.Result);
    }
}
