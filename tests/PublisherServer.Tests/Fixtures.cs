using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace PawsAndArrows.PublisherServer.Tests;

/// <summary>A publisher server on Kestrel, on a free loopback port, over a data folder of its own.</summary>
public sealed class Server : IAsyncDisposable
{
    private readonly Lines log;

    private Server(string folder, PublisherApp app, Lines log)
    {
        Folder = folder;
        App = app;
        this.log = log;
        Http = new HttpClient { BaseAddress = new Uri(app.Url), Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>
    /// Only makes up a name; the folder does not exist until Start or another user creates it.
    /// </summary>
    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "publisher-tests", Guid.NewGuid().ToString("N"));

    public static async Task<Server> Start(string? folder = null, int port = 0, string? experiments = null, string? database = null)
    {
        folder ??= NewFolder();
        Directory.CreateDirectory(folder);
        if (experiments != null) File.WriteAllText(Path.Combine(folder, "experiments.json"), experiments);
        var writer = new Lines();
        var app = await PublisherApp.StartAsync(new PublisherOptions { Port = port, DataFolder = folder, Log = writer, Database = database });
        return new Server(folder, app, writer);
    }

    public string Folder { get; }
    public PublisherApp App { get; }
    public string Url => App.Url;
    public int Port => new Uri(App.Url).Port;
    public HttpClient Http { get; }

    /// <summary>The server's own lines so far.</summary>
    public string Log => log.Text;

    public Task<HttpResponseMessage> Post(string path, string body, string? contentType = "application/json", string? gameId = null) =>
        Post(path, Encoding.UTF8.GetBytes(body), contentType, gameId);

    public Task<HttpResponseMessage> Post(string path, byte[] body, string? contentType = "application/json", string? gameId = null,
        bool expectContinue = false)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        // A body the server refuses by its length alone is never sent, so the answer cannot lose a race with the upload.
        if (expectContinue) request.Headers.ExpectContinue = true;
        if (contentType != null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        if (gameId != null) request.Headers.Add("Game-Id", gameId);
        return Http.SendAsync(request);
    }

    public async Task PostOk(string path, string body)
    {
        using var r = await Post(path, body);
        // The message is built before Assert.True runs, so the response body is read on success
        // too.
        Assert.True(r.StatusCode == HttpStatusCode.OK, $"{path}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
    }

    public List<Dictionary<string, object?>> Rows(string sql) => Db.Rows(Path.Combine(Folder, "publisher.db"), sql);

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its kept-alive connections are not open while the server
        // stops. The data folder stays, for a restart or a later look at the rows.
        Http.Dispose();
        await App.DisposeAsync();
    }

    /// <summary>Deletes the data folder too.</summary>
    public async Task DisposeAndDelete()
    {
        // The server must stop first, because it holds files in the folder. A delete that still
        // fails is ignored.
        await DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (Exception) { }
    }
}

/// <summary>A writer that keeps what is written, safe to use from several threads.</summary>
public sealed class Lines : TextWriter
{
    private readonly StringBuilder text = new();
    public override Encoding Encoding => Encoding.UTF8;
    /// <summary>
    /// TextWriter sends the overloads not overridden here through this one, character by character.
    /// </summary>
    public override void Write(char value) { lock (text) text.Append(value); }
    public override void Write(string? value) { lock (text) text.Append(value); }
    /// <summary>
    /// Text and line feed go in under one lock, so lines from different threads do not mix. The
    /// ending is '\n' on every platform.
    /// </summary>
    public override void WriteLine(string? value) { lock (text) text.Append(value).Append('\n'); }
    public string Text { get { lock (text) return text.ToString(); } }
}

public static class Db
{
    /// <summary>Every row a reader yields, as column name to value (null for NULL), whichever store it reads.</summary>
    public static List<Dictionary<string, object?>> ReadAll(System.Data.Common.DbDataReader r)
    {
        var rows = new List<Dictionary<string, object?>>();
        while (r.Read())
        {
            var row = new Dictionary<string, object?>();
            for (int i = 0; i < r.FieldCount; i++) row[r.GetName(i)] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>Reads the server's database through a connection of its own, as any other reader would.</summary>
    public static List<Dictionary<string, object?>> Rows(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        return Db.ReadAll(r);
    }
}

/// <summary>Messages as the analytics SDK writes them: the kind's own keys, the common header, inside an envelope.</summary>
public static class Messages
{
    public const string GameId = "com.pawsandarrows.game";

    /// <summary>
    /// Sample values by request path, shared by all tests, so they must be copied before being
    /// changed. The resource amount of 3,000,000,000 is deliberately above int's 2,147,483,647.
    /// </summary>
    public static readonly Dictionary<string, Dictionary<string, object?>> Own = new()
    {
        ["/session-log"] = new() { ["sessionTime"] = 60, ["gameMode"] = "USER_TOTAL_TIME", ["level"] = 2, ["sessionId"] = 1 },
        ["/level-log"] = new() { ["level"] = 3, ["duration"] = 41, ["wave"] = 0, ["difficulty"] = "normal", ["status"] = "Pass" },
        ["/ads-log"] = new() { ["type"] = "Reward", ["adWhere"] = "rw_x2_coin_win", ["level"] = 3 },
        ["/resource-log"] = new() { ["flowType"] = "Source", ["itemType"] = "enemy_die", ["itemId"] = "enemy_die", ["currency"] = "coin", ["amount"] = 3_000_000_000L, ["level"] = 3 },
        ["/retention-log"] = new() { ["day"] = 2, ["localDate"] = "2026-12-22" },
        ["/funnel-log"] = new() { ["action"] = "open_shop", ["funnelName"] = "tutorial", ["priority"] = 0, ["funnelDay"] = "2026-12-22", ["level"] = 1 },
        ["/property-log"] = new() { ["pName"] = "skin", ["pValue"] = "golden", ["priority"] = 1 },
        ["/action-log"] = new() { ["aFrom"] = "home", ["aTo"] = "battle", ["aTime"] = 17, ["priority"] = 2 },
    };

    public static Dictionary<string, object?> Header(string device) => new()
    {
        ["gameId"] = GameId, ["gameName"] = "paws & arrows", ["platform"] = "linux", ["appVersion"] = "1.0.0", ["deviceId"] = device,
        ["abTestingVariable"] = "", ["abTestingValue"] = "", ["accountId"] = null, ["retentionDay"] = 2, ["sdkVersion"] = "2.1.4",
        ["installDay"] = "2026-12-22", ["apiId"] = 0,
    };

    /// <summary>The message of a path with the sample values, changed by <paramref name="change"/>.</summary>
    public static Dictionary<string, object?> Message(string path, string device = "device-1", Action<Dictionary<string, object?>>? change = null)
    {
        // The copy keeps changes out of the shared samples; a path without a sample throws. The
        // change comes last, so it can replace or remove both sample and header keys.
        var m = new Dictionary<string, object?>(Own[path]);
        foreach (var (k, v) in Header(device)) m[k] = v;
        change?.Invoke(m);
        return m;
    }

    /// <summary>
    /// The message is serialised twice: data is a string that holds JSON, not a nested object, so
    /// readers parse it twice.
    /// </summary>
    public static string Envelope(string path, Dictionary<string, object?> message, string? url = null) =>
        JsonSerializer.Serialize(new Dictionary<string, object?> { ["data"] = JsonSerializer.Serialize(message), ["URL"] = url ?? "http://127.0.0.1:5080" + path, ["FailCount"] = 0 });

    public static string Body(string path, string device = "device-1", Action<Dictionary<string, object?>>? change = null) =>
        Envelope(path, Message(path, device, change));

    /// <summary>
    /// Level(2, "Fail", "a") gives the sample level message with level 2 and status Fail, while its
    /// duration stays 41.
    /// </summary>
    public static string Level(int level, string status, string device = "device-1") =>
        Body("/level-log", device, m => { m["level"] = level; m["status"] = status; });

    /// <summary>
    /// The anonymous object takes the key createdDate from the parameter's name, so renaming the
    /// parameter would change the JSON.
    /// </summary>
    public static string AbRequest(string deviceName = "box", long createdDate = 1798000000, string running = "") => JsonSerializer.Serialize(new
    {
        NumberOfVideo = 0, Level = 0, createdDate, runningABTesting = running,
        properties = new object[]
        {
            new { name = "deviceName", value = deviceName }, new { name = "numberOfVideos", value = "0" }, new { name = "platform", value = "linux" },
            new { name = "appversion", value = "1.0.0" }, new { name = "level", value = "0" },
        },
        abTestingConfigs = Array.Empty<object>(),
    });
}

/// <summary>Where the repository and the game's build are.</summary>
public static class Repo
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        // Climbs from the output folder until a folder holds the solution file. Parent is null at
        // the drive's root, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PawsAndArrows.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The configuration this test build is (Debug, Release), read from the output folder's path.</summary>
    public static string Configuration => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    /// <summary>
    /// Uses the configuration of the tests, so Debug tests look for a Debug game. Nothing here
    /// checks that the file exists.
    /// </summary>
    public static string GameDll => Path.Combine(Root, "src", "App", "bin", Configuration, "net10.0", "PawsAndArrows.dll");
    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "PawsAndArrows.PublisherServer.dll");
}

/// <summary>
/// The PostgreSQL the tests may use: an admin connection string in PUBLISHER_TEST_PG (.ci/run starts a throwaway
/// cluster and sets it). Each test gets a database of its own, dropped at the end.
/// </summary>
public sealed class PgDatabase : IDisposable
{
    public const string Variable = "PUBLISHER_TEST_PG";

    public static string? Admin { get; } = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    private readonly string name = "paws_" + Guid.NewGuid().ToString("N")[..12];

    public PgDatabase()
    {
        if (Admin == null) throw new InvalidOperationException(Variable + " is not set");
        Exec($"CREATE DATABASE {name}");
        ConnectionString = new NpgsqlConnectionStringBuilder(Admin) { Database = name }.ConnectionString;
    }

    public string ConnectionString { get; }

    private static void Exec(string sql)
    {
        using var c = new NpgsqlConnection(Admin);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    public List<Dictionary<string, object?>> Rows(string sql)
    {
        using var c = new NpgsqlConnection(ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        using var r = cmd.ExecuteReader();
        return Db.ReadAll(r);
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        try { Exec($"DROP DATABASE IF EXISTS {name} WITH (FORCE)"); } catch (NpgsqlException) { }
    }
}

/// <summary>A test that needs PostgreSQL; skipped, saying so, when the tests were given none.</summary>
public sealed class PgFactAttribute : FactAttribute
{
    public PgFactAttribute()
    {
        if (PgDatabase.Admin == null) Skip = $"No PostgreSQL for the tests ({PgDatabase.Variable} is not set; .ci/run starts one)";
    }
}

/// <summary>The stores a storage test runs on: SQLite always, PostgreSQL when the tests were given one.</summary>
public static class Stores
{
    public static TheoryData<string> All()
    {
        var data = new TheoryData<string> { "sqlite" };
        if (PgDatabase.Admin != null) data.Add("postgres");
        return data;
    }

    /// <summary>A server over a fresh store of the kind; the database (if any) goes with <paramref name="cleanup"/>.</summary>
    public static async Task<Server> Start(string kind, List<IDisposable> cleanup, string? folder = null, string? experiments = null, string? database = null)
    {
        if (kind == "postgres" && database == null)
        {
            var db = new PgDatabase();
            cleanup.Add(db);
            database = db.ConnectionString;
        }
        return await Server.Start(folder, experiments: experiments, database: database);
    }
}

/// <summary>The server as its own process, as the README starts it; its first line names its address.</summary>
public static class ServerProcess
{
    public static (System.Diagnostics.Process Process, string Url) Start(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Repo.ServerDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = System.Diagnostics.Process.Start(start)!;
        string? line;
        do
        {
            line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult()
                ?? throw new InvalidOperationException("the server said nothing: " + process.StandardError.ReadToEnd());
        }
        while (!line.Contains("listening"));
        var url = System.Text.RegularExpressions.Regex.Match(line, @"http://127\.0\.0\.1:\d+").Value;
        Assert.False(string.IsNullOrEmpty(url), "no address in: " + line);
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return (process, url);
    }
}
