using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using PawsAndArrows.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace PawsAndArrows.Analytics.Tests;

/// <summary>One request the test server saw.</summary>
public sealed record Recorded(string Method, string Path, Dictionary<string, string> Headers, string Body)
{
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    /// <summary>The message inside an analytics envelope.</summary>
    public JsonElement Message => JsonDocument.Parse(Json.GetProperty("data").GetString()!).RootElement;
}

/// <summary>What the server answers: a status, a body, a delay before answering, and a Location header (redirects).</summary>
public sealed record Answer(int Status = 200, string Body = "ok", int DelayMs = 0, string? Location = null);

/// <summary>A real HTTP server on the loopback interface that records every request.</summary>
public sealed class TestServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentQueue<Recorded> requests = new();
    private readonly CancellationTokenSource stop = new();

    public TestServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{Port}";
        listener.Prefixes.Add(Url + "/");
        listener.Start();
        new Thread(Loop) { IsBackground = true, Name = "test server" }.Start();
    }

    public int Port { get; }
    public string Url { get; }

    /// <summary>Chooses the answer per request; the default accepts everything.</summary>
    public Func<Recorded, Answer> Respond { get; set; } = _ => new Answer();

    public Recorded[] Requests => requests.ToArray();
    public Recorded[] On(string path) => requests.Where(r => r.Path == path).ToArray();

    private void Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = listener.GetContext(); }
            catch (Exception) { return; }
            ThreadPool.QueueUserWorkItem(_ => Handle(ctx));
        }
    }

    private void Handle(HttpListenerContext ctx)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = reader.ReadToEnd();
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? k in ctx.Request.Headers.AllKeys) if (k != null) headers[k] = ctx.Request.Headers[k] ?? "";
            var rec = new Recorded(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, headers, body);
            requests.Enqueue(rec);
            var answer = Respond(rec);
            if (answer.DelayMs > 0) Thread.Sleep(answer.DelayMs);
            byte[] bytes = Encoding.UTF8.GetBytes(answer.Body);
            ctx.Response.StatusCode = answer.Status;
            if (answer.Location != null) ctx.Response.RedirectLocation = answer.Location;
            ctx.Response.ContentType = "application/json";
            ctx.Response.OutputStream.Write(bytes);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}

/// <summary>
/// One run of the game with the SDK: a headless world over a data folder. Disposing it ends the "process"
/// (the SDK's process-wide state is reset), so a new one over the same folder is the next start.
/// </summary>
public sealed class SdkProcess : IDisposable
{
    private readonly World.CurrentScope scope;
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> lines = new();
    private bool disposed;

    public SdkProcess(string dataFolder, string? analyticsUrl, string? abUrl, Func<Type, bool>? extraComponents = null, Action<WorldOptions>? configure = null)
    {
        DataFolder = dataFolder;
        CorvelMain.ResetProcessState();
        var worldOptions = new WorldOptions
        {
            DataFolder = dataFolder,
            Headless = true,
            LogToConsole = false,
            LogToFile = false,
            RethrowHookExceptions = true,
            ClockStartUtc = ClockStart,
        };
        configure?.Invoke(worldOptions);
        Directory.CreateDirectory(dataFolder);
        World = new World(worldOptions);
        World.Log.Line += (level, text) => lines.Enqueue((level, text));
        scope = World.MakeCurrent();
        Host = new HeadlessHost(World);
        // The production intervals: the SDK runs on the world's simulated clock, so a test waits frames, not seconds.
        // Network timeouts are real time, and short here.
        Options = new CorvelOptions
        {
            AnalyticsUrl = analyticsUrl,
            AbConfigUrl = abUrl,
            SendTimeout = TimeSpan.FromMilliseconds(800),
            AbTimeout = TimeSpan.FromSeconds(2),
            ComponentFilter = t => t.Assembly == typeof(CorvelMain).Assembly || (extraComponents?.Invoke(t) ?? false),
        };
    }

    /// <summary>Where every test's calendar starts (local time is UTC).</summary>
    public static readonly DateTime ClockStart = new(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>The world's calendar, which the SDK reads; tests move it days ahead with its shift.</summary>
    public SimulatedClock Clock => (SimulatedClock)World.Clock;

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "paws-sdk-tests", Guid.NewGuid().ToString("N"));

    public string DataFolder { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public CorvelOptions Options { get; }
    public string StorePath => Path.Combine(DataFolder, "data", "Sdk", "Data.txt");

    /// <summary>Starts the SDK and runs frames until its start-up is complete.</summary>
    public SdkProcess Start()
    {
        CorvelMain.Init(Options);
        Assert.True(Pump(() => CorvelMain.InitComplete), "SDK start-up did not complete");
        return this;
    }

    /// <summary>Makes the store usable without starting the SDK (rule checks).</summary>
    public SdkProcess StoreOnly()
    {
        CorvelLogUtils.Target = World.Log;
        DataSaveLoad.PersistentDataPath = DataFolder;
        return this;
    }

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="seconds"/> of simulated time have passed. Each frame
    /// waits for the SDK's work in flight, so what a worker does lands in the frame it was handed out in.
    /// </summary>
    public bool Pump(Func<bool> condition, double seconds = 60)
    {
        double end = World.Time.RealTime + seconds;
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (World.Time.RealTime >= end || wall.Elapsed > TimeSpan.FromSeconds(30)) return condition();
            Host.RunFrame();
        }
        return true;
    }

    /// <summary>Runs frames for a stretch of simulated time.</summary>
    public void PumpFor(double seconds) => Pump(() => false, seconds);

    /// <summary>
    /// Runs frames that do not wait for the SDK's work in flight, as a game on a slow network plays on while a post
    /// is out, until the condition holds or <paramref name="wallSeconds"/> of real time have passed.
    /// </summary>
    public bool PumpUnheld(Func<bool> condition, double wallSeconds = 10)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed.TotalSeconds > wallSeconds) return condition();
            World.Frame(Host.Step);
        }
        return true;
    }

    public string[] Lines => lines.Select(l => l.Text).ToArray();
    public string[] LinesAt(LogLevel level) => lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();
    public int Count(string fragment) => lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    public bool Logged(string fragment) => Count(fragment) > 0;

    /// <summary>Focus loss: the SDK's stop hooks (the store is written on its own thread).</summary>
    public void Stop()
    {
        World.NotifyFocus(false);
        Assert.True(CorvelData.WaitForSaves(TimeSpan.FromSeconds(5)));
    }

    public void Continue() => World.NotifyFocus(true);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        CorvelMain.ResetProcessState();
        scope.Dispose();
        World.Dispose();
    }
}

internal static class JsonKeys
{
    public static string[] Of(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    public static readonly string[] Header =
        ["gameId", "gameName", "platform", "appVersion", "deviceId", "abTestingVariable", "abTestingValue", "accountId", "retentionDay", "sdkVersion", "installDay", "apiId"];

    public static string[] With(params string[] own) => own.Concat(Header).ToArray();
}
