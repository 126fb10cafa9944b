/*
 * Turns the argument array into an AppOptions, or into one message for the user. Parse walks the
 * arguments once from left to right, takes an option's value from the element after it and checks
 * that value on the spot; rules that join several options wait until the loop is over, so the
 * order on the command line does not matter to them. The last of these passes the time from
 * RunLength to ClockFits, which holds a --clock start against the limits of DateTime. Program.Main
 * prints the message and ends when Parse returns null, and otherwise picks the kind of run from
 * the options.
 */
using System.Globalization;

namespace PawsAndArrows.App;

/// <summary>What the command line asked for.</summary>
public sealed class AppOptions
{
    public bool Headless { get; set; }
    public bool Realtime { get; set; }
    /// <summary>
    /// Absolute when set, because Parse runs it through Path.GetFullPath. Null makes Program fall
    /// back to AppServices.DefaultDataFolder.
    /// </summary>
    public string? DataDir { get; set; }
    /// <summary>
    /// Limit in game time; null means no such limit. It may be combined with Frames, and the run
    /// then ends at whichever comes first.
    /// </summary>
    public double? Seconds { get; set; }
    /// <summary>
    /// Limit in frames; null means none. The window host takes an int, so DesktopLauncher caps
    /// larger values at int.MaxValue, while the headless loop compares the full long.
    /// </summary>
    public long? Frames { get; set; }
    /// <summary>
    /// Read from the system's millisecond counter when the object is made, so runs without --seed
    /// generally get different seeds.
    /// </summary>
    public int Seed { get; set; } = Environment.TickCount;
    /// <summary>
    /// Seed holds a number either way, so this flag is the way to tell a chosen seed from the
    /// default one.
    /// </summary>
    public bool SeedGiven { get; set; }
    public string? Screenshot { get; set; }
    public string? Report { get; set; }
    public bool Autoplay { get; set; }
    public bool PrintPrefs { get; set; }
    public bool Help { get; set; }
    public bool ShowVersion { get; set; }
    public bool Demo { get; set; }
    /// <summary>--verbose: the console shows the whole log, not only the start line, warnings and errors.</summary>
    public bool Verbose { get; set; }
    /// <summary>Local calendar time the game's clock starts at (--clock); null: the machine's clock.</summary>
    public DateTime? ClockStart { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>--size was given: it wins over the size the window remembers.</summary>
    public bool SizeGiven { get; set; }
    /// <summary>
    /// Setting overrides that MakeWorldOptions copies into the world's options. Keys are compared
    /// ordinally, so they are case-sensitive, and a later entry for the same key replaces the
    /// earlier one.
    /// </summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    /// <summary>Balance simulation (--simulate N): players, minutes each, policy names, output folder, parallel runs.</summary>
    public int? Simulate { get; set; }
    public double Minutes { get; set; } = 60;
    /// <summary>
    /// The text as typed, which may be a comma list. Parse only validates it; GameSetup looks the
    /// name up again through AutoplayPolicy.Find.
    /// </summary>
    public string? Policy { get; set; }
    public string? Out { get; set; }
    public int? Jobs { get; set; }
    /// <summary>(simulate) every player in a fresh process of its own instead of one after another in a few.</summary>
    public bool ProcessPerPlayer { get; set; }
    /// <summary>(simulate) exit non-zero when a band of the curve is missed.</summary>
    public bool Check { get; set; }
    /// <summary>(simulate) lengths of a rewarded video and of an interstitial as real networks show them.</summary>
    public double VideoSeconds { get; set; } = 30;
    public double InterstitialSeconds { get; set; } = 10;
    /// <summary>Stop after this many seconds of the host clock (time under full-screen ads included).</summary>
    public double? PlaySeconds { get; set; }
    /// <summary>--minutes was given (a simulated launch otherwise draws person-length sessions).</summary>
    public bool MinutesGiven { get; set; }
    /// <summary>Simulated launch (--days D, --publisher URL): calendar days, the publisher server, the return model.</summary>
    public int? Days { get; set; }
    /// <summary>
    /// Setting either this or Days makes Program.Main choose LaunchSimulator over Simulator.
    /// </summary>
    public string? Publisher { get; set; }
    /// <summary>
    /// Parse changes this by assigning altered copies made with a with expression, so
    /// ReturnModel.Default itself keeps its values.
    /// </summary>
    public ReturnModel Return { get; set; } = ReturnModel.Default;
}

public static class CommandLine
{
    /// <summary>
    /// The defaults named in this text (540x960, 60 minutes, 30 and 10 seconds) are typed by hand,
    /// so a changed default in AppOptions has to be changed here as well.
    /// </summary>
    public const string Usage = """
        Paws & Arrows

        Usage: PawsAndArrows [options]

          --headless            run without a window, as fast as the processor allows
          --realtime            with --headless: pace frames to the wall clock
          --data-dir DIR        the persistent data folder (preferences, logs, SDK store)
          --seconds S           stop after S seconds of game time
          --play-seconds S      stop after S seconds of a person's time (the host clock, which runs on under full-screen ads)
          --frames N            stop after N frames
          --seed N              seed of the random generator
          --screenshot FILE     (window) write a PNG of the last frame at stop
          --report FILE         write a JSON summary at stop
          --autoplay            let the game play itself, as a player would
          --print-prefs         print the preference store of the data folder as JSON and exit
          --analytics-url URL   base address of the analytics log server
          --ab-url URL          base address of the A/B configuration server
          --set KEY=VALUE       override a setting of settings.json (e.g. ad_fill=never)
          --size WxH            window size in pixels (default 540x960)
          --clock YYYY-MM-DDTHH:MM  start the calendar clock at this local time
          --demo                show the engine demo scene instead of the game
          --simulate N          balance simulation: N headless autoplay players in parallel, then CSVs and charts
          --minutes M           (simulate) minutes of play per player (default 60)
          --policy P            autoplay policy: watcher, casual, skipper, grinder or rusher; with --simulate also a comma list or all
          --out DIR             (simulate) folder for levels.csv, players.csv, curve.png and economy.png
          --jobs J              (simulate) players run at once (default: one per core)
          --process-per-player  (simulate) start a fresh process for every player (slower; the same tables)
          --check               (simulate) exit with code 3 when a band of the curve is missed or cannot be checked
          --video-seconds S     (simulate) length of a rewarded video (default 30)
          --interstitial-seconds S  (simulate) length of an interstitial (default 10)
          --days D              (simulate) a launch followed over D days after its install day: each player's
                                first session on that day, then one on each later day it comes back
                                (see docs/balance/launch.md)
          --publisher URL       (simulate) the publisher server the players' SDKs send to; its per-variant
                                figures close the run
          --return-base P       (launch) next-day return chance, for all policies or as POLICY=P,...
                                (default watcher=0.45,skipper=0.5,casual=0.42; 0.45 for others)
          --return-loyalty X    (launch) added per day already played (default 0.15)
          --return-loss X       (launch) taken per loss in a row at the session's end, up to five (default 0.04)
          --return-ads X        (launch) taken per interstitial per minute of the session (default 0.06)
          --return-daily X      (launch) added when the session claimed a daily reward (default 0.05)
          --verbose             show the whole log on the console (it is always in logs/game.log)
          --version             print the name and version and exit
          --help                show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and a message for the user.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own i forward, so the value is not read again as an option. At the
            // end of the array it returns null and leaves i alone. It takes whatever comes next,
            // even text that starts with a dash, which is what lets --seed -5 work.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            // Names match exactly and with case, and the value must be a separate argument:
            // --seed=5 ends up in the default branch. When an option is repeated, the later value
            // replaces the earlier one.
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--realtime": o.Realtime = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--print-prefs": o.PrintPrefs = true; break;
                case "--demo": o.Demo = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--data-dir":
                    if (Next() is not { Length: > 0 } dir) { error = "--data-dir needs a folder"; return null; }
                    // Made absolute here, against the current directory at launch, so a later
                    // change of directory cannot move the folder.
                    o.DataDir = Path.GetFullPath(dir);
                    break;
                case "--seconds":
                    // TryParse returns false for null, so a missing value and a malformed one
                    // share a message. NaN needs its own test because NaN < 0 is false. Infinity
                    // passes, and RunLength caps it before it becomes a TimeSpan.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsNaN(s)) { error = "--seconds needs a number of seconds >= 0"; return null; }
                    o.Seconds = s;
                    break;
                case "--frames":
                    if (!long.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 0) { error = "--frames needs a whole number >= 0"; return null; }
                    o.Frames = f;
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed;
                    o.SeedGiven = true;
                    break;
                case "--screenshot":
                    if (Next() is not { Length: > 0 } shot) { error = "--screenshot needs a file name"; return null; }
                    o.Screenshot = Path.GetFullPath(shot);
                    break;
                case "--report":
                    if (Next() is not { Length: > 0 } rep) { error = "--report needs a file name"; return null; }
                    o.Report = Path.GetFullPath(rep);
                    break;
                case "--analytics-url":
                    if (Next() is not { } au || !IsHttpUrl(au)) { error = "--analytics-url needs an http or https address"; return null; }
                    // Goes into the same dictionary as --set, so the later of --analytics-url and
                    // --set analytics_url=... wins.
                    o.Settings["analytics_url"] = au;
                    break;
                case "--ab-url":
                    if (Next() is not { } ab || !IsHttpUrl(ab)) { error = "--ab-url needs an http or https address"; return null; }
                    o.Settings["ab_config_url"] = ab;
                    break;
                case "--set":
                    // IndexOf gives -1 without an equals sign and 0 when the key is empty; the one
                    // test refuses both.
                    if (Next() is not { } kv || kv.IndexOf('=') <= 0) { error = "--set needs KEY=VALUE"; return null; }
                    // Splits at the first equals sign only, so a value may contain more of them or
                    // be empty: a=b=c stores b=c under a.
                    o.Settings[kv[..kv.IndexOf('=')]] = kv[(kv.IndexOf('=') + 1)..];
                    break;
                case "--clock":
                    // The pattern must match in full, with no seconds or zone suffix, and the
                    // invariant culture keeps the machine's regional calendar out of it.
                    if (!DateTime.TryParseExact(Next(), "yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var clock))
                    { error = "--clock needs a local time as YYYY-MM-DDTHH:MM, e.g. 2026-12-24T09:30"; return null; }
                    // With the Unspecified kind, GetUtcOffset takes the value as wall time in the
                    // zone it is asked about, without converting it first.
                    o.ClockStart = DateTime.SpecifyKind(clock, DateTimeKind.Unspecified);
                    break;
                case "--simulate":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var players) || players < 1) { error = "--simulate needs a number of players >= 1"; return null; }
                    // The limit counts players per policy, so a run with a list of policies may
                    // play more than this in total.
                    if (players > Simulator.MaxPlayers) { error = $"--simulate takes at most {Simulator.MaxPlayers} players per policy"; return null; }
                    o.Simulate = players;
                    break;
                case "--minutes":
                    // Written as !(minutes > 0) so that NaN, for which every comparison is false,
                    // is refused along with zero and negatives.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var minutes) || !(minutes > 0) || double.IsInfinity(minutes)) { error = "--minutes needs a number of minutes > 0"; return null; }
                    o.Minutes = minutes;
                    o.MinutesGiven = true;
                    break;
                case "--days":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var days) || days < 1 || days > 366) { error = "--days needs a number of days from 1 to 366"; return null; }
                    o.Days = days;
                    break;
                case "--publisher":
                    if (Next() is not { } pub || !IsHttpUrl(pub)) { error = "--publisher needs an http or https address"; return null; }
                    o.Publisher = pub.TrimEnd('/');
                    break;
                case "--return-base":
                    if (Next() is not { Length: > 0 } rb) { error = "--return-base needs a chance or POLICY=CHANCE,..."; return null; }
                    if (!ReturnModel.TryParseBases(rb, out var bases, out var all, out error)) return null;
                    // The table of named policies is replaced whole, so a second --return-base
                    // does not add to the first one's names. DefaultBase changes only when the
                    // text gave a chance for all policies.
                    o.Return = o.Return with { Base = bases, DefaultBase = all ?? o.Return.DefaultBase };
                    break;
                case "--return-loyalty" or "--return-loss" or "--return-ads" or "--return-daily":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !(x >= 0 && x <= 1)) { error = a + " needs a number from 0 to 1"; return null; }
                    // The case label lets in four names, so the last arm can only be
                    // --return-daily. A new name added to the label needs its own arm here, or its
                    // value would land in DailyBonus.
                    o.Return = a switch
                    {
                        "--return-loyalty" => o.Return with { Loyalty = x },
                        "--return-loss" => o.Return with { LossPenalty = x },
                        "--return-ads" => o.Return with { AdPenalty = x },
                        _ => o.Return with { DailyBonus = x },
                    };
                    break;
                case "--policy":
                    if (Next() is not { Length: > 0 } policy) { error = "--policy needs a name (" + AutoplayPolicy.Names + ")"; return null; }
                    // Checked after the loop, because how many names are allowed depends on
                    // --simulate, which may come later.
                    o.Policy = policy;
                    break;
                case "--out":
                    if (Next() is not { Length: > 0 } outDir) { error = "--out needs a folder"; return null; }
                    o.Out = Path.GetFullPath(outDir);
                    break;
                case "--jobs":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var jobs) || jobs < 1) { error = "--jobs needs a whole number >= 1"; return null; }
                    o.Jobs = jobs;
                    break;
                case "--check": o.Check = true; break;
                case "--process-per-player": o.ProcessPerPlayer = true; break;
                case "--video-seconds" or "--interstitial-seconds":
                    // The negated >= refuses NaN, and the upper bound refuses infinity.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var adSeconds) || !(adSeconds >= 0.5) || adSeconds > 600)
                    { error = a + " needs a number of seconds from 0.5 to 600"; return null; }
                    if (a == "--video-seconds") o.VideoSeconds = adSeconds; else o.InterstitialSeconds = adSeconds;
                    break;
                case "--play-seconds":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var rs) || !(rs >= 0) || double.IsInfinity(rs)) { error = "--play-seconds needs a number of seconds >= 0"; return null; }
                    o.PlaySeconds = rs;
                    break;
                case "--size":
                    var parts = Next()?.Split('x', 'X');
                    // A missing value leaves parts null, which fails the length pattern just as
                    // 540 or 540x960x2 does. Both sides must lie from 120 to 8192.
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 120 || h < 120 || w > 8192 || h > 8192)
                    { error = "--size needs WIDTHxHEIGHT, e.g. 540x960"; return null; }
                    o.Width = w; o.Height = h; o.SizeGiven = true;
                    break;
                default:
                    error = $"Unknown option {a} (see --help)";
                    return null;
            }
        }
        if (o.Realtime && !o.Headless) { error = "--realtime goes with --headless"; return null; }
        if (o.Policy != null)
        {
            // Only the count of the parsed list is used here; an unknown name ends the parse with
            // the message from TryParseList.
            if (!AutoplayPolicy.TryParseList(o.Policy, out var policies, out error)) return null;
            if (o.Simulate == null && policies.Count != 1) { error = "--policy takes one name without --simulate"; return null; }
            if (o.Simulate == null && !o.Autoplay) { error = "--policy goes with --autoplay or --simulate"; return null; }
        }
        if (o.Simulate != null && o.Out == null) { error = "--simulate needs --out DIR"; return null; }
        if ((o.Days != null || o.Publisher != null) && o.Simulate == null) { error = "--days and --publisher go with --simulate"; return null; }
        // Stands last because RunLength needs the final Seconds and Frames. Passing it also means
        // that MakeWorldOptions can subtract the zone's offset from the start without leaving
        // DateTime's range.
        if (o.ClockStart is { } start && !ClockFits(start, TimeZoneInfo.Local, RunLength(o), out error)) return null;
        return o;
    }

    /// <summary>How far past its start the game's calendar is looked at: reminders are set up to two weeks ahead.</summary>
    public static readonly TimeSpan CalendarLookahead = TimeSpan.FromDays(31);

    /// <summary>The game time a run takes when it is bounded (--seconds, --frames at the nominal 60 a second).</summary>
    public static TimeSpan? RunLength(AppOptions o)
    {
        // Frames count at 60 a second, so --frames 600 is 10 s. PlaySeconds is host time and is
        // left out: a run bounded only by it gives null.
        double? seconds = o.Seconds ?? (o.Frames is { } f ? f / 60.0 : null);
        // With both limits the shorter one ends the run: --seconds 20 --frames 600 gives 10 s.
        if (o.Seconds is { } a && o.Frames is { } b) seconds = Math.Min(a, b / 60.0);
        // TimeSpan.FromSeconds throws on values beyond its range. Capping at half the maximum
        // avoids that and leaves ClockFits room to add the look ahead without overflowing a long.
        return seconds is { } x ? TimeSpan.FromSeconds(Math.Min(x, TimeSpan.MaxValue.TotalSeconds / 2)) : null;
    }

    /// <summary>
    /// Whether a run starting at <paramref name="local"/> in <paramref name="zone"/> keeps its calendar, local and UTC,
    /// inside what a date can hold for the run's length (where known) and the look ahead; otherwise one line saying so.
    /// </summary>
    public static bool ClockFits(DateTime local, TimeZoneInfo zone, TimeSpan? runLength, out string? error)
    {
        error = null;
        long offset = zone.GetUtcOffset(local).Ticks;
        // An unknown run length counts as zero, which leaves the look ahead alone as the margin.
        long ahead = CalendarLookahead.Ticks + (runLength?.Ticks ?? 0);
        long max = DateTime.MaxValue.Ticks;
        // Kept as plain ticks because the result may be negative, which a DateTime cannot hold:
        // 0001-01-01T01:00 at UTC+2 is one hour before tick 0.
        long utc = local.Ticks - offset;
        // The latest start that leaves the look ahead (and the run) inside the calendar, locally and in UTC.
        long latest = max - ahead - Math.Max(0, -offset);
        // East of UTC the UTC time meets the calendar's beginning first; west of it the UTC time
        // meets the end first, which is why latest is pulled back by the offset. At UTC-5 with no
        // run length, latest is 9999-11-30T18:59.
        if (utc >= 0 && local.Ticks <= latest && utc <= max - ahead) return true;
        // At UTC+2 the earliest start is 02:00 on the first day, the local time at which UTC is at
        // tick 0. At or west of UTC it is the first day's midnight.
        string earliest = offset > 0 ? new DateTime(offset).ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture) : "0001-01-01T00:00";
        // A run longer than the calendar makes latest negative, so there is no start to offer.
        // Otherwise the format drops the seconds, which rounds down and keeps the suggested time
        // within the limit.
        string last = latest > 0 ? new DateTime(latest).ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture) : "none";
        // The sign is written separately because a custom TimeSpan format such as hh:mm does not
        // print one.
        error = $"--clock {local:yyyy-MM-dd'T'HH:mm} is too near an end of the calendar for this run in this time zone (UTC{(offset < 0 ? "-" : "+")}{new TimeSpan(Math.Abs(offset)):hh\\:mm}): give a time from {earliest} to {last}";
        return false;
    }

    /// <summary>
    /// Looks only at the form: the text must be an absolute URI with one of the two schemes. Uri
    /// lowercases the scheme, so HTTP in capitals passes, and nothing is contacted.
    /// </summary>
    public static bool IsHttpUrl(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
