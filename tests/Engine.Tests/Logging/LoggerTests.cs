/*
 * Checks how a Logger behaves towards a failing disk, marked-up messages, a quiet console and a
 * log file that has grown to its size limit. Most tests take a logger from Quiet, whose console
 * goes to two string writers, and attach a Disk, an in-memory stream that can be made to fail.
 * They log some lines and then compare the console text, the stream's lines and the logger's
 * counters. The last two tests let the logger open real files in a temporary folder, which they
 * delete again.
 */
using System.Text;

namespace PawsAndArrows.Engine.Tests;

public sealed class LoggerTests
{
    /// <summary>A disk that fills up and frees again: writes fail with the system's message while it is full.</summary>
    private sealed class Disk : MemoryStream
    {
        /// <summary>
        /// Flipped by a test between two log calls, so the disk fills or frees at a known line.
        /// </summary>
        public bool Full;

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Thrown before anything is stored, so a failed line leaves no partial text behind for
            // the later order checks.
            if (Full) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Decodes everything written so far. Dropping empty entries removes the piece after the
        /// final newline, so the last element is the last line logged.
        /// </summary>
        public string[] Lines => Encoding.UTF8.GetString(ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Colours are off so that captured text can be compared without escape codes. The two writers
    /// stay separate because errors and other lines go to different consoles.
    /// </summary>
    private static (Logger Log, StringWriter Out, StringWriter Err) Quiet()
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        return (new Logger { ConsoleOut = o, ConsoleError = e, ConsoleColours = false }, o, e);
    }

    [Fact]
    public void A_full_device_never_throws_says_so_once_and_keeps_the_lines()
    {
        if (!File.Exists("/dev/full")) return; // Linux only
        var (log, o, err) = Quiet();
        // Without a buffer in the FileStream each write reaches the device at once, so the failure
        // shows up at the log call and not at a later flush.
        log.Attach(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0), "/dev/full");
        for (int i = 0; i < 50; i++) log.Error($"line {i}");
        Assert.True(log.FileFailing);
        Assert.Equal(50, log.HeldCount);
        // The console still gets all 50 lines while the file takes none.
        Assert.Equal(50, err.ToString().Split('\n').Count(l => l.Contains(" ERROR line ")));
        // The notice goes to the ordinary console and, as the only warning in this test, accounts
        // for the warning count of 1 below.
        var note = Assert.Single(o.ToString().Split('\n'), l => l.Contains("cannot be written"));
        Assert.Contains("No space left on device", note);
        Assert.Equal(1, log.WarningCount);
        log.Dispose(); // a last attempt, which fails too, quietly
    }

    [Fact]
    public void Lines_kept_while_the_disk_was_full_are_written_in_order_once_it_frees()
    {
        var (log, o, _) = Quiet();
        var disk = new Disk();
        // With no delay the next line logged tries the file again, so the test needs no waiting.
        log.RetryDelayMs = 0;
        log.Attach(disk, "game.log");
        log.Info("before");
        disk.Full = true;
        log.Info("while 1");
        log.Info("while 2");
        // Both lines were tried against the full disk and kept; "before" had already been written
        // and is not held.
        Assert.Equal(2, log.HeldCount);
        disk.Full = false;
        log.Info("after");

        // The time and the space after it take 13 characters. What is left starts with the level,
        // padded to five characters and followed by a space, hence the two spaces after INFO.
        var text = disk.Lines.Select(l => l[13..]).ToArray(); // without the time
        // The notice that the file works again also contains "again" and is filtered out here, so
        // only the order of the four messages is checked.
        Assert.Equal(new[] { "INFO  before", "INFO  while 1", "INFO  while 2", "INFO  after" }, text.Where(l => !l.Contains("again")).ToArray());
        Assert.Contains(text, l => l.Contains("The log file can be written again"));
        Assert.False(log.FileFailing);
        Assert.Single(o.ToString().Split('\n'), l => l.Contains("cannot be written"));
    }

    [Fact]
    public void Memory_for_held_lines_is_bounded_and_the_loss_is_counted()
    {
        var (log, _, _) = Quiet();
        var disk = new Disk { Full = true };
        // Keeps the logger from trying the disk again while the queue fills, so the held lines can
        // only pile up.
        log.RetryDelayMs = int.MaxValue;
        log.Attach(disk, "game.log");
        // Numbered from n0. The 25 lines over the limit push out the oldest ones, n0 to n24, which
        // makes n25 the first line that survives.
        for (int i = 0; i < Logger.HeldLimit + 25; i++) log.Info($"n{i}");
        Assert.Equal(Logger.HeldLimit, log.HeldCount);
        disk.Full = false;
        log.RetryDelayMs = 0;
        // This call brings on the retry: the held lines are written along with the count of those
        // lost.
        log.Info("last");
        Assert.Contains(disk.Lines, l => l.EndsWith(" INFO  n25"));
        Assert.DoesNotContain(disk.Lines, l => l.EndsWith(" INFO  n24"));
        Assert.Contains(disk.Lines, l => l.Contains("25 lines were lost"));
    }

    /// <summary>
    /// Known tags go, along with the spaces just inside them, and the colour value is handed back.
    /// A lone &lt; or &gt; and an unknown tag such as &lt;colour&gt; must come through unchanged,
    /// with no colour reported.
    /// </summary>
    [Theory]
    [InlineData("<color=#35adcf> Message created : {\"a\":1} </color>", "Message created : {\"a\":1}", "#35adcf")]
    [InlineData("<color=#ecbd77> Save Data finished </color>", "Save Data finished", "#ecbd77")]
    [InlineData("plain 1 < 2 > 0", "plain 1 < 2 > 0", null)]
    [InlineData("<b>bold</b> and <i>slanted</i>", "bold and slanted", null)]
    [InlineData("<colour=#fff>not ours</colour>", "<colour=#fff>not ours</colour>", null)]
    public void Markup_is_stripped_and_its_colour_kept(string message, string text, string? colour)
    {
        Assert.Equal(text, Logger.StripMarkup(message, out var c));
        Assert.Equal(colour, c);
    }

    [Fact]
    public void An_interpolated_line_reads_as_string_interpolation_writes_it_and_costs_the_file_no_allocation()
    {
        var (log, _, _) = Quiet();
        // A string writer grows as it is written to, which would spoil the allocation count below.
        log.WriteToConsole = false;
        // One mebibyte is reserved up front, so the stream never has to grow during the measured
        // loop.
        var disk = new Disk { Capacity = 1 << 20 };
        log.Attach(disk, "game.log");
        string name = "level_start_3";
        int n = 42;
        double f = 2.5;
        object? nothing = null;
        // Covers alignment to both sides, a number format, null, a char, a bool, an enum and
        // escaped braces. The expected text below is ordinary interpolation of the same holes, so
        // the two must agree in any culture.
        void Line() => log.Info($"<b>{name}</b> [{n,5}|{n,-5}|{f:0.00}|{nothing}|{'x'}|{true}|{DayOfWeek.Friday}] {{braces}}");
        Line();
        Assert.EndsWith($"INFO  {name} [{n,5}|{n,-5}|{f:0.00}|{nothing}|{'x'}|{true}|{DayOfWeek.Friday}] {{braces}}", disk.Lines[^1]);

        // Counts this thread only, so other tests running in parallel do not disturb it. The line
        // logged above has already done the first-use work.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) log.Info($"event {name} ({n}={f})");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The one line before the measurement and the 100 inside it.
        Assert.Equal(101, disk.Lines.Length);

        // A listener gets the text as a string, as before.
        string? heard = null;
        // Attached only after the measurement, since handing a listener a string costs an
        // allocation.
        log.Line += (_, text) => heard = text;
        log.Warning($"heard {n}");
        Assert.Equal("heard 42", heard);
        Assert.Equal(1, log.WarningCount);
    }

    [Fact]
    public void Console_and_file_show_no_tags_and_the_console_is_coloured_only_when_asked()
    {
        var (log, o, e) = Quiet();
        var disk = new Disk();
        log.Attach(disk, "game.log");
        log.Info("<color=#35adcf> Unsent requests Save success : 3 requests </color>");
        log.Error("<color=#ecbd77> boom </color>");
        Assert.DoesNotContain("<", o.ToString() + e.ToString() + string.Join("\n", disk.Lines));
        Assert.DoesNotContain("\u001b", o.ToString() + e.ToString());
        Assert.EndsWith("INFO  Unsent requests Save success : 3 requests", disk.Lines[0]);

        log.ConsoleColours = true;
        log.Info("<color=#35adcf> tinted </color>");
        // The hex pairs of #35adcf in decimal: 35 is 53, ad is 173 and cf is 207, in the
        // terminal's 24-bit foreground colour sequence.
        Assert.Contains("\u001b[38;2;53;173;207m", o.ToString());
        // The colour must be reset before the line ends, or it would run on into whatever the
        // terminal prints next.
        Assert.EndsWith("\u001b[0m", o.ToString().TrimEnd());
        Assert.DoesNotContain("\u001b", string.Join("\n", disk.Lines));
    }

    [Fact]
    public void A_quiet_console_says_each_warning_once_without_its_payload_and_the_file_keeps_every_line_whole()
    {
        string dir = Path.Combine(Path.GetTempPath(), "log-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (log, o, e) = Quiet();
            log.ConsoleLevel = LogLevel.Warning;
            log.ConsoleOnce = true;
            log.OpenFile(dir);
            log.Info("Ad wrapper: plugin version 7.9.0");
            // Five texts that differ only in their number. The console shows the first and takes
            // the others as repeats, while the file keeps all five.
            for (int i = 1; i <= 5; i++) log.Warning($"Sending message to server fail count {i}");
            log.Warning("Bad answer {\"sessionId\":\"abc\",\"data\":[1,2,3]}");
            log.Warning("Bad answer {\"sessionId\":\"abc\",\"data\":[1,2,3]}");
            log.Error("Hook failed: boom\n   at Game.Frame()");
            log.Warning(new string('x', 400));
            // Closes the file before it is read back below.
            log.Dispose();

            var console = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Concat(e.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
            // One line each for the fail count, the bad answer, the failed hook and the long run
            // of x; the info line is below the console's level.
            Assert.Equal(4, console.Count);
            Assert.DoesNotContain(console, l => l.Contains("plugin version"));
            Assert.Single(console, l => l.Contains("fail count 1"));
            var payload = Assert.Single(console, l => l.Contains("Bad answer"));
            Assert.DoesNotContain("sessionId", payload);
            Assert.DoesNotContain(console, l => l.Contains("at Game.Frame"));
            // The 40 characters on top of the limit leave room for what surrounds the message,
            // such as time and level.
            Assert.All(console, l => Assert.True(l.Length <= Logger.ConsoleLineLimit + 40, l));

            var file = File.ReadAllLines(Path.Combine(dir, "logs", "game.log"));
            Assert.Equal(5, file.Count(l => l.Contains("fail count")));
            Assert.Contains(file, l => l.Contains("plugin version"));
            Assert.Equal(2, file.Count(l => l.Contains("\"sessionId\":\"abc\"")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_log_file_moves_aside_at_its_size_and_at_each_start_keeping_a_few()
    {
        string dir = Path.Combine(Path.GetTempPath(), "log-" + Guid.NewGuid().ToString("N"));
        try
        {
            string logs = Path.Combine(dir, "logs");
            // The second run opens the folder the first one filled, which tests moving the old
            // file aside at a start as well as at the size limit.
            for (int run = 0; run < 2; run++)
            {
                using var log = new Logger { WriteToConsole = false, MaxFileBytes = 10_000, KeepFiles = 3 };
                log.OpenFile(dir);
                // At roughly 75 bytes a line a run writes about 150 kB, many times the limit, so
                // files are moved aside often and the oldest are deleted.
                for (int i = 0; i < 2000; i++) log.Info($"run {run} line {i} " + new string('.', 40));
            }
            var files = Directory.GetFiles(logs).Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(["game.1.log", "game.2.log", "game.3.log", "game.log"], files);
            // The 200 bytes allow for a line that carries the file past its limit.
            Assert.All(Directory.GetFiles(logs), f => Assert.True(new FileInfo(f).Length <= 10_000 + 200, f));
            // The newest lines are in game.log, the ones just before in game.1.log.
            Assert.EndsWith("run 1 line 1999 " + new string('.', 40), File.ReadAllLines(Path.Combine(logs, "game.log"))[^1]);
            var before = File.ReadAllLines(Path.Combine(logs, "game.1.log"));
            var last = File.ReadAllLines(Path.Combine(logs, "game.log"));
            // Consecutive numbers across the two files show that no line is lost or doubled when
            // the file is moved aside.
            Assert.Equal(LineNumber(before[^1]) + 1, LineNumber(last[0]));
        }
        finally { Directory.Delete(dir, true); }

        static int LineNumber(string l) => int.Parse(l.Split(' ')[6]);
    }
}
