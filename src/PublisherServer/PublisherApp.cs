using System.Net;
using System.Reflection;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HostFiltering;
using MinDataRate = Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace PawsAndArrows.PublisherServer;

/// <summary>How the server is started.</summary>
public sealed class PublisherOptions
{
    public const int DefaultPort = 5080;

    public int Port { get; set; } = DefaultPort;
    public string DataFolder { get; set; } = DefaultDataFolder();
    /// <summary>A PostgreSQL connection string (Npgsql's key=value form); null keeps the data in SQLite in the data folder.</summary>
    public string? Database { get; set; }
    /// <summary>A live subscriber that takes no more of its stream within this time is dropped.</summary>
    public TimeSpan SlowSubscriber { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>The live stream sends at most one snapshot per this time.</summary>
    public TimeSpan StreamInterval { get; set; } = TimeSpan.FromMilliseconds(500);
    /// <summary>The address to listen on; loopback unless the developer asks for more.</summary>
    public IPAddress Bind { get; set; } = IPAddress.Loopback;
    /// <summary>Where the server's own lines go (start, rejections, storage trouble).</summary>
    public TextWriter Log { get; set; } = Console.Out;

    /// <summary>The slowest a body may arrive, in bytes a second, once <see cref="BodyGrace"/> has passed.</summary>
    public const double MinBodyBytesPerSecond = 240;
    /// <summary>How long a body may arrive slower than <see cref="MinBodyBytesPerSecond"/> (tests shorten it).</summary>
    internal TimeSpan BodyGrace { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The Create option makes the base folder when it is missing; without it GetFolderPath would
    /// return an empty string and the data folder would become relative to the current directory.
    /// </summary>
    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "PawsAndArrowsPublisher");
}

/// <summary>
/// The publisher's server on Kestrel: the analytics log endpoints, the A/B configuration endpoint and the live
/// dashboard, over the SQLite store of its data folder.
/// </summary>
public sealed class PublisherApp : IAsyncDisposable
{
    /// <summary>
    /// 1,048,576 bytes. Kestrel and ReadJsonBody both enforce it, and the refusal text there says
    /// "1 MiB", so change them together.
    /// </summary>
    public const int MaxBodyBytes = 1 << 20;
    public const string AbPath = "/kapigateway/abtestingservice/rmconfigs/getRemoteConfigsByFilters";

    /// <summary>Nothing but the page's own files; no inline script or style, no framing, no form posts.</summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; connect-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>
    /// A line that starts with a colon is a comment in an event stream: the browser ignores it, but
    /// the traffic keeps a quiet connection open.
    /// </summary>
    private static readonly byte[] KeepAlive = Encoding.ASCII.GetBytes(": keep-alive\n\n");

    private readonly WebApplication app;
    private readonly PublisherOptions options;
    private readonly Experiments experiments;
    private readonly FolderLock folderLock;
    private bool disposed;

    internal Store Store { get; }

    /// <summary>Where the data is kept, for the start line.</summary>
    public string Where => Store.Where;
    internal Dashboard Dashboard { get; }

    /// <summary>The addresses it listens on, with the real port (port 0 asks for a free one).</summary>
    public IReadOnlyList<string> Urls { get; private set; } = [];
    /// <summary>
    /// Throws while Urls is empty, so it is usable only after StartAsync has filled the list.
    /// </summary>
    public string Url => Urls[0];

    private PublisherApp(PublisherOptions options, FolderLock folderLock)
    {
        this.options = options;
        this.folderLock = folderLock;
        experiments = new Experiments(options.DataFolder);
        Store = options.Database is { } db ? new PgStore(db, options.Log) : new SqliteStore(options.DataFolder, options.Log);
        Dashboard = new Dashboard(Store, pollOthers: Store is PgStore) { ExperimentsError = () => experiments.Error, Running = () => experiments.Running };
        Store.Start();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = options.DataFolder });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        // A failed start is said in one line by whoever started the server, not as a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.Limits.MinRequestBodyDataRate = new MinDataRate(PublisherOptions.MinBodyBytesPerSecond, options.BodyGrace);
            k.Listen(options.Bind, options.Port);
        });
        // A page elsewhere must not reach a loopback server through a name of its own (DNS rebinding).
        builder.Services.AddHostFiltering(o =>
        {
            // Any loopback address may be the one bound (127.0.0.2 is as local as 127.0.0.1); it is a name of its own.
            string bound = options.Bind.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{options.Bind}]" : options.Bind.ToString();
            o.AllowedHosts = IPAddress.IsLoopback(options.Bind) ? ["localhost", "127.0.0.1", "[::1]", bound] : ["*"];
            o.AllowEmptyHosts = false;
        });
        app = builder.Build();
        app.UseHostFiltering();
        app.Use(async (ctx, next) =>
        {
            var h = ctx.Response.Headers;
            h.ContentSecurityPolicy = ContentSecurityPolicy;
            h.XContentTypeOptions = "nosniff";
            h["Referrer-Policy"] = "no-referrer";
            await next(ctx);
        });
        Map();
    }

    /// <summary>Opens the data folder and starts listening; the addresses are known when it returns.</summary>
    public static async Task<PublisherApp> StartAsync(PublisherOptions options, CancellationToken cancel = default)
    {
        Directory.CreateDirectory(options.DataFolder);
        var folderLock = FolderLock.Take(options.DataFolder);
        PublisherApp server;
        try { server = new PublisherApp(options, folderLock); }
        catch
        {
            folderLock.Dispose();
            throw;
        }
        try
        {
            await server.app.StartAsync(cancel);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        server.Urls = server.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];
        return server;
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancel = default) => app.WaitForShutdownAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        try { await app.StopAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
        await app.DisposeAsync();
        Dashboard.Dispose();
        Store.Dispose();
        folderLock.Dispose();
    }

    private void Map()
    {
        foreach (var kind in MessageKind.All)
            app.MapPost(kind.Path, ctx => Message(ctx, kind));
        app.MapPost(AbPath, AbConfig);

        app.MapGet("/", async ctx =>
        {
            ctx.Response.ContentType = "text/html; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-store";
            await ctx.Response.WriteAsync(Dashboard.Page(PageTemplate.Value));
        });
        app.MapGet("/dashboard.css", ctx => Page(ctx, "dashboard.css", "text/css; charset=utf-8"));
        app.MapGet("/dashboard.js", ctx => Page(ctx, "dashboard.js", "text/javascript; charset=utf-8"));
        app.MapGet("/favicon.svg", ctx => Page(ctx, "favicon.svg", "image/svg+xml"));
        app.MapGet("/api/summary", async ctx =>
        {
            ctx.Response.ContentType = "application/json";
            ctx.Response.Headers.CacheControl = "no-store";
            await ctx.Response.WriteAsync(Dashboard.Snapshot().Json);
        });
        app.MapGet("/api/variants", async ctx =>
        {
            ctx.Response.ContentType = "application/json";
            ctx.Response.Headers.CacheControl = "no-store";
            await ctx.Response.WriteAsync(Dashboard.VariantsJson());
        });
        app.MapGet("/events", Events);
        var postOnly = MessageKind.All.Select(k => k.Path).Append(AbPath).ToHashSet(StringComparer.Ordinal);
        app.MapFallback(async ctx =>
        {
            if (postOnly.Contains(ctx.Request.Path.Value ?? ""))
            {
                ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                ctx.Response.Headers.Allow = "POST";
                ctx.Response.ContentType = "text/plain; charset=utf-8";
                await ctx.Response.WriteAsync($"{ctx.Request.Path} takes POST only\n");
                return;
            }
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.WriteAsync($"no such endpoint: {ctx.Request.Method} {ctx.Request.Path}\n");
        });
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Takes one analytics message: reads the body, checks it, stores it and answers with its row
    /// id. Each failing step writes its own answer, so the method must return right after it.
    /// </summary>
    private async Task Message(HttpContext ctx, MessageKind kind)
    {
        // Taken before the body is read, so a slow upload or a full write queue doesn't shift the
        // time of arrival.
        long received = Now();
        var (body, refusal) = await ReadJsonBody(ctx);
        if (refusal != null) return;
        MessageFacts facts;
        try { facts = Wire.Check(kind, body); }
        catch (WireException e)
        {
            await Refuse(ctx, 400, e.Message, body);
            return;
        }
        long id;
        // The await ends when the row is committed, so the id in the answer names a row that
        // exists. Decoding loses nothing here, because Wire.Check has already refused bytes that
        // are not valid UTF-8.
        try { id = await Store.AddMessage(received, facts, Encoding.UTF8.GetString(body.Span)); }
        catch (Exception e)
        {
            await StorageFailed(ctx, e);
            return;
        }
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync("{\"status\":\"ok\",\"id\":" + id + "}");
    }

    private async Task AbConfig(HttpContext ctx)
    {
        long received = Now();
        // A missing header gives an empty string. It is tested only after the body has been read,
        // so that the refusal can be recorded together with the body.
        string gameId = ctx.Request.Headers["Game-Id"].ToString();
        var (body, refusal) = await ReadJsonBody(ctx);
        if (refusal != null) return;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            await Refuse(ctx, 400, "the \"Game-Id\" header is missing", body);
            return;
        }
        Wire.AbRequest request;
        try { request = Wire.CheckAb(body); }
        catch (WireException e)
        {
            await Refuse(ctx, 400, e.Message, body);
            return;
        }
        // The request names no device id; the device's name with its first-start time stands for it, unless a
        // "deviceId" property is sent.
        string deviceKey = request.Properties.GetValueOrDefault("deviceId") is { Length: > 0 } id
            ? id
            : (request.Properties.GetValueOrDefault("deviceName") ?? "") + "/" + request.CreatedDate;
        // With deviceName "Pixel" and createdDate 1700 the key is "Pixel/1700"; without either
        // property it is "/1700". A null experiment means there is no assignment to record; when
        // there is one, the variant is expected to be set too.
        var (reply, experiment, variant) = experiments.ReplyFor(deviceKey);
        var facts = new MessageFacts
        {
            Kind = MessageKind.AbKind,
            GameId = gameId,
            Level = request.Level,
            Data = request.Raw,
            AbTest = experiment == null ? null : experiment.Name + ": " + variant!.Name,
        };
        try
        {
            // Queued without waiting, so that the message and the assignment can share one
            // transaction instead of paying for two commits in a row. Both are awaited before the
            // reply goes out.
            var stored = Store.AddMessage(received, facts, request.Raw, deviceKey);
            if (experiment != null) await Store.AddAssignment(new Assignment(deviceKey, experiment.Name, variant!.Name, received));
            await stored;
        }
        catch (Exception e)
        {
            await StorageFailed(ctx, e);
            return;
        }
        ctx.Response.ContentType = "application/json";
        await ctx.Response.Body.WriteAsync(reply);
    }

    /// <summary>The body, or a refusal already answered (too large, not JSON by its media type).</summary>
    private async Task<(ReadOnlyMemory<byte> Body, string? Refusal)> ReadJsonBody(HttpContext ctx)
    {
        var req = ctx.Request;
        ReadOnlyMemory<byte> body;
        try
        {
            if (req.ContentLength > MaxBodyBytes) throw new BadHttpRequestException("too large", StatusCodes.Status413PayloadTooLarge);
            using var ms = new MemoryStream(req.ContentLength is long n and > 0 ? (int)n : 512);
            await req.Body.CopyToAsync(ms, ctx.RequestAborted);
            body = new ReadOnlyMemory<byte>(ms.GetBuffer(), 0, (int)ms.Length);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            const string why = "body larger than 1 MiB";
            await Refuse(ctx, 413, why, default);
            return (default, why);
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's own limits (a body trickled below the minimum rate, a broken chunk): one line, not a stack trace.
            string why = e.StatusCode == StatusCodes.Status408RequestTimeout
                ? $"body arrived slower than {PublisherOptions.MinBodyBytesPerSecond} bytes a second"
                : "body could not be read: " + e.Message;
            await Refuse(ctx, e.StatusCode, why, default);
            return (default, why);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException && ctx.RequestAborted.IsCancellationRequested)
        {
            return (default, "the client went away");
        }
        if (!IsJson(req.ContentType))
        {
            string why = "Content-Type must be application/json, got " + (string.IsNullOrEmpty(req.ContentType) ? "none" : "\"" + req.ContentType + "\"");
            await Refuse(ctx, 400, why, body);
            return (default, why);
        }
        return (body, null);
    }

    /// <summary>
    /// "application/json" and "application/json; charset=UTF-8" pass; a missing type, "text/json"
    /// or another charset does not.
    /// </summary>
    private static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var media)
        && media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
        && (!media.Charset.HasValue || media.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase));

    private async Task Refuse(HttpContext ctx, int status, string reason, ReadOnlyMemory<byte> body)
    {
        string path = ctx.Request.Path.ToString();
        reason = WireException.OneLine(reason);
        options.Log.WriteLine($"refused {ctx.Request.Method} {WireException.OneLine(path)} ({status}): {reason}");
        try { await Store.AddRejected(Now(), path, status, reason, body.IsEmpty ? null : Encoding.UTF8.GetString(body.Span)); }
        catch (Exception e) { options.Log.WriteLine($"could not record the refusal: {WireException.OneLine(e.Message)}"); }
        if (ctx.Response.HasStarted || ctx.RequestAborted.IsCancellationRequested) return;
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        try { await ctx.Response.WriteAsync(reason + "\n", ctx.RequestAborted); }
        catch (Exception e) when (e is IOException or OperationCanceledException) { } // the client is gone
    }

    // Not the sender's fault: a 503 makes the SDK keep the message and try again later.
    private async Task StorageFailed(HttpContext ctx, Exception e)
    {
        options.Log.WriteLine($"storage failed for {WireException.OneLine(ctx.Request.Path.ToString())}: {WireException.OneLine(e.Message)}");
        ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync("the message could not be stored; try again later\n");
    }

    private static readonly Lazy<string> PageTemplate = new(() =>
    {
        using var stream = typeof(PublisherApp).Assembly.GetManifestResourceStream("dashboard/index.html")
            ?? throw new InvalidOperationException("missing dashboard file index.html");
        return new StreamReader(stream).ReadToEnd();
    });

    private static async Task Page(HttpContext ctx, string name, string contentType)
    {
        // The pages are resources embedded in the assembly under "dashboard/"; a name that isn't
        // embedded throws and fails that request.
        using var stream = typeof(PublisherApp).Assembly.GetManifestResourceStream("dashboard/" + name)
            ?? throw new InvalidOperationException("missing dashboard file " + name);
        ctx.Response.ContentType = contentType;
        ctx.Response.Headers.CacheControl = "no-cache";
        await stream.CopyToAsync(ctx.Response.Body);
    }

    /// <summary>
    /// Server-sent events: a snapshot at once, then one after each change (at most one per stream interval). Every subscriber
    /// writes the same bytes of the newest snapshot and never more than one at a time, so a slow one holds at most
    /// one snapshot; one that takes nothing for <see cref="PublisherOptions.SlowSubscriber"/> is dropped.
    /// </summary>
    private async Task Events(HttpContext ctx)
    {
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, lifetime.ApplicationStopping);
        var token = stop.Token;
        ctx.Response.ContentType = "text/event-stream";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        Dashboard.Shown? sent = null;
        async Task Send(ReadOnlyMemory<byte> bytes)
        {
            using var slow = CancellationTokenSource.CreateLinkedTokenSource(token);
            slow.CancelAfter(options.SlowSubscriber);
            try
            {
                await ctx.Response.Body.WriteAsync(bytes, slow.Token);
                await ctx.Response.Body.FlushAsync(slow.Token);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested) { }
            // A cancelled flush may also return quietly with the bytes still queued: the time alone decides.
            if (slow.IsCancellationRequested && !token.IsCancellationRequested)
            {
                options.Log.WriteLine($"dropped a dashboard subscriber that took nothing for {options.SlowSubscriber.TotalSeconds:0} s");
                ctx.Abort();
                throw new OperationCanceledException();
            }
        }
        try
        {
            while (!token.IsCancellationRequested)
            {
                var changed = Dashboard.Changed;
                var shown = Dashboard.Snapshot(options.StreamInterval);
                if (!ReferenceEquals(shown, sent))
                {
                    sent = shown;
                    await Send(shown.Event);
                }
                var timeout = Task.Delay(TimeSpan.FromSeconds(15), token);
                if (await Task.WhenAny(changed, timeout) == timeout)
                {
                    token.ThrowIfCancellationRequested();
                    await Send(KeepAlive);
                }
                await Task.Delay(options.StreamInterval, token);
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
        {
            options.Log.WriteLine($"dashboard stream ended: {WireException.OneLine(e.Message)}");
        }
    }
}
