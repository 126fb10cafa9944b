/*
 * Checks the simulator's output from both ends: a small real run with its files, and the level
 * figures worked out from attempts written by hand. The real run is done twice with one seed, so
 * that tables can be checked for content and then for being the same again. The second test builds
 * PlayerResult values directly and reads PolicyResult.Levels, so it needs neither processes nor
 * files.
 */
using PawsAndArrows.App;

namespace PawsAndArrows.Game.Tests.App;

public sealed class SimulatorTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "paws-sim-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Returns the exit code with the printed text, so the caller can show that text when a run
    /// fails.
    /// </summary>
    private (int code, string output) Simulate(string folder, int seed)
    {
        var o = CommandLine.Parse(["--simulate", "2", "--minutes", "2", "--policy", "watcher,skipper", "--seed", seed.ToString(),
            "--jobs", "2", "--out", Path.Combine(root, folder)], out var error);
        Assert.Null(error);
        var text = new StringWriter();
        int code = Simulator.Run(o!, text, TextWriter.Null);
        return (code, text.ToString());
    }

    [Fact]
    public void A_tiny_simulation_writes_the_tables_and_charts_and_the_same_seed_gives_the_same_rows()
    {
        var (code, output) = Simulate("a", 7);
        Assert.True(code == 0, output);
        var (again, output2) = Simulate("b", 7);
        Assert.True(again == 0, output2);

        foreach (var policy in new[] { "watcher", "skipper" })
        {
            string a = Path.Combine(root, "a", policy), b = Path.Combine(root, "b", policy);
            var levels = File.ReadAllLines(Path.Combine(a, "levels.csv"));
            Assert.Equal("level,players_reached,attempts,first_try_win_rate,win_rate_within_3_tries,median_seconds_per_attempt," +
                         "median_coins_at_entry,median_gems_at_entry,median_best_animal_at_entry,median_best_human_at_entry,videos_per_attempt," +
                         "median_price_at_entry,median_coins_per_price_at_entry,median_minutes_at_entry,median_minutes_on_level," +
                         "median_army_strength_log2,tries_to_win_p90", levels[0]);
            // The header and at least two levels: a player who never got past level 1 would leave
            // too little to check.
            Assert.True(levels.Length >= 3, string.Join('\n', levels));
            // Both players reached level 1, made two attempts between them and won at the first
            // try.
            Assert.StartsWith("1,2,2,1.000,1.000,", levels[1]);
            // The header is counted too, so a column added to just the header or just the rows is
            // caught.
            Assert.All(levels, l => Assert.Equal(17, l.Split(',').Length));

            var players = File.ReadAllLines(Path.Combine(a, "players.csv"));
            Assert.Equal("player,seed,level_reached,play_seconds,coins,gems,videos,ads_shown,bonus_levels", players[0]);
            Assert.Equal(3, players.Length);
            // Column 3 is play_seconds: two minutes of game time, which must come out exact
            // however long the run really took.
            Assert.All(players.Skip(1), p => Assert.Equal("120.0", p.Split(',')[3]));
            int videos = players.Skip(1).Sum(p => int.Parse(p.Split(',')[6]));
            // The skipper must watch no videos and the watcher at least one, which shows that the
            // policy really steers the play.
            if (policy == "skipper") Assert.Equal(0, videos);
            else Assert.True(videos > 0);

            // Each report lists the attempts; level 1 is fought by the starting animal and the tutorial's archer.
            using (var report = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(a, "players", "p001.json"))))
            {
                var first = report.RootElement.GetProperty("attempts")[0];
                Assert.Equal((1, "won"), (first.GetProperty("level").GetInt32(), first.GetProperty("outcome").GetString()));
                Assert.Equal(["a1", "h1"], first.GetProperty("army").GetString()!.Split(' ').Order());
            }

            // Whole rows are compared, and with two jobs this also requires that the order in
            // which players finish does not show in the tables.
            Assert.Equal(levels, File.ReadAllLines(Path.Combine(b, "levels.csv")));
            Assert.Equal(players, File.ReadAllLines(Path.Combine(b, "players.csv")));
        }
        foreach (var chart in new[] { "curve.png", "economy.png" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(root, "a", chart));
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
            // In a PNG the width is the big-endian number at byte 16, after the 8-byte signature,
            // the 4-byte chunk length and the 4-byte name IHDR.
            Assert.Equal(SimulationCharts.Width, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.True(bytes.Length > 20_000, chart + " looks empty"); // axes, lines and text, not a blank canvas
        }
        Assert.Contains("player-minutes per wall minute", output);
        Assert.Contains("skipper: median time to reach the last level", output);
    }

    /// <summary>
    /// The defaults let each attempt below spell out just the values its case is about.
    /// </summary>
    private static AttemptRecord Try(int level, string outcome, double seconds = 30, long coins = 100, int videos = 0) =>
        new(level, false, outcome, seconds, coins, 5, 2, 1, 10, 20, videos);

    [Fact]
    public void Levels_count_first_tries_and_three_tries_only_where_the_outcome_is_known()
    {
        const string W = LevelAttempts.Won, L = LevelAttempts.Lost, U = LevelAttempts.Unfinished;
        // On level 3 this player loses once and then runs out of time. The unfinished try is left
        // out of the attempts, and with a single loss nobody can tell whether three tries would
        // have been enough.
        var a = new PlayerResult(1, 11, 3, 600, 0, 0, 1, 1, 0, 0,
            [Try(1, W), Try(2, L, 20, coins: 50), Try(2, L, 40), Try(2, W, 60, videos: 1), Try(3, L), Try(3, U)]);
        var b = new PlayerResult(2, 12, 4, 600, 0, 0, 0, 0, 1, 0,
        [
            Try(1, W), Try(2, L, 10, coins: 150), Try(2, L), Try(2, L), Try(2, W),
            new AttemptRecord(2, true, W, 30, 0, 0, 1, 1, 0, 0, 3), // a bonus level is not a try at level 2
            Try(3, W), Try(4, U, coins: 900),
        ]);
        // The players are handed over in reverse order, and the rows must still come out by level.
        var rows = new PolicyResult("watcher", [b, a]).Levels;

        // Level 2 has seven finished tries: 20, 40 and 60 s from a, and 10, 30, 30 and 30 s from
        // b, so the median is 30. One video over seven tries gives 1/7; the three videos of the
        // bonus level do not count.
        Assert.Equal([1, 2, 3, 4], rows.Select(r => r.Level));
        // level: reached, finished tries, first try (players), within three (players), median seconds, coins at entry, videos per try
        var expected = new (int reached, int attempts, double? first, int firstN, double? three, int threeN, double? seconds, double coins, double? videos)[]
        {
            (2, 2, 1.0, 2, 1.0, 2, 30, 100, 0),
            (2, 7, 0.0, 2, 0.5, 2, 30, 100, 1 / 7.0),    // a won on the third try, b lost three before winning
            (2, 2, 0.5, 2, 1.0, 1, 30, 100, 0),          // a lost once and stopped: not known within three
            (1, 0, null, 0, null, 0, null, 900, null),   // entered, never finished
        };
        for (int i = 0; i < expected.Length; i++)
        {
            var r = rows[i];
            var e = expected[i];
            // The player counts are compared beside the rates because they differ: on level 3 the
            // first-try rate rests on two players, the three-try rate on one.
            Assert.Equal(e, (r.PlayersReached, r.Attempts, r.FirstTry, r.FirstTryPlayers, r.WithinThree, r.WithinThreePlayers,
                r.MedianSeconds, r.MedianCoins!.Value, r.VideosPerAttempt));
        }
        Assert.Equal(100, rows[1].MedianCoins); // entry is the first try: 50 and 150
    }
}
