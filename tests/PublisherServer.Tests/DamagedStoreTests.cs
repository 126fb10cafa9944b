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
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Assert.False(File.Exists(DbPath + "-wal") && new FileInfo(DbPath + "-wal").Length > 0, "the server left pages in its WAL");
        using var f = new FileStream(DbPath, FileMode.Open, FileAccess.Write);
        f.Position = ((long)root! - 1) * pageSize;
        var junk = new byte[pageSize];
        Array.Fill(junk, (byte)0xA5);
        f.Write(junk);
    }

    [Fact]
    public async Task A_damaged_index_is_rebuilt_at_start_and_the_server_takes_messages_again()
    {
        string before = await Fill();
        Damage("sqlite_autoindex_ab_assignments_1");

        var server = await Server.Start(folder);
        try
        {
            Assert.Contains("is damaged", server.Log);
            Assert.Contains("Rebuilt", server.Log);
            Assert.Equal(before, Figures(server));
            await server.PostOk("/level-log", Messages.Level(3, "Pass", "c"));
            using (var r = await server.Post(PublisherApp.AbPath, Messages.AbRequest("box"), gameId: Messages.GameId)) r.EnsureSuccessStatusCode();
            Assert.Single(Directory.GetFiles(folder, "publisher.db.damaged-*"));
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
        Damage("messages");

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Repo.ServerDll, "--port", "0", "--data", folder }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(30_000), "the server kept running on a damaged store");
        Assert.Equal(1, process.ExitCode);
        Assert.DoesNotContain("listening", await output);
        var lines = (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains("damaged past repair", line);
        Assert.Empty(Directory.GetFiles(folder, "publisher.db.rebuilt*"));
    }
}
