using System.Text;
using System.Text.Json;

namespace PawsAndArrows.Analytics;

/// <summary>
/// The envelope of one message, as posted and as stored: {"data": message JSON as a string, "URL", "FailCount"}.
/// </summary>
public sealed class DataWrapper
{
    public readonly DwhMessage? message;
    public string Data { get; }
    public string URL { get; }
    public int FailCount { get; private set; }
    public bool Sent { get; private set; }

    // Age: envelopes that failed go round to the back of the queue, and a stored list is oldest first. Envelopes
    // brought back from the store are older than any made since, so they count down from zero.
    private static long made, reloaded;
    internal long Seq { get; private set; } = Interlocked.Increment(ref made);

    internal static void ResetAges()
    {
        Interlocked.Exchange(ref made, 0);
        Interlocked.Exchange(ref reloaded, 0);
    }

    /// <summary>The envelopes oldest first, each kind's in the order of its ids.</summary>
    internal static DataWrapper[] Oldest(DataWrapper[] envelopes)
    {
        Array.Sort(envelopes, static (a, b) => a.Seq.CompareTo(b.Seq));
        return InIdOrder(envelopes);
    }

    /// <summary>
    /// Puts each kind's envelopes in the order of their ids, in the places the kind has. Ids of a kind are given as its
    /// messages are made and reach the server in that order; the age alone can put one out of turn (an envelope out on
    /// its post during a stop comes back after the list stored meanwhile was reloaded, with younger numbers).
    /// </summary>
    internal static T InIdOrder<T>(T envelopes) where T : IList<DataWrapper>
    {
        for (int i = 0; i < envelopes.Count; i++)
        {
            string kind = envelopes[i].URL;
            if (Enumerable.Range(0, i).Any(j => envelopes[j].URL == kind)) continue; // done with the kind's first
            var places = Enumerable.Range(i, envelopes.Count - i).Where(j => envelopes[j].URL == kind).ToArray();
            if (places.Length < 2 || places.Any(j => envelopes[j].Id < 0)) continue;
            var ordered = places.Select(j => envelopes[j]).OrderBy(e => e.Id).ToArray();
            for (int k = 0; k < places.Length; k++) envelopes[places[k]] = ordered[k];
        }
        return envelopes;
    }

    private long id = long.MinValue;

    /// <summary>The message's id within its kind ("apiId"); -1 when the stored message names none.</summary>
    internal long Id
    {
        get
        {
            if (id != long.MinValue) return id;
            long found = message?.apiId ?? -1;
            if (message == null)
            {
                try
                {
                    using var doc = JsonDocument.Parse(Data);
                    if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("apiId", out var e) && e.TryGetInt64(out long n) && n >= 0) found = n;
                }
                catch (JsonException) { }
            }
            return id = found;
        }
    }

    /// <summary>Whether an older envelope of the same kind failed in this process: this one then waits behind it.</summary>
    internal bool WaitsBehind(IEnumerable<DataWrapper> others) =>
        Id >= 0 && others.Any(o => o.Sent && o.URL == URL && o.Id >= 0 && o.Id < Id);

    /// <summary>As <see cref="WaitsBehind(IEnumerable{DataWrapper})"/>, over a queue that does not hold this envelope (no copy of it made).</summary>
    internal bool WaitsBehind(LimitQueue<DataWrapper> others) =>
        Id >= 0 && others.Any(static (o, self) => o.Sent && o.URL == self.URL && o.Id >= 0 && o.Id < self.Id, this);

    public DataWrapper(DwhMessage message, string url) : this(message, url, message.ToJson()) { }

    internal DataWrapper(DwhMessage? message, string url, string data)
    {
        this.message = message;
        URL = url;
        Data = data;
    }

    public void OnSendFail()
    {
        Sent = true;
        FailCount++;
    }

    public bool IsLegal() => message is DwhRetentionLog or DwhSessionLog || FailCount < 2;

    public string ToJson()
    {
        using var ms = new MemoryStream(Data.Length + URL.Length + 64);
        using (var w = new Utf8JsonWriter(ms, CorvelJson.WriterOptions)) Write(w);
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("data", Data);
        w.WriteString("URL", URL);
        w.WriteNumber("FailCount", FailCount);
        w.WriteEndObject();
    }

    /// <summary>False when a post would fail before any request goes out (a path with no server address set).</summary>
    internal bool GoesOut => !URL.StartsWith('/') || DwhConstants.BaseUrl.Length > 0;

    /// <summary>Posts the envelope; throws on any failure.</summary>
    public void Send()
    {
        string url = DwhConstants.Resolve(URL);
        string body = CorvelNetUtils.DoRequest(HttpMethod.Post, url, ToJson(), CorvelMain.Options.SendTimeout);
        CorvelLogUtils.Info("Message is sent to " + url + ":" + CorvelNetUtils.Shorten(body), CorvelLogUtils.AnalyticsColor);
    }

    public static string ListToJson(IReadOnlyList<DataWrapper> list)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, CorvelJson.WriterOptions))
        {
            w.WriteStartArray();
            foreach (var d in list) d.Write(w);
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Reads stored envelopes; their fail count starts again at 0.</summary>
    public static List<DataWrapper> ListFromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("Stored requests are not a list");
        var list = new List<DataWrapper>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            string data = e.GetProperty("data").GetString() ?? throw new JsonException("Stored request without data");
            string url = e.GetProperty("URL").GetString() ?? throw new JsonException("Stored request without URL");
            list.Add(new DataWrapper(null, url, data));
        }
        long first = Interlocked.Add(ref reloaded, -list.Count);
        for (int i = 0; i < list.Count; i++) list[i].Seq = first + i;
        return list;
    }
}
