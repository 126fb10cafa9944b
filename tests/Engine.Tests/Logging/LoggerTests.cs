/*
 * Checks that the logger outlives a log file that cannot be written, and that markup never reaches
 * the output. Quiet builds a logger whose two consoles are captured as text, and Disk is a file in
 * memory that can be made full at will. Tests attach a stream, log lines while it fails or works,
 * and compare the file, the consoles and the count of held lines. RetryDelayMs decides whether the
 * next line tries the file again.
 */
using System.Text;

namespace PawsAndArrows.Engine.Tests;

public sealed class LoggerTests
{
    /// <summary>A disk that fills up and frees again: writes fail with the system's message while it is full.</summary>
    private sealed class Disk : MemoryStream
    {
        public bool Full;

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Fails before anything is stored, so a refused line leaves no fragment in the stream.
            if (Full) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        public string[] Lines => Encoding.UTF8.GetString(ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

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
        // A buffer size of zero sends each write straight to the device, so the failure shows at
        // the line that caused it and not at a later flush.
        log.Attach(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0), "/dev/full");
        for (int i = 0; i < 50; i++) log.Error($"line {i}");
        Assert.True(log.FileFailing);
        Assert.Equal(50, log.HeldCount);
        // Errors still reach the error console while the file fails, and the single notice about
        // the file goes to the normal one.
        Assert.Equal(50, err.ToString().Split('\n').Count(l => l.Contains(" ERROR line ")));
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
        // With no delay, the first line logged after the disk frees tries the file again and
        // brings the held lines with it.
        log.RetryDelayMs = 0;
        log.Attach(disk, "game.log");
        log.Info("before");
        disk.Full = true;
        log.Info("while 1");
        log.Info("while 2");
        Assert.Equal(2, log.HeldCount);
        disk.Full = false;
        log.Info("after");

        var text = disk.Lines.Select(l => l[13..]).ToArray(); // without the time
        // The logger adds its own line about recovery; it is filtered out here and checked
        // separately below.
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
        // A delay this long prevents any retry during the loop, so all the lines pile up in
        // memory.
        log.RetryDelayMs = int.MaxValue;
        log.Attach(disk, "game.log");
        // The 25 lines over the limit push out the oldest, n0 to n24, which makes n25 the first
        // survivor.
        for (int i = 0; i < Logger.HeldLimit + 25; i++) log.Info($"n{i}");
        Assert.Equal(Logger.HeldLimit, log.HeldCount);
        disk.Full = false;
        // The shorter delay has to take effect although the long one was in force when the write
        // failed.
        log.RetryDelayMs = 0;
        log.Info("last");
        Assert.Contains(disk.Lines, l => l.EndsWith(" INFO  n25"));
        Assert.DoesNotContain(disk.Lines, l => l.EndsWith(" INFO  n24"));
        Assert.Contains(disk.Lines, l => l.Contains("25 lines were lost"));
    }

    [Theory]
    [InlineData("<color=#35adcf> Message created : {\"a\":1} </color>", "Message created : {\"a\":1}", "#35adcf")]
    [InlineData("<color=#ecbd77> Save Data finished </color>", "Save Data finished", "#ecbd77")]
    [InlineData("plain 1 < 2 > 0", "plain 1 < 2 > 0", null)]
    [InlineData("<b>bold</b> and <i>slanted</i>", "bold and slanted", null)]
    [InlineData("<colour=#fff>not ours</colour>", "<colour=#fff>not ours</colour>", null)]
    public void Markup_is_stripped_and_its_colour_kept(string message, string text, string? colour)
    {
        // Known tags go, along with the spaces just inside a colour tag, and only that tag yields
        // a colour. Unknown tags and lone angle brackets are ordinary text and stay.
        Assert.Equal(text, Logger.StripMarkup(message, out var c));
        Assert.Equal(colour, c);
    }

    [Fact]
    public void Console_and_file_show_no_tags_and_the_console_is_coloured_only_when_asked()
    {
        var (log, o, e) = Quiet();
        var disk = new Disk();
        log.Attach(disk, "game.log");
        log.Info("<color=#35adcf> Unsent requests Save success : 3 requests </color>");
        log.Error("<color=#ecbd77> boom </color>");
        // The messages hold no angle bracket outside their tags, so a single one in any of the
        // three outputs means a tag got through.
        Assert.DoesNotContain("<", o.ToString() + e.ToString() + string.Join("\n", disk.Lines));
        Assert.DoesNotContain("\u001b", o.ToString() + e.ToString());
        Assert.EndsWith("INFO  Unsent requests Save success : 3 requests", disk.Lines[0]);

        log.ConsoleColours = true;
        log.Info("<color=#35adcf> tinted </color>");
        // The hex pairs 35, ad and cf are 53, 173 and 207, written as a 24-bit terminal colour.
        Assert.Contains("\u001b[38;2;53;173;207m", o.ToString());
        // The reset has to close the line, or the colour would run on into later output.
        Assert.EndsWith("\u001b[0m", o.ToString().TrimEnd());
        Assert.DoesNotContain("\u001b", string.Join("\n", disk.Lines));
    }
}
