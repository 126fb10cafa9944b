namespace PawsAndArrows.Engine;

/// <summary>What a world is started with; the App fills it from the command line.</summary>
public sealed class WorldOptions
{
    public int Seed { get; set; } = 1;

    /// <summary>The persistent data folder; null picks the per-user default.</summary>
    public string? DataFolder { get; set; }

    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    /// <summary>True on the headless host: no window, no audio device.</summary>
    public bool Headless { get; set; }

    /// <summary>With <see cref="Headless"/>: frames follow the wall clock, and so does the time handed to background work.</summary>
    public bool Realtime { get; set; }

    /// <summary>Start of the calendar clock; null reads the system clock (the desktop's choice).</summary>
    public DateTime? ClockStartUtc { get; set; }

    /// <summary>Offset of the simulated clock's local time from UTC (zero: local time is UTC).</summary>
    public TimeSpan ClockUtcOffset { get; set; }

    /// <summary>Let exceptions from hooks escape the frame instead of logging them (tests).</summary>
    public bool RethrowHookExceptions { get; set; }

    /// <summary>Open the log file in the data folder.</summary>
    public bool LogToFile { get; set; } = true;

    /// <summary>Write log lines to the console.</summary>
    public bool LogToConsole { get; set; } = true;

    /// <summary>The least level the console shows (the file has every line).</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>The console says each warning or error once and without its payload (the player's console).</summary>
    public bool ConsoleOnce { get; set; }

    /// <summary>Settings given on the command line; they override settings.json in the data folder.</summary>
    public Dictionary<string, string> SettingOverrides { get; } = new(StringComparer.Ordinal);
}
