/*
 * Checks what a simulation leaves behind when its output folder is unusable or when it is stopped
 * halfway. The first test calls Simulator.Run in this process and looks at its exit code, its
 * single line of error and the untouched files. The second starts a real simulation, finds its
 * players through /proc, sends a signal and then polls until players and scratch folder are gone.
 * The helpers at the end read Linux process data, so that test returns early on other systems.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using PawsAndArrows.App;

namespace PawsAndArrows.Game.Tests.App;

/// <summary>A simulation that is stopped, killed or pointed at an unusable --out leaves nothing running and nothing that looks finished.</summary>
public sealed class SimulatorStopTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "paws-sim-stop-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist up front because the tests place files and output folders directly in
    /// it.
    /// </summary>
    public SimulatorStopTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static TheoryData<string, string> UnusableOuts => new()
    {
        { "file", "is a file, not a folder" },
        { "under-proc", "cannot be used" },
        { "foreign", "holds other files" },
    };

    [Theory]
    [MemberData(nameof(UnusableOuts))]
    public void An_unusable_out_is_one_line_and_exit_73_and_nothing_is_touched(string kind, string says)
    {
        string outDir = kind switch
        {
            "file" => Path.Combine(root, "results.txt"),
            "under-proc" => "/proc/paws-simulation",
            _ => Path.Combine(root, "mine"),
        };
        if (kind == "file") File.WriteAllText(outDir, "not a folder");
        // A folder with someone else's file in it must be refused, and that file must be the only
        // thing in it afterwards.
        if (kind == "foreign") { Directory.CreateDirectory(outDir); File.WriteAllText(Path.Combine(outDir, "notes.odt"), "keep me"); }
        // There is no /proc outside Linux, so this case passes there without checking anything.
        if (kind == "under-proc" && !OperatingSystem.IsLinux()) return;

        var o = CommandLine.Parse(["--simulate", "1", "--minutes", "0.1", "--out", outDir], out var error)!;
        Assert.Null(error);
        var said = new StringWriter();
        int code = Simulator.Run(o, TextWriter.Null, said);

        Assert.Equal(73, code);
        var line = Assert.Single(said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, line);
        if (kind == "file") Assert.Equal("not a folder", File.ReadAllText(outDir));
        if (kind == "foreign") Assert.Equal(["notes.odt"], Directory.GetFileSystemEntries(outDir).Select(Path.GetFileName));
        // A refused run must not leave its working folder beside the output either.
        Assert.Empty(Directory.GetDirectories(root, "*.unfinished-*"));
    }

    [Theory]
    [InlineData(9)]  // kill -9: no chance to clean up, the players notice on their own
    [InlineData(15)] // SIGTERM: the simulation ends its players and says so
    public void Players_end_with_the_simulation_and_the_last_results_stay_whole(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        string outDir = Path.Combine(root, "out");
        Directory.CreateDirectory(outDir);
        // This stands for an earlier result: a stopped run must neither overwrite it nor add to
        // it.
        File.WriteAllText(Path.Combine(outDir, "players.csv"), "the last finished run\n");

        // Prefix holds the arguments that must come before the simulator's own for the command to
        // start the game.
        var child = Simulator.ChildCommand.Find()!;
        var psi = new ProcessStartInfo(child.File) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in child.Prefix) psi.ArgumentList.Add(a);
        // Two players with two jobs run at the same time, and 30 minutes of play keeps them busy
        // until the signal arrives.
        foreach (var a in new[] { "--simulate", "2", "--minutes", "30", "--jobs", "2", "--out", outDir }) psi.ArgumentList.Add(a);
        using var sim = Process.Start(psi)!;
        // Both pipes are drained and thrown away, since a full one would block the simulation.
        sim.OutputDataReceived += (_, _) => { };
        sim.ErrorDataReceived += (_, _) => { };
        sim.BeginOutputReadLine();
        sim.BeginErrorReadLine();
        try
        {
            // Waiting for exactly two children makes sure the signal arrives while both players
            // are running.
            var players = WaitFor(() => ChildrenOf(sim.Id) is { Count: 2 } c ? c : null, TimeSpan.FromSeconds(30));
            Assert.True(players != null, "the players did not start");
            // The scratch folder carries the simulation's process id, which tells it from those of
            // other runs. Its path is taken now because it should be gone later.
            var scratch = Directory.GetDirectories(Simulator.ScratchRoot(), $"{Simulator.ScratchPrefix}{sim.Id}-*");
            Assert.Single(scratch);

            Assert.Equal(0, kill(sim.Id, signal));
            Assert.True(sim.WaitForExit(15_000));
            // 143 is 128 + 15, the usual code for an end by SIGTERM.
            if (signal == 15) Assert.Equal(143, sim.ExitCode);

            // Polling is needed because after signal 9 the players outlive their parent for a
            // moment, until they notice it is gone.
            Assert.True(WaitFor(() => players!.All(p => !IsAlive(p)) ? "gone" : null, TimeSpan.FromSeconds(10)) != null,
                "players still running: " + string.Join(' ', players!.Where(IsAlive)));
            Assert.True(WaitFor(() => !Directory.Exists(scratch[0]) ? "gone" : null, TimeSpan.FromSeconds(10)) != null, "scratch left: " + scratch[0]);
            Assert.Equal("the last finished run\n", File.ReadAllText(Path.Combine(outDir, "players.csv")));
            Assert.Equal(["players.csv"], Directory.GetFileSystemEntries(outDir).Select(Path.GetFileName));
            // Whatever a killed run left is named for what it is, never the output folder's own name.
            Assert.All(Directory.GetDirectories(root), d => Assert.True(d == outDir || d.Contains(".unfinished-"), d));
        }
        finally
        {
            // If a check fails early, the simulation and its players are still running and have to
            // be ended here.
            if (!sim.HasExited) sim.Kill(entireProcessTree: true);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// Probes about every 50 ms until something other than null comes back. The last probe, after
    /// the deadline, catches a result that arrived during the final sleep; null then means time ran
    /// out.
    /// </summary>
    private static T? WaitFor<T>(Func<T?> probe, TimeSpan limit) where T : class
    {
        var end = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < end)
        {
            if (probe() is { } found) return found;
            Thread.Sleep(50);
        }
        return probe();
    }

    private static List<int> ChildrenOf(int parent)
    {
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            // Process folders in /proc are named by number alone; the other entries are skipped.
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (Stat(pid) is { } st && st.ppid == parent) found.Add(pid);
        }
        return found;
    }

    // Gone, or a zombie no one has reaped yet (a container's first process may never reap).
    private static bool IsAlive(int pid) => Stat(pid) is { } st && st.state != 'Z';

    /// <summary>
    /// Returns null when the process is gone, including when it ends between being listed and being
    /// read.
    /// </summary>
    private static (char state, int ppid)? Stat(int pid)
    {
        try
        {
            string s = File.ReadAllText($"/proc/{pid}/stat");
            // The process name stands in parentheses and may itself hold spaces or parentheses, so
            // the split starts after the last one. From "42 (a (b) c) S 7 1" this leaves "S 7 1":
            // state S, parent 7.
            var rest = s[(s.LastIndexOf(')') + 2)..].Split(' ');
            return (rest[0][0], int.Parse(rest[1], CultureInfo.InvariantCulture));
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
