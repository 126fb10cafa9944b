/*
 * Starts the publisher server from the command line and keeps the process alive until it is told
 * to stop. Main hands the arguments to Parse, which only builds options or an error text and
 * prints nothing. Main then prints, starts PublisherApp and turns the outcome into an exit code: 0
 * for help or a normal stop, 64 for bad arguments, 1 for a failed start that it recognises.
 */
using System.Globalization;
using System.Net;

namespace PawsAndArrows.PublisherServer;

public static class Program
{
    public const string Usage = """
        Paws & Arrows publisher server: the analytics log and A/B configuration endpoints, with a live dashboard.

        usage: dotnet run --project src/PublisherServer -- [--port N] [--data DIR] [--db CONNECTION] [--bind ADDRESS]

          --port N          port to listen on (default 5080; 0 takes a free one)
          --data DIR        data folder: publisher.db (SQLite) and experiments.json (a sample is written on first start)
          --db CONNECTION   keep the data in PostgreSQL instead, e.g. "Host=127.0.0.1;Port=5432;Database=publisher;Username=publisher;Password=…";
                            several servers may share one database (experiments.json is still read from --data)
          --bind ADDRESS    address to listen on (default 127.0.0.1; 0.0.0.0 opens the server to the network)
          --help            this text

        Point the game at it with --analytics-url http://127.0.0.1:5080 --ab-url http://127.0.0.1:5080
        """;

    public static async Task<int> Main(string[] args)
    {
        var options = Parse(args, out string? error, out bool help);
        // Help is tested before the null check because Parse returns non-null options for it; in
        // the other order, --help would start a server.
        if (help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 64;
        }
        PublisherApp server;
        try { server = await PublisherApp.StartAsync(options); }
        catch (StoreUnusableException e)
        {
            Console.Error.WriteLine($"Cannot start the publisher server: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"Cannot start the publisher server: {e.Message}");
            return 1;
        }
        // Leaving this block stops the web host, then closes the store and releases the folder
        // lock, even if waiting throws.
        await using (server)
        {
            // The addresses come from the running server, not from the options, so --port 0 shows
            // the port really taken.
            Console.WriteLine($"Publisher server listening on {string.Join(", ", server.Urls)} ({(options.Database == null ? "data in " + Path.GetFullPath(options.DataFolder) : server.Where + ", experiments in " + Path.GetFullPath(options.DataFolder))})");
            Console.WriteLine($"Dashboard: {server.Url}/   Game: --analytics-url {server.Url} --ab-url {server.Url}");
            if (!IPAddress.IsLoopback(options.Bind))
                Console.WriteLine("Warning: listening beyond this machine; anyone who reaches it can post messages and read the dashboard.");
            await server.WaitForShutdownAsync();
            Console.WriteLine("Publisher server stopping");
        }
        return 0;
    }

    /// <summary>
    /// Returns null exactly when error is set. Arguments are read left to right: a repeated option
    /// keeps its last value, and --help ends parsing at once, so a bad option after it goes
    /// unreported but one before it wins.
    /// </summary>
    public static PublisherOptions? Parse(string[] args, out string? error, out bool help)
    {
        var o = new PublisherOptions();
        error = null;
        help = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so the value is not read again as an option; gives null
            // when the option is the last argument.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--help" or "-h":
                    help = true;
                    return o;
                case "--port":
                    // NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail here as
                    // a missing value does; "70000" parses and is stopped by the range test.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                    {
                        error = "--port needs a port number from 0 to 65535";
                        return null;
                    }
                    o.Port = port;
                    break;
                case "--data":
                    if (Next() is not { Length: > 0 } dir)
                    {
                        error = "--data needs a folder";
                        return null;
                    }
                    o.DataFolder = dir;
                    break;
                case "--db":
                    if (Next() is not { Length: > 0 } db)
                    {
                        error = "--db needs a PostgreSQL connection string, e.g. \"Host=127.0.0.1;Database=publisher;Username=publisher\"";
                        return null;
                    }
                    o.Database = db;
                    break;
                case "--bind":
                    string? a = Next();
                    // IPAddress.TryParse resolves no names, so localhost needs its own case; it
                    // means IPv4 loopback only.
                    if (a == "localhost") o.Bind = IPAddress.Loopback;
                    else if (a != null && IPAddress.TryParse(a, out var ip)) o.Bind = ip;
                    else
                    {
                        error = "--bind needs an IP address, e.g. 127.0.0.1 or 0.0.0.0";
                        return null;
                    }
                    break;
                default:
                    error = $"Unknown option {args[i]} (see --help)";
                    return null;
            }
        }
        return o;
    }
}
