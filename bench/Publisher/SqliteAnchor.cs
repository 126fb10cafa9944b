using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace PawsAndArrows.Bench;

/// <summary>
/// The yardstick for the server's SQLite ingest: the least an ASP.NET Core endpoint can do to keep a posted body,
/// one prepared insert per request into SQLite in WAL mode (synchronous=NORMAL, as the server), answered once the
/// insert is done. It checks nothing and keeps no figures. Run as its own process by the publisher bench.
/// </summary>
public static class SqliteAnchor
{
    public const string Flag = "--publisher-anchor";

    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "anchor.db"), Pooling = false }.ToString());
        db.Open();
        using (var c = db.CreateCommand())
        {
            c.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; CREATE TABLE IF NOT EXISTS messages(id INTEGER PRIMARY KEY, received INTEGER NOT NULL, path TEXT NOT NULL, body TEXT NOT NULL);";
            c.ExecuteNonQuery();
        }
        using var insert = db.CreateCommand();
        insert.CommandText = "INSERT INTO messages(received, path, body) VALUES($r, $p, $b) RETURNING id";
        var r = insert.Parameters.Add("$r", SqliteType.Integer);
        var p = insert.Parameters.Add("$p", SqliteType.Text);
        var b = insert.Parameters.Add("$b", SqliteType.Text);
        insert.Prepare();
        var gate = new object();

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        foreach (var path in new[] { "/session-log", "/level-log", "/ads-log", "/resource-log" })
            app.MapPost(path, async ctx =>
            {
                using var reader = new StreamReader(ctx.Request.Body);
                string body = await reader.ReadToEndAsync();
                long id;
                lock (gate)
                {
                    r.Value = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    p.Value = path;
                    b.Value = body;
                    id = (long)insert.ExecuteScalar()!;
                }
                ctx.Response.ContentType = "application/json";
                await ctx.Response.WriteAsync("{\"status\":\"ok\",\"id\":" + id + "}");
            });
        app.StartAsync().GetAwaiter().GetResult();
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Console.WriteLine("Anchor listening on " + url);
        app.WaitForShutdownAsync().GetAwaiter().GetResult();
        return 0;
    }
}
