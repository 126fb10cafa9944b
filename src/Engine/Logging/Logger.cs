namespace PawsAndArrows.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Information, warnings and errors to the console and, once opened, to a log file in the data folder.
/// Thread-safe; counts warnings and errors for the host's report.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly object gate = new();
    private TextWriter? file;
    private int errors, warnings;
    // Lines written before the file opens (the world reads its settings first), so the file has them too.
    private List<string>? early = new();
    private const int EarlyLimit = 200;

    /// <summary>Where lines go when no world is at hand.</summary>
    public static Logger Shared { get; } = new();

    public bool WriteToConsole { get; set; } = true;
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public int ErrorCount => Volatile.Read(ref errors);
    public int WarningCount => Volatile.Read(ref warnings);
    public string? FilePath { get; private set; }

    /// <summary>Every line also goes here (tests listen with it).</summary>
    public event Action<LogLevel, string>? Line;

    /// <summary>Opens "logs/game.log" under <paramref name="dataFolder"/>; the previous run's file is kept as game.prev.log.</summary>
    public void OpenFile(string dataFolder)
    {
        try
        {
            string dir = Path.Combine(dataFolder, "logs");
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, "game.log");
            string prev = Path.Combine(dir, "game.prev.log");
            lock (gate)
            {
                file?.Dispose();
                if (File.Exists(path)) File.Move(path, prev, overwrite: true);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                FilePath = path;
                if (early != null) foreach (string line in early) file.WriteLine(line);
                early = null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, $"Log file could not be opened in {dataFolder}: {ex.Message}");
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Info(string message, object? context) => Write(LogLevel.Info, WithContext(message, context));
    public void Warning(string message, object? context) => Write(LogLevel.Warning, WithContext(message, context));
    public void Error(string message, object? context) => Write(LogLevel.Error, WithContext(message, context));

    private static string WithContext(string message, object? context) => context == null ? message : $"{message} (at {context})";

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref errors);
        else if (level == LogLevel.Warning) Interlocked.Increment(ref warnings);
        string tag = level switch { LogLevel.Error => "ERROR", LogLevel.Warning => "WARN ", _ => "INFO " };
        string line = $"{DateTime.Now:HH:mm:ss.fff} {tag} {message}";
        lock (gate)
        {
            if (WriteToConsole && level >= ConsoleLevel)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.Out.WriteLine(line);
            }
            if (file != null) file.WriteLine(line);
            else if (early != null && early.Count < EarlyLimit) early.Add(line);
        }
        Line?.Invoke(level, message);
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            early = null;
        }
    }
}
