using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace PawsAndArrows.Engine;

/// <summary>
/// The player's key-value store: 32-bit integers and strings under string keys, kept in one SQLite file.
/// Every write is its own committed transaction (WAL journal, so a crash right after a write keeps it);
/// reads come from an in-memory mirror loaded at open. Nothing here throws into the game: a file that cannot be
/// read is moved aside and a fresh store started, a write that fails is logged, kept in the mirror and tried
/// again on the next write and at <see cref="Dispose"/>.
/// </summary>
/// <remarks>
/// Printing the player's data (the App's <c>--print-prefs</c>), without creating or changing anything:
/// <code>
/// using var prefs = PreferenceStore.OpenReadOnly(Path.Combine(dataFolder, "prefs.db"), log);
/// Console.WriteLine(prefs?.ToJson(indented: true) ?? "{}");   // null: no store in that folder yet
/// </code>
/// Use <see cref="AppServices.DefaultDataFolder"/> when no data folder was given. A game that is running at the
/// same time does not get in the way (readers never block the writer in WAL mode).
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    private const int Schema = 1;

    private enum Kind : byte { Int, Text, Decimal, Chars }

    // Decimal: text that is a 64-bit number, kept as the number; its string is made only when someone asks for it.
    // Chars: text written from a span, kept in a buffer the key reuses (Number is its length); a string likewise.
    private readonly struct Entry
    {
        public readonly string? Text;
        public readonly long Number;
        public readonly char[]? Chars;
        public readonly Kind Kind;
        public Entry(int number) { Number = number; Text = null; Chars = null; Kind = Kind.Int; }
        public Entry(string text) { Number = 0; Text = text; Chars = null; Kind = Kind.Text; }
        public Entry(long number, string? text) { Number = number; Text = text; Chars = null; Kind = Kind.Decimal; }
        public Entry(char[] chars, int length, string? text) { Number = length; Text = text; Chars = chars; Kind = Kind.Chars; }
        public bool IsInt => Kind == Kind.Int;
        public ReadOnlySpan<char> CharSpan => Chars.AsSpan(0, (int)Number);
        public string AsText() => Text ?? (Kind == Kind.Chars ? new string(CharSpan) : Number.ToString(CultureInfo.InvariantCulture));
        public Entry WithText(string text) => Kind == Kind.Chars ? new Entry(Chars!, (int)Number, text) : new Entry(Number, text);
    }

    // "-9223372036854775808"
    private const int MaxDecimalChars = 20;

    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> mirror = new(StringComparer.Ordinal);
    // Keys whose stored row lags the mirror after a failed write; flushed from the mirror when the disk recovers.
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    private readonly Logger log;
    private SqliteConnection? connection;
    // Raw prepared statements: binding spans and stepping them allocates nothing, so a write per frame costs no garbage.
    private sqlite3_stmt? upsert, delete, deleteAll;
    private Checkpointer? checkpointer;
    private bool failing, disposed;
    private bool syncDisk = true;

    private string SynchronousPragma => syncDisk ? "PRAGMA synchronous=NORMAL;" : "PRAGMA synchronous=OFF;";
    private long lastFailure;

    private PreferenceStore(string? path, Logger log, bool readOnly)
    {
        Path = path;
        this.log = log;
        IsReadOnly = readOnly;
    }

    /// <summary>The store file; null for a store that lives in memory only.</summary>
    public string? Path { get; }

    public bool IsReadOnly { get; }

    /// <summary>False when writes only reach the mirror (the file could not be opened at all this run).</summary>
    public bool IsPersistent => connection != null && !IsReadOnly;

    /// <summary>Where a damaged file was moved at open, or null.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>The largest the write-ahead file was seen so far, in bytes (0 before the first look).</summary>
    public long LargestWalBytes => checkpointer?.LargestWal ?? 0;

    /// <summary>Keys whose last change has not reached the file yet (a write failed).</summary>
    public int UnsavedCount { get { lock (gate) return unsaved.Count; } }

    /// <summary>
    /// Opens (creating when missing) the store at <paramref name="path"/>. Always returns a working store.
    /// <paramref name="syncDisk"/> false leaves the disk syncs to the system: a commit still survives the process
    /// dying at any point, only not the machine losing power (for runs no player plays, which write thousands a second).
    /// </summary>
    public static PreferenceStore Open(string path, Logger log, bool syncDisk = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new PreferenceStore(path, log, readOnly: false) { syncDisk = syncDisk };
        store.OpenWritable();
        return store;
    }

    /// <summary>
    /// Opens an existing store for reading only: nothing is created (not even SQLite's side files), moved or written.
    /// Null when there is no file; a file that cannot be read, or fails the integrity check, logs an error and gives
    /// an empty store with <see cref="ReadError"/> set. Setters on it change only the mirror.
    /// </summary>
    public static PreferenceStore? OpenReadOnly(string path, Logger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        if (!File.Exists(path)) return null;
        var store = new PreferenceStore(path, log, readOnly: true);
        try
        {
            // A running game (or one that died) has its shared-memory file beside the store, and reading through it
            // sees writes not yet checkpointed. Without one there is nothing beyond the file itself, and reading it as
            // immutable keeps SQLite from making the -shm and -wal files that a read-only open would otherwise leave.
            bool immutable = !File.Exists(path + "-shm");
            if (immutable && new FileInfo(path + "-wal") is { Exists: true, Length: > 0 })
                log.Warning($"Preferences at {path} have a write-ahead file but no shared-memory file; its last changes are not shown");
            using var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly, immutable));
            conn.Open();
            store.LoadRows(conn, store.mirror);
            CheckIntegrity(conn, path);
        }
        catch (Exception ex) when (IsOpenFailure(ex))
        {
            store.mirror.Clear();
            store.ReadError = ex.Message;
            log.Error($"Preferences at {path} could not be read: {ex.Message}");
        }
        return store;
    }

    /// <summary>Why a read-only store could not be read (it is then empty), or null.</summary>
    public string? ReadError { get; private set; }

    /// <summary>A store that keeps nothing beyond this process (tools and tests).</summary>
    public static PreferenceStore InMemory(Logger log) => new(null, log, readOnly: false);

    private static string ConnectionString(string path, SqliteOpenMode mode, bool immutable = false) => new SqliteConnectionStringBuilder
    {
        DataSource = immutable ? new Uri(System.IO.Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" : path,
        Mode = mode,
        // Pooling would keep the file open after Dispose (a moved-aside or deleted folder, a second open).
        Pooling = false,
        // Seconds Microsoft.Data.Sqlite keeps retrying a busy file; one is the longest stall a frame may take.
        DefaultTimeout = 1,
    }.ToString();

    // ---- opening ----

    private void OpenWritable()
    {
        string path = Path!;
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences folder for {path} could not be made, keeping preferences in memory this run: {ex.Message}");
            return;
        }

        var salvaged = new Dictionary<string, Entry>(StringComparer.Ordinal);
        Exception? failure = TryOpenFile(path, salvaged);
        if (failure == null) return;

        CloseConnection();
        if (!IsDamage(failure))
        {
            // Locked, read-only or unreachable: the file may be fine, so it is left alone.
            log.Error($"Preferences at {path} could not be opened, keeping preferences in memory this run: {failure.Message}");
            mirror.Clear();
            return;
        }

        string? aside = MoveAside(path);
        if (aside == null)
        {
            mirror.Clear();
            return;
        }
        MovedAsidePath = aside;
        mirror.Clear();
        var retry = TryOpenFile(path, new Dictionary<string, Entry>());
        if (retry != null)
        {
            CloseConnection();
            log.Error($"Preferences at {path} could not be started afresh, keeping preferences in memory this run: {retry.Message}");
        }

        // Whatever could still be read from the damaged file carries over, so the player keeps what survived.
        foreach (var (key, entry) in salvaged) Write(key, entry);
        log.Error(salvaged.Count > 0
            ? $"Preferences at {path} were damaged ({failure.Message}); moved to {aside}, started a new store with the {salvaged.Count} readable keys"
            : $"Preferences at {path} were damaged ({failure.Message}); moved to {aside} and started a new store");
    }

    /// <summary>Opens, checks and loads the file; on failure returns the error, with the rows read so far in <paramref name="readRows"/>.</summary>
    private Exception? TryOpenFile(string path, Dictionary<string, Entry> readRows)
    {
        try
        {
            connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
            connection.Open();
            string mode = Scalar(connection, "PRAGMA journal_mode=WAL;") as string ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                log.Warning($"Preferences at {path} run without a write-ahead journal (journal mode {mode})");
            // NORMAL in WAL mode: a commit survives the process dying at any point, and costs no sync per write;
            // OFF also drops the sync of each checkpoint.
            Exec(connection, SynchronousPragma);
            // The write-ahead file is copied back by the checkpointer thread (a checkpoint syncs the disk, too slow for a
            // frame), and cut back to a few pages each time it starts over, so a nearly full disk still takes writes.
            Exec(connection, "PRAGMA wal_autocheckpoint=0;");
            Exec(connection, $"PRAGMA journal_size_limit={WalLimitBytes};");
            Exec(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID;");
            if (Convert.ToInt64(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture) == 0)
                Exec(connection, $"PRAGMA user_version={Schema};");

            LoadRows(connection, readRows);
            CheckIntegrity(connection, path);

            foreach (var (key, entry) in readRows) mirror[key] = entry;
            Prepare(connection);
            return null;
        }
        catch (Exception ex) when (IsOpenFailure(ex))
        {
            return ex;
        }
    }

    // Everything reading a file can raise, damage included; anything else is a fault of this code and is not hidden.
    private static bool IsOpenFailure(Exception ex) =>
        ex is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException
            or InvalidCastException or FormatException or InvalidDataException or OverflowException;

    /// <summary>SQLite's own check, and the file's length against its header (a cut-off last page passes the first).</summary>
    private static void CheckIntegrity(SqliteConnection conn, string path)
    {
        string check = Scalar(conn, "PRAGMA quick_check;") as string ?? "";
        if (check != "ok")
        {
            // SQLite's report runs over several lines; one short line is enough to say what is wrong.
            check = string.Join("; ", check.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            throw new InvalidDataException($"integrity check failed: {(check.Length > 160 ? check[..160] + "..." : check)}");
        }
        // With a write-ahead file the newest pages may live there; without one the file holds every page whole.
        if (new FileInfo(path + "-wal") is { Exists: true, Length: > 0 }) return;
        long pageSize = Convert.ToInt64(Scalar(conn, "PRAGMA page_size;"), CultureInfo.InvariantCulture);
        long pages = Convert.ToInt64(Scalar(conn, "PRAGMA page_count;"), CultureInfo.InvariantCulture);
        long length = new FileInfo(path).Length;
        if (pageSize > 0 && (length % pageSize != 0 || length < pages * pageSize))
            throw new InvalidDataException($"the file is cut short ({length} bytes for {pages} pages of {pageSize})");
    }

    private void LoadRows(SqliteConnection conn, Dictionary<string, Entry> into)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs;";
        using var reader = cmd.ExecuteReader();
        int skipped = 0;
        while (reader.Read())
        {
            if (reader.IsDBNull(0)) { skipped++; continue; }
            string key = reader.GetString(0);
            object value = reader.GetValue(1);
            switch (value)
            {
                case long n when n is >= int.MinValue and <= int.MaxValue: into[key] = new Entry((int)n); break;
                case string s: into[key] = new Entry(s); break;
                default: skipped++; break;
            }
        }
        if (skipped > 0) log.Warning($"Preferences at {Path}: skipped {skipped} rows that hold neither a 32-bit integer nor text");
    }

    private static bool IsDamage(Exception ex) => ex switch
    {
        InvalidDataException or InvalidCastException or FormatException => true,
        // NOTADB, CORRUPT, a short read (truncated file), a schema that is not ours.
        SqliteException s => s.SqliteErrorCode is 26 or 11 or 1 || s.SqliteExtendedErrorCode == 522,
        _ => false,
    };

    private string? MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            // The journal files belong to the damaged file; left beside the new one they would be replayed into it.
            foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences at {path} are damaged and could not be moved aside, keeping preferences in memory this run: {ex.Message}");
            return null;
        }
    }

    /// <summary>The write-ahead file is cut back to this size each time it starts over (8 pages of 4 KB with their headers).</summary>
    internal const long WalLimitBytes = 32 + 8 * (24 + 4096);

    private void Prepare(SqliteConnection conn)
    {
        checkpointer = new Checkpointer(Path!, log, SynchronousPragma);
        var db = conn.Handle!;
        // What Microsoft.Data.Sqlite's retries did for its commands: wait up to a second for a busy file.
        raw.sqlite3_busy_timeout(db, 1000);
        upsert = PrepareStatement(db, "INSERT INTO prefs (key, value) VALUES (?1, ?2) ON CONFLICT(key) DO UPDATE SET value = excluded.value;");
        delete = PrepareStatement(db, "DELETE FROM prefs WHERE key = ?1;");
        deleteAll = PrepareStatement(db, "DELETE FROM prefs;");
    }

    private static sqlite3_stmt PrepareStatement(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw Failure(db, rc);
        }
        return stmt;
    }

    private static SqliteException Failure(sqlite3 db, int rc) =>
        new(raw.sqlite3_errmsg(db).utf8_to_string() ?? raw.sqlite3_errstr(rc).utf8_to_string() ?? $"SQLite error {rc}", rc & 0xff, raw.sqlite3_extended_errcode(db));

    /// <summary>Runs a bound statement to its end (one committed transaction) and makes it ready for the next binding.</summary>
    private void Step(sqlite3_stmt stmt)
    {
        if (disposed || connection?.Handle is not { } db) throw new InvalidOperationException("the preference file is closed");
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW) throw Failure(db, rc);
        if (checkpointer != null && checkpointer.Committed() is var behind and > 0)
        {
            // Far behind (see Checkpointer.WriterAfter): copy back here, so the write-ahead file stays bounded.
            // The writer holds no lock now; TRUNCATE empties the file. While the thread is still in a copy this answers
            // busy at once and the next write tries again, unless a whole second batch has piled up behind a slow disk:
            // then the write waits that copy out, so the file has a hard bound.
            long until = behind > 1 ? Environment.TickCount64 + 2000 : 0;
            while (true)
            {
                int cp = raw.sqlite3_wal_checkpoint_v2(db, null, raw.SQLITE_CHECKPOINT_TRUNCATE, out _, out _);
                if (cp == raw.SQLITE_OK) { checkpointer.Caught(); break; }
                if (cp != raw.SQLITE_BUSY || Environment.TickCount64 >= until) break;
                Thread.Sleep(1);
            }
        }
    }

    private static void BindKey(sqlite3_stmt stmt, string key)
    {
        int rc = raw.sqlite3_bind_text16(stmt, 1, key.AsSpan());
        if (rc != raw.SQLITE_OK) throw new SqliteException($"binding the key failed (SQLite error {rc})", rc);
    }

    private void DeleteRow(string key)
    {
        BindKey(delete!, key);
        Step(delete!);
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // ---- reads ----

    /// <summary>The integer under <paramref name="key"/>; the default when the key is missing or holds text.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return mirror.TryGetValue(key, out var e) && e.IsInt ? (int)e.Number : defaultValue;
    }

    /// <summary>The integer under <paramref name="key"/>; false when the key is missing or holds text.</summary>
    public bool TryGetInt(string key, out int value)
    {
        lock (gate)
        {
            if (mirror.TryGetValue(key, out var e) && e.IsInt) { value = (int)e.Number; return true; }
            value = 0;
            return false;
        }
    }

    /// <summary>The text under <paramref name="key"/>; the default when the key is missing or holds an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            if (!mirror.TryGetValue(key, out var e) || e.IsInt) return defaultValue;
            if (e.Text != null) return e.Text;
            string text = e.AsText();
            mirror[key] = e.WithText(text);
            return text;
        }
    }

    /// <summary>
    /// The text under <paramref name="key"/> read as a decimal 64-bit integer (an optional leading sign, digits only);
    /// false when the key is missing, holds an integer, or holds other text. Reads what <see cref="SetDecimal"/>
    /// wrote without making a string.
    /// </summary>
    public bool TryGetDecimal(string key, out long value)
    {
        lock (gate)
        {
            value = 0;
            if (!mirror.TryGetValue(key, out var e) || e.IsInt) return false;
            if (e.Kind == Kind.Decimal) { value = e.Number; return true; }
            return long.TryParse(e.Kind == Kind.Chars ? e.CharSpan : e.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return mirror.ContainsKey(key);
    }

    /// <summary>Every key, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (gate)
            {
                var keys = new List<string>(mirror.Keys);
                keys.Sort(StringComparer.Ordinal);
                return keys;
            }
        }
    }

    /// <summary>All keys as one JSON object, sorted by key: integers as numbers, strings as strings.</summary>
    public string ToJson(bool indented = false)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            lock (gate)
            {
                var keys = new List<string>(mirror.Keys);
                keys.Sort(StringComparer.Ordinal);
                foreach (string key in keys)
                {
                    var e = mirror[key];
                    if (e.IsInt) w.WriteNumber(key, e.Number);
                    else w.WriteString(key, e.AsText());
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    // ---- writes ----

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write(key, new Entry(value));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write(key, new Entry(value ?? ""));
    }

    /// <summary>
    /// Stores the text <paramref name="value"/>, the same row <see cref="SetString"/> writes, without making a string:
    /// the key keeps a buffer of its own that later writes reuse (for text rewritten as the player plays: the team).
    /// </summary>
    public void SetText(string key, ReadOnlySpan<char> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            char[] chars = mirror.TryGetValue(key, out var e) && e.Kind == Kind.Chars && e.Chars!.Length >= value.Length
                ? e.Chars
                : new char[Math.Max(value.Length, 64)];
            value.CopyTo(chars);
            Write(key, new Entry(chars, value.Length, null));
        }
    }

    /// <summary>
    /// Stores <paramref name="value"/> as invariant decimal text, the same row <c>SetString(key, value.ToString())</c>
    /// writes, without making a string: for values written every frame (the coin balance).
    /// </summary>
    public void SetDecimal(string key, long value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write(key, new Entry(value, null));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!mirror.Remove(key)) return;
            if (!CanWrite()) return;
            if (unsaved.Count > 0) { unsaved.Add(key); RetryUnsaved(); return; }
            try
            {
                DeleteRow(key);
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
            {
                Failed(key, "delete", ex);
            }
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            if (!CanWrite()) { mirror.Clear(); return; }
            var old = new List<string>(mirror.Keys);
            mirror.Clear();
            if (unsaved.Count > 0 && WaitingToRetry)
            {
                foreach (var k in old) unsaved.Add(k);
                return;
            }
            try
            {
                Step(deleteAll!);
                unsaved.Clear();
                if (failing) Recovered();
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
            {
                foreach (var k in old) unsaved.Add(k);
                Failed(null, "delete of all keys", ex);
            }
        }
    }

    private void Write(string key, Entry entry)
    {
        lock (gate)
        {
            mirror[key] = entry;
            if (!CanWrite()) return;
            if (unsaved.Count == 0)
            {
                if (TryStore(key, entry, out var ex)) return;
                Failed(key, "write", ex!);
                return;
            }
            unsaved.Add(key);
            RetryUnsaved();
        }
    }

    /// <summary>Milliseconds between attempts while writes fail (a busy file stalls each attempt for up to a second).</summary>
    internal int RetryDelayMs { get; set; } = 5000;

    private bool WaitingToRetry => Environment.TickCount64 - lastFailure < RetryDelayMs;

    private void RetryUnsaved()
    {
        if (WaitingToRetry) return;
        FlushUnsaved();
        if (unsaved.Count > 0) lastFailure = Environment.TickCount64;
        else Recovered();
    }

    private bool CanWrite()
    {
        if (upsert != null && !disposed && !IsReadOnly) return true;
        if (disposed || IsReadOnly)
        {
            if (!failing) log.Error(IsReadOnly ? $"Preferences at {Path} are open read-only; the change stays in memory" : "Preferences written after the store was closed; the change stays in memory");
            failing = true;
        }
        return false;
    }

    private bool TryStore(string key, Entry entry, out Exception? error)
    {
        try
        {
            var stmt = upsert!;
            BindKey(stmt, key);
            int rc;
            switch (entry.Kind)
            {
                case Kind.Int: rc = raw.sqlite3_bind_int(stmt, 2, (int)entry.Number); break;
                case Kind.Text: rc = raw.sqlite3_bind_text16(stmt, 2, entry.Text.AsSpan()); break;
                case Kind.Chars: rc = raw.sqlite3_bind_text16(stmt, 2, entry.CharSpan); break;
                default:
                    Span<char> digits = stackalloc char[MaxDecimalChars];
                    entry.Number.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
                    rc = raw.sqlite3_bind_text16(stmt, 2, digits[..written]);
                    break;
            }
            if (rc != raw.SQLITE_OK) throw new SqliteException($"binding the value failed (SQLite error {rc})", rc);
            Step(stmt);
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            error = ex;
            return false;
        }
    }

    private void FlushUnsaved()
    {
        if (unsaved.Count == 0) return;
        var keys = new List<string>(unsaved);
        foreach (string key in keys)
        {
            bool ok;
            if (mirror.TryGetValue(key, out var e)) ok = TryStore(key, e, out _);
            else
            {
                try { DeleteRow(key); ok = true; }
                catch (Exception ex) when (ex is SqliteException or InvalidOperationException) { ok = false; }
            }
            if (!ok) return;
            unsaved.Remove(key);
        }
    }

    private void Failed(string? key, string what, Exception ex)
    {
        if (key != null) unsaved.Add(key);
        lastFailure = Environment.TickCount64;
        // One line per run of failures: a full disk must not flood the log on every write.
        if (!failing) log.Error($"Preferences {what}{(key != null ? $" of \"{key}\"" : "")} failed; kept in memory and retried with later writes: {ex.Message}");
        failing = true;
    }

    private void Recovered()
    {
        if (!failing) return;
        failing = false;
        log.Info($"Preferences at {Path} are being saved again");
    }

    /// <summary>Tries once more to store what failed, then closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            if (upsert != null && unsaved.Count > 0)
            {
                FlushUnsaved();
                if (unsaved.Count > 0) log.Error($"Preferences at {Path}: {unsaved.Count} changed keys could not be saved before closing");
            }
            disposed = true;
            CloseConnection();
        }
    }

    private void CloseConnection()
    {
        checkpointer?.Dispose();
        checkpointer = null;
        // Statements go before the connection, which cannot close cleanly while any is left.
        upsert?.Dispose(); delete?.Dispose(); deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        connection?.Dispose();
        connection = null;
    }

    /// <summary>
    /// Copies the write-ahead file back into the store on a thread of its own, with its own connection: soon after a
    /// few commits, and once a second while any are waiting. A passive checkpoint never blocks the game's writes.
    /// </summary>
    private sealed class Checkpointer : IDisposable
    {
        /// <summary>Commits after which the thread is woken at once.</summary>
        private const int WakeAfter = 4;

        /// <summary>
        /// Commits since the last complete copy at which the writer copies back itself: writes that never pause (a
        /// headless run, thousands a second) leave every copy of the thread a frame short, and the file only starts
        /// over after a complete one. Also when the thread has stopped.
        /// </summary>
        private const int WriterAfter = 256;

        /// <summary>
        /// A copy of the thread counts as caught up only when the file held at most this many frames: commits that
        /// land while it copies keep the file from starting over, so a copy that is complete for its own snapshot can
        /// still leave a long file behind, and the writer's count must then go on from the last short one.
        /// </summary>
        private const int CaughtUpFrames = 64;

        private readonly string path;
        private readonly Logger log;
        private readonly string synchronous;
        private readonly Thread thread;
        private readonly AutoResetEvent wake = new(false);
        private long commits, copied, started, largestWal;
        private volatile bool stopping, stopped;

        /// <summary>The largest the write-ahead file was when the thread looked, in bytes.</summary>
        public long LargestWal => Volatile.Read(ref largestWal);

        public Checkpointer(string path, Logger log, string synchronous)
        {
            this.synchronous = synchronous;
            this.path = path;
            this.log = log;
            thread = new Thread(Run) { IsBackground = true, Name = "prefs checkpoint" };
            thread.Start();
        }

        /// <summary>Counts a commit; above 0 when the writer should copy back itself, 2 when it must wait to.</summary>
        public int Committed()
        {
            long n = Interlocked.Increment(ref commits);
            if (!stopped && n - Volatile.Read(ref started) >= WakeAfter) wake.Set();
            long behind = n - Volatile.Read(ref copied);
            return behind >= 2 * WriterAfter ? 2 : behind >= WriterAfter ? 1 : 0;
        }

        /// <summary>The writer's own checkpoint copied everything.</summary>
        public void Caught() => Volatile.Write(ref copied, Volatile.Read(ref commits));

        private void Run()
        {
            try
            {
                using var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWrite));
                conn.Open();
                Exec(conn, synchronous);
                using var passive = conn.CreateCommand();
                passive.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                while (!stopping)
                {
                    wake.WaitOne(1000);
                    long at = Volatile.Read(ref commits);
                    if (stopping || at == Volatile.Read(ref started)) continue;
                    long wal = new FileInfo(path + "-wal").Length;
                    if (wal > Volatile.Read(ref largestWal)) Volatile.Write(ref largestWal, wal);
                    // Far behind: the writer copies back itself, and a copy here would only keep it from doing so.
                    if (at - Volatile.Read(ref copied) >= WriterAfter) continue;
                    Volatile.Write(ref started, at);
                    using var r = passive.ExecuteReader();
                    // busy, frames in the file, frames copied back: complete and short, so the next write starts the
                    // file over (or the writer's own copy comes within WriterAfter commits).
                    if (r.Read() && r.GetInt64(0) == 0 && r.GetInt64(1) == r.GetInt64(2) && r.GetInt64(1) <= CaughtUpFrames)
                        Volatile.Write(ref copied, at);
                }
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // The writer's own checkpoints still keep the file bounded.
                if (!stopping) log.Warning($"Preferences at {path}: the checkpoint thread stopped: {ex.Message}");
            }
            finally { stopped = true; }
        }

        public void Dispose()
        {
            stopping = true;
            wake.Set();
            thread.Join();
            wake.Dispose();
        }
    }
}
