/*
 * Keeps messages, rejected requests and assignments in one SQLite file, together with the sums
 * made from them. The constructor checks an existing file, opens and migrates it, and only then
 * reads the next ids and prepares the commands, which need the tables in their current shape. From
 * then on the base class's writer thread calls WriteBatch, which puts rows and totals in one
 * transaction and uses the connection, commands and id counters without a lock. OpenReader gives
 * readers connections of their own. SqliteWriter sums both live batches and RebuildAggregates,
 * which Migrate and Check call.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace PawsAndArrows.PublisherServer;

/// <summary>
/// The store in one SQLite file (WAL) in the data folder. Only this process writes it, so the writer thread hands out
/// the ids itself. With synchronous=NORMAL a commit is in the WAL file, not yet forced to the disk: a power cut may
/// take the last moments back (never corrupting the file), and in return a commit costs no disk flush.
/// </summary>
internal sealed class SqliteStore : Store
{
    public const string FileName = "publisher.db";

    private readonly SqliteConnection db;
    private readonly string readString;
    private readonly SqliteCommand insertMessage, insertRejected, upsertAssignment;
    private readonly SqliteWriter totalsWriter;
    private long nextMessageId, nextRejectedId;

    /// <summary>Opens (creating, upgrading and if need be repairing) the store of a folder; a line for the log comes back through <paramref name="log"/>.</summary>
    public SqliteStore(string dataFolder, TextWriter log)
    {
        Path = System.IO.Path.Combine(dataFolder, FileName);
        // Noted before Open, which creates a missing file; a new store has nothing to check.
        bool existed = File.Exists(Path);
        try
        {
            // Runs before the lasting connection exists, because a repair moves the file away and
            // puts another in its place.
            if (existed) Check(Path, log);
            db = Open(Path);
            Migrate(db, log);
        }
        catch (SqliteException e)
        {
            // Turns any SQLite failure of the check, the opening or the migration into the
            // one-line error for a store that cannot be used. A StoreUnusableException from Check
            // or Migrate passes through as it is.
            throw new StoreUnusableException($"{Path} cannot be used: {WireException.OneLine(e.Message)}", e);
        }
        readString = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadOnly, Pooling = true }.ToString();
        // An empty table gives max(id) null, which coalesce makes 0, so the first id is 1; with a
        // highest id of 250 the next is 251.
        nextMessageId = Scalar(db, "SELECT coalesce(max(id), 0) FROM messages") + 1;
        nextRejectedId = Scalar(db, "SELECT coalesce(max(id), 0) FROM rejected") + 1;
        insertMessage = Prepare("INSERT INTO messages(id, received, day, kind, device, game_id, level, body) VALUES($p1, $p2, $p3, $p4, $p5, $p6, $p7, $p8)", 8);
        insertRejected = Prepare("INSERT INTO rejected(id, received, path, status, reason, body) VALUES($p1, $p2, $p3, $p4, $p5, $p6)", 6);
        // $p4 stands twice in VALUES, so a new assignment starts with first_seen equal to
        // last_seen, and four parameters fill five columns.
        upsertAssignment = Prepare("INSERT INTO ab_assignments(device, experiment, variant, first_seen, last_seen, requests) VALUES($p1, $p2, $p3, $p4, $p4, 1) "
            + Schema.AssignmentUpsert, 4);
        totalsWriter = new SqliteWriter(db, prepare: true);
    }

    public string Path { get; }

    public override string Where => "data in " + System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));

    public override DbConnection OpenReader()
    {
        // Pooling makes a connection per query cheap: disposing it returns it to the pool. The
        // mode is read-only, so a reader cannot change the file.
        var c = new SqliteConnection(readString);
        c.Open();
        return c;
    }

    private static SqliteConnection Open(string path)
    {
        // Without pooling, Dispose really closes the file. Check depends on that, as it deletes
        // and renames files right after disposing their connections.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        c.Open();
        // The timeout comes first so that the statements after it wait up to 5 seconds for a lock
        // instead of failing at once.
        Exec(c, "PRAGMA busy_timeout=5000; PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Meant for queries that yield one integer. A NULL result would throw in the conversion, which
    /// is why the callers wrap max() in coalesce.
    /// </summary>
    private static long Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    private static bool HasColumn(SqliteConnection c, string table, string column)
    {
        using var cmd = c.CreateCommand();
        // Both names go into the text as they are, so they must not contain a single quote.
        cmd.CommandText = $"SELECT count(*) FROM pragma_table_info('{table}') WHERE name = '{column}'";
        return Convert.ToInt64(cmd.ExecuteScalar()) > 0;
    }

    private const string OwnTables = """
        CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS messages(id INTEGER PRIMARY KEY, received INTEGER NOT NULL, day INTEGER NOT NULL DEFAULT 0,
            kind TEXT NOT NULL, device TEXT, game_id TEXT, level INTEGER, body TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS rejected(id INTEGER PRIMARY KEY, received INTEGER NOT NULL, path TEXT NOT NULL, status INTEGER NOT NULL,
            reason TEXT NOT NULL, body TEXT);
        CREATE TABLE IF NOT EXISTS ab_assignments(device TEXT NOT NULL, experiment TEXT NOT NULL, variant TEXT NOT NULL,
            first_seen INTEGER NOT NULL, last_seen INTEGER NOT NULL, requests INTEGER NOT NULL, PRIMARY KEY(device, experiment));
        """;

    /// <summary>Creates the tables, or brings an older file up to this schema (summing its messages once).</summary>
    private static void Migrate(SqliteConnection c, TextWriter log)
    {
        // IF NOT EXISTS leaves an older messages table in its old shape, so a missing column has
        // to be added further down.
        Exec(c, OwnTables);
        // A file without a version row counts as version 0, so brand-new files and the oldest ones
        // both take the upgrade path.
        long version = Scalar(c, "SELECT coalesce(max(version), 0) FROM schema_version");
        if (version > Schema.Version)
            throw new StoreUnusableException($"publisher.db has schema {version}, newer than this server's {Schema.Version}: run a newer server");
        if (version == Schema.Version) return;
        // The column, the tables and the version row are committed together, so a failure among
        // these steps leaves the file at its old version and the next start tries them again.
        Exec(c, "BEGIN");
        {
            // Files from before the aggregates: messages had no day and an index the dashboard no longer needs.
            if (!HasColumn(c, "messages", "day"))
            {
                // SQLite adds a NOT NULL column to an existing table only with a default; the next
                // statement replaces that 0 with the real day.
                Exec(c, "ALTER TABLE messages ADD COLUMN day INTEGER NOT NULL DEFAULT 0");
                // Integer division turns milliseconds into whole days since 1970, matching DayOf
                // for times from then on: 1700000000000 gives 19675.
                Exec(c, "UPDATE messages SET day = received / 86400000");
            }
            Exec(c, "DROP INDEX IF EXISTS messages_by_kind");
            Exec(c, Schema.AggregateTables("INTEGER", "TEXT"));
            Exec(c, "DELETE FROM schema_version; INSERT INTO schema_version(version) VALUES(" + Schema.Version + ")");
            Exec(c, "COMMIT");
        }
        // LIMIT 1 makes this a test for any row, 0 or 1, without walking the whole table. A new
        // file gives 0 and has nothing to sum.
        if (Scalar(c, "SELECT count(*) FROM (SELECT 1 FROM messages LIMIT 1)") > 0)
        {
            log.WriteLine("Summing the stored messages once for the dashboard (an older publisher.db)…");
            RebuildAggregates(c);
        }
    }

    /// <summary>Empties the aggregate tables and sums every stored message into them again.</summary>
    internal static void RebuildAggregates(SqliteConnection c)
    {
        // The transaction is begun as SQL text, not with BeginTransaction, so the commands below
        // need no Transaction set. Until the COMMIT, other connections still see the old sums.
        Exec(c, "BEGIN");
        // The upserts add to what is stored, so rows left here would be counted twice.
        foreach (var t in Schema.Aggregates) Exec(c, "DELETE FROM " + t);
        var store = new SqliteWriter(c);
        var totals = new BatchTotals();
        int n = 0;
        using (var cmd = c.CreateCommand())
        {
            // The order matters: a device keeps the last experiment it named, while a day or level
            // counts for the variant that reached it first. Replaying by id follows the order in
            // which the rows were written.
            cmd.CommandText = "SELECT received, kind, device, body FROM messages ORDER BY id";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                // The facts are parsed again from the body. A body that no longer passes the check
                // still counts under its kind, its minute and the device named in the row.
                totals.Add(r.GetInt64(0), FactsOf(r.GetString(1), r.GetString(3)), r.IsDBNull(2) ? null : r.GetString(2));
                // Writing every 20,000 rows bounds the memory held in totals. With 45,000
                // messages, two writes happen here and the last 5,000 go out after the loop.
                if (++n % 20_000 == 0)
                {
                    store.Write(totals);
                    totals = new BatchTotals();
                }
            }
        }
        // Set on the last batch only, since the whole count is added in one go; the earlier
        // batches carry 0, which Write skips.
        totals.Rejected = Scalar(c, "SELECT count(*) FROM rejected");
        store.Write(totals);
        Exec(c, "COMMIT");
        store.Dispose();
    }

    /// <summary>
    /// Checks the file before use. The tables beside the messages are checked whole (they are small next to them);
    /// the messages are checked whole only while the file is small, and otherwise where writes touch them (the
    /// newest rows). Damage the server can make good (an index, an aggregate table) is made good by copying the
    /// rows into a new file and summing them again; damage to the rows themselves stops the start.
    /// </summary>
    private static void Check(string path, TextWriter log)
    {
        string? problem;
        using (var c = Open(path))
        {
            problem = Problem(c);
        }
        if (problem == null) return;
        log.WriteLine($"{path} is damaged ({problem}); rebuilding its indexes and sums from the stored rows…");
        string fresh = path + ".rebuilt";
        // Files left by an interrupted rebuild would otherwise be opened as the new store, and
        // their rows would collide with the copied ones.
        foreach (var f in new[] { fresh, fresh + "-wal", fresh + "-shm" }) File.Delete(f);
        try
        {
            using (var c = Open(fresh))
            {
                Exec(c, OwnTables);
                // A quote in the path is doubled to stay inside the SQL string: it's.db becomes
                // it''s.db. Attaching lets plain INSERT ... SELECT statements copy between the two
                // files.
                Exec(c, "ATTACH DATABASE $old AS old".Replace("$old", "'" + path.Replace("'", "''") + "'"));
                bool hasDay;
                using (var cmd = c.CreateCommand())
                {
                    cmd.CommandText = "SELECT count(*) FROM old.pragma_table_info('messages') WHERE name = 'day'";
                    hasDay = Convert.ToInt64(cmd.ExecuteScalar()) > 0;
                }
                Exec(c, "BEGIN");
                {
                    // NOT INDEXED keeps SQLite from reading the old table through one of its
                    // indexes, which may be the damaged part. The ids are copied, so messages keep
                    // their numbers.
                    Exec(c, "INSERT INTO messages(id, received, day, kind, device, game_id, level, body) SELECT id, received, "
                        + (hasDay ? "day" : "received / 86400000") + ", kind, device, game_id, level, body FROM old.messages NOT INDEXED");
                    Exec(c, "INSERT INTO rejected SELECT id, received, path, status, reason, body FROM old.rejected NOT INDEXED");
                    // With a damaged key index the old table may hold the same device and
                    // experiment twice; OR REPLACE keeps the row read last instead of failing the
                    // copy.
                    Exec(c, "INSERT OR REPLACE INTO ab_assignments SELECT device, experiment, variant, first_seen, last_seen, requests FROM old.ab_assignments NOT INDEXED");
                    Exec(c, Schema.AggregateTables("INTEGER", "TEXT"));
                    // Marks the copy as current, so Migrate returns early and does not sum the
                    // messages a second time.
                    Exec(c, "INSERT INTO schema_version(version) VALUES(" + Schema.Version + ")");
                    Exec(c, "COMMIT");
                }
                // SQLite refuses to detach inside a transaction, so this has to follow the COMMIT.
                Exec(c, "DETACH DATABASE old");
                RebuildAggregates(c);
                // The copy must pass the same check as the original before it takes its place; a
                // failure goes to the catch below, which drops the copy.
                if (Problem(c) is { } still) throw new StoreUnusableException($"the rebuilt copy is damaged too ({still})");
            }
        }
        catch (Exception e) when (e is SqliteException or StoreUnusableException)
        {
            // The connection is already disposed when this runs, so the files can be deleted. The
            // damaged original has not been moved yet and stays where it was.
            foreach (var f in new[] { fresh, fresh + "-wal", fresh + "-shm" }) File.Delete(f);
            throw new StoreUnusableException($"{path} is damaged past repair ({problem}; copying its rows failed: {WireException.OneLine(e.Message)}); "
                + "move it away to start on an empty store, or put back a copy");
        }
        string kept = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        File.Move(path, kept);
        // The WAL can hold commits that are not yet in the main file, so it must keep its
        // database's name. Left behind, it would lie beside the new file as if it belonged to that
        // one.
        foreach (var suffix in new[] { "-wal", "-shm" }) if (File.Exists(path + suffix)) File.Move(path + suffix, kept + suffix);
        File.Move(fresh, path);
        foreach (var suffix in new[] { "-wal", "-shm" }) if (File.Exists(fresh + suffix)) File.Move(fresh + suffix, path + suffix);
        log.WriteLine($"Rebuilt {path}; the damaged file is kept as {kept}");
    }

    /// <summary>What is wrong with the file, or null.</summary>
    private static string? Problem(SqliteConnection c)
    {
        try
        {
            var tables = new List<string>();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
                using var r = cmd.ExecuteReader();
                while (r.Read()) tables.Add(r.GetString(0));
            }
            // The limit is 64 MiB, or 67108864 bytes; with pages of 4096 bytes a file is small
            // below 16384 pages.
            bool small = Scalar(c, "PRAGMA page_count") * Scalar(c, "PRAGMA page_size") < 64L << 20;
            foreach (var t in tables)
            {
                if (t == "messages" && !small) continue;
                using var cmd = c.CreateCommand();
                cmd.CommandText = $"PRAGMA quick_check(\"{t}\")";
                using var r = cmd.ExecuteReader();
                // A sound table gives the single row "ok". Otherwise the rows describe the faults,
                // and the first one is enough to ask for a rebuild.
                if (r.Read() && r.GetString(0) != "ok") return $"{t}: {WireException.OneLine(r.GetString(0))}";
            }
            if (tables.Contains("messages"))
            {
                // Where new rows go: the newest rows and a row added and taken back.
                Scalar(c, "SELECT count(*) FROM (SELECT body FROM messages ORDER BY id DESC LIMIT 1000)");
                Exec(c, "BEGIN");
                // The day column is left out so that the trial insert also works on an older file
                // without it.
                try { Exec(c, "INSERT INTO messages(id, received, kind, body) VALUES((SELECT coalesce(max(id), 0) + 1 FROM messages), 0, 'check', '')"); }
                finally { Exec(c, "ROLLBACK"); }
            }
            return null;
        }
        catch (SqliteException e)
        {
            // Damage can also show as a failed read, so an SQLite error here counts as a finding
            // just like a bad quick_check.
            return WireException.OneLine(e.Message);
        }
    }

    private SqliteCommand Prepare(string sql, int count)
    {
        var c = db.CreateCommand();
        c.CommandText = sql;
        // Names count from 1 and positions from 0, so $p3 is Parameters[2]; WriteBatch binds by
        // position.
        for (int i = 1; i <= count; i++) c.Parameters.Add(new SqliteParameter { ParameterName = "$p" + i });
        c.Prepare();
        return c;
    }

    /// <summary>
    /// A parameter needs DBNull to store an SQL NULL; a plain null counts as a value not set.
    /// </summary>
    private static object Db(object? v) => v ?? DBNull.Value;

    protected override void WriteBatch(List<MessageJob> messages, List<RejectedJob> rejected, List<AssignmentJob> assignments, BatchTotals totals)
    {
        // Remembered so that a failed batch can give its ids back.
        long firstMessage = nextMessageId, firstRejected = nextRejectedId;
        try
        {
            using var tx = db.BeginTransaction();
            // The provider refuses to run a command whose Transaction is not the connection's open
            // one, so the reused commands are pointed at the new transaction for every batch.
            foreach (var cmd in new[] { insertMessage, insertRejected, upsertAssignment }) cmd.Transaction = tx;
            totalsWriter.Use(tx);
            foreach (var m in messages)
            {
                var p = insertMessage.Parameters;
                // The id goes to the row and to the job at once; the base class hands the job's id
                // to the waiting caller after the commit.
                p[0].Value = m.Id = nextMessageId++;
                p[1].Value = m.Received;
                p[2].Value = DayOf(m.Received);
                p[3].Value = m.Facts.Kind;
                p[4].Value = Db(m.Device);
                p[5].Value = Db(m.Facts.GameId);
                p[6].Value = Db(m.Facts.Level);
                p[7].Value = m.Body;
                insertMessage.ExecuteNonQuery();
            }
            foreach (var r in rejected)
            {
                var q = insertRejected.Parameters;
                q[0].Value = r.Id = nextRejectedId++;
                q[1].Value = r.Received;
                q[2].Value = r.Path;
                q[3].Value = r.Status;
                q[4].Value = r.Reason;
                q[5].Value = Db(r.Body);
                insertRejected.ExecuteNonQuery();
            }
            // The same device and experiment twice in one batch simply runs the upsert twice and
            // counts two requests. No id is set here, so the caller's task yields 0.
            foreach (var a in assignments)
            {
                var u = upsertAssignment.Parameters;
                u[0].Value = a.A.Device;
                u[1].Value = a.A.Experiment;
                u[2].Value = a.A.Variant;
                u[3].Value = a.A.Seen;
                upsertAssignment.ExecuteNonQuery();
            }
            // In the same transaction as the rows, so the sums and the messages they count are
            // kept or dropped together.
            totalsWriter.Write(totals);
            tx.Commit();
        }
        catch
        {
            // Leaving the try has disposed the uncommitted transaction, which rolls it back. If
            // three messages took 101 to 103 and the write failed, the next batch starts at 101
            // again.
            nextMessageId = firstMessage;
            nextRejectedId = firstRejected;
            throw;
        }
    }

    protected override void Close()
    {
        foreach (var cmd in new[] { insertMessage, insertRejected, upsertAssignment }) cmd.Dispose();
        totalsWriter.Dispose();
        // Readers first: the writer, closing last, folds the WAL back into the file.
        SqliteConnection.ClearAllPools();
        db.Dispose();
    }

    /// <summary>The aggregate upserts on one connection (the writer's, or a rebuild's).</summary>
    private sealed class SqliteWriter : IDisposable
    {
        private readonly SqliteCommand kind, minute, level, flow, rejected, device, day, levelDevice, variantDay, variantLevel;
        /// <summary>
        /// Use and Dispose go through this array, so a new command must be listed here, or it would
        /// miss the transaction and fail when run in a batch.
        /// </summary>
        private readonly SqliteCommand[] all;

        /// <summary>
        /// The statements name the aggregate tables, so with prepare set those tables must already
        /// exist.
        /// </summary>
        public SqliteWriter(SqliteConnection c, bool prepare = false)
        {
            // The SQL it gets writes 0 wherever a table has a writer column: this store has a
            // single writer, so one key has one row.
            SqliteCommand P(string sql, int count)
            {
                var cmd = c.CreateCommand();
                cmd.CommandText = sql;
                for (int i = 1; i <= count; i++) cmd.Parameters.Add(new SqliteParameter { ParameterName = "$p" + i });
                if (prepare) cmd.Prepare();
                return cmd;
            }
            all =
            [
                kind = P("INSERT INTO agg_kind(kind, writer, n) VALUES($p1, 0, $p2) " + Schema.KindUpsert, 2),
                minute = P("INSERT INTO agg_minute(minute, kind, writer, n) VALUES($p1, $p2, 0, $p3) " + Schema.MinuteUpsert, 3),
                level = P("INSERT INTO agg_level(level, writer, starts, wins, losses) VALUES($p1, 0, $p2, $p3, $p4) " + Schema.LevelUpsert, 4),
                flow = P("INSERT INTO agg_flow(currency, item, writer, source, sink, records) VALUES($p1, $p2, 0, $p3, $p4, $p5) " + Schema.FlowUpsert, 5),
                rejected = P("INSERT INTO agg_rejected(writer, n) VALUES(0, $p1) " + Schema.RejectedUpsert, 1),
                device = P($"INSERT INTO devices({Schema.DeviceColumns}) VALUES($p1, 0, $p2, $p3, $p4, $p5, $p6, $p7, $p8, $p9, $p10, $p11, $p12, $p13, $p14) " + Schema.DeviceUpsert, 14),
                day = P("INSERT OR IGNORE INTO device_days(device, day) VALUES($p1, $p2)", 2),
                levelDevice = P("INSERT OR IGNORE INTO level_devices(level, device) VALUES($p1, $p2)", 2),
                variantDay = P("INSERT INTO agg_variant_day(experiment, variant, day, writer, devices) VALUES($p1, $p2, $p3, 0, $p4) " + Schema.VariantDayUpsert, 4),
                variantLevel = P("INSERT INTO agg_variant_level(experiment, variant, level, writer, players) VALUES($p1, $p2, $p3, 0, $p4) " + Schema.VariantLevelUpsert, 4),
            ];
        }

        public void Use(SqliteTransaction tx)
        {
            foreach (var c in all) c.Transaction = tx;
        }

        /// <summary>
        /// Binds the values in $p order and returns the number of rows changed. The count must
        /// match the parameters, because one left out would keep the value of the previous run.
        /// </summary>
        private static int Run(SqliteCommand c, params object?[] values)
        {
            for (int i = 0; i < values.Length; i++) c.Parameters[i].Value = values[i] ?? DBNull.Value;
            return c.ExecuteNonQuery();
        }

        /// <summary>
        /// Has to run inside a transaction begun by the caller; it starts none itself.
        /// </summary>
        public void Write(BatchTotals t)
        {
            foreach (var (k, n) in t.Kinds) Run(kind, k, n);
            foreach (var ((m, k), n) in t.Minutes) Run(minute, m, k, n);
            foreach (var (l, d) in t.Levels) Run(level, l, d.Starts, d.Wins, d.Losses);
            foreach (var ((c, i), d) in t.Flow) Run(flow, c, i, d.Source, d.Sink, d.Records);
            if (t.Rejected > 0) Run(rejected, t.Rejected);
            foreach (var (id, d) in t.Devices)
                Run(device, id, d.Experiment, d.Variant, d.InstallDay, d.LastDay, d.Messages, d.Sessions, d.PlaySeconds, d.Ads, d.Videos,
                    d.MaxLevel, d.RetentionDay, d.FirstSeen, d.LastSeen);
            // A day or level counts for a variant only the first time its device reaches it.
            var days = new Dictionary<(string, string, int), long>();
            // INSERT OR IGNORE returns 1 for a new pair and 0 for a known one. If a device has day
            // 0 stored and the batch brings days 0 and 1, only day 1 adds to its variant. Messages
            // without an experiment are counted under an empty one. Pairs the base class already
            // knows were removed earlier, but that only saves work: this result decides.
            foreach (var ((id, d), (e, v)) in t.DeviceDays)
                if (Run(day, id, d) == 1) days[(e, v, d)] = days.GetValueOrDefault((e, v, d)) + 1;
            foreach (var ((e, v, d), n) in days) Run(variantDay, e, v, d, n);
            var levels = new Dictionary<(string, string, int), long>();
            // Works like the days above, keyed by level first; a player who repeats a level adds
            // nothing.
            foreach (var ((l, id), (e, v)) in t.LevelDevices)
                if (Run(levelDevice, l, id) == 1) levels[(e, v, l)] = levels.GetValueOrDefault((e, v, l)) + 1;
            foreach (var ((e, v, l), n) in levels) Run(variantLevel, e, v, l, n);
        }

        /// <summary>
        /// Frees the commands only; the connection belongs to the caller and must still be open
        /// here.
        /// </summary>
        public void Dispose()
        {
            foreach (var c in all) c.Dispose();
        }
    }
}
