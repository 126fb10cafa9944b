/*
 * Tests PreferenceStore against real SQLite files: what a reopened store reads, how value types
 * are kept, and what happens when the file is damaged, locked or cannot be opened. Each test works
 * on prefs.db in a folder of its own, usually writing through one store, closing it and looking
 * again through a second store or a plain SQL query. A logger without console output collects
 * lines and counts, so a test can also require that a problem was reported once or that nothing
 * was. Helpers build damaged files and hold the database's write lock from a second connection.
 */
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace PawsAndArrows.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this random name gives every case its own
    /// database, also when test classes run in parallel.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "paws-tests", "prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Logger log = new() { WriteToConsole = false };
    private readonly List<(LogLevel Level, string Text)> lines = new();

    public PreferenceStoreTests()
    {
        // Needed up front because some tests put a file, or even a folder, at the database path
        // before a store is opened.
        Directory.CreateDirectory(folder);
        // List is not safe for adding from several threads, and a logger may be called from any of
        // them, so additions take a lock.
        log.Line += (level, text) => { lock (lines) lines.Add((level, text)); };
    }

    private string DbPath => Path.Combine(folder, "prefs.db");

    public void Dispose()
    {
        // A file that is still in use must not turn a passed test into a failed one, so the folder
        // is then left behind.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_reopening_and_deletes_stick()
    {
        // Quotes, a semicolon and a comment mark would break or alter an SQL statement that was
        // put together from the key, so this only works if the key is passed as a value.
        const string awkwardKey = "it's \"odd\"; DROP TABLE prefs; --";
        using (var s = PreferenceStore.Open(DbPath, log))
        {
            s.SetInt("level_unlock", 7);
            s.SetInt("min", int.MinValue);
            s.SetInt("max", int.MaxValue);
            s.SetString("long_coin", "9223372036854775807");
            s.SetString("current_team", "{\"positions\":[{\"type\":1,\"evolution\":0,\"index_pos\":2}]}");
            s.SetString("empty", "");
            s.SetString(awkwardKey, "pâté 🐾");
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
            // A second write to a key replaces its row, so the reopened store must give 8 and not
            // 7.
            s.SetInt("level_unlock", 8);
        }

        using (var s = PreferenceStore.Open(DbPath, log))
        {
            Assert.Equal(8, s.GetInt("level_unlock"));
            Assert.Equal(int.MinValue, s.GetInt("min"));
            Assert.Equal(int.MaxValue, s.GetInt("max"));
            Assert.Equal("9223372036854775807", s.GetString("long_coin"));
            Assert.Equal("{\"positions\":[{\"type\":1,\"evolution\":0,\"index_pos\":2}]}", s.GetString("current_team"));
            // An empty string is a stored value and not a missing one: the key exists and the
            // default is not used.
            Assert.True(s.HasKey("empty"));
            Assert.Equal("", s.GetString("empty", "default"));
            Assert.Equal("pâté 🐾", s.GetString(awkwardKey));
            Assert.False(s.HasKey("gone"));
            Assert.Equal(-1, s.GetInt("gone", -1));
            // Clearing must reach the file and leave the store usable. The next opening finds only
            // the key written afterwards.
            s.DeleteAll();
            s.SetInt("after_clear", 3);
        }

        using (var s = PreferenceStore.Open(DbPath, log))
            Assert.Equal(new[] { "after_clear" }, s.Keys);
        Assert.Equal(0, log.ErrorCount);
        // SQLite removes the write-ahead file when the last connection closes. A pooled connection
        // would stay open and keep the file there.
        Assert.False(File.Exists(DbPath + "-wal")); // closed for real, not parked in a connection pool
    }

    [Fact]
    public void A_write_is_on_disk_before_the_store_is_closed()
    {
        // A second reader sees each write at once: nothing waits for a flush or for Dispose.
        using var s = PreferenceStore.Open(DbPath, log);
        // This is 2 to the power of 32, too large for an int, which is why such amounts are kept
        // as text.
        s.SetString("long_coin", "4294967296");
        s.SetInt("gem", 5);
        // Opened while the writer is still open, so it can only see what has already been
        // committed.
        using var reader = PreferenceStore.OpenReadOnly(DbPath, log)!;
        Assert.Equal("4294967296", reader.GetString("long_coin"));
        Assert.Equal(5, reader.GetInt("gem"));
        // The journal mode is recorded in the database file, so a separate connection reads back
        // what the store has set.
        Assert.Equal("wal", QueryScalar("PRAGMA journal_mode;"));
    }

    [Fact]
    public void Decimal_writes_are_plain_text_rows_that_survive_reopening()
    {
        using (var s = PreferenceStore.Open(DbPath, log))
        {
            s.SetDecimal("long_coin", 1);
            // 4294967296 + 2147483647 = 6442450943, the text expected below. The sum is far beyond
            // an int, so a value cut to 32 bits would be noticed.
            s.SetDecimal("long_coin", 4_294_967_296L + int.MaxValue);
            s.SetDecimal("min", long.MinValue);
            s.SetString("typed", "12");
            s.SetDecimal("flips", 5);
            s.SetInt("flips", 6);
            Assert.Equal("6442450943", s.GetString("long_coin"));
            Assert.True(s.TryGetDecimal("long_coin", out long coins));
            Assert.Equal(6_442_450_943L, coins);
            // Text made of digits can be read as a decimal whichever method wrote it.
            Assert.True(s.TryGetDecimal("typed", out long typed));
            Assert.Equal(12, typed);
            // SetInt has turned this row into a number, and a decimal is read from text rows only.
            Assert.False(s.TryGetDecimal("flips", out _));
            Assert.Equal(6, s.GetInt("flips"));

            // Once warm, a write allocates nothing.
            for (int i = 0; i < 10; i++) s.SetDecimal("long_coin", i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (long i = 0; i < 100; i++) s.SetDecimal("long_coin", 3_000_000_000L + i);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Asks SQLite itself for the storage type, since reading through the store would not show
        // how the row is kept. The value is the last one of the measured loop, 3000000000 + 99.
        Assert.Equal("text:3000000099", QueryScalar("SELECT typeof(value) || ':' || value FROM prefs WHERE key = 'long_coin';"));
        using (var s = PreferenceStore.Open(DbPath, log))
        {
            Assert.Equal("3000000099", s.GetString("long_coin"));
            Assert.True(s.TryGetDecimal("long_coin", out long coins));
            Assert.Equal(3_000_000_099L, coins);
            Assert.Equal("-9223372036854775808", s.GetString("min"));
            Assert.Equal(6, s.GetInt("flips"));
            Assert.Contains("\"long_coin\":\"3000000099\"", s.ToJson());
        }
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void Text_written_from_a_span_is_the_row_SetString_writes_and_reuses_its_buffer()
    {
        const string team = "{\"positions\":[{\"type\":1,\"evolution\":0,\"index_pos\":2}]}";
        using (var s = PreferenceStore.Open(DbPath, log))
        {
            s.SetText("team", team.AsSpan());
            Assert.Equal(team, s.GetString("team"));
            s.SetText("team", "7".AsSpan());                 // shorter: the text read before must not leak through
            Assert.Equal("7", s.GetString("team"));
            // The digits written from a span are read as a decimal just like those from
            // SetDecimal.
            Assert.True(s.TryGetDecimal("team", out long seven));
            Assert.Equal(7, seven);
            s.SetText("team", new string('x', 300).AsSpan()); // longer than the first buffer
            Assert.Equal(300, s.GetString("team").Length);
            // Mixes in a plain string write, so the span write after it must replace a value that
            // came by the other route.
            s.SetString("team", "plain");
            // Accented letters and the emoji take more bytes in UTF-8 than they have chars, so a
            // buffer sized by the char count would be too short.
            s.SetText("team", "pâté 🐾".AsSpan());

            // Once warm, a write allocates nothing.
            for (int i = 0; i < 3; i++) s.SetText("team", team.AsSpan());
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The length changes from call to call, by 0 to 6 characters, so reuse of the buffer
            // can't depend on the text keeping its size.
            for (int i = 0; i < 100; i++) s.SetText("team", team.AsSpan(0, team.Length - i % 7));
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // The last text of the loop was shortened, 99 % 7 = 1 character, so the whole one is
            // written again for the row check below.
            s.SetText("team", team.AsSpan());
        }

        Assert.Equal("text:" + team, QueryScalar("SELECT typeof(value) || ':' || value FROM prefs WHERE key = 'team';"));
        using (var s = PreferenceStore.Open(DbPath, log))
        {
            Assert.Equal(team, s.GetString("team"));
            Assert.Contains("\"team\":", s.ToJson());
        }
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void A_key_of_the_other_type_reads_as_the_default_until_rewritten()
    {
        using (var s = PreferenceStore.Open(DbPath, log))
        {
            s.SetString("text_digits", "5");
            s.SetInt("number", 12);
            s.SetString("flips", "was text");
            s.SetInt("flips", 2);

            // No conversion takes place, even for text that looks like a number; the caller's
            // default comes back instead.
            Assert.Equal(-1, s.GetInt("text_digits", -1));
            Assert.Equal("dflt", s.GetString("number", "dflt"));
            Assert.Equal(2, s.GetInt("flips"));
            Assert.Equal("none", s.GetString("flips", "none"));
        }
        // After reopening, the type can only come from the stored row, so the same answers show
        // that it was saved along with the value.
        using (var s = PreferenceStore.Open(DbPath, log))
        {
            Assert.Equal(-1, s.GetInt("text_digits", -1));
            Assert.Equal("5", s.GetString("text_digits"));
            Assert.Equal("dflt", s.GetString("number", "dflt"));
            Assert.Equal(2, s.GetInt("flips"));
        }
    }

    // "cut:N": a two-page store cut to N bytes, inside its second page (the rows live there). At 8191 SQLite's own
    // check passes and only the length gives the damage away.
    public static TheoryData<string> DamagedFiles => new() { "garbage", "text", "truncated", "cut:4196", "cut:7096", "cut:8191" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_a_fresh_store_works(string damage)
    {
        byte[] original = MakeDamagedFile(damage);

        using (var s = PreferenceStore.Open(DbPath, log))
        {
            Assert.True(s.IsPersistent);
            Assert.NotNull(s.MovedAsidePath);
            // The damaged file is kept byte for byte, so whatever it still holds can be looked at
            // later.
            Assert.Equal(original, File.ReadAllBytes(s.MovedAsidePath!));
            Assert.StartsWith(DbPath + ".damaged-", s.MovedAsidePath);
            s.SetInt("gem", 42);
        }
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("damaged"));

        using (var s = PreferenceStore.Open(DbPath, log))
        {
            // The replacement is a sound database: a second opening finds no damage and moves
            // nothing.
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(42, s.GetInt("gem"));
        }
        // One file was moved aside over both openings. SQLite's companion files may have moved
        // with it and are not counted.
        Assert.Single(Directory.GetFiles(folder, "prefs.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_read_only_says_why_and_leaves_the_folder_as_it_was(string damage)
    {
        byte[] original = MakeDamagedFile(damage);
        // Building the damaged file may itself open a store, so earlier lines are dropped and the
        // count below covers the read-only opening alone.
        lines.Clear();
        using (var ro = PreferenceStore.OpenReadOnly(DbPath, log)!)
        {
            Assert.NotNull(ro.ReadError);
            Assert.Empty(ro.Keys);
        }
        // Nothing was moved aside and no companion file was left, unlike when the store is opened
        // for writing.
        Assert.Equal(new[] { DbPath }, Directory.GetFiles(folder));
        Assert.Equal(original, File.ReadAllBytes(DbPath));
        Assert.Single(lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Puts a file with the named kind of damage at DbPath and returns its exact bytes for later
    /// comparison. The truncated and cut cases first fill a real store and close it, so that the
    /// rows are in the main file and not in the write-ahead file when it is cut.
    /// </summary>
    private byte[] MakeDamagedFile(string damage)
    {
        switch (damage)
        {
            case "garbage":
                var bytes = new byte[8192];
                // Seeded, so the garbage is the same bytes in each run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(DbPath, bytes);
                break;
            case "text":
                File.WriteAllText(DbPath, "level_unlock=3\ngem=10\n");
                break;
            case "truncated":
                // 400 rows of 200 characters fill many pages, so cutting the file in half takes
                // away whole pages and not only the end of one.
                using (var s = PreferenceStore.Open(DbPath, log))
                    for (int i = 0; i < 400; i++) s.SetString($"key{i:D4}", new string((char)('a' + i % 26), 200));
                byte[] full = File.ReadAllBytes(DbPath);
                File.WriteAllBytes(DbPath, full.AsSpan(0, full.Length / 2).ToArray());
                break;
            default:
                // "cut:4196" gives 4196, which is 100 bytes into the second page of 4096; 8191
                // leaves out just the last byte.
                int cut = int.Parse(damage["cut:".Length..]);
                using (var s = PreferenceStore.Open(DbPath, log))
                {
                    s.SetInt("level_unlock", 9);
                    s.SetString("long_coin", "123456");
                    s.SetString("current_team", "{\"positions\":[{\"type\":1,\"evolution\":3,\"index_pos\":2}]}");
                }
                byte[] two = File.ReadAllBytes(DbPath);
                // The cut sizes only mean what the list of cases says while this small store takes
                // exactly two pages, so a change in the layout fails here first.
                Assert.Equal(8192, two.Length);
                File.WriteAllBytes(DbPath, two.AsSpan(0, cut).ToArray());
                break;
        }
        return File.ReadAllBytes(DbPath);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_left_alone_and_the_game_runs_from_memory()
    {
        Directory.CreateDirectory(DbPath); // not damage: nothing to move aside
        using var s = PreferenceStore.Open(DbPath, log);
        Assert.False(s.IsPersistent);
        s.SetInt("gem", 4);
        // Values still work for the rest of the run although nothing can be stored.
        Assert.Equal(4, s.GetInt("gem"));
        Assert.True(Directory.Exists(DbPath));
        Assert.Null(s.MovedAsidePath);
        // The player's data will not be saved, so this is reported, but only once, and the write
        // after it adds no second error.
        Assert.Equal(1, log.ErrorCount);
    }

    [Fact]
    public void Keys_that_survive_in_a_damaged_file_carry_over()
    {
        using (var s = PreferenceStore.Open(DbPath, log))
        {
            s.SetInt("level_unlock", 9);
            // Padding of about 80 kB spreads the table over many pages, so the page broken below
            // lies far from the row that has to survive.
            for (int i = 0; i < 400; i++) s.SetString($"pad{i:D4}", new string('x', 200));
        }
        // Break a page near the end: the first rows stay readable, the integrity check fails.
        using (var f = new FileStream(DbPath, FileMode.Open))
        {
            // Two pages before the end, of which one is overwritten: the last page and all the
            // earlier ones stay intact.
            f.Seek(-4096 * 2, SeekOrigin.End);
            f.Write(Encoding.ASCII.GetBytes(new string('#', 4096)));
        }

        using var store = PreferenceStore.Open(DbPath, log);
        Assert.NotNull(store.MovedAsidePath);
        // The new store starts with what could still be read from the damaged one, not empty.
        Assert.Equal(9, store.GetInt("level_unlock"));
    }

    [Fact]
    public void ToJson_is_one_sorted_object_with_numbers_and_strings()
    {
        using var s = PreferenceStore.Open(DbPath, log);
        s.SetString("zeta", "Paws & \"Arrows\"\n");
        s.SetInt("alpha", -3);
        s.SetString("Mid", "7");
        s.SetInt("beta", 0);

        string json = s.ToJson();
        using var doc = JsonDocument.Parse(json);
        var props = doc.RootElement.EnumerateObject().ToList();
        // Keys are sorted by character code and not by language rules, so the capital M comes
        // before the small a.
        Assert.Equal(new[] { "Mid", "alpha", "beta", "zeta" }, props.Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, props[1].Value.ValueKind);
        Assert.Equal(-3, props[1].Value.GetInt32());
        Assert.Equal(JsonValueKind.String, props[0].Value.ValueKind);
        // Text made of digits stays a JSON string, so whoever reads the output can tell it from a
        // number.
        Assert.Equal("7", props[0].Value.GetString());
        Assert.Equal("Paws & \"Arrows\"\n", props[3].Value.GetString());
        Assert.Equal(4, JsonDocument.Parse(s.ToJson(indented: true)).RootElement.EnumerateObject().Count());
        Assert.Equal("{}", PreferenceStore.InMemory(log).ToJson());
    }

    [Fact]
    public void Read_only_open_creates_nothing_and_changes_nothing()
    {
        // A missing file gives null and not an empty store, which lets the caller tell the two
        // apart.
        Assert.Null(PreferenceStore.OpenReadOnly(DbPath, log));
        Assert.False(File.Exists(DbPath));

        File.WriteAllText(DbPath, "not a database at all");
        // A file that is there but unreadable does give a store, one without keys.
        using (var broken = PreferenceStore.OpenReadOnly(DbPath, log)!)
            Assert.Empty(broken.Keys);
        Assert.Equal(new[] { DbPath }, Directory.GetFiles(folder));
        Assert.Equal("not a database at all", File.ReadAllText(DbPath));
        Assert.Empty(Directory.GetFiles(folder, "*.damaged-*"));
        File.Delete(DbPath);

        using (var s = PreferenceStore.Open(DbPath, log)) s.SetInt("gem", 3);
        using (var ro = PreferenceStore.OpenReadOnly(DbPath, log)!)
        {
            Assert.Null(ro.ReadError);
            Assert.Equal("{\"gem\":3}", ro.ToJson());
            ro.SetInt("gem", 4); // mirror only, logged, no throw
            Assert.Equal(4, ro.GetInt("gem"));
        }
        // A fresh store reads the file again, and the 4 set through the read-only store never got
        // there.
        using (var s = PreferenceStore.Open(DbPath, log)) Assert.Equal(3, s.GetInt("gem"));
        Assert.Equal(new[] { DbPath }, Directory.GetFiles(folder)); // no -shm or -wal left by the reader
    }

    [Fact]
    public void A_failed_write_keeps_the_value_and_is_stored_once_the_file_frees_up()
    {
        // Not in a using statement, because closing the store is itself a step of this test
        // further down.
        var s = PreferenceStore.Open(DbPath, log);
        s.SetInt("gem", 1);

        using (Lock())
        {
            s.SetInt("gem", 2);
            s.SetString("long_coin", "500");
            s.SetDecimal("coins64", 5_000_000_000L);
            s.DeleteKey("gem_old");
            // Reads are answered from memory, so the game sees the new value even while the file
            // refuses it.
            Assert.Equal(2, s.GetInt("gem"));
            // Counts the three values that were set. Deleting gem_old, a key that never existed,
            // leaves nothing to store.
            Assert.Equal(3, s.UnsavedCount);
            Assert.Equal(1, log.ErrorCount); // one line for the run of failures, not one per write
        }
        s.RetryDelayMs = 0;
        s.SetInt("level_unlock", 1);       // the next write after the lock stores the backlog
        Assert.Equal(0, s.UnsavedCount);

        // A minute is longer than the test takes, so no retry by time can happen and only closing
        // the store is left to save the last two changes.
        s.RetryDelayMs = 60_000;
        using (Lock())
        {
            s.SetInt("gem", 3);
            s.DeleteKey("level_unlock");
        }
        s.Dispose();                       // closing tries once more

        using var reader = PreferenceStore.OpenReadOnly(DbPath, log)!;
        // Both backlogs have arrived: gem has its latest value, and level_unlock, stored after the
        // first lock, is gone again by the delete made during the second.
        Assert.Equal("{\"coins64\":\"5000000000\",\"gem\":3,\"long_coin\":\"500\"}", reader.ToJson());
    }

    // Without disk syncs (a simulated run) the file is kept just as short, and what was written is there on reopening.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_write_ahead_file_is_copied_back_and_kept_to_a_few_pages_while_the_game_writes(bool syncDisk)
    {
        using var s = PreferenceStore.Open(DbPath, log, syncDisk);
        long largest = 0;
        for (int i = 0; i < 400; i++)
        {
            s.SetDecimal("long_coin", i);
            s.SetInt("gem", i);
            // A FileInfo keeps the length it first read, so a new one is made for each
            // measurement.
            largest = Math.Max(largest, new FileInfo(DbPath + "-wal").Length);
            if (i % 10 == 0) Thread.Sleep(15); // hits come in bursts, frames apart
        }
        // Within a second the thread has copied everything back, and the next write starts the file over, cut back.
        int n = 0;
        // Keeps writing while it waits, because the file is only cut back by a write that follows
        // a complete copy. Waiting without writes could go on until the timeout.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            s.SetDecimal("long_coin", 1000 + n++);
            Thread.Sleep(50);
            return new FileInfo(DbPath + "-wal").Length <= PreferenceStore.WalLimitBytes;
        }, 5000), $"write-ahead file still {new FileInfo(DbPath + "-wal").Length} bytes");
        // 800 commits of a page each would be 3.3 MB; the writer copies back itself long before that, and waits for a
        // slow copy of the thread (a loaded disk) rather than let a second batch of 256 pile up behind the last short
        // file (at most 64 frames).
        Assert.InRange(largest, 1, (64 + 512 + 8) * 4120);
        s.SetInt("gem", 400);
        // Closed here so that the reopened store reads a finished file. The using declaration
        // closes it again at the end, so a second Dispose must do no harm.
        s.Dispose();
        using (var reopened = PreferenceStore.Open(DbPath, log))
        {
            Assert.Equal(400, reopened.GetInt("gem"));
            // n was raised after each write, so the last value stored is 1000 + n - 1.
            Assert.Equal((1000 + n - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), reopened.GetString("long_coin"));
        }
        Assert.Equal(0, log.ErrorCount + log.WarningCount);
    }

    /// <summary>Another connection holding the write lock, as a second process would.</summary>
    private IDisposable Lock()
    {
        // Without pooling, Dispose really closes the connection and thereby gives up the lock; a
        // pooled one could stay open.
        var locker = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        locker.Open();
        using var begin = locker.CreateCommand();
        // Takes the write lock at once, without waiting for a first write. The transaction is
        // never committed, so the file's content does not change.
        begin.CommandText = "BEGIN EXCLUSIVE;";
        begin.ExecuteNonQuery();
        return locker; // disposing rolls back and releases
    }

    /// <summary>
    /// Reads one value over a connection of its own, so that tests see what is in the file and not
    /// what the store holds in memory.
    /// </summary>
    private string? QueryScalar(string sql)
    {
        // In read-only mode SQLite does not create a missing file, so a check can't bring about
        // what it is looking for.
        using var c = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // A result that is not text becomes null here, so the queries on rows join type and value
        // into one string.
        return cmd.ExecuteScalar() as string;
    }
}
