using System.Diagnostics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // A simulation's worker: plays the players its parent sends, one after another.
        if (args is [PlayerWorker.Flag]) return PlayerWorker.Serve();
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 64;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"{AppServices.Product} {AppServices.ProductVersion}");
            return 0;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.PrintPrefs) return PrintPrefs(options);
        if (options.Simulate != null)
            return options.Days != null || options.Publisher != null ? LaunchSimulator.Run(options, Console.Out, Console.Error) : Simulator.Run(options, Console.Out, Console.Error);
        return RunGame(options);
    }

    private static int PrintPrefs(AppOptions options)
    {
        string folder = options.DataDir ?? AppServices.DefaultDataFolder();
        // Only reads: no lock, so it works beside a running game, and nothing is made.
        if (DataFolderLock.NotAFolder(folder, out var notAFolder))
        {
            Console.Error.WriteLine(notAFolder);
            return DataFolderLock.UnusableExitCode;
        }
        string path = Path.Combine(folder, "prefs.db");
        var log = new Logger { WriteToConsole = false };
        using var prefs = PreferenceStore.OpenReadOnly(path, log);
        if (prefs?.ReadError is { } why)
        {
            Console.Error.WriteLine($"The preferences at {path} cannot be read ({why}); the game moves a damaged store aside and keeps what it can at its next start.");
            return 1;
        }
        Console.WriteLine(prefs?.ToJson(indented: true) ?? "{}");
        return log.ErrorCount == 0 ? 0 : 1;
    }

    public static WorldOptions MakeWorldOptions(AppOptions options)
    {
        var wo = new WorldOptions
        {
            Seed = options.Seed,
            DataFolder = options.DataDir,
            Headless = options.Headless,
            Realtime = options.Headless && options.Realtime,
            // The console says how to find the log, then only what needs a look; --verbose shows it all.
            ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning,
            ConsoleOnce = !options.Verbose,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            // The headless host never reads the wall clock for game time; its calendar starts at the real now, on a
            // whole second: the stored times are whole seconds, and a fraction would move every countdown's end by a
            // frame or so from one run to the next.
            ClockStartUtc = options.Headless && !options.Realtime ? WholeSecond(DateTime.UtcNow) : null,
        };
        if (options.ClockStart is { } local)
        {
            // The given local time, in this machine's time zone, running on from there in either host.
            var offset = TimeZoneInfo.Local.GetUtcOffset(local);
            wo.ClockStartUtc = DateTime.SpecifyKind(local - offset, DateTimeKind.Utc);
            wo.ClockUtcOffset = offset;
        }
        foreach (var (k, v) in options.Settings) wo.SettingOverrides[k] = v;
        return wo;
    }

    /// <summary>The one line a quiet console starts with: what runs, and where its data and full log are.</summary>
    public static string StartLine(World world) =>
        $"{world.App.ProductName} {world.App.Version} — data in {world.App.DataFolder}, log in {world.Log.FilePath ?? "(no log file)"}";

    /// <summary>
    /// Runs <paramref name="work"/> on a new thread: the thread pool's start (some 2 ms) would be paid on the main
    /// thread before the window is made; the work pays it instead, when it first runs a task.
    /// </summary>
    private static Task<T> OnThreadOfItsOwn<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception ex) { done.SetException(ex); }
        }) { IsBackground = true, Name = "set-up" }.Start();
        return done.Task;
    }

    private static DateTime WholeSecond(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, t.Kind);

    /// <summary>Plays one run of the game (a window, or headless) to its end; the process's exit code.</summary>
    internal static int RunGame(AppOptions options)
    {
        if (!options.Headless && !DesktopLauncher.CanOpenDisplay(out var reason))
        {
            Console.Error.WriteLine($"Cannot open a window: {reason}. Run with --headless to play without one.");
            return 2;
        }

        // Before the world opens (and rotates) the log: a second copy must leave the first one's files alone.
        string folder = options.DataDir ?? AppServices.DefaultDataFolder();
        using var folderLock = DataFolderLock.Take(folder, out var problem, out int lockExit);
        if (folderLock == null)
        {
            Console.Error.WriteLine(problem);
            return lockExit;
        }

        var worldOptions = MakeWorldOptions(options);
        worldOptions.DataFolder = folder;
        IDisposable? signals = null;
        Action? afterFirstFrame = null;
        World SetUp()
        {
            var w = new World(worldOptions);
            try
            {
                signals = QuitSignals.Install(w);
                // A simulated player ends with the simulation that started it.
                PlayerProcess.WatchParent(folder, w.MainThread.Post);
                using (w.MakeCurrent())
                {
                    w.Log.Info($"{w.App.ProductName} {w.App.Version} starting (seed {options.Seed}, data in {w.App.DataFolder})");
                    if (!options.Verbose && w.Options.LogToConsole) Console.WriteLine(StartLine(w));
                    afterFirstFrame = GameSetup.Install(w, options);
                }
                return w;
            }
            catch
            {
                signals?.Dispose();
                w.Dispose();
                throw;
            }
        }
        // A window is made while a worker thread sets the world up (and draws the font atlases): the two are the
        // slow parts of a start, and the first frame needs both. The world is the window thread's from then on.
        var pending = options.Headless ? Task.FromResult(SetUp()) : OnThreadOfItsOwn(() =>
        {
            DesktopLauncher.Prepare();
            return SetUp();
        });

        var wall = Stopwatch.StartNew();
        (FrameStats Stats, long Frames, bool Opened)? window = null;
        if (!options.Headless) window = DesktopLauncher.Run(pending, folder, options, () => afterFirstFrame);
        using var world = pending.GetAwaiter().GetResult();
        using var signalsScope = signals;
        FrameStats stats;
        long frames;
        if (options.Headless)
        {
            var host = new HeadlessHost(world) { Realtime = options.Realtime };
            double? endTime = options.Seconds;
            // The frame figures of a run of known length are made room for up front (a quarter more for game time
            // that stands still), not grown while it plays; past a few million frames they grow as they go.
            long expected = options.Frames ?? (endTime is { } e ? (long)Math.Min(e * 75, 4_000_000) : 0);
            host.Stats.Reserve(Math.Min(expected, 4_000_000));
            // The frame figures start once the game scene runs: its build is a one-time load, not a cost per frame.
            bool gameRuns = false;
            world.Scenes.SceneLoaded += scene =>
            {
                if (gameRuns || scene.Index != Game.SceneIndex.Game) return;
                gameRuns = true;
                host.Stats.WarmUpUntil(host.Stats.Count + 1);
            };
            while (!world.QuitRequested)
            {
                if (options.Frames is { } maxFrames && host.FramesRun >= maxFrames) break;
                if (endTime is { } end && world.Time.Time >= end - 1e-9) break;
                if (options.PlaySeconds is { } playEnd && world.Time.HostTime >= playEnd - 1e-9) break;
                host.RunFrame();
            }
            stats = host.Stats;
            frames = host.FramesRun;
        }
        else
        {
            (stats, frames, bool opened) = window!.Value;
            if (!opened)
            {
                using (world.MakeCurrent()) world.NotifyQuit();
                return 2;
            }
        }

        using (world.MakeCurrent()) world.NotifyQuit();
        // Posts still out finish (a fast headless run has some at its last frame) and the last resource totals go.
        if (!Analytics.CorvelMain.Finish(TimeSpan.FromSeconds(5)))
            world.Log.Warning("The analytics SDK was still sending 5 s after the quit");
        // The analytics store's last write lands before the folder's lock is let go: a copy started right after this
        // one must find the file whole and not have it overwritten by a write of ours.
        if (!Analytics.CorvelData.Close(TimeSpan.FromSeconds(5)))
            world.Log.Warning("The analytics store was still being written 5 s after the quit; it may miss the last changes");
        wall.Stop();

        if (options.Report != null)
        {
            var fields = RunReport.Collect(world, stats, frames, wall.Elapsed.TotalSeconds);
            if (!options.Demo) fields["prefs_wal_max_bytes"] = world.Prefs.LargestWalBytes;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(options.Report)!);
                File.WriteAllText(options.Report, RunReport.ToJson(fields) + Environment.NewLine);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Could not write the report to {options.Report}: {ex.Message}");
                return 1;
            }
        }
        world.Log.Info($"Stopped after {frames} frames, {world.Time.Time:0.0} s of game time, {world.Log.ErrorCount} errors");
        return 0;
    }
}
