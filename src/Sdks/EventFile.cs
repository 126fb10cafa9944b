using System.Globalization;
using System.Text;
using System.Text.Json;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Sdks;

/// <summary>One recorded event of a stand-in: what a vendor dashboard would show.</summary>
public sealed record RecordedEvent(DateTime TimeUtc, string Name, IReadOnlyDictionary<string, object> Parameters);

/// <summary>
/// Appends events as JSON lines to a file under the data folder and keeps the latest ones in memory for inspection.
/// A file that cannot be written costs one warning; the events still reach the log and the memory list.
/// The file is bounded: past <see cref="DefaultMaxBytes"/> it moves to name.1.jsonl (older ones up, <see cref="KeepFiles"/> kept).
/// </summary>
internal sealed class EventFile
{
    // JSON lines: no byte-order mark, so every line parses on its own.
    private static readonly UTF8Encoding NoMark = new(encoderShouldEmitUTF8Identifier: false);

    private const int KeepInMemory = 2000;

    public const long DefaultMaxBytes = 2 * 1024 * 1024;
    public const int KeepFiles = 3;

    /// <summary>The size at which the file moves aside.</summary>
    internal long MaxBytes { get; set; } = DefaultMaxBytes;

    // Bytes in the file, read from the disk at the first write.
    private long size = -1;

    private readonly World world;
    private readonly string tag;
    private readonly List<RecordedEvent> recent = new();
    private bool warned;

    public EventFile(World world, string relativePath, string tag)
    {
        this.world = world;
        this.tag = tag;
        FilePath = Path.Combine(world.App.DataFolder, relativePath);
    }

    public string FilePath { get; }
    public IReadOnlyList<RecordedEvent> Recent => recent;

    public void Write(string name, IReadOnlyDictionary<string, object> parameters)
    {
        var now = world.Clock.UtcNow;
        var record = new RecordedEvent(now, name, parameters);
        if (recent.Count >= KeepInMemory) recent.RemoveAt(0);
        recent.Add(record);
        world.Log.Info($"{tag}: {name} {Describe(parameters)}");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            if (size < 0) size = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
            if (size >= MaxBytes)
            {
                Logger.RotateFiles(FilePath, KeepFiles);
                size = 0;
            }
            string line = ToJsonLine(record) + "\n";
            File.AppendAllText(FilePath, line, NoMark);
            size += NoMark.GetByteCount(line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!warned) world.Log.Warning($"{tag}: events could not be written to {FilePath}: {ex.Message}");
            warned = true;
        }
    }

    internal static string ToJsonLine(RecordedEvent e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", e.TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", e.Name);
            w.WriteStartObject("params");
            foreach (var (k, v) in e.Parameters)
            {
                switch (v)
                {
                    case double d: w.WriteNumber(k, d); break;
                    case long l: w.WriteNumber(k, l); break;
                    case int i: w.WriteNumber(k, i); break;
                    case bool b: w.WriteBoolean(k, b); break;
                    default: w.WriteString(k, Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static string Describe(IReadOnlyDictionary<string, object> p)
    {
        if (p.Count == 0) return "{}";
        var sb = new StringBuilder("{");
        foreach (var (k, v) in p)
        {
            if (sb.Length > 1) sb.Append(", ");
            sb.Append(k).Append('=').Append(Convert.ToString(v, CultureInfo.InvariantCulture));
        }
        return sb.Append('}').ToString();
    }
}
