/*
 * Checks what the publisher server does at start with a publisher.db that is damaged or has an
 * older layout. The damage tests fill a store through a running server, stop it, overwrite one
 * page directly in the file and start a server again. The upgrade test builds the older tables by
 * hand and starts the server on them twice. In all of them the first writer must have closed the
 * database before the next step opens it, and results are read from the dashboard snapshot, the
 * server's output and the tables themselves.
 */
using System.Diagnostics;
using System.Text.Json;

namespace PawsAndArrows.PublisherServer.Tests;

/// <summary>A publisher.db with a page overwritten on the disk, as a failing disk leaves it.</summary>
public sealed class DamagedStoreTests : IDisposable
{
    private readonly string folder = Server.NewFolder();

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (Exception) { }
    }

    private string DbPath => Path.Combine(folder, "publisher.db");

    /// <summary>
    /// Stores two levels, one session and one A/B request, and returns the dashboard figures for a
    /// later comparison. The figures are taken while the server is up; it is then stopped so that
    /// Damage finds a closed, complete file.
    /// </summary>
    private async Task<string> Fill()
    {
        var server = await Server.Start(folder);
        await server.PostOk("/level-log", Messages.Level(1, "Pass", "a"));
        await server.PostOk("/level-log", Messages.Level(2, "Fail", "b"));
        await server.PostOk("/session-log", Messages.Body("/session-log", "a", m => m["sessionTime"] = 95));
        using (await server.Post(PublisherApp.AbPath, Messages.AbRequest("box"), gameId: Messages.GameId)) { }
        string figures = Figures(server);
        await server.DisposeAsync();
        return figures;
    }

    /// <summary>
    /// Joins the raw JSON of the chosen properties, so even a changed order of entries counts as a
    /// difference.
    /// </summary>
    private static string Figures(Server s)
    {
        using var doc = JsonDocument.Parse(s.App.Dashboard.Snapshot().Json);
        return string.Join("|", new[] { "total", "deviceCount", "perKind", "devices", "funnel", "ab" }.Select(k => doc.RootElement.GetProperty(k).GetRawText()));
    }

    /// <summary>Overwrites the first page of a table or index with bytes no page has.</summary>
    private void Damage(string name)
    {
        var root = Db.Rows(DbPath, $"SELECT rootpage FROM sqlite_master WHERE name = '{name}'").Single()["rootpage"];
        long pageSize = (long)Db.Rows(DbPath, "PRAGMA page_size").Single()["page_size"]!;
        // Pooled connections stay open after use and could hold on to the file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // SQLite prefers a newer copy of a page in the WAL, so pages left there could hide the
        // damage.
        Assert.False(File.Exists(DbPath + "-wal") && new FileInfo(DbPath + "-wal").Length > 0, "the server left pages in its WAL");
        using var f = new FileStream(DbPath, FileMode.Open, FileAccess.Write);
        // SQLite counts pages from 1: with pages of 4096 bytes, root page 5 starts at byte 16384.
        f.Position = ((long)root! - 1) * pageSize;
        var junk = new byte[pageSize];
        Array.Fill(junk, (byte)0xA5);
        f.Write(junk);
    }

    [Fact]
    public async Task A_damaged_index_is_rebuilt_at_start_and_the_server_takes_messages_again()
    {
        string before = await Fill();
        // This is the index SQLite creates by itself for the table's primary key. The rows in the
        // table stay whole, so the index can be built again from them.
        Damage("sqlite_autoindex_ab_assignments_1");

        var server = await Server.Start(folder);
        try
        {
            Assert.Contains("is damaged", server.Log);
            Assert.Contains("Rebuilt", server.Log);
            // The repair must not lose or double anything that was counted before.
            Assert.Equal(before, Figures(server));
            await server.PostOk("/level-log", Messages.Level(3, "Pass", "c"));
            // "box" already has an assignment from Fill, so this request concerns a row under the
            // rebuilt key.
            using (var r = await server.Post(PublisherApp.AbPath, Messages.AbRequest("box"), gameId: Messages.GameId)) r.EnsureSuccessStatusCode();
            // The damaged file is kept as a copy beside the repaired one.
            Assert.Single(Directory.GetFiles(folder, "publisher.db.damaged-*"));
            // Three messages from Fill and the one posted above; the A/B requests are stored in
            // the same table and left out here.
            Assert.Equal(4, Db.Rows(DbPath, "SELECT id FROM messages WHERE kind <> 'abconfig'").Count);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task Messages_damaged_past_repair_stop_the_start_with_one_line_and_a_failing_exit()
    {
        await Fill();
        // Hits the table that holds the messages themselves, not an index that could be derived
        // from it.
        Damage("messages");

        // The server runs as a process of its own because its exit code and console output are
        // what is tested. Port 0 lets the system choose a free port.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Repo.ServerDll, "--port", "0", "--data", folder }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read from before the wait: a child that fills an unread pipe blocks and
        // would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            Assert.Fail("the server kept running on a damaged store");
        }
        Assert.Equal(1, process.ExitCode);
        Assert.DoesNotContain("listening", await output);
        var lines = (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one non-empty line, so a stack trace would fail the test.
        var line = Assert.Single(lines);
        Assert.Contains("damaged past repair", line);
        // A failed attempt at repair must not leave its half-built file behind.
        Assert.Empty(Directory.GetFiles(folder, "publisher.db.rebuilt*"));
    }
}

/// <summary>A publisher.db written before the aggregate tables existed.</summary>
public sealed class OlderStoreTests : IDisposable
{
    private readonly string folder = Server.NewFolder();

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (Exception) { }
    }

    [Fact]
    public async Task An_older_store_is_brought_up_to_date_and_its_messages_summed_once()
    {
        Directory.CreateDirectory(folder);
        // Without pooling, disposing the connection really closes the file before the server opens
        // it.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "publisher.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE messages(id INTEGER PRIMARY KEY, received INTEGER NOT NULL, kind TEXT NOT NULL, device TEXT, game_id TEXT, level INTEGER, body TEXT NOT NULL);
                CREATE INDEX messages_by_kind ON messages(kind, received);
                CREATE TABLE rejected(id INTEGER PRIMARY KEY, received INTEGER NOT NULL, path TEXT NOT NULL, status INTEGER NOT NULL, reason TEXT NOT NULL, body TEXT);
                CREATE TABLE ab_assignments(device TEXT NOT NULL, experiment TEXT NOT NULL, variant TEXT NOT NULL, first_seen INTEGER NOT NULL,
                    last_seen INTEGER NOT NULL, requests INTEGER NOT NULL, PRIMARY KEY(device, experiment));
                INSERT INTO rejected VALUES(1, 1798000000000, '/level-log', 400, 'body is not a JSON object', '[]');
                """;
            cmd.ExecuteNonQuery();
            int id = 1;
            // The columns say device 'x' and level 1 for every row, while the bodies name devices
            // a, a, b and levels 1, 2, 1. The figures expected below come out only if the bodies
            // are what is summed.
            foreach (var body in new[] { Messages.Level(1, "Pass", "a"), Messages.Level(2, "Fail", "a"), Messages.Level(1, "Pass", "b") })
            {
                cmd.CommandText = "INSERT INTO messages(id, received, kind, device, game_id, level, body) VALUES($i, 1798000000000, 'level', 'x', 'g', 1, $b)";
                // The command is reused, so the last row's parameters must go before the same
                // names are added again.
                cmd.Parameters.Clear();
                cmd.Parameters.AddWithValue("$i", id++);
                cmd.Parameters.AddWithValue("$b", body);
                cmd.ExecuteNonQuery();
            }
        }

        var server = await Server.Start(folder);
        try
        {
            using var doc = JsonDocument.Parse(server.App.Dashboard.Snapshot().Json);
            var s = doc.RootElement;
            Assert.Equal((3, 2, 1), (s.GetProperty("total").GetInt32(), s.GetProperty("deviceCount").GetInt32(), s.GetProperty("rejectedTotal").GetInt32()));
            // Each entry reads level:wins/losses devices. Level 1 was won by a and b, giving
            // "1:2/0 2"; level 2 was lost once by a, giving "2:0/1 1".
            Assert.Equal(["1:2/0 2", "2:0/1 1"], s.GetProperty("funnel").EnumerateArray()
                .Select(l => $"{l.GetProperty("level")}:{l.GetProperty("wins")}/{l.GetProperty("losses")} {l.GetProperty("devices")}"));
            await server.PostOk("/level-log", Messages.Level(3, "Pass", "a"));
            Assert.Equal(4, Db.Rows(Path.Combine(folder, "publisher.db"), "SELECT id FROM messages").Count);
            // The upgrade also drops the old index.
            Assert.Empty(Db.Rows(Path.Combine(folder, "publisher.db"), "SELECT name FROM sqlite_master WHERE name = 'messages_by_kind'"));
        }
        finally
        {
            await server.DisposeAsync();
        }
        // The second start sums nothing again.
        var again = await Server.Start(folder);
        try
        {
            Assert.DoesNotContain("Summing", again.Log);
            using var doc = JsonDocument.Parse(again.App.Dashboard.Snapshot().Json);
            // Three old messages and one new; summing again on top of the stored totals would show
            // more.
            Assert.Equal(4, doc.RootElement.GetProperty("total").GetInt32());
        }
        finally
        {
            await again.DisposeAsync();
        }
    }
}
