/*
 * Writes batches of messages, refusals, variant assignments and running totals to PostgreSQL over
 * one long-lived connection, and hands out separate connections for reading. The constructor
 * connects, brings the schema up to date under a database-wide lock and only then draws a writer
 * number, since the sequence for it comes from the first migration. For a batch, the day
 * partitions and the ids are settled first; then the rows and the totals go out together as one
 * transaction, which is tried again after a deadlock. Jobs receive their ids only once that
 * transaction has succeeded.
 */
using System.Data.Common;
using Npgsql;

namespace PawsAndArrows.PublisherServer;

/// <summary>
/// The store in a PostgreSQL database, which several server processes may share: ids come from the database's
/// sequences, every figure the dashboard shows is read from the shared tables, and the counters that every batch
/// adds to are kept per writing process (summed when read) so two processes do not queue on one row. Messages are
/// partitioned by the day they were received, so old days can be dropped whole.
/// </summary>
internal sealed class PgStore : Store
{
    private const int MigrationLock = 0x5041_5753; // any fixed number; every process takes the same one
    /// <summary>
    /// Bounds how many rows a counter can be split into, and so how many a read has to sum. The
    /// numbers run from 0 to 15 and are reused: sequence values 1 and 17 both give writer 1, so two
    /// processes can share a row.
    /// </summary>
    private const int Writers = 16;

    private readonly NpgsqlDataSource source;
    /// <summary>
    /// Carries the migration, the id requests and the batches. An Npgsql connection runs one
    /// command at a time, so readers must not borrow it; they get their own from OpenReader.
    /// </summary>
    private readonly NpgsqlConnection db;
    private readonly int writer;
    /// <summary>
    /// Days whose partition this process has already seen to, so that later batches skip the round
    /// trip. Entries stay for the life of the store.
    /// </summary>
    private readonly HashSet<int> partitions = new();
    // Message ids come from the database a thousand at a time: each value of the sequence starts a block of its own.
    private const int IdBlock = 1000;
    /// <summary>
    /// The unused ids of the current block are nextId up to, but not including, blockEnd. Both
    /// start at 0, and being equal means that the block is used up, so the first message fetches
    /// one.
    /// </summary>
    private long nextId, blockEnd;

    public PgStore(string connectionString, TextWriter log)
    {
        NpgsqlConnectionStringBuilder b;
        // Parsed apart from connecting, so that a mistyped option is reported as such and not as a
        // database that cannot be reached.
        try { b = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException)
        {
            throw new StoreUnusableException($"--db is not a PostgreSQL connection string (key=value;…): {WireException.OneLine(e.Message)}");
        }
        // Set before connecting because the failure message below uses it. It is put together from
        // single fields, which keeps the password out of logs and errors. PostgreSQL takes the
        // user name as the database name when none is given, hence the fallback.
        Where = $"database {b.Database ?? b.Username} on {b.Host}:{b.Port}";
        try
        {
            source = NpgsqlDataSource.Create(b.ConnectionString);
            db = source.OpenConnection();
            Migrate(log);
            writer = (int)(Scalar("SELECT nextval('writer_ids')") % Writers);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            throw new StoreUnusableException($"PostgreSQL ({Where}) cannot be used: {WireException.OneLine(e.Message)}", e);
        }
    }

    public override string Where { get; }

    /// <summary>
    /// The caller owns the connection and must dispose it, which gives it back to the source's
    /// pool.
    /// </summary>
    public override DbConnection OpenReader() => source.OpenConnection();

    /// <summary>
    /// For queries that yield one number. No row at all reads as 0, while an SQL NULL makes the
    /// conversion throw, so a query that may give NULL needs a coalesce.
    /// </summary>
    private long Scalar(string sql)
    {
        using var c = new NpgsqlCommand(sql, db);
        return Convert.ToInt64(c.ExecuteScalar());
    }

    /// <summary>
    /// The text may hold several statements parted by semicolons, as the migrations do. It takes no
    /// parameters, so only constants and integers from this class belong in it.
    /// </summary>
    private void Exec(string sql, NpgsqlTransaction? tx = null)
    {
        using var c = new NpgsqlCommand(sql, db, tx);
        c.ExecuteNonQuery();
    }

    /// <summary>Each step brings the schema from the version before it to its own; they run once, in order, under a lock.</summary>
    private static readonly string[] Migrations =
    [
        """
        CREATE SEQUENCE IF NOT EXISTS message_ids INCREMENT BY 1000;
        CREATE SEQUENCE IF NOT EXISTS rejected_ids;
        CREATE SEQUENCE IF NOT EXISTS writer_ids;
        CREATE TABLE IF NOT EXISTS messages(id bigint NOT NULL, received bigint NOT NULL, day integer NOT NULL, kind text NOT NULL,
            device text, game_id text, level integer, body text NOT NULL, PRIMARY KEY(day, id)) PARTITION BY RANGE(day);
        CREATE TABLE IF NOT EXISTS rejected(id bigint PRIMARY KEY, received bigint NOT NULL, path text NOT NULL, status integer NOT NULL,
            reason text NOT NULL, body text);
        CREATE TABLE IF NOT EXISTS ab_assignments(device text NOT NULL, experiment text NOT NULL, variant text NOT NULL,
            first_seen bigint NOT NULL, last_seen bigint NOT NULL, requests bigint NOT NULL, PRIMARY KEY(device, experiment));
        """ + Schema.AggregateTables("bigint", "text"),
        // Ids are handed out in blocks per process, so only the receive time puts several processes' messages in order.
        "CREATE INDEX IF NOT EXISTS messages_by_received ON messages(received)",
    ];

    private void Migrate(TextWriter log)
    {
        // One transaction spans all the steps: if one fails, the schema and its version both stay
        // as they were.
        using var tx = db.BeginTransaction();
        // Taken before anything else, as even two simultaneous CREATE TABLE IF NOT EXISTS can
        // collide. The lock lasts until the transaction ends, so a second process waits here and
        // then reads the version the first one committed.
        Exec($"SELECT pg_advisory_xact_lock({MigrationLock})", tx);
        Exec("CREATE TABLE IF NOT EXISTS schema_version(version integer NOT NULL)", tx);
        long version;
        using (var c = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_version", db, tx)) version = Convert.ToInt64(c.ExecuteScalar());
        if (version > Migrations.Length)
            throw new StoreUnusableException($"the database has schema {version}, newer than this server's {Migrations.Length}: run a newer server");
        // The step at index v leads from version v to v + 1. An empty database has version 0 and
        // runs them all; one at version 1 starts with the index on received. New steps therefore
        // go at the end, and the place of existing ones must not change.
        for (long v = version; v < Migrations.Length; v++)
        {
            Exec(Migrations[v], tx);
            log.WriteLine($"PostgreSQL schema brought to version {v + 1}");
        }
        Exec($"DELETE FROM schema_version; INSERT INTO schema_version(version) VALUES({Migrations.Length})", tx);
        tx.Commit();
    }

    /// <summary>The day's partition of the messages; another process may be making it at the same moment.</summary>
    private void EnsurePartition(int day)
    {
        if (partitions.Contains(day)) return;
        // IF NOT EXISTS does not cover two sessions creating the table at once: the loser gets one
        // of the two errors caught here, and either means the partition is there. This runs
        // outside the batch's transaction, where such an error would undo the whole batch.
        try
        {
            // The upper bound is exclusive, so day 20000 gets the range 20000 to 20001 and holds
            // just that day.
            Exec($"CREATE TABLE IF NOT EXISTS messages_d{day} PARTITION OF messages FOR VALUES FROM ({day}) TO ({day + 1})");
        }
        catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DuplicateTable or PostgresErrorCodes.UniqueViolation) { }
        // Reached after success or a lost race only; after another error the day stays out, and
        // the next batch tries again.
        partitions.Add(day);
    }

    // PostgreSQL text holds no NUL character; a decoded "\u0000" in a name would fail the whole batch.
    private static string? T(string? s) => s == null || !s.Contains('\0') ? s : s.Replace('\0', '\uFFFD');

    /// <summary>
    /// Draws n values in one round trip, as generate_series makes a row, and so a nextval call, for
    /// each. The sequence name goes into the SQL as it stands and must be a constant.
    /// </summary>
    private long[] Ids(string sequence, int n)
    {
        var ids = new long[n];
        if (n == 0) return ids;
        using var c = new NpgsqlCommand($"SELECT nextval('{sequence}') FROM generate_series(1, $1)", db);
        c.Parameters.Add(new NpgsqlParameter { Value = n });
        using var r = c.ExecuteReader();
        for (int i = 0; r.Read(); i++) ids[i] = r.GetInt64(0);
        return ids;
    }

    protected override void WriteBatch(List<MessageJob> messages, List<RejectedJob> rejected, List<AssignmentJob> assignments, BatchTotals t)
    {
        // An insert into a partitioned table fails when no partition takes the row, so these come
        // first. The insert below must work out the day with the same DayOf.
        foreach (var m in messages) EnsurePartition(DayOf(m.Received));
        var messageIds = new long[messages.Count];
        for (int i = 0; i < messageIds.Length; i++)
        {
            // A sequence value of 2001 gives this process ids 2001 to 3000 and a blockEnd of 3001.
            // IdBlock must equal the sequence's INCREMENT BY, or blocks of two processes would
            // overlap. Ids left over when the process ends are never used, so gaps are normal.
            if (nextId == blockEnd)
            {
                nextId = Scalar("SELECT nextval('message_ids')");
                blockEnd = nextId + IdBlock;
            }
            messageIds[i] = nextId++;
        }
        var rejectedIds = Ids("rejected_ids", rejected.Count);
        // A deadlock or serialization failure rolls back the whole batch, so it can be built again
        // with the same ids without counting anything twice. The fifth failure is passed on to the
        // caller.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                // No explicit transaction: a batch runs as one implicit transaction, committed in the same round trip.
                using var batch = new NpgsqlBatch(db);
                void Add(string sql, params object[] values)
                {
                    var c = new NpgsqlBatchCommand(sql);
                    foreach (var v in values) c.Parameters.Add(new NpgsqlParameter { Value = v });
                    batch.BatchCommands.Add(c);
                }
                // One array per column keeps the statement the same for a batch of any size. The
                // arrays must be equally long and in the order of the column list, since SELECT *
                // matches them by position.
                if (messages.Count > 0)
                    Add("INSERT INTO messages(id, received, day, kind, device, game_id, level, body) "
                        + "SELECT * FROM unnest($1::bigint[], $2::bigint[], $3::integer[], $4::text[], $5::text[], $6::text[], $7::integer[], $8::text[])",
                        messageIds, messages.Select(m => m.Received).ToArray(), messages.Select(m => DayOf(m.Received)).ToArray(),
                        messages.Select(m => T(m.Facts.Kind)!).ToArray(), messages.Select(m => T(m.Device)).ToArray(),
                        messages.Select(m => T(m.Facts.GameId)).ToArray(), messages.Select(m => m.Facts.Level).ToArray(), messages.Select(m => T(m.Body)!).ToArray());
                if (rejected.Count > 0)
                    Add("INSERT INTO rejected(id, received, path, status, reason, body) "
                        + "SELECT * FROM unnest($1::bigint[], $2::bigint[], $3::text[], $4::integer[], $5::text[], $6::text[])",
                        rejectedIds, rejected.Select(r => r.Received).ToArray(), rejected.Select(r => T(r.Path)!).ToArray(),
                        rejected.Select(r => r.Status).ToArray(), rejected.Select(r => T(r.Reason)!).ToArray(), rejected.Select(r => T(r.Body)).ToArray());
                if (assignments.Count > 0)
                {
                    // One row may be named twice in a batch; the newest wins, and rows are taken in one order by every process.
                    var a = assignments.Select(j => j.A).GroupBy(x => (T(x.Device)!, T(x.Experiment)!)).Select(g => g.Last())
                        .OrderBy(x => x.Device, StringComparer.Ordinal).ThenBy(x => x.Experiment, StringComparer.Ordinal).ToArray();
                    // The time seen fills both first_seen and last_seen, and requests starts at 1;
                    // the upsert clause decides what becomes of a row that exists.
                    Add("INSERT INTO ab_assignments(device, experiment, variant, first_seen, last_seen, requests) "
                        + "SELECT d, e, v, s, s, 1 FROM unnest($1::text[], $2::text[], $3::text[], $4::bigint[]) AS u(d, e, v, s) " + Schema.AssignmentUpsert,
                        a.Select(x => T(x.Device)!).ToArray(), a.Select(x => T(x.Experiment)!).ToArray(), a.Select(x => T(x.Variant)!).ToArray(), a.Select(x => x.Seen).ToArray());
                }
                // The totals join the same batch, so counters and rows are committed together or
                // not at all.
                AddTotals(t, Add);
                batch.ExecuteNonQuery();
                break;
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < 5)
            {
            }
        }
        // Done after the commit, so a job never carries the id of a row that was rolled back.
        for (int i = 0; i < messages.Count; i++) messages[i].Id = messageIds[i];
        for (int i = 0; i < rejected.Count; i++) rejected[i].Id = rejectedIds[i];
    }

    /// <summary>
    /// Each block skips an empty total, which would only cost a statement. Rows are sorted by key,
    /// with culture-free string order, so that processes touching the same rows lock them in the
    /// same order and deadlock less often.
    /// </summary>
    private void AddTotals(BatchTotals t, Action<string, object[]> add)
    {
        if (t.Kinds.Count > 0)
        {
            var k = t.Kinds.OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();
            // The writer is a single value that the SELECT repeats for each row: kinds a = 3 and b
            // = 5 from writer 2 become (a, 2, 3) and (b, 2, 5).
            add("INSERT INTO agg_kind(kind, writer, n) SELECT k, $3, n FROM unnest($1::text[], $2::bigint[]) AS u(k, n) " + Schema.KindUpsert,
                [k.Select(p => T(p.Key)!).ToArray(), k.Select(p => p.Value).ToArray(), writer]);
        }
        if (t.Minutes.Count > 0)
        {
            var m = t.Minutes.OrderBy(p => p.Key.Minute).ThenBy(p => p.Key.Kind, StringComparer.Ordinal).ToArray();
            add("INSERT INTO agg_minute(minute, kind, writer, n) SELECT m, k, $4, n FROM unnest($1::bigint[], $2::text[], $3::bigint[]) AS u(m, k, n) " + Schema.MinuteUpsert,
                [m.Select(p => p.Key.Minute).ToArray(), m.Select(p => T(p.Key.Kind)!).ToArray(), m.Select(p => p.Value).ToArray(), writer]);
        }
        if (t.Levels.Count > 0)
        {
            var l = t.Levels.OrderBy(p => p.Key).ToArray();
            add("INSERT INTO agg_level(level, writer, starts, wins, losses) SELECT l, $5, s, w, f FROM unnest($1::integer[], $2::bigint[], $3::bigint[], $4::bigint[]) AS u(l, s, w, f) "
                + Schema.LevelUpsert,
                [l.Select(p => p.Key).ToArray(), l.Select(p => p.Value.Starts).ToArray(), l.Select(p => p.Value.Wins).ToArray(), l.Select(p => p.Value.Losses).ToArray(), writer]);
        }
        if (t.Flow.Count > 0)
        {
            // Grouped after T, because keys that differ only in NUL against U+FFFD become equal
            // there, and an upsert may not update one row twice in a statement. Their amounts are
            // added up.
            var f = t.Flow.GroupBy(p => (T(p.Key.Currency)!, T(p.Key.Item)!))
                .Select(g => (Key: g.Key, Source: g.Aggregate(0L, (s, p) => Sum.Add(s, p.Value.Source)), Sink: g.Aggregate(0L, (s, p) => Sum.Add(s, p.Value.Sink)), Records: g.Sum(p => p.Value.Records)))
                .OrderBy(x => x.Key.Item1, StringComparer.Ordinal).ThenBy(x => x.Key.Item2, StringComparer.Ordinal).ToArray();
            add("INSERT INTO agg_flow(currency, item, writer, source, sink, records) SELECT c, i, $6, so, si, r FROM unnest($1::text[], $2::text[], $3::bigint[], $4::bigint[], $5::bigint[]) AS u(c, i, so, si, r) "
                + Schema.FlowUpsert,
                [f.Select(x => x.Key.Item1).ToArray(), f.Select(x => x.Key.Item2).ToArray(), f.Select(x => x.Source).ToArray(), f.Select(x => x.Sink).ToArray(), f.Select(x => x.Records).ToArray(), writer]);
        }
        if (t.Rejected > 0)
            add("INSERT INTO agg_rejected(writer, n) VALUES($1, $2) " + Schema.RejectedUpsert, [writer, t.Rejected]);
        if (t.Devices.Count > 0)
        {
            // Keys that become equal through T are reduced to the last entry, whose values are
            // taken whole.
            var d = t.Devices.GroupBy(p => T(p.Key)!).Select(g => (g.Key, g.Last().Value)).OrderBy(x => x.Key, StringComparer.Ordinal).ToArray();
            // The SELECT must follow the order of Schema.DeviceColumns, with the writer second
            // although it is the last parameter.
            add($"INSERT INTO devices({Schema.DeviceColumns}) SELECT d, $15, e, v, i, l, m, s, p, a, vi, ml, r, f, ls FROM unnest($1::text[], $2::text[], $3::text[], $4::integer[], $5::integer[], $6::bigint[], "
                + "$7::bigint[], $8::bigint[], $9::bigint[], $10::bigint[], $11::integer[], $12::integer[], $13::bigint[], $14::bigint[]) AS u(d, e, v, i, l, m, s, p, a, vi, ml, r, f, ls) " + Schema.DeviceUpsert,
                [d.Select(x => x.Key).ToArray(), d.Select(x => T(x.Value.Experiment)!).ToArray(), d.Select(x => T(x.Value.Variant)!).ToArray(),
                 d.Select(x => x.Value.InstallDay).ToArray(), d.Select(x => x.Value.LastDay).ToArray(), d.Select(x => x.Value.Messages).ToArray(),
                 d.Select(x => x.Value.Sessions).ToArray(), d.Select(x => x.Value.PlaySeconds).ToArray(), d.Select(x => x.Value.Ads).ToArray(),
                 d.Select(x => x.Value.Videos).ToArray(), d.Select(x => x.Value.MaxLevel).ToArray(), d.Select(x => x.Value.RetentionDay).ToArray(),
                 d.Select(x => x.Value.FirstSeen).ToArray(), d.Select(x => x.Value.LastSeen).ToArray(), writer]);
        }
        // A day or level counts for a variant only the first time its device reaches it: the rows this insert made.
        if (t.DeviceDays.Count > 0)
        {
            // One entry per device and day matters for the count: a duplicate would match the join
            // below twice and count the device twice.
            var dd = t.DeviceDays.GroupBy(x => (Device: T(x.Key.Device)!, x.Key.Day)).Select(g => (g.Key, g.First().Value))
                .OrderBy(x => x.Key.Device, StringComparer.Ordinal).ThenBy(x => x.Key.Day).ToArray();
            // RETURNING gives back only rows really inserted. If device A already has day 5 and B
            // does not, fresh holds B alone, and B's variant gains 1 for that day. The join brings
            // back the experiment and variant, which device_days is not given.
            add("WITH fresh AS (INSERT INTO device_days(device, day) SELECT * FROM unnest($1::text[], $2::integer[]) ON CONFLICT DO NOTHING RETURNING device, day) "
                + "INSERT INTO agg_variant_day(experiment, variant, day, writer, devices) SELECT u.e, u.v, f.day, $5, count(*) FROM fresh f "
                + "JOIN unnest($1::text[], $2::integer[], $3::text[], $4::text[]) AS u(d, dy, e, v) ON u.d = f.device AND u.dy = f.day "
                + "GROUP BY u.e, u.v, f.day " + Schema.VariantDayUpsert,
                [dd.Select(x => x.Key.Device).ToArray(), dd.Select(x => x.Key.Day).ToArray(), dd.Select(x => T(x.Value.Experiment)!).ToArray(),
                 dd.Select(x => T(x.Value.Variant)!).ToArray(), writer]);
        }
        if (t.LevelDevices.Count > 0)
        {
            var ld = t.LevelDevices.GroupBy(x => (x.Key.Level, Device: T(x.Key.Device)!)).Select(g => (g.Key, g.First().Value))
                .OrderBy(x => x.Key.Level).ThenBy(x => x.Key.Device, StringComparer.Ordinal).ToArray();
            // Works like the statement for days, with level_devices as the memory: a device that
            // plays a level again inserts nothing and adds no player.
            add("WITH fresh AS (INSERT INTO level_devices(level, device) SELECT * FROM unnest($1::integer[], $2::text[]) ON CONFLICT DO NOTHING RETURNING level, device) "
                + "INSERT INTO agg_variant_level(experiment, variant, level, writer, players) SELECT u.e, u.v, f.level, $5, count(*) FROM fresh f "
                + "JOIN unnest($1::integer[], $2::text[], $3::text[], $4::text[]) AS u(l, d, e, v) ON u.l = f.level AND u.d = f.device "
                + "GROUP BY u.e, u.v, f.level " + Schema.VariantLevelUpsert,
                [ld.Select(x => x.Key.Level).ToArray(), ld.Select(x => x.Key.Device).ToArray(), ld.Select(x => T(x.Value.Experiment)!).ToArray(),
                 ld.Select(x => T(x.Value.Variant)!).ToArray(), writer]);
        }
    }

    protected override void Close()
    {
        // The connection goes back to its pool before the source that owns the pool is closed.
        db.Dispose();
        source.Dispose();
    }
}
