/*
 * Checks how arguments are parsed and turned into world options, how the demo scene behaves, and
 * which version the built executable reports. The command line tests pass argument arrays to
 * CommandLine.Parse, which yields either options or one error text, and hand accepted options to
 * Program.MakeWorldOptions to read back settings, seed and clock start. The demo scene is stepped
 * frame by frame in a GameWorld. The version test starts the real executable, so it needs that
 * executable beside the test assembly and a Directory.Build.props in some folder above it.
 */
using PawsAndArrows.App;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Tests.App;

public class CommandLineTests
{
    /// <summary>
    /// A null error means the arguments are accepted. The other texts are compared whole, so
    /// rewording a message, or adding a policy to the lists they quote, means changing the row here
    /// too. Several rows pin a rule between flags, such as --realtime being refused unless
    /// --headless is there.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--seconds", "2.5", "--seed", "7" }, null)]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number >= 0")]
    [InlineData(new[] { "--seconds" }, "--seconds needs a number of seconds >= 0")]
    [InlineData(new[] { "--analytics-url", "file:///etc/passwd" }, "--analytics-url needs an http or https address")]
    [InlineData(new[] { "--realtime" }, "--realtime goes with --headless")]
    [InlineData(new[] { "--size", "10x10" }, "--size needs WIDTHxHEIGHT, e.g. 540x960")]
    [InlineData(new[] { "--bogus" }, "Unknown option --bogus (see --help)")]
    [InlineData(new[] { "--clock", "2026-12-24" }, "--clock needs a local time as YYYY-MM-DDTHH:MM, e.g. 2026-12-24T09:30")]
    [InlineData(new[] { "--simulate", "4", "--minutes", "1.5", "--policy", "all", "--out", "sim", "--jobs", "2" }, null)]
    [InlineData(new[] { "--simulate", "0", "--out", "sim" }, "--simulate needs a number of players >= 1")]
    [InlineData(new[] { "--simulate", "2147483647", "--out", "sim" }, "--simulate takes at most 100000 players per policy")]
    [InlineData(new[] { "--simulate", "2" }, "--simulate needs --out DIR")]
    [InlineData(new[] { "--simulate", "2", "--out", "sim", "--policy", "watcher,lurker" }, "Unknown policy \"lurker\" (one of watcher, skipper, casual, grinder, rusher, or all)")]
    [InlineData(new[] { "--autoplay", "--policy", "skipper,casual" }, "--policy takes one name without --simulate")]
    [InlineData(new[] { "--policy", "skipper" }, "--policy goes with --autoplay or --simulate")]
    [InlineData(new[] { "--simulate", "3", "--days", "7", "--publisher", "http://127.0.0.1:5080/", "--out", "l", "--return-base", "skipper=0.6", "--return-ads", "0.1" }, null)]
    [InlineData(new[] { "--simulate", "3", "--days", "0", "--out", "l" }, "--days needs a number of days from 1 to 366")]
    [InlineData(new[] { "--days", "3" }, "--days and --publisher go with --simulate")]
    [InlineData(new[] { "--simulate", "3", "--out", "l", "--publisher", "ftp://x" }, "--publisher needs an http or https address")]
    [InlineData(new[] { "--simulate", "3", "--out", "l", "--return-base", "lurker=0.3" }, "--return-base: unknown policy \"lurker\" (one of watcher, skipper, casual, grinder, rusher)")]
    [InlineData(new[] { "--simulate", "3", "--out", "l", "--return-base", "1.5" }, "--return-base needs a chance from 0 to 1")]
    [InlineData(new[] { "--simulate", "3", "--out", "l", "--return-loss", "-1" }, "--return-loss needs a number from 0 to 1")]
    public void Arguments_parse_or_say_what_is_wrong(string[] args, string? expectedError)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Equal(expectedError, error);
        // Options and error exclude each other: a refused command line gives null options, and an
        // accepted one gives a null error.
        Assert.Equal(expectedError == null, o != null);
    }

    [Fact]
    public void Server_flags_and_set_become_setting_overrides()
    {
        // --ab-url has no option of its own in the world: it ends up in the same SettingOverrides
        // as --set, under the key ab_config_url.
        var o = CommandLine.Parse(["--ab-url", "https://ab.example/", "--set", "ad_fill=never", "--seed", "3"], out _)!;
        var wo = Program.MakeWorldOptions(o);
        Assert.Equal("https://ab.example/", wo.SettingOverrides["ab_config_url"]);
        Assert.Equal("never", wo.SettingOverrides["ad_fill"]);
        Assert.Equal(3, wo.Seed);
    }

    [Fact]
    public void The_clock_flag_starts_the_calendar_at_that_local_time_in_either_host()
    {
        foreach (var headless in new[] { true, false })
        {
            var args = headless ? new[] { "--headless", "--clock", "2027-03-01T23:50" } : new[] { "--clock", "2027-03-01T23:50" };
            var wo = Program.MakeWorldOptions(CommandLine.Parse(args, out _)!);
            wo.LogToFile = false;
            wo.LogToConsole = false;
            // A fresh folder for each pass keeps data saved by the first host from reaching the
            // second.
            wo.DataFolder = Path.Combine(Path.GetTempPath(), "paws-clock-" + Guid.NewGuid().ToString("N"));
            using var world = new World(wo);
            // The flag is read as local time, so the world's clock must show the same wall time in
            // whatever zone the machine has. Up to a second of difference is allowed.
            Assert.Equal(new DateTime(2027, 3, 1, 23, 50, 0), world.Clock.Now, TimeSpan.FromSeconds(1));
            Directory.Delete(wo.DataFolder, true);
        }
    }

    /// <summary>
    /// A start has to fit both as local time and as UTC. The first limit is year 1 in both: at
    /// UTC+5, 00:30 would fall before it in UTC, so 05:00 is the earliest. The last limit is
    /// 9999-11-30T23:59 in both, less the run's length: at UTC-5 it becomes 18:59 local, a 60 s run
    /// moves it to 23:58, and 864,000 s (ten days) moves it to 9999-11-20. A run of 1e20 s leaves
    /// no valid start at all.
    /// </summary>
    public static TheoryData<string, double, double?, string?> Clocks => new()
    {
        // local start, zone's hours from UTC, run seconds (none: unbounded), the error's end (null: accepted)
        { "0001-01-01T00:30", 0, null, null },
        { "0001-01-01T00:30", 5, null, "(UTC+05:00): give a time from 0001-01-01T05:00 to 9999-11-30T23:59" },
        { "0001-01-01T05:00", 5, null, null },
        { "9999-11-30T18:59", -5, null, null },
        { "9999-11-30T19:00", -5, null, "(UTC-05:00): give a time from 0001-01-01T00:00 to 9999-11-30T18:59" },
        { "9999-12-31T23:50", 0, 60, "(UTC+00:00): give a time from 0001-01-01T00:00 to 9999-11-30T23:58" },
        { "9999-11-21T00:00", 0, 864_000, "give a time from 0001-01-01T00:00 to 9999-11-20T23:59" },
        { "2026-12-24T09:30", 14, 1e20, "to none" },
        { "2026-12-24T09:30", -12, 86_400, null },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void A_clock_the_run_could_carry_past_the_calendar_is_refused_in_one_line(string start, double hours, double? seconds, string? error)
    {
        // A made-up zone with a fixed offset and no daylight saving makes the limits the same on
        // each machine.
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(hours), "test", "test");
        var local = DateTime.ParseExact(start, "yyyy-MM-dd'T'HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        // Going through RunLength covers lengths that a TimeSpan cannot hold, such as 1e20 s, as
        // well as a run without an end.
        var length = CommandLine.RunLength(new AppOptions { Seconds = seconds });
        bool fits = CommandLine.ClockFits(local, zone, length, out var why);
        Assert.Equal(error == null, fits);
        // Only the start and the end of the message are compared; the whole text is passed along
        // so that a failure shows it.
        if (error == null) Assert.Null(why);
        else Assert.True(why!.StartsWith($"--clock {start} is too near an end of the calendar") && why.EndsWith(error), why);

        // What passes is safe to turn into the world's clock, whatever this machine's zone.
        if (fits && zone.BaseUtcOffset == TimeZoneInfo.Local.GetUtcOffset(local))
            _ = Program.MakeWorldOptions(CommandLine.Parse(["--clock", start], out _)!);
    }

    [Fact]
    public void The_command_line_refuses_a_clock_at_the_very_end_of_the_calendar()
    {
        // Ten minutes after 23:50 is the first moment of year 10000, which DateTime cannot
        // represent. This goes through Parse, so it shows that the check is wired into the command
        // line and not just available in ClockFits.
        Assert.Null(CommandLine.Parse(["--headless", "--seconds", "600", "--clock", "9999-12-31T23:50"], out var error));
        Assert.StartsWith("--clock 9999-12-31T23:50 is too near an end of the calendar", error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void Without_the_clock_flag_the_headless_calendar_starts_now_on_a_whole_second()
    {
        // Stored times are whole seconds; a fraction in the start made two runs of one seed part ways at a countdown.
        var before = DateTime.UtcNow.AddSeconds(-1);
        var start = Program.MakeWorldOptions(CommandLine.Parse(["--headless"], out _)!).ClockStartUtc;
        Assert.NotNull(start);
        Assert.Equal(0, start.Value.Ticks % TimeSpan.TicksPerSecond);
        // Cutting the fraction can move the start back by almost a second, which is why the lower
        // bound was taken a second early.
        Assert.InRange(start.Value, before, DateTime.UtcNow);
        // Without --headless the start stays null, so only the headless host gets a start time it
        // was not asked for.
        Assert.Null(Program.MakeWorldOptions(CommandLine.Parse([], out _)!).ClockStartUtc);
    }
}

public sealed class DemoSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so a world is never
    /// shared between tests.
    /// </summary>
    private readonly GameWorld w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void The_button_shows_its_label_and_the_balls_meet_and_part()
    {
        // The scene has to be registered before LoadNow can load it by its index.
        DemoScene.Register(w.World);
        w.World.Scenes.LoadNow(DemoScene.Index);
        var shown = w.World.Find("Canvas/Shown")!;
        Assert.False(shown.ActiveSelf);
        // The label must appear from the click alone, as no frame runs between the click and the
        // check.
        w.Host.ClickElement("Canvas/Button");
        Assert.True(shown.ActiveSelf);

        var red = w.World.Find("Red ball")!;
        var blue = w.World.Find("Blue ball")!;
        float closest = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            w.Host.RunFrame();
            // The smallest distance is kept over all 240 frames because the balls touch only
            // briefly, and the last frame would miss it.
            closest = MathF.Min(closest, System.Numerics.Vector3.Distance(red.Transform.Position, blue.Transform.Position));
        }
        Assert.InRange(closest, 0.9f, 1.05f); // they touched (radius 0.5 each) and were never pushed through
        // Balls that met and stuck together would pass the check above, so the distance after the
        // last frame must show that they parted.
        Assert.True(System.Numerics.Vector3.Distance(red.Transform.Position, blue.Transform.Position) > 1.5f);
        Assert.Equal(0, w.Count(LogLevel.Error));
    }
}

public sealed class VersionTests
{
    [Fact]
    public void Version_flag_prints_the_name_and_the_builds_version_and_exits_0()
    {
        // The build's one Version property, as the repository sets it.
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Directory.Build.props"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        // Single throws if the file holds no Version element or more than one, so the test cannot
        // compare against the wrong one.
        string version = System.Xml.Linq.XDocument.Load(Path.Combine(dir!, "Directory.Build.props"))
            .Descendants("Version").Single().Value;

        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "PawsAndArrows.exe" : "PawsAndArrows");
        var start = new System.Diagnostics.ProcessStartInfo(exe, "--version") { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = System.Diagnostics.Process.Start(start)!;
        // The output is read to its end before waiting, because a child blocked on a full pipe
        // would never exit.
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(0, p.ExitCode);
        Assert.Equal($"Paws & Arrows {version}", output.Trim());
        // The constant compiled into the game must match the file too, so a version typed by hand
        // in either place is caught.
        Assert.Equal(version, AppServices.ProductVersion);
    }
}
