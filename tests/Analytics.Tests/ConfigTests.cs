/*
 * Runs a whole SDK process against a local test server and checks what becomes of A/B values whose
 * type does not match the configuration field they name. One test plants a damaged answer in the
 * data file before the start; another serves a mixed answer, then starts again with the server
 * failing to see what was stored. The last two call GameConfig directly, without a process, for
 * the rules on served multipliers and coin factors.
 */
using System.Text.Json;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Analytics.Tests;

/// <summary>A/B values that do not fit the fields they name, in the stored answer and in the server's.</summary>
public sealed class ConfigTests : IDisposable
{
    private readonly TestServer server = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the folder is shared by the
    /// starts within one test but not between tests.
    /// </summary>
    private readonly string folder = SdkProcess.NewFolder();

    public void Dispose()
    {
        // CorvelConfig and CorvelData are reached through static members, so what one test loaded
        // would otherwise be there for the next.
        CorvelMain.ResetProcessState();
        server.Dispose();
        // A folder that cannot be deleted is left behind rather than failing a test that passed.
        try { Directory.Delete(folder, true); } catch (Exception) { }
    }

    private SdkProcess Process() => new(folder, server.Url, server.Url);

    /// <summary>
    /// The entries are spliced in as raw JSON, separated by commas; the test name is not escaped,
    /// so it must hold no quotes.
    /// </summary>
    private static Answer Config(string configs, string test = "fresh") =>
        new(Body: "{\"runningABTesting\":\"" + test + "\",\"configs\":[" + configs + "]}");

    [Fact]
    public void A_stored_answer_with_a_value_that_fits_no_field_is_dropped_once_and_the_server_asked()
    {
        Directory.CreateDirectory(Path.Combine(folder, "data", "Sdk"));
        // The good config2 entry stands before the bad config1, so a reader that applied entries
        // as it went would be caught with config2 already changed.
        string damaged = """{"runningABTesting":"old","configs":[{"name":"config2","value":"from the cache","abTesting":true},{"name":"config1","value":"seven","abTesting":true}]}""";
        // The stored file maps names to strings, so the answer is serialized a second time, as a
        // string inside the JSON.
        File.WriteAllText(Path.Combine(folder, "data", "Sdk", "Data.txt"), JsonSerializer.Serialize(new Dictionary<string, string> { ["CORVEL_CONFIG"] = damaged }));
        server.Respond = r => r.Path == SendConfig.Path ? Config("""{"name":"config1","value":4,"abTesting":true}""") : new Answer();

        using var p = Process().Start();
        // Asked as a device in no test: nothing of the damaged cache is claimed or applied, not even its good entry.
        var request = Assert.Single(server.On(SendConfig.Path)).Json;
        Assert.Equal("", request.GetProperty("runningABTesting").GetString());
        Assert.Equal(0, request.GetProperty("abTestingConfigs").GetArrayLength());
        var config = CorvelConfig.Instance<RealConfig>()!;
        // The server sends only config1, so config2 shows that the cached "from the cache" was not
        // applied.
        Assert.Equal((4, "ashdgauig"), (config.config1, config.config2));
        Assert.Equal("fresh", CorvelConfig.RunningAbTesting);
        Assert.Equal(1, p.Count("Stored value of \"CORVEL_CONFIG\" is dropped: \"config1\" = seven does not fit RealConfig.config1 (Int32)"));
        Assert.Contains("\"fresh\"", CorvelData.Instance.GetRaw("CORVEL_CONFIG"));
    }

    [Fact]
    public void A_value_of_the_wrong_type_in_the_answer_skips_only_its_entry_and_the_rest_apply_and_are_kept()
    {
        server.Respond = r => r.Path == SendConfig.Path
            ? Config("""
                {"name":"config1","value":7,"abTesting":true},
                {"name":"configFloat","value":"lots","abTesting":true},
                {"name":"dayCalculationChange","value":{"days":2},"abTesting":false},
                {"name":"config2","value":"after the bad ones","abTesting":false},
                {"name":"configTest2","value":"t","abTesting":true}
                """, "mixed")
            : new Answer();
        using (var p = Process().Start())
        {
            var config = CorvelConfig.Instance<RealConfig>()!;
            Assert.Equal((7, 1.0, 0, "after the bad ones", "t"), (config.config1, config.configFloat, config.dayCalculationChange, config.config2, config.configTest2));
            Assert.Equal("mixed", CorvelConfig.RunningAbTesting);
            // config2 applied but is not marked abTesting, and configFloat is marked but was
            // skipped; neither counts as a tested value.
            Assert.Equal(["config1:7", "configTest2:t"], CorvelConfig.TestingConfigs.Select(c => c.name + ":" + c.value));
            Assert.Equal(2, p.Count("Configuration value skipped: "));

            DWHLog.Log.AdsLog(1, AdType.Reward, "rw_x2_coin_win");
            Assert.True(p.Pump(() => server.On("/ads-log").Length == 1));
            Assert.Equal("config1:7_configTest2:t", server.On("/ads-log")[0].Message.GetProperty("abTestingValue").GetString());
            p.Stop();
        }

        // The next start, offline: what applied was stored and applies again, whole, before the request.
        server.Respond = r => r.Path == SendConfig.Path ? new Answer(503, "down") : new Answer();
        using (var p = Process().Start())
        {
            var config = CorvelConfig.Instance<RealConfig>()!;
            Assert.Equal((7, "after the bad ones", "t"), (config.config1, config.config2, config.configTest2));
            Assert.False(p.Logged("is dropped"));
            // The server still holds the first run's request at index 0, so index 1 is this
            // start's.
            var request = server.On(SendConfig.Path)[1].Json;
            Assert.Equal("mixed", request.GetProperty("runningABTesting").GetString());
            Assert.Equal(["config1", "configTest2"], request.GetProperty("abTestingConfigs").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        }
    }

    [Theory]
    [InlineData("1, 2,9,2,1", new[] { 1, 2, 9, 2, 1 })]
    [InlineData("1,2,9", new[] { 2, 3, 5, 3, 2 })] // not one per box
    [InlineData("2,3,0,3,2", new[] { 2, 3, 5, 3, 2 })] // a box that pays nothing
    [InlineData("two,three", new[] { 2, 3, 5, 3, 2 })]
    public void The_result_bar_takes_served_multipliers_only_one_whole_multiplier_per_box(string served, int[] boxes)
    {
        // A refused list is replaced whole: "1,2,9" gives 2,3,5,3,2, not its own three values
        // topped up.
        Assert.Equal(boxes, new GameConfig { result_bar_multipliers = served }.ResultBarMultipliers(5));
    }

    [Fact]
    public void Free_coins_use_the_served_factors_and_stop_at_the_largest_amount()
    {
        var served = new GameConfig { add_coin_multiplier = 3, add_coin_price_factor_24 = 1000 };
        // Level 19 has no served factor here and keeps 48, giving 3 * 48 * 300 = 43,200; level 24
        // takes the served 1000, giving 900,000.
        Assert.Equal((600L, 3 * 48 * 300L, 3 * 1000 * 300L), (new GameConfig().AddCoinAmount(18, 100, 300), served.AddCoinAmount(19, 100, 300), served.AddCoinAmount(24, 100, 300)));
        // Half of long.MaxValue times 3 no longer fits a long and would wrap to a negative amount
        // in unchecked arithmetic.
        Assert.Equal(long.MaxValue, served.AddCoinAmount(30, long.MaxValue / 2, 1));
    }
}
