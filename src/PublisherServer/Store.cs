/*
 * Keeps messages, refusals and A/B assignments in SQLite through a bounded queue and a single
 * writer thread. Each Add method wraps its record in a Job and Enqueue hands back the job's task;
 * WriteLoop gathers waiting jobs and Commit writes them in one transaction, completes their tasks
 * and raises Committed. The connection, the prepared commands and the id counters are shared
 * without a lock, which works because the constructor and ReadAll use them before Start and the
 * writer thread alone after it. Calls therefore go in the order constructor, ReadAll, Start,
 * writes, Dispose.
 */
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace PawsAndArrows.PublisherServer;

/// <summary>An accepted message as stored: the row and the facts the dashboard keeps.</summary>
internal sealed record StoredMessage(long Id, long Received, MessageFacts Facts);

internal sealed record RejectedRequest(long Id, long Received, string Path, int Status, string Reason);

internal sealed record Assignment(string Device, string Experiment, string Variant, long Seen);

/// <summary>
/// The server's SQLite database (WAL): messages, rejected requests and A/B assignments. Every write goes through
/// one writer thread that commits whatever is waiting in one transaction; a write's task finishes only once its
/// transaction is committed, so an answer sent after it survives the server being killed. With synchronous=NORMAL
/// the commit is in the WAL file, not yet forced to the disk: a power cut may take the last moments back (never
/// corrupting the file), and in return a commit costs no disk flush, which decides the ingest rate.
/// </summary>
internal sealed class Store : IDisposable
{
    public const string FileName = "publisher.db";
    /// <summary>
    /// Upper limit of one transaction, so a long queue is committed in steps and the first callers
    /// don't wait for the last.
    /// </summary>
    private const int MaxBatch = 512;
    /// <summary>
    /// Counted in characters of the string, not in bytes.
    /// </summary>
    private const int MaxStoredRejectedBody = 64 * 1024;

    private abstract class Job
    {
        /// <summary>
        /// The task carries the new row's id, or 0 for an assignment. Without the asynchronous
        /// option, the code awaiting it could run on the writer thread inside TrySetResult and
        /// delay the next commit.
        /// </summary>
        public readonly TaskCompletionSource<long> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// Device is kept apart from Facts because an A/B request supplies a key of its own that its
    /// facts don't hold.
    /// </summary>
    private sealed class MessageJob(long received, MessageFacts facts, string? device, string body) : Job
    {
        public readonly long Received = received;
        public readonly MessageFacts Facts = facts;
        public readonly string? Device = device;
        public readonly string Body = body;
    }

    private sealed class RejectedJob(long received, string path, int status, string reason, string? body) : Job
    {
        public readonly long Received = received;
        public readonly string Path = path, Reason = reason;
        public readonly int Status = status;
        public readonly string? Body = body;
    }

    private sealed class AssignmentJob(Assignment a) : Job
    {
        public readonly Assignment A = a;
    }

    private readonly SqliteConnection db;
    /// <summary>
    /// When 50,000 jobs are waiting, further writers wait for room and nothing is dropped.
    /// SingleReader is a promise to the channel, kept because WriteLoop is the one place that
    /// reads.
    /// </summary>
    private readonly Channel<Job> queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(50_000) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly Thread writer;
    /// <summary>
    /// Set by Dispose and read by request threads without a lock, hence volatile.
    /// </summary>
    private volatile bool stopped;
    private readonly SqliteCommand insertMessage, insertRejected, upsertAssignment;
    /// <summary>
    /// The next ids to hand out. They move ahead during a batch and are put back if the batch
    /// fails.
    /// </summary>
    private long nextMessageId, nextRejectedId;

    /// <summary>Called on the writer thread after each commit, with what it committed; keep it short.</summary>
    public event Action<IReadOnlyList<StoredMessage>, IReadOnlyList<RejectedRequest>, IReadOnlyList<Assignment>>? Committed;

    public Store(string dataFolder)
    {
        // The full name is needed because the property Path hides the class System.IO.Path here.
        Path = System.IO.Path.Combine(dataFolder, FileName);
        db = Open(Path);
        using (var c = db.CreateCommand())
        {
            c.CommandText = """
                PRAGMA journal_mode=WAL;
                PRAGMA synchronous=NORMAL;
                CREATE TABLE IF NOT EXISTS messages(
                    id INTEGER PRIMARY KEY,
                    received INTEGER NOT NULL,
                    kind TEXT NOT NULL,
                    device TEXT,
                    game_id TEXT,
                    level INTEGER,
                    body TEXT NOT NULL);
                CREATE INDEX IF NOT EXISTS messages_by_kind ON messages(kind, received);
                CREATE TABLE IF NOT EXISTS rejected(
                    id INTEGER PRIMARY KEY,
                    received INTEGER NOT NULL,
                    path TEXT NOT NULL,
                    status INTEGER NOT NULL,
                    reason TEXT NOT NULL,
                    body TEXT);
                CREATE TABLE IF NOT EXISTS ab_assignments(
                    device TEXT NOT NULL,
                    experiment TEXT NOT NULL,
                    variant TEXT NOT NULL,
                    first_seen INTEGER NOT NULL,
                    last_seen INTEGER NOT NULL,
                    requests INTEGER NOT NULL,
                    PRIMARY KEY(device, experiment));
                """;
            // Runs at each start; IF NOT EXISTS leaves the tables and rows of an existing database
            // alone.
            c.ExecuteNonQuery();
        }
        // Only the writer thread inserts, so it hands out the ids itself.
        nextMessageId = MaxId("messages") + 1;
        nextRejectedId = MaxId("rejected") + 1;
        // Commit sets the values by position, so the order of the names listed here must match the
        // indexes used there.
        insertMessage = Prepare("INSERT INTO messages(id, received, kind, device, game_id, level, body) VALUES($id, $r, $k, $d, $g, $l, $b)",
            "$id", "$r", "$k", "$d", "$g", "$l", "$b");
        insertRejected = Prepare("INSERT INTO rejected(id, received, path, status, reason, body) VALUES($id, $r, $p, $s, $why, $b)",
            "$id", "$r", "$p", "$s", "$why", "$b");
        // The first request of a device inserts a row with both times equal and a count of 1. A
        // third request leaves first_seen alone, moves last_seen, takes over the variant and makes
        // the count 3.
        upsertAssignment = Prepare("""
            INSERT INTO ab_assignments(device, experiment, variant, first_seen, last_seen, requests) VALUES($d, $e, $v, $t, $t, 1)
            ON CONFLICT(device, experiment) DO UPDATE SET variant = excluded.variant, last_seen = excluded.last_seen, requests = requests + 1
            """, "$d", "$e", "$v", "$t");
        // A background thread doesn't keep the process alive by itself, so waiting writes rely on
        // Dispose to be committed at exit.
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "publisher store writer" };
    }

    public string Path { get; }

    /// <summary>Starts the writer; call after reading what is stored (<see cref="ReadAll"/>).</summary>
    public void Start() => writer.Start();

    private static SqliteConnection Open(string path)
    {
        // With pooling on, disposing the connection would leave the file open in the pool.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        c.Open();
        using var busy = c.CreateCommand();
        // Waits up to five seconds for a lock held by another connection before a statement fails.
        busy.CommandText = "PRAGMA busy_timeout=5000;";
        busy.ExecuteNonQuery();
        return c;
    }

    /// <summary>
    /// The highest id in use, or 0 for an empty table: rows up to 41 make the next id 42, and an
    /// empty table starts at 1. The table name is put into the SQL text because a parameter can't
    /// stand for a table; callers pass fixed names.
    /// </summary>
    private long MaxId(string table)
    {
        using var c = db.CreateCommand();
        c.CommandText = $"SELECT coalesce(max(id), 0) FROM {table}";
        return (long)c.ExecuteScalar()!;
    }

    /// <summary>
    /// Compiles a statement once for reuse. The parameters get no value here, so each must be set
    /// before the command runs.
    /// </summary>
    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var c = db.CreateCommand();
        c.CommandText = sql;
        foreach (var n in names) c.Parameters.Add(new SqliteParameter { ParameterName = n });
        c.Prepare();
        return c;
    }

    /// <summary>Stores a message; <paramref name="device"/> is what the row names as its device (the facts' one when null).</summary>
    public Task<long> AddMessage(long received, MessageFacts facts, string body, string? device = null) =>
        Enqueue(new MessageJob(received, facts, device ?? facts.Device, body));

    /// <summary>
    /// A body of 66,000 characters is stored as its first 65,536; shorter ones and null pass
    /// unchanged.
    /// </summary>
    public Task<long> AddRejected(long received, string path, int status, string reason, string? body) =>
        Enqueue(new RejectedJob(received, path, status, reason, body is { Length: > MaxStoredRejectedBody } ? body[..MaxStoredRejectedBody] : body));

    public Task<long> AddAssignment(Assignment a) => Enqueue(new AssignmentJob(a));

    /// <summary>
    /// Returns a task that ends when the job is committed or has failed. The usual path is
    /// TryWrite; when the queue is full, the job waits for room first. A false TryWrite has not
    /// taken the job, so offering it again can't store it twice.
    /// </summary>
    private Task<long> Enqueue(Job job)
    {
        // The error comes back in the task instead of being thrown, so callers meet it at their
        // await like other write errors.
        if (stopped) return Task.FromException<long>(new InvalidOperationException("the store is closed"));
        if (!queue.Writer.TryWrite(job))
        {
            var wait = queue.Writer.WriteAsync(job);
            if (!wait.IsCompletedSuccessfully) return WaitThen(wait, job);
        }
        return job.Done.Task;
    }

    /// <summary>
    /// Waits twice: for room in the queue, then for the commit. If the queue is closed in between,
    /// the first await throws.
    /// </summary>
    private static async Task<long> WaitThen(ValueTask wait, Job job)
    {
        await wait;
        return await job.Done.Task;
    }

    /// <summary>
    /// Takes what is waiting at the moment, without holding out for a full batch: a lone message is
    /// committed at once, while under load up to 512 share a commit.
    /// </summary>
    private void WriteLoop()
    {
        var reader = queue.Reader;
        var batch = new List<Job>(MaxBatch);
        while (true)
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var job)) batch.Add(job);
            if (batch.Count == 0)
            {
                bool more;
                // Blocks on purpose: an await could resume on another thread, and the database is
                // to be used from this one.
                try { more = reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult(); }
                catch (OperationCanceledException) { more = false; }
                // The wait gives false only when the queue is closed and empty, so jobs still
                // queued at Dispose are written before the thread ends.
                if (!more) return;
                continue;
            }
            Commit(batch);
        }
    }

    /// <summary>
    /// Writes the batch as all or nothing, then reports to the callers and the dashboard.
    /// </summary>
    private void Commit(List<Job> batch)
    {
        var messages = new List<StoredMessage>();
        var rejected = new List<RejectedRequest>();
        var assignments = new List<Assignment>();
        // Holds each job's result at its index in the batch; assignments leave their 0.
        var ids = new long[batch.Count];
        long firstMessageId = nextMessageId, firstRejectedId = nextRejectedId;
        try
        {
            // Leaving the block without Commit disposes the transaction, which rolls it back.
            using var tx = db.BeginTransaction();
            // The commands outlive each transaction, and the provider demands that a command names
            // the one currently open on its connection.
            insertMessage.Transaction = insertRejected.Transaction = upsertAssignment.Transaction = tx;
            for (int i = 0; i < batch.Count; i++)
            {
                switch (batch[i])
                {
                    case MessageJob m:
                        var p = insertMessage.Parameters;
                        p[0].Value = ids[i] = nextMessageId++;
                        p[1].Value = m.Received;
                        p[2].Value = m.Facts.Kind;
                        // A parameter's value can't be left null; a NULL column has to be given as
                        // DBNull.
                        p[3].Value = (object?)m.Device ?? DBNull.Value;
                        p[4].Value = (object?)m.Facts.GameId ?? DBNull.Value;
                        p[5].Value = m.Facts.Level is { } l ? l : DBNull.Value;
                        p[6].Value = m.Body;
                        insertMessage.ExecuteNonQuery();
                        messages.Add(new StoredMessage(ids[i], m.Received, m.Facts));
                        break;
                    case RejectedJob r:
                        var q = insertRejected.Parameters;
                        q[0].Value = ids[i] = nextRejectedId++;
                        q[1].Value = r.Received;
                        q[2].Value = r.Path;
                        q[3].Value = r.Status;
                        q[4].Value = r.Reason;
                        q[5].Value = (object?)r.Body ?? DBNull.Value;
                        insertRejected.ExecuteNonQuery();
                        rejected.Add(new RejectedRequest(ids[i], r.Received, r.Path, r.Status, r.Reason));
                        break;
                    case AssignmentJob a:
                        var u = upsertAssignment.Parameters;
                        u[0].Value = a.A.Device;
                        u[1].Value = a.A.Experiment;
                        u[2].Value = a.A.Variant;
                        u[3].Value = a.A.Seen;
                        upsertAssignment.ExecuteNonQuery();
                        assignments.Add(a.A);
                        break;
                }
            }
            tx.Commit();
        }
        catch (Exception e)
        {
            // The rows were rolled back, so their ids are free again: if the counter stood at 10
            // and the third insert failed, it returns from 13 to 10.
            nextMessageId = firstMessageId;
            nextRejectedId = firstRejectedId;
            Console.Error.WriteLine($"Store: a write of {batch.Count} records failed, none of them was kept: {WireException.OneLine(e.Message)}");
            // One bad record fails its whole batch, and every caller in it gets the same
            // exception.
            foreach (var job in batch) job.Done.TrySetException(e);
            return;
        }
        // Done after the commit and before the event, so a sender may have its answer slightly
        // before the dashboard shows the message.
        for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(ids[i]);
        // The rows are already stored, so a failing subscriber is only reported; an exception
        // escaping here would end the writer thread and bring down the process.
        try { Committed?.Invoke(messages, rejected, assignments); }
        catch (Exception e) { Console.Error.WriteLine($"Dashboard update failed: {e}"); }
    }

    /// <summary>Everything stored, oldest first, for the dashboard's start (before the writer runs).</summary>
    public void ReadAll(Action<long, long, string, string> message, Action<RejectedRequest> rejectedRequest, Action<Assignment> assignment)
    {
        // Runs on the caller's thread. The queries read only NOT NULL columns, so the getters need
        // no null test.
        using (var c = db.CreateCommand())
        {
            c.CommandText = "SELECT id, received, kind, body FROM messages ORDER BY id";
            using var r = c.ExecuteReader();
            while (r.Read()) message(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3));
        }
        using (var c = db.CreateCommand())
        {
            c.CommandText = "SELECT id, received, path, status, reason FROM rejected ORDER BY id";
            using var r = c.ExecuteReader();
            while (r.Read()) rejectedRequest(new RejectedRequest(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt32(3), r.GetString(4)));
        }
        using (var c = db.CreateCommand())
        {
            // The table has one row per device and experiment, so repeated requests come back as a
            // single assignment with its latest time and variant.
            c.CommandText = "SELECT device, experiment, variant, last_seen FROM ab_assignments ORDER BY last_seen";
            using var r = c.ExecuteReader();
            while (r.Read()) assignment(new Assignment(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
        }
    }

    /// <summary>Refuses new writes, commits what is waiting and closes the database.</summary>
    public void Dispose()
    {
        // New writes are turned away first, then the queue is closed so that WriteLoop empties it
        // and returns.
        stopped = true;
        queue.Writer.TryComplete();
        // Join would throw on a thread that was never started. The wait is capped at ten seconds,
        // and the commands and the connection go only after it.
        if (writer.IsAlive) writer.Join(TimeSpan.FromSeconds(10));
        insertMessage.Dispose();
        insertRejected.Dispose();
        upsertAssignment.Dispose();
        db.Dispose();
    }
}
