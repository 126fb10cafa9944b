using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game;

namespace PawsAndArrows.App;

/// <summary>
/// A child process that plays simulated players one after another, so only its first player pays for the runtime's
/// start and the compiler. Each player gets the process as a fresh launch would: everything the game, the engine and
/// the analytics SDK keep process-wide is set back before it starts (<see cref="ResetProcessState"/>).
/// The parent sends one player a line (its arguments as a JSON array) on the child's standard input and reads
/// "<see cref="DoneMark"/> CODE" from its standard output when the player is over. Standard input is also the
/// lifeline: when it closes, a player still playing is abandoned (its data folder removed) and the process ends.
/// </summary>
public sealed class PlayerWorker : IDisposable
{
    /// <summary>The child's only argument: serve players from standard input.</summary>
    public const string Flag = "--player-worker";

    /// <summary>Starts the line that says a player is over, followed by its exit code.</summary>
    public const string DoneMark = "\u0001paws-player-done";

    private readonly bool profileGuided;
    private Process? proc;

    /// <param name="profileGuided">Whether the worker compiles through the profile-guided tier (see <see cref="Start"/>).</param>
    public PlayerWorker(bool profileGuided = true) => this.profileGuided = profileGuided;
    private BlockingCollection<string?>? replies;
    private readonly Queue<string> lastErrors = new();

    /// <summary>
    /// Plays one player in this worker (started on first use, and again after one that failed) and says how it went,
    /// as <see cref="PlayerProcess.Run"/> does for a process of its own.
    /// </summary>
    public PlayerProcess.Outcome Play(string name, IReadOnlyList<string> arguments, string? scratch, TimeSpan limit, string? expectedFile = null)
    {
        if (PlayerProcess.Stopping) return new PlayerProcess.Outcome($"{name} was not started: the simulation is stopping", -1);
        if (proc == null && Start(scratch) is { } cannot) return new PlayerProcess.Outcome($"{name} could not run: {cannot}", -1);
        var p = proc!;
        lock (lastErrors) lastErrors.Clear();
        try
        {
            p.StandardInput.WriteLine(JsonSerializer.Serialize(arguments));
            p.StandardInput.Flush();
        }
        catch (IOException) { } // it has ended: the reply below says how

        int limitMs = (int)Math.Clamp(limit.TotalMilliseconds, 1, int.MaxValue);
        if (!replies!.TryTake(out string? reply, limitMs))
        {
            End();
            return new PlayerProcess.Outcome($"{name} was stopped after {limitMs / 1000} s of wall time", -1);
        }
        if (PlayerProcess.Stopping)
        {
            End();
            return new PlayerProcess.Outcome($"{name} was stopped with the simulation", -1);
        }
        int code;
        if (reply == null)
        {
            // The worker ended in the middle of the player (a crash): its exit code and last lines say why.
            p.WaitForExit(5000);
            code = p.HasExited ? p.ExitCode : -1;
            End();
        }
        else code = int.Parse(reply.AsSpan(DoneMark.Length).Trim(), System.Globalization.CultureInfo.InvariantCulture);

        bool missing = expectedFile != null && !File.Exists(expectedFile);
        if (code == 0 && !missing && reply != null) return new PlayerProcess.Outcome(null, 0);
        string tail;
        lock (lastErrors) tail = string.Join(" | ", lastErrors);
        return new PlayerProcess.Outcome($"{name} exited with code {code}{(missing ? " and no report" : "")}{(tail.Length > 0 ? ": " + tail : "")}", code == 0 ? -1 : code);
    }

    private string? Start(string? scratch)
    {
        if (PlayerProcess.StartInfo([Flag], scratch) is not { } psi) return PlayerProcess.CannotFind;
        // A worker lives for many players: the profile-guided tier's slow start is paid once, and its code plays
        // the rest a little faster than the plain optimised tier, when the worker has a spare core for its compiles.
        psi.Environment["DOTNET_TieredPGO"] = profileGuided ? "1" : "0";
        var p = new Process { StartInfo = psi };
        var lines = new BlockingCollection<string?>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) lines.Add(null);
            else if (e.Data.StartsWith(DoneMark, StringComparison.Ordinal)) lines.Add(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lastErrors)
            {
                lastErrors.Enqueue(e.Data);
                if (lastErrors.Count > 5) lastErrors.Dequeue();
            }
        };
        try { p.Start(); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            p.Dispose();
            return ex.Message;
        }
        proc = p;
        replies = lines;
        PlayerProcess.Track(p);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return null;
    }

    /// <summary>Ends the worker at once (a stop, a stuck player, a crash); the next player gets a new one.</summary>
    private void End()
    {
        if (proc == null) return;
        PlayerProcess.Stop(proc);
        PlayerProcess.Untrack(proc);
        proc.Dispose();
        proc = null;
        replies = null;
    }

    /// <summary>Closes the lifeline: an idle worker ends by itself. One still playing is ended.</summary>
    public void Dispose()
    {
        if (proc == null) return;
        try { proc.StandardInput.Close(); } catch (IOException) { } catch (InvalidOperationException) { }
        if (!proc.WaitForExit(5000)) PlayerProcess.Stop(proc);
        PlayerProcess.Untrack(proc);
        proc.Dispose();
        proc = null;
    }

    // ---- the child's side ----

    private static readonly object Gate = new();
    private static bool lifelineCut;
    private static (string? DataDir, Action<Action>? Post)? current;

    /// <summary>True in a worker process: a player's lifeline is the worker's job channel.</summary>
    public static bool Serving { get; private set; }

    /// <summary>The running player's data folder and main thread, for the clean-up should the lifeline be cut.</summary>
    internal static void Playing(string? dataDir, Action<Action>? post)
    {
        lock (Gate)
        {
            current = (dataDir, post);
            if (lifelineCut) Abandon(dataDir, post);
        }
    }

    /// <summary>Reads players from standard input and plays each to its end; returns when the input ends.</summary>
    public static int Serve()
    {
        Serving = true;
        var jobs = new BlockingCollection<string>();
        var reader = new Thread(() =>
        {
            try
            {
                using var input = new StreamReader(Console.OpenStandardInput());
                while (input.ReadLine() is { } line) jobs.Add(line);
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            lock (Gate)
            {
                lifelineCut = true;
                if (current is { } c) Abandon(c.DataDir, c.Post);
            }
            jobs.CompleteAdding();
        }) { IsBackground = true, Name = "player jobs" };
        reader.Start();

        var output = Console.Out;
        foreach (string line in jobs.GetConsumingEnumerable())
        {
            int code;
            try
            {
                var args = JsonSerializer.Deserialize<string[]>(line) ?? [];
                var options = CommandLine.Parse(args, out var error);
                if (Volatile.Read(ref lifelineCut))
                {
                    // Sent just before the parent went: its folder was made for it, and no one else will remove it.
                    PlayerProcess.RemoveScratchData(options?.DataDir, Environment.GetEnvironmentVariable(PlayerProcess.ScratchVariable));
                    continue;
                }
                ResetProcessState();
                if (options == null)
                {
                    Console.Error.WriteLine(error);
                    code = 64;
                }
                else code = Program.RunGame(options);
            }
            catch (Exception ex)
            {
                // What a fresh process would have died of; this one is no longer to be trusted with another player.
                Console.Error.WriteLine("Unhandled exception: " + ex);
                output.WriteLine(DoneMark + " 1");
                output.Flush();
                return 1;
            }
            finally
            {
                lock (Gate) current = null;
            }
            output.WriteLine(DoneMark + " " + code.ToString(System.Globalization.CultureInfo.InvariantCulture));
            output.Flush();
        }
        // The last one out takes the scratch folder.
        if (Environment.GetEnvironmentVariable(PlayerProcess.ScratchVariable) is { } scratch)
            try { Directory.Delete(scratch, recursive: false); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    // The lifeline was cut while a player plays: the same clean-up as a player in a process of its own.
    private static void Abandon(string? dataDir, Action<Action>? post)
    {
        string? scratch = Environment.GetEnvironmentVariable(PlayerProcess.ScratchVariable);
        var t = new Thread(() =>
        {
            if (post != null)
            {
                post(() => PlayerProcess.Orphaned(dataDir, scratch));
                Thread.Sleep(2000);
            }
            PlayerProcess.Orphaned(dataDir, scratch);
        }) { IsBackground = true, Name = "parent gone" };
        t.Start();
    }

    /// <summary>
    /// Sets every process-wide state back to a fresh launch's: the analytics SDK's (its threads stopped and waited
    /// for), the game's managers, flags and event bus, the engine's counters. Between two players only.
    /// </summary>
    public static void ResetProcessState()
    {
        CorvelMain.ResetProcessState();
        GameBoot.ResetProcessState();
        EngineState.ResetCounters();
    }
}
