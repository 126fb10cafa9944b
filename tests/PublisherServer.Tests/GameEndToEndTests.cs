/*
 * Runs the built game as a separate process against a live publisher server and checks what the
 * server stored. Play returns only after the game has exited with code 0, so the rows are read
 * when both runs are over. The two runs share one data folder, because the second start reports
 * the play time the first one saved.
 */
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

    /// <summary>The game as a player's machine runs it, headless, on the wall clock, playing itself.</summary>
    private void Play(double seconds, string report)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is added separately, so paths with spaces need no quoting. The invariant
        // culture keeps a decimal point in the seconds on any machine.
        foreach (var a in new[]
        {
            Repo.GameDll, "--headless", "--realtime", "--autoplay", "--seed", "5", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", game, "--report", report, "--analytics-url", server.Url, "--ab-url", server.Url,
        }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are drained while the game runs; otherwise a full pipe would block it and
        // the wait would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // Allows 90 seconds beyond the play time, so 140 for the first run.
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds + 90)))
        {
            p.Kill(true);
            Assert.Fail("the game did not stop");
        }
        // Shows the last 2000 characters of output; Math.Min keeps the range valid when there are
        // fewer.
        Assert.True(p.ExitCode == 0, $"the game exited with {p.ExitCode}: {errors.Result}\n{output.Result[^Math.Min(2000, output.Result.Length)..]}");
    }

    [Fact]
    public async Task The_headless_game_reports_its_retention_levels_resources_and_then_its_session()
    {
        Assert.True(File.Exists(Repo.GameDll), "the game is not built: " + Repo.GameDll);
        // A first start that plays for about a minute, then the next start, which reports the first one's play time.
        Play(50, Path.Combine(game, "..", "first.json"));
        Play(15, Path.Combine(game, "..", "second.json"));

        var rows = server.Rows("SELECT kind, device, body FROM messages ORDER BY id");
        // The documents are not disposed, because the returned elements read from them.
        JsonElement Data(Dictionary<string, object?> r) =>
            JsonDocument.Parse(JsonDocument.Parse((string)r["body"]!).RootElement.GetProperty("data").GetString()!).RootElement;
        var analytics = rows.Where(r => (string)r["kind"]! != "abconfig").Select(r => ((string)r["kind"]!, Data(r))).ToList();

        // One request for each start.
        Assert.Equal(2, rows.Count(r => (string)r["kind"]! == "abconfig"));
        // Two starts on the install day still give one retention message, for day 0.
        var retention = Assert.Single(analytics, m => m.Item1 == "retention").Item2;
        Assert.Equal(0, retention.GetProperty("day").GetInt32());
        Assert.Contains(analytics, m => m.Item1 == "level" && m.Item2.GetProperty("level").GetInt32() == 1 && m.Item2.GetProperty("status").GetString() == "Pass");
        Assert.Contains(analytics, m => m.Item1 == "resource" && m.Item2.GetProperty("flowType").GetString() == "Source" && m.Item2.GetProperty("amount").GetInt64() > 0);
        var session = Assert.Single(analytics, m => m.Item1 == "session").Item2;
        Assert.Equal("USER_TOTAL_TIME", session.GetProperty("gameMode").GetString());
        // The run lasts 50 seconds on the wall clock; the range leaves room for machines of
        // different speed.
        Assert.InRange(session.GetProperty("sessionTime").GetInt32(), 40, 120);

        // One device, in the experiment the server put it in, and not one message the two sides disagree on.
        Assert.Single(analytics.Select(m => m.Item2.GetProperty("deviceId").GetString()).Distinct());
        // The server got no experiments, so this name comes from the sample it writes itself.
        Assert.All(analytics, m => Assert.Equal("coin_bonus", m.Item2.GetProperty("abTestingVariable").GetString()));
        Assert.Empty(server.Rows("SELECT reason FROM rejected"));

        using var summary = JsonDocument.Parse(await server.Http.GetStringAsync("/api/summary"));
        var level1 = summary.RootElement.GetProperty("funnel").EnumerateArray().First();
        // One win across both runs means the second run went on from saved progress and did not
        // win level 1 again.
        Assert.Equal((1, 1), (level1.GetProperty("level").GetInt32(), level1.GetProperty("wins").GetInt32()));
    }
}
