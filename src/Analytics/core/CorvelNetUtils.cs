using System.Globalization;
using System.Net;
using System.Text;

namespace PawsAndArrows.Analytics;

/// <summary>Blocking HTTP through one shared client; called from worker threads only.</summary>
public static class CorvelNetUtils
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static CancellationTokenSource lifetime = new();

    public static string DoRequest(HttpMethod requestType, string url, TimeSpan timeout) => DoRequest(requestType, url, null, null, timeout);
    public static string DoRequest(HttpMethod requestType, string url, string? jsonBody, TimeSpan timeout) => DoRequest(requestType, url, null, jsonBody, timeout);
    public static string DoRequest(HttpMethod requestType, string url, IDictionary<string, string>? headers, TimeSpan timeout) => DoRequest(requestType, url, headers, null, timeout);

    /// <summary>
    /// Sends one request and returns the body. An error status throws with the status name followed by the body;
    /// failures of the send itself (network, timeout) come wrapped in an <see cref="AggregateException"/>.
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
        string body;
        try
        {
            response = Client.Send(request, cts.Token);
            using var reader = new StreamReader(response.Content.ReadAsStream(cts.Token), Encoding.UTF8);
            body = reader.ReadToEnd();
        }
        catch (Exception e)
        {
            throw new AggregateException(e);
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException(response.StatusCode.ToString() + body, null, response.StatusCode);
        }
        return body;
    }

    public static void GetFile(string url, string destination)
    {
        var uri = CheckUrl(url);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token);
        cts.CancelAfter(TimeSpan.FromSeconds(100));
        try
        {
            using var response = Client.Send(new HttpRequestMessage(HttpMethod.Get, uri), cts.Token);
            response.EnsureSuccessStatusCode();
            string temp = destination + ".part";
            using (var fs = File.Create(temp)) response.Content.ReadAsStream(cts.Token).CopyTo(fs);
            File.Move(temp, destination, overwrite: true);
        }
        catch (Exception e) when (e is not AggregateException)
        {
            throw new AggregateException(e);
        }
    }

    /// <summary>Reachability probe: fetches one public site chosen by the user-interface culture.</summary>
    public static bool HasInternet(int timeoutMs, string? url)
    {
        if (url == null) return false;
        var o = CorvelMain.Options;
        string name = CultureInfo.InstalledUICulture.Name;
        string site = name.StartsWith("fa", StringComparison.Ordinal) ? o.ProbeSiteFa : name.StartsWith("zh", StringComparison.Ordinal) ? o.ProbeSiteZh : o.ProbeSiteDefault;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, site);
            request.Headers.ConnectionClose = true;
            using var cts = new CancellationTokenSource(timeoutMs);
            using var response = Client.Send(request, cts.Token);
            return true;
        }
        catch (Exception)
        {
            return false;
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
