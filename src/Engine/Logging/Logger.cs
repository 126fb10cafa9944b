using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace PawsAndArrows.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Information, warnings and errors to the console and, once opened, to a log file in the data folder.
/// Thread-safe; counts warnings and errors for the host's report. Markup tags in a message ("&lt;color=#35adcf&gt;")
/// never reach the console or the file: the console shows their colour when it is a terminal.
/// The file is bounded: past <see cref="MaxFileBytes"/> it moves to game.1.log (the older ones one up, the oldest
/// of <see cref="KeepFiles"/> dropped) and a new one starts; each start does the same.
/// With <see cref="ConsoleOnce"/> the console says each warning or error once, cut short before any payload; the
/// file keeps every line whole.
/// Logging never throws into the game: a file that cannot be written (a full disk) keeps its lines in memory,
/// says so once, and writes them out when a later attempt succeeds.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly object gate = new();
    private Stream? file;
    private int errors, warnings;
    // Lines written before the file opens (the world reads its settings first), so the file has them too.
    private List<string>? early = new();
    private const int EarlyLimit = 200;

    // Lines the file did not take (a full disk), oldest first, and how many fell out of that memory.
    private readonly Queue<string> held = new();
    private long heldDropped;
    private long lastAttempt;
    private bool fileFailing;

    /// <summary>Lines kept in memory while the file cannot be written.</summary>
    public const int HeldLimit = 5000;

    /// <summary>Milliseconds between attempts to write held lines.</summary>
    internal int RetryDelayMs { get; set; } = 1000;

    /// <summary>Where lines go when no world is at hand.</summary>
    public static Logger Shared { get; } = new();

    public bool WriteToConsole { get; set; } = true;
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>The console says each warning or error once (numbers aside), without the payload it may carry.</summary>
    public bool ConsoleOnce { get; set; }

    /// <summary>Console lines are cut to this many characters when <see cref="ConsoleOnce"/> is set.</summary>
    public const int ConsoleLineLimit = 160;

    /// <summary>The size at which the log file moves aside and a new one starts.</summary>
    public long MaxFileBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Older log files kept beside game.log (game.1.log is the newest of them).</summary>
    public int KeepFiles { get; set; } = 3;

    private readonly HashSet<string> consoleSaid = new(StringComparer.Ordinal);
    private const int ConsoleSaidLimit = 1000;
    private long fileBytes;
    public int ErrorCount => Volatile.Read(ref errors);
    public int WarningCount => Volatile.Read(ref warnings);
    public string? FilePath { get; private set; }

    /// <summary>True while lines wait in memory for the file.</summary>
    public bool FileFailing { get { lock (gate) return fileFailing; } }

    /// <summary>Lines waiting in memory for the file.</summary>
    public int HeldCount { get { lock (gate) return held.Count; } }

    /// <summary>Colours on the console: null asks whether it is a terminal (and NO_COLOR is unset).</summary>
    public bool? ConsoleColours { get; set; }

    /// <summary>Stand-ins for the console's two streams (tests).</summary>
    internal TextWriter? ConsoleOut { get; set; }
    internal TextWriter? ConsoleError { get; set; }

    /// <summary>Every line also goes here, as it was given (tests listen with it).</summary>
    public event Action<LogLevel, string>? Line;

    /// <summary>Opens "logs/game.log" under <paramref name="dataFolder"/>; the earlier runs' files move up to game.1.log and on.</summary>
    public void OpenFile(string dataFolder)
    {
        try
        {
            string dir = Path.Combine(dataFolder, "logs");
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, "game.log");
            lock (gate)
            {
                CloseFile();
                Rotate(path);
                Attach(NewFile(path), path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, $"Log file could not be opened in {dataFolder}: {ex.Message}");
        }
    }

    // Unbuffered: a line is on disk when Write returns, and a failed write loses nothing held here.
    private static FileStream NewFile(string path) => new(path, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);

    /// <summary>The name of the <paramref name="n"/>th older file beside <paramref name="path"/> (game.log → game.1.log).</summary>
    public static string OlderFile(string path, int n) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "." + n + Path.GetExtension(path));

    private void Rotate(string path) => RotateFiles(path, KeepFiles);

    /// <summary>game.log → game.1.log, game.1.log → game.2.log, ...: <paramref name="keep"/> older files stay, the oldest goes.</summary>
    public static void RotateFiles(string path, int keep)
    {
        keep = Math.Max(0, keep);
        if (keep == 0) { if (File.Exists(path)) File.Delete(path); return; }
        for (int n = keep - 1; n >= 1; n--)
        {
            string from = OlderFile(path, n);
            if (File.Exists(from)) File.Move(from, OlderFile(path, n + 1), overwrite: true);
        }
        if (File.Exists(path)) File.Move(path, OlderFile(path, 1), overwrite: true);
    }

    // The file grew past its size: it moves aside and the log goes on in a new one.
    private void RotateWhileOpen()
    {
        string? path = FilePath;
        if (path == null || file == null) return;
        try
        {
            file.Dispose();
            file = null;
            Rotate(path);
            file = NewFile(path);
            fileBytes = 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Could not move it: keep writing where we can, and try again at the next bound.
            try { file ??= new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0); }
            catch (Exception reopen) when (reopen is IOException or UnauthorizedAccessException) { }
            fileBytes = 0;
            ConsoleNote(LogLevel.Warning, $"Log file {path} could not be moved aside at its size bound ({ex.Message})");
        }
    }

    /// <summary>Writes to <paramref name="stream"/> from now on (the early lines first).</summary>
    internal void Attach(Stream stream, string path)
    {
        lock (gate)
        {
            CloseFile();
            file = stream;
            FilePath = path;
            fileBytes = 0;
            if (early != null) foreach (string line in early) ToFile(line);
            early = null;
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>A line made in a reused buffer (an interpolated string passed here makes no string of its own).</summary>
    public void Info([InterpolatedStringHandlerArgument("")] ref LogText message) => Write(LogLevel.Info, ref message);
    public void Warning([InterpolatedStringHandlerArgument("")] ref LogText message) => Write(LogLevel.Warning, ref message);
    public void Error([InterpolatedStringHandlerArgument("")] ref LogText message) => Write(LogLevel.Error, ref message);

    public void Info(string message, object? context) => Write(LogLevel.Info, WithContext(message, context));
    public void Warning(string message, object? context) => Write(LogLevel.Warning, WithContext(message, context));
    public void Error(string message, object? context) => Write(LogLevel.Error, WithContext(message, context));

    private static string WithContext(string message, object? context) => context == null ? message : $"{message} (at {context})";

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan(), message);

    public void Write(LogLevel level, [InterpolatedStringHandlerArgument("")] ref LogText message)
    {
        try { Write(level, message.Text, null); }
        finally { message.Release(); }
    }

    /// <summary>A line from characters; a string is made of it only where one is kept (the console, early or held lines, listeners).</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message, null);

    private void Write(LogLevel level, ReadOnlySpan<char> message, string? asString)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref errors);
        else if (level == LogLevel.Warning) Interlocked.Increment(ref warnings);
        lock (gate)
        {
            bool toConsole = WriteToConsole && level >= ConsoleLevel;
            bool toEarly = file == null && early != null && early.Count < EarlyLimit;
            // Nothing made when no one reads the line (a quiet test world, a bench).
            if (!toConsole && !toEarly && file != null && !fileFailing)
            {
                // The file alone: the line goes from the buffer to its bytes, no string made.
                var line = FormatLine(level, message, out _);
                ToFile(line, null);
            }
            else if (toConsole || file != null || toEarly)
            {
                var chars = FormatLine(level, message, out string? colour);
                string line = chars.ToString();
                if (toConsole && ConsoleOnce) toConsole = level == LogLevel.Info || FirstTime(line);
                if (toConsole) ToConsole(level, ConsoleOnce ? Shorten(line) : line, colour);
                if (file != null) ToFile(line, line);
                else if (toEarly) early!.Add(line);
            }
        }
        Line?.Invoke(level, asString ?? message.ToString());
    }

    [ThreadStatic] private static char[]? lineChars;

    /// <summary>"HH:mm:ss.fff TAG text" with the markup left out, in a buffer of this thread's (valid until its next line).</summary>
    private static ReadOnlySpan<char> FormatLine(LogLevel level, ReadOnlySpan<char> message, out string? colour)
    {
        var buffer = lineChars ??= new char[256];
        int need = message.Length + 32;
        if (buffer.Length < need) buffer = new char[Math.Max(need, buffer.Length * 2)];
        DateTime.Now.TryFormat(buffer, out int n, "HH:mm:ss.fff", CultureInfo.CurrentCulture);
        buffer[n++] = ' ';
        string tag = level switch { LogLevel.Error => "ERROR ", LogLevel.Warning => "WARN  ", _ => "INFO  " };
        tag.CopyTo(buffer.AsSpan(n));
        n += tag.Length;
        n += Strip(message, buffer.AsSpan(n), out colour);
        // One huge line does not keep its buffer.
        lineChars = buffer.Length > 16 * 1024 ? null : buffer;
        return buffer.AsSpan(0, n);
    }

    // The line's text with its time and every number left out: "fail count 3" and "fail count 4" are one line.
    private bool FirstTime(string line)
    {
        var sb = new StringBuilder(line.Length);
        for (int i = 13; i < line.Length && sb.Length < ConsoleLineLimit; i++)
            if (!char.IsDigit(line[i])) sb.Append(line[i]);
        if (consoleSaid.Count >= ConsoleSaidLimit) return false;
        return consoleSaid.Add(sb.ToString());
    }

    // The console gets the line up to any payload it carries (raw JSON, a stack trace), and no longer than a line.
    internal static string Shorten(string line)
    {
        int cut = line.Length;
        int brace = line.IndexOf('{', 13);
        if (brace >= 0) cut = brace;
        int list = line.IndexOf("[{", 13, StringComparison.Ordinal);
        if (list >= 0 && list < cut) cut = list;
        int newline = line.IndexOf('\n');
        if (newline >= 0 && newline < cut) cut = newline;
        if (cut > ConsoleLineLimit) cut = ConsoleLineLimit;
        if (cut >= line.Length) return line;
        return line[..cut].TrimEnd(' ', ':', ',') + " … (whole line in the log file)";
    }

    // ---- the file ----

    // The line as characters, and as a string where the caller has one (a held line needs it).
    private void ToFile(ReadOnlySpan<char> line, string? asString)
    {
        if (fileFailing && Environment.TickCount64 - lastAttempt >= RetryDelayMs) WriteHeld();
        if (fileFailing)
        {
            Hold(asString ?? line.ToString());
            return;
        }
        try
        {
            WriteRaw(line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            fileFailing = true;
            lastAttempt = Environment.TickCount64;
            Hold(asString ?? line.ToString());
            // Once per failing spell, and not through the file: the game goes on.
            Interlocked.Increment(ref warnings);
            ConsoleNote(LogLevel.Warning, $"Log file {FilePath} cannot be written ({ex.Message}); the game goes on and keeps the log in memory until it can be written again");
        }
    }

    private void ToFile(string line) => ToFile(line, line);

    private void WriteRaw(ReadOnlySpan<char> line)
    {
        var stream = file!;
        int max = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        byte[] bytes = max <= scratch.Length ? scratch : scratch = new byte[Math.Max(max, scratch.Length * 2)];
        int n = Encoding.UTF8.GetBytes(line, bytes);
        bytes[n++] = (byte)'\n';
        stream.Write(bytes, 0, n);
        stream.Flush();
        fileBytes += n;
        if (fileBytes >= MaxFileBytes) RotateWhileOpen();
    }

    private byte[] scratch = new byte[512];

    private void Hold(string line)
    {
        if (held.Count >= HeldLimit)
        {
            held.Dequeue();
            heldDropped++;
        }
        held.Enqueue(line);
    }

    private void WriteHeld()
    {
        lastAttempt = Environment.TickCount64;
        try
        {
            // A line cut off by the failed write ends here, so the next one starts on a line of its own.
            WriteRaw("");
            while (held.Count > 0)
            {
                WriteRaw(held.Peek());
                held.Dequeue();
            }
            long dropped = heldDropped;
            heldDropped = 0;
            fileFailing = false;
            string note = dropped > 0
                ? $"The log file can be written again; {dropped} lines were lost while it could not"
                : "The log file can be written again; every line kept meanwhile is above";
            WriteRaw($"{DateTime.Now:HH:mm:ss.fff} INFO  {note}");
            ConsoleNote(LogLevel.Info, note);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // Still failing: kept for the next attempt.
        }
    }

    private void CloseFile()
    {
        if (file == null) return;
        if (fileFailing) WriteHeld();
        try { file.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        file = null;
        fileFailing = false;
        held.Clear();
        heldDropped = 0;
    }

    // ---- the console ----

    private void ToConsole(LogLevel level, string line, string? colour)
    {
        try
        {
            bool toError = level == LogLevel.Error;
            var writer = toError ? ConsoleError ?? Console.Error : ConsoleOut ?? Console.Out;
            string? ansi = Colours(toError) ? AnsiColour(colour, level) : null;
            if (ansi == null) writer.WriteLine(line);
            else writer.WriteLine($"{ansi}{line}\u001b[0m");
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // A closed terminal (the session ended) or pipe: the file still has the line.
        }
    }

    private void ConsoleNote(LogLevel level, string text)
    {
        if (!WriteToConsole) return;
        ToConsole(level, FormatLine(level, text, out _).ToString(), null);
    }

    private bool Colours(bool toError)
    {
        if (ConsoleColours is { } pinned) return pinned;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"))) return false;
        return toError ? !Console.IsErrorRedirected : !Console.IsOutputRedirected;
    }

    private static string? AnsiColour(string? colour, LogLevel level)
    {
        if (colour != null && colour.Length == 7 && colour[0] == '#'
            && int.TryParse(colour.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
            return $"\u001b[38;2;{(rgb >> 16) & 0xff};{(rgb >> 8) & 0xff};{rgb & 0xff}m";
        return level switch { LogLevel.Error => "\u001b[31m", LogLevel.Warning => "\u001b[33m", _ => null };
    }

    // ---- markup ----

    /// <summary>
    /// The text without its rich-text tags (&lt;color=…&gt;, &lt;/color&gt;, &lt;b&gt;, &lt;i&gt; and their ends);
    /// <paramref name="colour"/> is the value of the first colour tag. Text without tags comes back as it is.
    /// </summary>
    public static string StripMarkup(string text, out string? colour)
    {
        colour = null;
        if (text.IndexOf('<') < 0) return text;
        var buffer = new char[text.Length];
        int n = Strip(text, buffer, out colour);
        return new string(buffer, 0, n);
    }

    /// <summary>Writes <paramref name="text"/> without its tags into <paramref name="into"/> (as long as the text at least); returns the length.</summary>
    private static int Strip(ReadOnlySpan<char> text, Span<char> into, out string? colour)
    {
        colour = null;
        if (text.IndexOf('<') < 0)
        {
            text.CopyTo(into);
            return text.Length;
        }
        int n = 0;
        bool stripped = false;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<' && TagLength(text, i, out var value, out bool isColour) is > 0 and var length)
            {
                if (isColour && colour == null) colour = value.ToString();
                stripped = true;
                i += length - 1;
                continue;
            }
            into[n++] = text[i];
        }
        if (!stripped) return n;
        // The analytics SDK pads its text inside the tags.
        int end = n;
        while (end > 0 && char.IsWhiteSpace(into[end - 1])) end--;
        int lead = 0;
        while (lead < end && char.IsWhiteSpace(into[lead])) lead++;
        if (lead > 0) into[lead..end].CopyTo(into);
        return end - lead;
    }

    private static int TagLength(ReadOnlySpan<char> text, int at, out ReadOnlySpan<char> colour, out bool isColour)
    {
        colour = default;
        isColour = false;
        var rest = text[at..];
        foreach (string fixedTag in FixedTags)
            if (rest.StartsWith(fixedTag, StringComparison.OrdinalIgnoreCase)) return fixedTag.Length;
        if (!rest.StartsWith("<color=", StringComparison.OrdinalIgnoreCase)) return 0;
        int end = rest.IndexOf('>');
        if (end < 0 || end > 40) return 0;
        colour = rest["<color=".Length..end].Trim('"');
        isColour = true;
        return end + 1;
    }

    private static readonly string[] FixedTags = { "</color>", "<b>", "</b>", "<i>", "</i>" };

    public void Dispose()
    {
        lock (gate)
        {
            CloseFile();
            early = null;
        }
    }
}

/// <summary>
/// A log line's text built from an interpolated string in a buffer this thread reuses, so writing it makes no string
/// (values are formatted as string interpolation formats them).
/// </summary>
[InterpolatedStringHandler]
public ref struct LogText
{
    [ThreadStatic] private static char[]? spare;

    private char[] buffer;
    private int length;

    public LogText(int literalLength, int formattedCount, Logger logger)
    {
        _ = logger;
        buffer = spare ?? new char[Math.Max(256, literalLength + formattedCount * 16)];
        spare = null; // a value whose formatting logs a line of its own gets a buffer of its own
        length = 0;
    }

    internal readonly ReadOnlySpan<char> Text => buffer.AsSpan(0, length);

    /// <summary>Gives the buffer back for the next line of this thread.</summary>
    internal void Release()
    {
        if (buffer.Length <= 16 * 1024) spare = buffer;
        buffer = [];
        length = 0;
    }

    private void Grow(int atLeast) => Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + atLeast));

    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        if (length + value.Length > buffer.Length) Grow(value.Length);
        value.CopyTo(buffer.AsSpan(length));
        length += value.Length;
    }

    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    // The common numbers by their own overloads: the generic path boxes them in unoptimised code.
    public void AppendFormatted(int value) => AppendFormatted(value, null);
    public void AppendFormatted(long value) => AppendFormatted(value, null);
    public void AppendFormatted(float value) => AppendFormatted(value, null);
    public void AppendFormatted(double value) => AppendFormatted(value, null);
    public void AppendFormatted(int value, string? format) { int w; while (!value.TryFormat(buffer.AsSpan(length), out w, format, null)) Grow(16); length += w; }
    public void AppendFormatted(long value, string? format) { int w; while (!value.TryFormat(buffer.AsSpan(length), out w, format, null)) Grow(24); length += w; }
    public void AppendFormatted(float value, string? format) { int w; while (!value.TryFormat(buffer.AsSpan(length), out w, format, null)) Grow(32); length += w; }
    public void AppendFormatted(double value, string? format) { int w; while (!value.TryFormat(buffer.AsSpan(length), out w, format, null)) Grow(32); length += w; }

    public void AppendFormatted<T>(T value, string? format)
    {
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(buffer.AsSpan(length), out written, format, null)) Grow(64);
            length += written;
        }
        else if (value is IFormattable)
            AppendFormatted(((IFormattable)value).ToString(format, null));
        else
            AppendFormatted(value?.ToString());
    }

    public void AppendFormatted<T>(T value, int alignment) => AppendFormatted(value, alignment, null);

    public void AppendFormatted<T>(T value, int alignment, string? format)
    {
        int start = length;
        AppendFormatted(value, format);
        Align(start, alignment);
    }

    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => AppendFormatted<object?>(value, alignment, format);

    // As string interpolation pads: to the right when positive, to the left when negative.
    private void Align(int start, int alignment)
    {
        int width = Math.Abs(alignment), written = length - start;
        if (written >= width) return;
        int pad = width - written;
        if (length + pad > buffer.Length) Grow(pad);
        if (alignment > 0)
        {
            buffer.AsSpan(start, written).CopyTo(buffer.AsSpan(start + pad));
            buffer.AsSpan(start, pad).Fill(' ');
        }
        else buffer.AsSpan(length, pad).Fill(' ');
        length += pad;
    }
}
