/*
 * Tests the A/B configuration from the server's experiments.json to the values a game ends up
 * with. Most tests start a publisher server on a temporary folder and read its answers, either
 * through the SDK inside an SdkRun or by posting the request themselves. They change the
 * experiments by rewriting the file while the server runs, so the next request has to pick up the
 * edit without a restart. The spread of devices over the variants is tested on the parsed
 * experiments alone, with no server.
 */
using System.Net;
using System.Text.Json;
using PawsAndArrows.Analytics;

namespace PawsAndArrows.PublisherServer.Tests;

/// <summary>
/// The SDK keeps state for the whole process, and xUnit runs the tests of one collection one after
/// another, so they do not disturb each other's state.
/// </summary>
[Collection(SdkCollection.Name)]
public sealed class AbConfigTests : IAsyncLifetime
{
    private readonly string folder = Server.NewFolder();
    /// <summary>
    /// Lies one level below a new folder, so the clean-up has to delete the parent.
    /// </summary>
    private readonly string game = Path.Combine(Server.NewFolder(), "game");

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        // Clears the SDK's process-wide state so that the next test starts without this one's
        // configuration.
        CorvelMain.ResetProcessState();
        // Each folder has its own try: one that was never created or is still in use neither fails
        // the test nor keeps the other from being deleted.
        foreach (var f in new[] { folder, Path.GetDirectoryName(game)! })
            try { Directory.Delete(f, true); } catch (Exception) { }
        return Task.CompletedTask;
    }

    /// <summary>One experiment; the variant with weight 1 takes every device.</summary>
    private static string Experiments(int weightOfSmall, int weightOfBig) => $$"""
        {
          "values": { "config2": "for everyone", "config1": 1 },
          "experiments": [
            { "name": "paused", "enabled": false, "variants": [ { "name": "only", "values": { "config1": 99 } } ] },
            { "name": "reward_size", "variants": [
                { "name": "small", "weight": {{weightOfSmall}}, "values": { "config1": 3, "configFloat": 0.5 } },
                { "name": "big", "weight": {{weightOfBig}}, "values": { "config1": 9, "configFloat": "2.5", "configTest2": "big" } } ] }
          ]
        }
        """;

    [Fact]
    public async Task The_real_sdk_takes_the_values_of_the_variant_the_server_assigned_and_they_change_with_it()
    {
        // Weights 1 and 0 send every device to "small", so the expected values do not depend on
        // the device id.
        await using (var server = await Server.Start(folder, experiments: Experiments(1, 0)))
        {
            using (var run = new SdkRun(game, server.Url))
            {
                var config = CorvelConfig.Instance<RealConfig>()!;
                // config1 is 3 because the variant overrides the shared 1, and the 99 of the
                // disabled experiment must not appear. config2 comes from the shared values, and
                // configTest2 stays null because only "big" sets it.
                Assert.Equal((3, "for everyone", 0.5, (string?)null), (config.config1, config.config2, config.configFloat, config.configTest2));
                Assert.Equal("reward_size", CorvelConfig.RunningAbTesting);
                Assert.Equal(["config1:3", "configFloat:0.5"], CorvelConfig.TestingConfigs.Select(c => $"{c.name}:{c.value}"));

                // The running test reaches every message's header, and the server sees the SDK's own request.
                DWHLog.Log.LevelLog(1, 20, 0, "normal", LevelStatus.Pass);
                // The message arrives some time after the call, so the run is pumped until the
                // server has stored it.
                Assert.True(run.Pump(() => server.Rows("SELECT id FROM messages WHERE kind = 'level'").Count == 1));
                string body = (string)server.Rows("SELECT body FROM messages WHERE kind = 'level'").Single()["body"]!;
                // The "data" property is a string that itself holds JSON, hence the two parses.
                using var message = JsonDocument.Parse(JsonDocument.Parse(body).RootElement.GetProperty("data").GetString()!);
                Assert.Equal("reward_size", message.RootElement.GetProperty("abTestingVariable").GetString());
                Assert.Equal("config1:3_configFloat:0.5", message.RootElement.GetProperty("abTestingValue").GetString());
            }
            // Exactly one request was counted, so the SDK asked once during the whole first run.
            var assignment = Assert.Single(server.Rows("SELECT experiment, variant, requests FROM ab_assignments"));
            Assert.Equal(("reward_size", "small", 1L), ((string)assignment["experiment"]!, (string)assignment["variant"]!, (long)assignment["requests"]!));
            Assert.Empty(server.Rows("SELECT reason FROM rejected"));

            // The publisher moves every device to the other variant: the next start of the game has its values.
            File.WriteAllText(Path.Combine(folder, "experiments.json"), Experiments(0, 1));
            using (new SdkRun(game, server.Url))
            {
                var config = CorvelConfig.Instance<RealConfig>()!;
                // configFloat is the string "2.5" in the experiments and must still arrive as a
                // number.
                Assert.Equal((9, 2.5, "big"), (config.config1, config.configFloat, config.configTest2));
                Assert.Equal(["config1:9", "configFloat:2.5", "configTest2:big"], CorvelConfig.TestingConfigs.Select(c => $"{c.name}:{c.value}"));
            }
            var requests = server.Rows("SELECT body FROM messages WHERE kind = 'abconfig' ORDER BY id");
            Assert.Equal(2, requests.Count);
            // The second start's request reports what the game had before the answer: the two
            // values of "small", config1 and configFloat, not the three of "big".
            using var second = JsonDocument.Parse((string)requests[1]["body"]!);
            Assert.Equal("reward_size", second.RootElement.GetProperty("runningABTesting").GetString());
            Assert.Equal(2, second.RootElement.GetProperty("abTestingConfigs").GetArrayLength());
            // Single also proves that the new variant replaced the device's row instead of adding
            // another.
            Assert.Equal("big", server.Rows("SELECT variant FROM ab_assignments").Single()["variant"]);
        }
    }

    [Fact]
    public void Devices_spread_over_the_variants_by_weight_and_each_keeps_its_own()
    {
        var (_, list) = PublisherServer.Experiments.Parse("""
            { "experiments": [ { "name": "e", "variants": [ { "name": "a", "weight": 1 }, { "name": "never", "weight": 0 }, { "name": "b", "weight": 3 } ] } ] }
            """);
        var experiment = list.Single();
        // 4000 different device keys. With weights 1, 0 and 3, "a" should get a quarter, about
        // 1000; the range below accepts 880 to 1120.
        var picks = Enumerable.Range(0, 4000).Select(i => experiment.VariantFor("machine/" + (1_798_000_000 + i)).Name).ToList();
        Assert.DoesNotContain("never", picks);
        Assert.InRange(picks.Count(p => p == "a") / 4000.0, 0.22, 0.28);
        // Asking again for the same keys must give the same list, which a fresh random draw per
        // call would not.
        Assert.Equal(picks, Enumerable.Range(0, 4000).Select(i => experiment.VariantFor("machine/" + (1_798_000_000 + i)).Name));
    }

    [Fact]
    public async Task A_sample_is_written_on_first_start_and_a_broken_edit_keeps_the_last_good_experiments()
    {
        // Started without experiments, so the server has to write the sample itself before Start
        // returns.
        await using var server = await Server.Start(folder);
        string sample = File.ReadAllText(Path.Combine(folder, "experiments.json"));
        Assert.Contains("\"experiments\"", sample);

        async Task<string> Ask()
        {
            using var r = await server.Post(PublisherApp.AbPath, Messages.AbRequest(), gameId: Messages.GameId);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            return await r.Content.ReadAsStringAsync();
        }
        string first = await Ask();
        Assert.Equal("idle_ads", ReceiveConfig.Parse(first).runningABTesting);

        // The JSON breaks off in the middle of an object, as a half-finished edit would.
        File.WriteAllText(Path.Combine(folder, "experiments.json"), "{ \"experiments\": [ { \"name\": \"x\" ");
        // Compares the whole answer for the same request, so the values and the variant must be
        // unchanged, not just the experiment's name.
        Assert.Equal(first, await Ask());
        using var summary = JsonDocument.Parse(await server.Http.GetStringAsync("/api/summary"));
        Assert.StartsWith("experiments.json:", summary.RootElement.GetProperty("experimentsError").GetString());
    }

    [Fact]
    public async Task Weights_past_the_limit_are_refused_and_an_edit_that_keeps_the_file_time_is_still_read()
    {
        string path = Path.Combine(folder, "experiments.json");
        await using var server = await Server.Start(folder, experiments: Experiments(1, 0));
        async Task<ReceiveConfig> Ask()
        {
            using var r = await server.Post(PublisherApp.AbPath, Messages.AbRequest(), gameId: Messages.GameId);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            return ReceiveConfig.Parse(await r.Content.ReadAsStringAsync());
        }
        // Null while the file last read was good.
        string? Error() => JsonDocument.Parse(server.App.Dashboard.Snapshot().Json).RootElement.GetProperty("experimentsError").GetString();
        Assert.Equal("reward_size", (await Ask()).runningABTesting);

        // Each weight is in range, the sum is not: the file is refused, the last good one stays.
        var many = string.Join(",", Enumerable.Range(0, 2200).Select(i => $"{{\"name\":\"v{i}\",\"weight\":1000000}}"));
        File.WriteAllText(path, $"{{\"experiments\":[{{\"name\":\"wide\",\"variants\":[{many}]}}]}}");
        Assert.Equal("reward_size", (await Ask()).runningABTesting);
        Assert.Contains("\"wide\": the weights add up to 2200000000, more than 2147483647", Error());

        // Two saves within one tick of the file's clock: the second leaves the time as the first set it.
        File.WriteAllText(path, Experiments(1, 0).Replace("reward_size", "first_save"));
        // Asking between the saves matters: the server must have read the first one, and so seen
        // its time, before the second can go unnoticed.
        Assert.Equal("first_save", (await Ask()).runningABTesting);
        var stamp = File.GetLastWriteTimeUtc(path);
        File.WriteAllText(path, Experiments(1, 0).Replace("reward_size", "second_save"));
        // Puts the first save's time back, so the outcome does not depend on how fine the disk's
        // clock is. The new text is one byte longer, but a check of the time alone would miss it.
        File.SetLastWriteTimeUtc(path, stamp);
        Assert.Equal("second_save", (await Ask()).runningABTesting);
        // Reading a good file has also cleared the error left by the refused one.
        Assert.Null(Error());
    }
}
