using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PawsAndArrows.Bench;

/// <summary>
/// One load client: a kept-alive HTTP/1.1 connection that posts ready-made requests one at a time and reads each
/// answer whole (by Content-Length or chunks). It costs the generator a send and a receive a message, where a
/// general HTTP client also builds headers and objects for each, so on a shared machine more of the cores go to the
/// servers being measured. A broken connection is counted as a failed post and made again on the next one.
/// </summary>
internal sealed class PostLoop : IDisposable
{
    private readonly IPEndPoint target;
    private readonly byte[] buffer = new byte[16 * 1024];
    private Socket? socket;
    private int start, end;

    public PostLoop(IPEndPoint target) => this.target = target;

    /// <summary>The bytes of a POST of <paramref name="body"/> as JSON to a path, with the Host header of the target.</summary>
    public static byte[] Request(IPEndPoint target, string path, byte[] body)
    {
        var head = Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: {target}\r\nContent-Type: application/json; charset=utf-8\r\n"
            + $"Content-Length: {body.Length}\r\n\r\n");
        return [.. head, .. body];
    }

    /// <summary>Sends one request and reads its answer; the answer's status code, or 0 when the connection failed.</summary>
    public async ValueTask<int> Post(byte[] request, CancellationToken cancel)
    {
        try
        {
            if (socket == null)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try { await s.ConnectAsync(target, cancel); }
                catch
                {
                    s.Dispose();
                    throw;
                }
                socket = s;
                start = end = 0;
            }
            for (int sent = 0; sent < request.Length;)
                sent += await socket.SendAsync(request.AsMemory(sent), SocketFlags.None, cancel);
            return await Answer(cancel);
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or FormatException or OperationCanceledException)
        {
            Close();
            return 0;
        }
    }

    private async ValueTask<int> Answer(CancellationToken cancel)
    {
        int headEnd;
        while ((headEnd = Find("\r\n\r\n"u8, start)) < 0) await Fill(cancel);
        // "HTTP/1.1 200 OK"
        int status = Number(start + 9, 3, 10);
        bool chunked = false, close = false;
        long length = -1;
        int line = Find("\r\n"u8, start) + 2;
        while (line < headEnd)
        {
            int next = Find("\r\n"u8, line);
            var header = buffer.AsSpan(line, next - line);
            if (Named(header, "content-length")) length = long.Parse(Encoding.ASCII.GetString(Value(header)));
            else if (Named(header, "transfer-encoding")) chunked = Value(header).IndexOf("chunked"u8) >= 0;
            else if (Named(header, "connection")) close = Ascii.EqualsIgnoreCase(Value(header), "close"u8);
            line = next + 2;
        }
        start = headEnd + 4;
        if (chunked)
        {
            while (true)
            {
                int sizeEnd;
                while ((sizeEnd = Find("\r\n"u8, start)) < 0) await Fill(cancel);
                int size = Number(start, sizeEnd - start, 16);
                start = sizeEnd + 2;
                await Skip(size + 2, cancel);
                if (size == 0) break;
            }
        }
        else if (length > 0) await Skip(length, cancel);
        if (close) Close();
        return status;
    }

    private static bool Named(ReadOnlySpan<byte> header, string name) =>
        header.Length > name.Length && header[name.Length] == (byte)':' && Ascii.EqualsIgnoreCase(header[..name.Length], Encoding.ASCII.GetBytes(name));

    private static ReadOnlySpan<byte> Value(ReadOnlySpan<byte> header) => header[(header.IndexOf((byte)':') + 1)..].Trim((byte)' ');

    private int Number(int at, int count, int radix)
    {
        if (at + count > end || count <= 0) throw new FormatException("a number is missing from the answer");
        int n = 0;
        foreach (byte b in buffer.AsSpan(at, count))
        {
            int d = b is >= (byte)'0' and <= (byte)'9' ? b - '0' : b is >= (byte)'a' and <= (byte)'f' ? b - 'a' + 10 : b is >= (byte)'A' and <= (byte)'F' ? b - 'A' + 10 : -1;
            if (d < 0 || d >= radix) break;
            n = n * radix + d;
        }
        return n;
    }

    private int Find(ReadOnlySpan<byte> what, int from)
    {
        int i = buffer.AsSpan(from, end - from).IndexOf(what);
        return i < 0 ? -1 : from + i;
    }

    private async ValueTask Skip(long count, CancellationToken cancel)
    {
        while (end - start < count)
        {
            count -= end - start;
            start = end;
            await Fill(cancel);
        }
        start += (int)count;
    }

    /// <summary>Reads more of the answer, first moving what is unread to the front of the buffer.</summary>
    private async ValueTask Fill(CancellationToken cancel)
    {
        if (start > 0)
        {
            Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
            end -= start;
            start = 0;
        }
        if (end == buffer.Length) throw new FormatException("an answer's head is larger than the buffer");
        int n = await socket!.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None, cancel);
        if (n == 0) throw new IOException("the server closed the connection");
        end += n;
    }

    private void Close()
    {
        socket?.Dispose();
        socket = null;
        start = end = 0;
    }

    public void Dispose() => Close();
}

/// <summary>
/// Closed-loop load on one or more servers: client c posts to server c mod n over a connection of its own, the next
/// post as soon as the last is answered. Connections stay open from one drive to the next, as a pool would keep them.
/// </summary>
internal sealed class Load : IDisposable
{
    private readonly IPEndPoint[] targets;
    private readonly byte[][][] requests;
    private readonly List<PostLoop> loops = new();

    public Load(string[] urls, (string Path, byte[] Body)[] bodies)
    {
        targets = urls.Select(u => new Uri(u)).Select(u => new IPEndPoint(IPAddress.Parse(u.Host), u.Port)).ToArray();
        requests = targets.Select(t => bodies.Select(b => PostLoop.Request(t, b.Path, b.Body)).ToArray()).ToArray();
    }

    /// <summary>Every client posts in a loop for the given time; each answered latency in ms goes to its client's list. Returns how many posts failed.</summary>
    public async Task<int> Drive(TimeSpan time, List<double>[]? latencies, int clients)
    {
        while (loops.Count < clients) loops.Add(new PostLoop(targets[loops.Count % targets.Length]));
        int failed = 0;
        var end = Stopwatch.GetTimestamp() + (long)(time.TotalSeconds * Stopwatch.Frequency);
        // A server that stops answering fails its posts instead of holding the run.
        using var stuck = new CancellationTokenSource(time + TimeSpan.FromSeconds(20));
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var loop = loops[c];
            var own = requests[c % targets.Length];
            int n = c * 7919;
            while (Stopwatch.GetTimestamp() < end)
            {
                long t0 = Stopwatch.GetTimestamp();
                int status = await loop.Post(own[n++ % own.Length], stuck.Token);
                if (status != 200) Interlocked.Increment(ref failed);
                else latencies?[c].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        })));
        return failed;
    }

    public void Dispose()
    {
        foreach (var l in loops) l.Dispose();
    }
}
