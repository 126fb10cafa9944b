using System.Diagnostics;
using System.Runtime.InteropServices;
using PawsAndArrows.Engine.Desktop;

namespace PawsAndArrows.Bench;

/// <summary>
/// Start to first frame: the game's release build for this machine (self-contained and ready-to-run, as the
/// packages are; left untrimmed here, which keeps the publish incremental and quick) against a bare Raylib-cs program
/// opening the same 540x960 window, in pairs on the same display, the order alternating, after one pair that warms
/// the disk cache and the game's data folder. Each program says "first frame" on its output once
/// its first frame is presented; the time runs from just before the process is started. The peak memory (VmHWM)
/// is read 0.3 s after that, while the start scene is still up.
/// </summary>
public sealed class LaunchBench : IQuickBench
{
    public string Name => "Launch";

    private const int Pairs = 7;
    private const int HoldMs = 300;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        if (!OperatingSystem.IsLinux())
        {
            report.WriteLine("   skipped: measured on Linux only");
            return;
        }
        if (!DesktopHost.CanOpenDisplay(out var reason))
        {
            report.WriteLine($"   skipped: no display ({reason})");
            return;
        }
        string root = RepoRoot();
        string work = Path.Combine(root, "out", "work", "bench-launch");
        string rid = RuntimeInformation.RuntimeIdentifier;
        var publish = Stopwatch.StartNew();
        string game = Publish(root, "src/App/App.csproj", rid, Path.Combine(work, "game"), "PawsAndArrows", ["-p:PublishTrimmed=false"]);
        string bare = Publish(root, "bench/BareWindow/BareWindow.csproj", rid, Path.Combine(work, "bare"), "BareWindow", ["--self-contained"]);
        report.WriteLine($"   published both for {rid} in {publish.Elapsed.TotalSeconds:0.0} s");

        string data = Path.Combine(Path.GetTempPath(), "paws-bench-launch", Guid.NewGuid().ToString("N"));
        string[] gameArgs = ["--size", "540x960", "--data-dir", data, "--seed", "7"];
        try
        {
            Launch(game, gameArgs);
            Launch(bare, []);
            var gameRuns = new List<(double Ms, double Mib)>();
            var bareRuns = new List<(double Ms, double Mib)>();
            var ratios = new List<double>();
            for (int i = 0; i < Pairs; i++)
            {
                (double, double) g, b;
                if (i % 2 == 0) { g = Launch(game, gameArgs); b = Launch(bare, []); }
                else { b = Launch(bare, []); g = Launch(game, gameArgs); }
                gameRuns.Add(g);
                bareRuns.Add(b);
                ratios.Add(g.Item1 / b.Item1);
            }
            double gameMs = Median(gameRuns.Select(r => r.Ms)), bareMs = Median(bareRuns.Select(r => r.Ms));
            double gameMib = Median(gameRuns.Select(r => r.Mib)), bareMib = Median(bareRuns.Select(r => r.Mib));
            figures["launch_first_frame_ratio"] = Median(ratios);
            figures["launch_first_frame_ms"] = gameMs;
            figures["launch_bare_first_frame_ms"] = bareMs;
            figures["launch_peak_mib"] = gameMib;
            figures["launch_bare_peak_mib"] = bareMib;
            report.WriteLine($"   first frame: game {gameMs:0} ms, bare window {bareMs:0} ms; ratio {Median(ratios):0.00} " +
                             $"(pairs: {string.Join(", ", ratios.Select(r => r.ToString("0.00")))})");
            report.WriteLine($"   peak memory: game {gameMib:0} MiB, bare window {bareMib:0} MiB");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string RepoRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "PawsAndArrows.slnx"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new BenchFailure("the repository was not found above " + AppContext.BaseDirectory);
    }

    private static string Publish(string root, string project, string rid, string output, string exe, string[] extra)
    {
        // A fresh folder: publish copies only newer files, so files of another build (a trimmed one) would stay.
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", rid, "-o", output, "--nologo", "-v", "quiet", "-clp:ErrorsOnly" }.Concat(extra))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string outText = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new BenchFailure($"dotnet publish {project} failed: {outText}{err.Result}".Trim());
        string path = Path.Combine(output, exe);
        if (!File.Exists(path)) throw new BenchFailure($"{path} was not published");
        return path;
    }

    /// <summary>Milliseconds to the first frame, and the peak memory in MiB soon after it.</summary>
    private static (double Ms, double Mib) Launch(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PAWSANDARROWS_SAY_FIRST_FRAME"] = "1";
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var sawFirst = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (line.EndsWith("first frame", StringComparison.Ordinal)) return true;
            return false;
        });
        bool shown = sawFirst.Wait(TimeSpan.FromSeconds(30)) && sawFirst.Result;
        double ms = clock.Elapsed.TotalMilliseconds;
        var drain = Task.Run(() => p.StandardOutput.ReadToEnd());
        try
        {
            if (!shown) throw new BenchFailure($"{Path.GetFileName(exe)} showed no first frame (exit {(p.HasExited ? p.ExitCode.ToString() : "none yet")})");
            Thread.Sleep(HoldMs);
            double mib = PeakMib(p.Id);
            return (ms, mib);
        }
        finally
        {
            if (!p.HasExited) kill(p.Id, 15); // the game quits cleanly on SIGTERM, as on a closed window
            if (!p.WaitForExit(15_000)) p.Kill(entireProcessTree: true);
            drain.Wait(TimeSpan.FromSeconds(5));
        }
    }

    private static double PeakMib(int pid)
    {
        foreach (string line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line["VmHWM:".Length..].Replace("kB", "").Trim()) / 1024.0;
        return double.NaN;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
