using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Data.Sqlite;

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

    private readonly struct Entry
    {
        public readonly string? Text;
        public readonly int Number;
        public Entry(int number) { Number = number; Text = null; }
        public Entry(string text) { Number = 0; Text = text; }
        public bool IsInt => Text == null;
    }

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> mirror = new(StringComparer.Ordinal);
    // Keys whose stored row lags the mirror after a failed write; flushed from the mirror when the disk recovers.
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    private readonly Logger log;
    private SqliteConnection? connection;
    private SqliteCommand? upsert, delete, deleteAll;
    private SqliteParameter? upsertKey, upsertValue, deleteKey;
    private bool failing, disposed;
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

    /// <summary>Keys whose last change has not reached the file yet (a write failed).</summary>
    public int UnsavedCount { get { lock (gate) return unsaved.Count; } }

    /// <summary>Opens (creating when missing) the store at <paramref name="path"/>. Always returns a working store.</summary>
    public static PreferenceStore Open(string path, Logger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new PreferenceStore(path, log, readOnly: false);
        store.OpenWritable();
        return store;
    }

    /// <summary>
    /// Opens an existing store for reading only: nothing is created, moved or written. Null when there is no file;
    /// a file that cannot be read logs an error and gives an empty store. Setters on it change only the mirror.
    /// </summary>
    public static PreferenceStore? OpenReadOnly(string path, Logger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        if (!File.Exists(path)) return null;
        var store = new PreferenceStore(path, log, readOnly: true);
        try
        {
            using var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
            conn.Open();
            store.LoadRows(conn, store.mirror);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            store.mirror.Clear();
            log.Error($"Preferences at {path} could not be read: {ex.Message}");
        }
        return store;
    }

    /// <summary>A store that keeps nothing beyond this process (tools and tests).</summary>
    public static PreferenceStore InMemory(Logger log) => new(null, log, readOnly: false);

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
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
            // NORMAL in WAL mode: a commit survives the process dying at any point, and costs no sync per write.
            Exec(connection, "PRAGMA synchronous=NORMAL;");
            Exec(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID;");
            if (Convert.ToInt64(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture) == 0)
                Exec(connection, $"PRAGMA user_version={Schema};");

            LoadRows(connection, readRows);
            string check = Scalar(connection, "PRAGMA quick_check;") as string ?? "";
            if (check != "ok") throw new InvalidDataException($"integrity check failed: {check}");

            foreach (var (key, entry) in readRows) mirror[key] = entry;
            Prepare(connection);
            return null;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or InvalidCastException or FormatException)
        {
            return ex;
        }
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

    private void Prepare(SqliteConnection conn)
    {
        upsert = conn.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertValue = upsert.Parameters.Add("$value", SqliteType.Integer);
        upsertKey.Value = "";
        upsertValue.Value = 0;
        upsert.Prepare();

        delete = conn.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        deleteKey.Value = "";
        delete.Prepare();

        deleteAll = conn.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs;";
        deleteAll.Prepare();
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
        lock (gate) return mirror.TryGetValue(key, out var e) && e.IsInt ? e.Number : defaultValue;
    }

    /// <summary>The text under <paramref name="key"/>; the default when the key is missing or holds an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return mirror.TryGetValue(key, out var e) && !e.IsInt ? e.Text! : defaultValue;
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
                    else w.WriteString(key, e.Text);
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
                deleteKey!.Value = key;
                delete!.ExecuteNonQuery();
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
                deleteAll!.ExecuteNonQuery();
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
            upsertKey!.Value = key;
            if (entry.IsInt) { upsertValue!.SqliteType = SqliteType.Integer; upsertValue.Value = entry.Number; }
            else { upsertValue!.SqliteType = SqliteType.Text; upsertValue.Value = entry.Text; }
            upsert!.ExecuteNonQuery();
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
                try { deleteKey!.Value = key; delete!.ExecuteNonQuery(); ok = true; }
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
        upsert?.Dispose(); delete?.Dispose(); deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        upsertKey = upsertValue = deleteKey = null;
        connection?.Dispose();
        connection = null;
    }
}
