using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using PawsAndArrows.App;

namespace PawsAndArrows.Game.Tests.App;

/// <summary>The real executable in a child process: quitting on a signal, and one copy per data folder.</summary>
public sealed class QuitAndLockTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "paws-app-tests", Guid.NewGuid().ToString("N"));
    private Process? child;

    public void Dispose()
    {
        if (child is { HasExited: false }) child.Kill();
        child?.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private string Log => Path.Combine(folder, "logs", "game.log");
    private string Report => Path.Combine(folder, "report.json");

    private string LogText() => File.Exists(Log) ? ReadShared(Log) : "";

    private static string Tail(string text, int lines) =>
        string.Join('\n', text.Split('\n').TakeLast(lines));

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>The game, headless at the real pace, playing itself for up to ten minutes.</summary>
    private Process StartGame()
    {
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "PawsAndArrows.exe" : "PawsAndArrows");
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (OperatingSystem.IsLinux())
        {
            // A test run started as a background job ignores Ctrl+C, one under nohup ignores SIGHUP, and the game
            // inherits that (rightly: such a job is not meant to be interrupted). The game under test gets the
            // default back for every signal tested here, as from a terminal.
            start.FileName = "/usr/bin/env";
            start.ArgumentList.Add("--default-signal=INT,TERM,HUP");
            start.ArgumentList.Add(exe);
        }
        foreach (var a in new[] { "--headless", "--realtime", "--autoplay", "--seconds", "600", "--seed", "3", "--data-dir", folder, "--report", Report })
            start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // In the game scene with the consent answered and the analytics SDK started, so the reminders, the store
        // and the SDK's own store all take part in the shutdown.
        var wait = Stopwatch.StartNew();
        bool Ready(string log) => log.Contains("presses btn_yes") && log.Contains("Initialize complete");
        while (!Ready(LogText()) && wait.Elapsed < TimeSpan.FromSeconds(40) && !p.HasExited) Thread.Sleep(100);
        Thread.Sleep(500);
        Assert.False(p.HasExited, "the game ended by itself");
        return p;
    }

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "Ctrl+C")]
    [InlineData(1, "SIGHUP")]
    public void A_signal_runs_the_whole_shutdown_once_and_ends_with_code_0(int signal, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        child = StartGame();
        Assert.Equal(0, kill(child.Id, signal));
        Assert.True(child.WaitForExit(20_000), "still running 20 s after the signal; the log ends:\n" + Tail(LogText(), 15));
        Assert.Equal(0, child.ExitCode);

        string log = LogText();
        Assert.Contains(said, log);
        Assert.Equal(1, Occurrences(log, "On Game Quit"));
        Assert.Equal(1, Occurrences(log, "Stopped after"));
        Assert.Contains("Save Data finished", log);
        using var report = JsonDocument.Parse(File.ReadAllText(Report));
        Assert.True(report.RootElement.GetProperty("frames").GetInt64() > 60);
        Assert.True(File.Exists(Path.Combine(folder, "data", "Sdk", "Data.txt")));
        Assert.True(File.Exists(Path.Combine(folder, "notifications.json")), "the reminders were not scheduled");
        // The folder is free again.
        using var again = DataFolderLock.Take(folder, out _, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void The_analytics_stores_last_write_is_on_disk_before_the_folder_is_free_again()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A store big enough that writing it takes longer than the rest of the shutdown.
        string store = Path.Combine(folder, "data", "Sdk", "Data.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(store)!);
        File.WriteAllText(store, JsonSerializer.Serialize(new Dictionary<string, string> { ["padding"] = JsonSerializer.Serialize(new string('x', 2 << 20)) }));
        child = StartGame();
        Assert.Equal(0, kill(child.Id, 15));

        // A copy started the moment the folder is free.
        DataFolderLock? next = null;
        var wait = Stopwatch.StartNew();
        while ((next = DataFolderLock.Take(folder, out _, out _)) == null && wait.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(0);
        Assert.NotNull(next);
        byte[] seen;
        DateTime written;
        using (next)
        {
            seen = File.ReadAllBytes(store);
            written = File.GetLastWriteTimeUtc(store);
            Assert.True(child.WaitForExit(20_000));
        }
        Assert.Equal(0, child.ExitCode);
        Assert.Equal(written, File.GetLastWriteTimeUtc(store));
        Assert.True(seen.AsSpan().SequenceEqual(File.ReadAllBytes(store)), "the store was written after the lock was let go");
        using var doc = JsonDocument.Parse(seen);
        Assert.True(doc.RootElement.TryGetProperty("padding", out _));
        Assert.Contains("Save Data finished", LogText());
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_and_leaves_the_first_alone()
    {
        child = StartGame();
        long before = new FileInfo(Log).Length;
        var (code, output, error) = DataFolderTests.Run("--headless", "--seconds", "1", "--data-dir", folder);
        Assert.Equal(DataFolderLock.InUseExitCode, code);
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("Another copy of Paws & Arrows is already using the data folder", line);

        // The first one's log was not rotated away and it plays on; printing the store still works beside it.
        Assert.False(File.Exists(Path.Combine(folder, "logs", "game.1.log")));
        Thread.Sleep(1000);
        Assert.True(new FileInfo(Log).Length > before);
        Assert.False(child.HasExited);
        var print = DataFolderTests.Run("--print-prefs", "--data-dir", folder);
        Assert.Equal(0, print.Code);
        Assert.Contains("\"rate_gdpr\"", print.Out);
    }

    private static int Occurrences(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
