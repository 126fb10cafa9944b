using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using PawsAndArrows.App;

namespace PawsAndArrows.Bench;

/// <summary>
/// A 30-minute headless autoplay, run as a player of the simulator runs it (a process of its own, cold), three times:
/// the median speed against real time (game seconds over the run's own wall seconds) and bytes allocated per frame.
/// The allocation figure counts from the frame after the game scene is built (the report's warm-up ends there): the
/// build is a one-time load, not a cost per frame.
/// </summary>
public sealed class AutoplayBench : IQuickBench
{
    public string Name => "Autoplay";

    private const int Runs = 3;
    private const double GameSeconds = 1800;

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        var child = Simulator.ChildCommand.Find() ?? throw new BenchFailure("the game's executable is not next to the bench");
        var speeds = new List<double>();
        var allocs = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            string folder = Path.Combine(Path.GetTempPath(), "paws-bench-autoplay", Guid.NewGuid().ToString("N"));
            try
            {
                string reportFile = Path.Combine(folder, "report.json");
                var psi = new ProcessStartInfo(child.File) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in child.Prefix) psi.ArgumentList.Add(a);
                foreach (var a in new[] { "--headless", "--autoplay", "--seconds", GameSeconds.ToString(CultureInfo.InvariantCulture), "--seed", "1",
                             "--data-dir", Path.Combine(folder, "data"), "--report", reportFile, "--clock", Simulator.ClockStart, "--set", "internet=on" })
                    psi.ArgumentList.Add(a);
                var sw = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                if (!p.WaitForExit(120_000)) { p.Kill(true); throw new BenchFailure("the autoplay did not finish within 120 s"); }
                p.WaitForExit();
                sw.Stop();
                if (p.ExitCode != 0 || !File.Exists(reportFile)) throw new BenchFailure($"the autoplay exited with code {p.ExitCode}");
                using var doc = JsonDocument.Parse(File.ReadAllText(reportFile));
                double wall = doc.RootElement.GetProperty("wall_seconds").GetDouble();
                double alloc = doc.RootElement.GetProperty("alloc_bytes_per_frame").GetDouble();
                long frames = doc.RootElement.GetProperty("frames").GetInt64();
                speeds.Add(GameSeconds / wall);
                allocs.Add(alloc);
                report.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "   run {0}: {1} frames in {2:0.00} s of play ({3:0.00} s with start-up and shutdown): {4:0}x real time, {5:0.0} bytes a frame",
                    i + 1, frames, wall, sw.Elapsed.TotalSeconds, GameSeconds / wall, alloc));
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        figures["autoplay_speed_x"] = Median(speeds);
        figures["autoplay_frame_alloc_bytes"] = Median(allocs);
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
