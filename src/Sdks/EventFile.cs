using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text.Json;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Sdks;

/// <summary>One recorded event of a stand-in: what a vendor dashboard would show.</summary>
public sealed record RecordedEvent(DateTime TimeUtc, string Name, IReadOnlyDictionary<string, object> Parameters);

/// <summary>
/// Appends events as JSON lines to a file under the data folder and keeps the latest ones in memory for inspection.
/// A file that cannot be written costs one warning; the events still reach the log and the memory list.
/// The file is bounded: past <see cref="DefaultMaxBytes"/> it moves to name.1.jsonl (older ones up, <see cref="KeepFiles"/> kept).
/// An event of one parameter (a level's start) makes nothing: the latest events wait in a ring of slots made
/// up front (looked at as <see cref="RecordedEvent"/>s), the line and its log line are written from buffers kept
/// here, and the file stays open between events.
/// </summary>
internal sealed class EventFile
{
    private const int KeepInMemory = 2000;

    public const long DefaultMaxBytes = 2 * 1024 * 1024;
    public const int KeepFiles = 3;

    /// <summary>The size at which the file moves aside.</summary>
    internal long MaxBytes { get; set; } = DefaultMaxBytes;

    // Bytes in the file, read from the disk when it is opened.
    private long size = -1;

    private readonly World world;
    private readonly string tag;
    private bool warned;
    private FileStream? stream;

    private struct Slot
    {
        public DateTime Time;
        public string Name;
        // One parameter kept as it came, or all of them.
        public string? Key;
        public object? Value;
        public IReadOnlyDictionary<string, object>? Parameters;
        // Or this many parameters from the shelf below, from ShelfStart on.
        public long ShelfStart;
        public int ShelfCount;
    }

    // Parameters of events built field by field (an ad impression): a ring of entries made up front, so that such an
    // event makes nothing; the oldest events leave the memory list when their entries are written over.
    private struct Entry
    {
        public string? Prefix;
        public string Key;
        public string? Text;
        public double Number;
    }

    internal const int ShelfSize = 4096;
    private readonly Entry[] shelf = new Entry[ShelfSize];
    private long shelfHead, openStart = -1;
    private char[] key = new char[64];

    private readonly Slot[] ring = new Slot[KeepInMemory];
    private int first, count;

    private readonly ArrayBufferWriter<byte> json = new(512);
    private readonly Utf8JsonWriter writer;
    private char[] text = new char[256];
    private int textLength;

    private static readonly JsonEncodedText TimeName = JsonEncodedText.Encode("time"), EventName = JsonEncodedText.Encode("event"),
        ParamsName = JsonEncodedText.Encode("params");

    public EventFile(World world, string relativePath, string tag)
    {
        this.world = world;
        this.tag = tag;
        FilePath = Path.Combine(world.App.DataFolder, relativePath);
        writer = new Utf8JsonWriter(json);
        Recent = new RecentView(this);
    }

    public string FilePath { get; }

    /// <summary>The latest events, oldest first.</summary>
    public IReadOnlyList<RecordedEvent> Recent { get; }

    /// <summary>An event of one parameter.</summary>
    public void Write(string name, string key, object value) => Write(name, key, value, null);

    public void Write(string name, IReadOnlyDictionary<string, object> parameters) => Write(name, null, null, parameters);

    /// <summary>Starts an event whose parameters follow through <see cref="Add(string?, string, string)"/> and <see cref="Add(string?, string, double)"/>.</summary>
    public void Begin() => openStart = shelfHead;

    /// <summary>A text parameter of the open event; a key given twice keeps its first place and its last value.</summary>
    public void Add(string? prefix, string name, string text) => Put(prefix, name, text ?? "", 0);

    public void Add(string? prefix, string name, double number) => Put(prefix, name, null, number);

    private void Put(string? prefix, string name, string? text, double number)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (openStart < 0) throw new InvalidOperationException("No event was begun");
        for (long i = openStart; i < shelfHead; i++)
        {
            ref var e = ref shelf[i % ShelfSize];
            if (e.Key == name && e.Prefix == prefix) { e.Text = text; e.Number = number; return; }
        }
        if (shelfHead - openStart >= ShelfSize) throw new InvalidOperationException($"An event has more than {ShelfSize} parameters");
        shelf[shelfHead++ % ShelfSize] = new Entry { Prefix = prefix, Key = name, Text = text, Number = number };
    }

    /// <summary>Records the open event.</summary>
    public void End(string name)
    {
        if (openStart < 0) throw new InvalidOperationException("No event was begun");
        long start = openStart;
        openStart = -1;
        DropWrittenOver();
        Write(name, null, null, null, start, (int)(shelfHead - start));
    }

    /// <summary>Forgets the open event (its parameters were refused).</summary>
    public void Cancel()
    {
        if (openStart < 0) return;
        DropWrittenOver();
        shelfHead = openStart;
        openStart = -1;
    }

    // Events whose entries the open one wrote over leave the memory list (they are the oldest that have entries).
    private void DropWrittenOver()
    {
        long limit = shelfHead - ShelfSize;
        int stale = 0;
        for (int i = 0; i < count; i++)
        {
            ref var s = ref ring[(first + i) % KeepInMemory];
            if (s.ShelfCount == 0) continue;
            if (s.ShelfStart >= limit) break;
            stale = i + 1;
        }
        for (int i = 0; i < stale; i++) { ring[first] = default; first = (first + 1) % KeepInMemory; count--; }
    }

    private void Write(string name, string? key, object? value, IReadOnlyDictionary<string, object>? parameters) =>
        Write(name, key, value, parameters, 0, 0);

    private void Write(string name, string? key, object? value, IReadOnlyDictionary<string, object>? parameters, long shelfStart, int shelfCount)
    {
        var now = world.Clock.UtcNow;
        if (count == KeepInMemory) { first = (first + 1) % KeepInMemory; count--; }
        ring[(first + count++) % KeepInMemory] = new Slot
        {
            Time = now, Name = name, Key = key, Value = value, Parameters = parameters, ShelfStart = shelfStart, ShelfCount = shelfCount,
        };

        // "Attribution: level_start_3 {level=3}"
        textLength = 0;
        Append(tag);
        Append(": ");
        Append(name);
        Append(" {");
        if (shelfCount > 0)
            for (int i = 0; i < shelfCount; i++)
            {
                ref var e = ref shelf[(shelfStart + i) % ShelfSize];
                if (i > 0) Append(", ");
                if (e.Prefix != null) Append(e.Prefix);
                AppendPair(e.Key, e.Text, e.Number, first: true);
            }
        else if (parameters == null && key == null) { }
        else if (parameters == null) AppendPair(key!, value, first: true);
        else
        {
            bool firstPair = true;
            foreach (var (k, v) in parameters) { AppendPair(k, v, firstPair); firstPair = false; }
        }
        Append("}");
        world.Log.Write(LogLevel.Info, text.AsSpan(0, textLength));

        try
        {
            if (stream == null || size >= MaxBytes) Open();
            json.ResetWrittenCount();
            writer.Reset(json);
            WriteJson(now, name, key, value, parameters, shelfStart, shelfCount);
            writer.Flush();
            json.GetSpan(1)[0] = (byte)'\n';
            json.Advance(1);
            stream!.Write(json.WrittenSpan);
            size += json.WrittenCount;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Close();
            if (!warned) world.Log.Warning($"{tag}: events could not be written to {FilePath}: {ex.Message}");
            warned = true;
        }
    }

    private void Open()
    {
        Close();
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        size = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
        if (size >= MaxBytes)
        {
            Logger.RotateFiles(FilePath, KeepFiles);
            size = 0;
        }
        // Unbuffered: each line is on disk when the event returns, as with a file opened for each one.
        stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    private void Close()
    {
        try { stream?.Dispose(); }
        catch (IOException) { }
        stream = null;
    }

    private void WriteJson(DateTime time, string name, string? key, object? value, IReadOnlyDictionary<string, object>? parameters,
        long shelfStart, int shelfCount)
    {
        Span<char> stamp = stackalloc char[32];
        time.TryFormat(stamp, out int n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        writer.WriteStartObject();
        writer.WriteString(TimeName, stamp[..n]);
        writer.WriteString(EventName, name);
        writer.WriteStartObject(ParamsName);
        if (shelfCount > 0)
            for (int i = 0; i < shelfCount; i++)
            {
                ref var e = ref shelf[(shelfStart + i) % ShelfSize];
                ReadOnlySpan<char> k = KeyOf(e);
                if (e.Text != null) writer.WriteString(k, e.Text);
                else writer.WriteNumber(k, e.Number);
            }
        else if (parameters == null && key == null) { }
        else if (parameters == null) WriteValue(key!, value);
        else foreach (var (k, v) in parameters) WriteValue(k, v);
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private void WriteValue(string k, object? v)
    {
        switch (v)
        {
            case string s: writer.WriteString(k, s); break;
            case double d: writer.WriteNumber(k, d); break;
            case long l: writer.WriteNumber(k, l); break;
            case int i: writer.WriteNumber(k, i); break;
            case bool b: writer.WriteBoolean(k, b); break;
            default: writer.WriteString(k, Convert.ToString(v, CultureInfo.InvariantCulture)); break;
        }
    }

    // The entry's full name, written into a buffer kept here when it has a prefix.
    private ReadOnlySpan<char> KeyOf(in Entry e)
    {
        if (e.Prefix == null) return e.Key;
        int n = e.Prefix.Length + e.Key.Length;
        if (n > key.Length) key = new char[Math.Max(n, key.Length * 2)];
        e.Prefix.CopyTo(key);
        e.Key.CopyTo(key.AsSpan(e.Prefix.Length));
        return key.AsSpan(0, n);
    }

    private void AppendPair(string k, string? text, double number, bool first)
    {
        if (!first) Append(", ");
        Append(k);
        Append("=");
        if (text != null) Append(text);
        else AppendFormattable(number);
    }

    private void AppendPair(string k, object? v, bool first)
    {
        if (!first) Append(", ");
        Append(k);
        Append("=");
        switch (v)
        {
            case string s: Append(s); break;
            case double d: AppendFormattable(d); break;
            case int i: AppendFormattable(i); break;
            case long l: AppendFormattable(l); break;
            default: Append(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
        }
    }

    private void Append(ReadOnlySpan<char> s)
    {
        if (textLength + s.Length > text.Length) Array.Resize(ref text, Math.Max(text.Length * 2, textLength + s.Length));
        s.CopyTo(text.AsSpan(textLength));
        textLength += s.Length;
    }

    private void AppendFormattable<T>(T value) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(text.AsSpan(textLength), out written, default, CultureInfo.InvariantCulture)) Array.Resize(ref text, text.Length * 2);
        textLength += written;
    }

    private RecordedEvent At(int index)
    {
        ref var s = ref ring[(first + index) % KeepInMemory];
        IReadOnlyDictionary<string, object> parameters;
        if (s.ShelfCount > 0)
        {
            var made = new Dictionary<string, object>(s.ShelfCount, StringComparer.Ordinal);
            for (int i = 0; i < s.ShelfCount; i++)
            {
                ref var e = ref shelf[(s.ShelfStart + i) % ShelfSize];
                made[e.Prefix + e.Key] = e.Text != null ? e.Text : e.Number;
            }
            parameters = made;
        }
        else parameters = s.Parameters ?? (s.Key != null
            ? new Dictionary<string, object>(StringComparer.Ordinal) { [s.Key] = s.Value! }
            : new Dictionary<string, object>(StringComparer.Ordinal));
        return new RecordedEvent(s.Time, s.Name, parameters);
    }

    /// <summary>The ring's events as records, made when looked at.</summary>
    private sealed class RecentView(EventFile owner) : IReadOnlyList<RecordedEvent>
    {
        public int Count => owner.count;

        public RecordedEvent this[int index] => (uint)index < (uint)owner.count ? owner.At(index) : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<RecordedEvent> GetEnumerator()
        {
            for (int i = 0; i < owner.count; i++) yield return owner.At(i);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
