using System.Globalization;
using System.Net;
using System.Text;

namespace PawsAndArrows.Analytics;

/// <summary>Blocking HTTP through one shared client; called from worker threads only.</summary>
public static class CorvelNetUtils
{
    // No redirects: a 3xx would turn the post into a GET that drops the body (302), or resend the whole body,
    // device id included, to whatever host the answer names (307). A redirect is a failed delivery.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2), AllowAutoRedirect = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static CancellationTokenSource lifetime = new();

    public static string DoRequest(HttpMethod requestType, string url, TimeSpan timeout) => DoRequest(requestType, url, null, null, timeout);
    public static string DoRequest(HttpMethod requestType, string url, string? jsonBody, TimeSpan timeout) => DoRequest(requestType, url, null, jsonBody, timeout);
    public static string DoRequest(HttpMethod requestType, string url, IDictionary<string, string>? headers, TimeSpan timeout) => DoRequest(requestType, url, headers, null, timeout);

    /// <summary>Characters of a server's answer that go into a log line or an error message.</summary>
    public const int LoggedAnswerChars = 200;

    /// <summary>
    /// Sends one request and returns the body. An error status (a redirect included) throws with the status name
    /// followed by the start of the body; failures of the send itself (network, timeout) come wrapped in an
    /// <see cref="AggregateException"/>. An answer longer than <see cref="CorvelOptions.MaxAnswerBytes"/> is a failure
    /// and is not read further.
    /// </summary>
    public static string DoRequest(HttpMethod requestType, string url, IDictionary<string, string>? headers, string? jsonBody, TimeSpan timeout)
    {
        var uri = CheckUrl(url);
        using var request = new HttpRequestMessage(requestType, uri);
        if (jsonBody != null && !string.IsNullOrWhiteSpace(jsonBody))
            request.Content = new StringContent(jsonBody, Encoding.UTF8, "application/json");
        if (headers != null)
            foreach (var (k, v) in headers) request.Headers.TryAddWithoutValidation(k, v);
        if (timeout == TimeSpan.Zero) timeout = TimeSpan.FromSeconds(100);

        using var cts = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token);
        cts.CancelAfter(timeout);
        HttpResponseMessage response;
        string? body;
        int limit = CorvelMain.Options.MaxAnswerBytes;
        try
        {
            response = Client.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            body = ReadBounded(response, limit, cts.Token);
        }
        catch (Exception e)
        {
            throw new AggregateException(e);
        }
        using (response)
        {
            if (body == null)
                throw new HttpRequestException($"The answer of {uri.GetLeftPart(UriPartial.Path)} is longer than {limit} bytes and was not read", null, response.StatusCode);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException(response.StatusCode.ToString() + Shorten(body), null, response.StatusCode);
        }
        return body;
    }

    /// <summary>The body as text, or null when it is longer than <paramref name="limit"/> bytes (it is then not read to its end).</summary>
    private static string? ReadBounded(HttpResponseMessage response, int limit, CancellationToken token)
    {
        if (response.Content.Headers.ContentLength > limit) return null;
        using var stream = response.Content.ReadAsStream(token);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// The start of a server's answer, for a log line: at most <see cref="LoggedAnswerChars"/> characters, with control
    /// characters (line breaks, terminal escapes) written as \u001b and the like, so an answer cannot drive the console.
    /// </summary>
    public static string Shorten(string? text)
    {
        if (text == null) return "";
        string shown = text.Length <= LoggedAnswerChars
            ? text
            : string.Concat(text.AsSpan(0, LoggedAnswerChars), "... (", (text.Length - LoggedAnswerChars).ToString(CultureInfo.InvariantCulture), " more characters)");
        return Printable(shown);
    }

    private static string Printable(string s)
    {
        if (!s.AsSpan().ContainsAnyInRange('\0', '\u001f') && !s.AsSpan().ContainsAnyInRange('\u007f', '\u009f')) return s;
        var b = new StringBuilder(s.Length + 16);
        foreach (char c in s)
            if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else b.Append(c);
        return b.ToString();
    }

    /// <summary>The largest file <see cref="GetFile"/> takes.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    public static void GetFile(string url, string destination)
    {
        var uri = CheckUrl(url);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token);
        cts.CancelAfter(TimeSpan.FromSeconds(100));
        try
        {
            using var response = Client.Send(new HttpRequestMessage(HttpMethod.Get, uri), HttpCompletionOption.ResponseHeadersRead, cts.Token);
            response.EnsureSuccessStatusCode();
            string temp = destination + ".part";
            using (var fs = File.Create(temp))
            {
                using var stream = response.Content.ReadAsStream(cts.Token);
                var chunk = new byte[8192];
                long total = 0;
                int n;
                while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
                {
                    total += n;
                    if (total > MaxFileBytes) throw new HttpRequestException($"The file at {uri.GetLeftPart(UriPartial.Path)} is larger than {MaxFileBytes} bytes");
                    fs.Write(chunk, 0, n);
                }
            }
            File.Move(temp, destination, overwrite: true);
        }
        catch (Exception e) when (e is not AggregateException)
        {
            throw new AggregateException(e);
        }
    }

    /// <summary>Only absolute http and https addresses go out; anything else is a setting problem, said once, clearly.</summary>
    private static Uri CheckUrl(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri;
        throw new MissingServerAddressException("No server address for request \"" + url + "\": set \"" + CorvelOptions.AnalyticsUrlKey
            + "\" / \"" + CorvelOptions.AbConfigUrlKey + "\" to an http or https address");
    }

    internal static void CancelAll()
    {
        var old = lifetime;
        lifetime = new CancellationTokenSource();
        old.Cancel();
        old.Dispose();
    }
}
