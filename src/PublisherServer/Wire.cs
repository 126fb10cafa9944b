using System.Globalization;
using System.Text.Json;

namespace PawsAndArrows.PublisherServer;

/// <summary>What a field of a message must hold.</summary>
internal enum FieldType { Int, Long, Text, TextOrNull, Date, Choice }

/// <remarks>
/// <paramref name="Min"/> and <paramref name="Max"/> bound a number: the SDK refuses to send anything outside them, so
/// whatever arrives outside them did not come from it.
/// </remarks>
internal sealed record Field(string Name, FieldType Type, string[]? Choices = null, long Min = long.MinValue, long Max = long.MaxValue)
{
    public static Field Int(string name, int min = int.MinValue, int max = int.MaxValue) => new(name, FieldType.Int, Min: min, Max: max);
    public static Field Long(string name, long min = long.MinValue, long max = long.MaxValue) => new(name, FieldType.Long, Min: min, Max: max);
    public static Field Text(string name) => new(name, FieldType.Text);
    public static Field TextOrNull(string name) => new(name, FieldType.TextOrNull);
    public static Field Date(string name) => new(name, FieldType.Date);
    public static Field OneOf(string name, params string[] choices) => new(name, FieldType.Choice, choices);
}

/// <summary>One analytics message kind: its path on the log server and the keys its message carries.</summary>
internal sealed record MessageKind(string Name, string Path, Field[] Own, bool Enveloped = true)
{
    /// <summary>The header every enveloped message carries after its own keys.</summary>
    public static readonly Field[] Header =
    [
        Field.Text("gameId"), Field.Text("gameName"), Field.Text("platform"), Field.Text("appVersion"), Field.Text("deviceId"),
        Field.Text("abTestingVariable"), Field.Text("abTestingValue"), Field.TextOrNull("accountId"), Field.Int("retentionDay"),
        Field.Text("sdkVersion"), Field.Date("installDay"), Field.Int("apiId"),
    ];

    /// <summary>The longest session or screen time the SDK reports, in seconds (two days).</summary>
    public const int MaxSeconds = 172_800;

    // Numbers are bounded by the SDK's own rules for each message (it sets none on levels, durations or waves). Texts
    // are not: their lengths are the SDK's business, and the server shows any text safely.
    public static readonly MessageKind Session = new("session", "/session-log",
        [Field.Int("sessionTime", 5, MaxSeconds), Field.Text("gameMode"), Field.Int("level"), Field.Int("sessionId")]);
    public static readonly MessageKind Level = new("level", "/level-log",
        [Field.Int("level"), Field.Int("duration"), Field.Int("wave"), Field.Text("difficulty"), Field.OneOf("status", "Fail", "Pass")]);
    public static readonly MessageKind Ads = new("ads", "/ads-log",
        [Field.OneOf("type", "Interstitial", "Reward"), Field.Text("adWhere"), Field.Int("level")]);
    public static readonly MessageKind Resource = new("resource", "/resource-log",
        [Field.OneOf("flowType", "Source", "Sink"), Field.Text("itemType"), Field.Text("itemId"), Field.Text("currency"),
         Field.Long("amount", 1), Field.Int("level")]);
    public static readonly MessageKind Retention = new("retention", "/retention-log", [Field.Int("day"), Field.Date("localDate")]);
    public static readonly MessageKind Funnel = new("funnel", "/funnel-log",
        [Field.Text("action"), Field.Text("funnelName"), Field.Int("priority", 0), Field.Date("funnelDay"), Field.Int("level")]);
    public static readonly MessageKind Property = new("property", "/property-log",
        [Field.Text("pName"), Field.Text("pValue"), Field.Int("priority", 0)]);
    public static readonly MessageKind Action = new("action", "/action-log",
        [Field.Text("aFrom"), Field.Text("aTo"), Field.Int("aTime", max: MaxSeconds), Field.Int("priority", 0)]);
    // Exception reports are posted bare, without envelope or header.
    public static readonly MessageKind Exception = new("exception", "/exception-log", [Field.Text("message")], Enveloped: false);

    /// <summary>The A/B configuration request; it is stored beside the analytics messages under this kind.</summary>
    public const string AbKind = "abconfig";

    public static readonly MessageKind[] All = [Session, Level, Ads, Resource, Retention, Funnel, Property, Action, Exception];

    public static MessageKind? ByName(string name) => Array.Find(All, k => k.Name == name);
}

/// <summary>What the dashboard needs of one accepted message, read once while it is checked.</summary>
internal sealed class MessageFacts
{
    public required string Kind { get; init; }
    public string? Device { get; init; }
    public string? GameId { get; init; }
    public int? Level { get; init; }
    /// <summary>The message as its sender made it (for enveloped kinds the envelope's "data").</summary>
    public required string Data { get; init; }
    public string? Status { get; init; }
    public int SessionTime { get; init; }
    public int Day { get; init; }
    public string? FlowType { get; init; }
    public string? ItemType { get; init; }
    public string? ItemId { get; init; }
    public string? Currency { get; init; }
    public long Amount { get; init; }
    public string? Where { get; init; }
    public string? AbTest { get; init; }
    /// <summary>The header's "abTestingValue": the values of the device's A/B variant, "" when none.</summary>
    public string? AbValue { get; init; }
    /// <summary>The header's "retentionDay" (days since install, as the device counts them).</summary>
    public int? RetentionDay { get; init; }
    /// <summary>The header's "installDay" as days since 1970-01-01.</summary>
    public int? InstallDay { get; init; }
    /// <summary>An ad's "type" (Interstitial, Reward).</summary>
    public string? AdType { get; init; }
}

/// <summary>A body that does not hold what its endpoint takes; the message is one line, fit for a 400 answer.</summary>
internal sealed class WireException(string message) : Exception(OneLine(message))
{
    /// <summary>
    /// One line that is safe to print: line breaks become spaces and every other control character an escape like
    /// \u001b, so text a poster chose cannot drive the operator's terminal.
    /// </summary>
    public static string OneLine(string s)
    {
        s = s.ReplaceLineEndings(" ").Trim();
        if (s.Length > 300) s = s[..300] + "…";
        if (!s.AsSpan().ContainsAnyInRange('\0', '\u001f') && !s.AsSpan().ContainsAnyInRange('\u007f', '\u009f')) return s;
        var b = new System.Text.StringBuilder(s.Length + 16);
        foreach (char c in s)
            if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else b.Append(c);
        return b.ToString();
    }
}

/// <summary>Checks bodies against their kind and pulls out the facts the store and the dashboard keep.</summary>
internal static class Wire
{
    /// <summary>
    /// Deeper nesting is refused as invalid JSON. The envelope and the message inside it are parsed
    /// separately, so each has its own 32 levels.
    /// </summary>
    private static readonly JsonDocumentOptions DocOptions = new() { MaxDepth = 32 };

    public static MessageFacts Check(MessageKind kind, ReadOnlyMemory<byte> body)
    {
        try { return CheckKind(kind, body); }
        catch (InvalidOperationException) { throw Undecodable("body"); }
    }

    private static MessageFacts CheckKind(MessageKind kind, ReadOnlyMemory<byte> body)
    {
        Text(body);
        using var doc = Parse(() => JsonDocument.Parse(body, DocOptions), "body");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new WireException("body is not a JSON object");
        if (!kind.Enveloped)
        {
            Fields(kind.Name, root, kind.Own);
            return new MessageFacts { Kind = kind.Name, Data = root.GetRawText() };
        }

        // The envelope: {"data": the message as a JSON string, "URL": its endpoint, "FailCount": attempts}.
        var dataElement = Required(root, "data", "envelope");
        if (dataElement.ValueKind != JsonValueKind.String) throw new WireException("envelope \"data\" must be a string holding the message JSON");
        string data = Decoded(dataElement) ?? throw Undecodable("envelope \"data\"");
        var url = Required(root, "URL", "envelope");
        if (url.ValueKind != JsonValueKind.String) throw new WireException("envelope \"URL\" must be a string");
        string urlText = Decoded(url) ?? throw Undecodable("envelope \"URL\"");
        if (!UrlNames(urlText, kind.Path))
            throw new WireException($"envelope \"URL\" ({urlText}) does not name {kind.Path}, where it was posted");
        var fails = Required(root, "FailCount", "envelope");
        if (fails.ValueKind != JsonValueKind.Number || !fails.TryGetInt32(out int failCount) || failCount < 0)
            throw new WireException("envelope \"FailCount\" must be a whole number >= 0");

        using var message = Parse(() => JsonDocument.Parse(data, DocOptions), "envelope \"data\"");
        var m = message.RootElement;
        if (m.ValueKind != JsonValueKind.Object) throw new WireException("envelope \"data\" is not a JSON object");
        Fields(kind.Name, m, kind.Own);
        Fields(kind.Name, m, MessageKind.Header);

        // Only the kind's own keys were checked; a key another kind has may hold anything here.
        bool Own(string k) => Array.Exists(kind.Own, f => f.Name == k);
        string? S(string k) => Own(k) || k is "deviceId" or "gameId" or "abTestingVariable" or "abTestingValue" ? m.GetProperty(k).GetString() : null;
        long L(string k) => Own(k) ? m.GetProperty(k).GetInt64() : 0;
        return new MessageFacts
        {
            Kind = kind.Name,
            Data = data,
            Device = S("deviceId"),
            GameId = S("gameId"),
            Level = Own("level") ? m.GetProperty("level").GetInt32() : null,
            Status = S("status"),
            SessionTime = (int)L("sessionTime"),
            Day = (int)L("day"),
            FlowType = S("flowType"),
            ItemType = S("itemType"),
            ItemId = S("itemId"),
            Currency = S("currency"),
            Amount = L("amount"),
            Where = S("adWhere"),
            AbTest = S("abTestingVariable"),
            AbValue = S("abTestingValue"),
            RetentionDay = m.GetProperty("retentionDay").GetInt32(),
            InstallDay = (int)(DateTime.ParseExact(m.GetProperty("installDay").GetString()!, "yyyy-MM-dd", CultureInfo.InvariantCulture) - DateTime.UnixEpoch).TotalDays,
            AdType = kind == MessageKind.Ads ? S("type") : null,
        };
    }

    /// <summary>The A/B configuration request: the filters the server picks values by.</summary>
    public sealed record AbRequest(int NumberOfVideo, int Level, long CreatedDate, string RunningAbTesting, Dictionary<string, string?> Properties, string Raw);

    public static AbRequest CheckAb(ReadOnlyMemory<byte> body)
    {
        try { return CheckAbBody(body); }
        catch (InvalidOperationException) { throw Undecodable("body"); }
    }

    private static AbRequest CheckAbBody(ReadOnlyMemory<byte> body)
    {
        Text(body);
        using var doc = Parse(() => JsonDocument.Parse(body, DocOptions), "body");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new WireException("body is not a JSON object");
        const string kind = "abconfig";
        Fields(kind, root, [Field.Int("NumberOfVideo"), Field.Int("Level"), Field.Long("createdDate"), Field.Text("runningABTesting")]);
        var properties = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var list in new[] { "properties", "abTestingConfigs" })
        {
            var e = Required(root, list, kind);
            if (e.ValueKind != JsonValueKind.Array) throw new WireException($"{kind}: \"{list}\" must be a list");
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                string where = $"{list}[{i++}]";
                if (item.ValueKind != JsonValueKind.Object) throw new WireException($"{kind}: {where} must be an object with \"name\" and \"value\"");
                var name = Required(item, "name", $"{kind}: {where}");
                if (name.ValueKind != JsonValueKind.String) throw new WireException($"{kind}: {where} \"name\" must be a string");
                string key = Decoded(name) ?? throw Undecodable($"{kind}: {where} \"name\"");
                var value = Required(item, "value", $"{kind}: {where}");
                string? text = value.ValueKind == JsonValueKind.String ? Decoded(value) ?? throw Undecodable($"{kind}: {where} \"value\"") : value.GetRawText();
                if (list == "properties") properties[key] = text;
            }
        }
        return new AbRequest(root.GetProperty("NumberOfVideo").GetInt32(), root.GetProperty("Level").GetInt32(),
            root.GetProperty("createdDate").GetInt64(), root.GetProperty("runningABTesting").GetString()!, properties, root.GetRawText());
    }

    /// <summary>A JSON string's text, or null when its escapes do not make valid text (a lone surrogate like \ud800).</summary>
    private static string? Decoded(JsonElement e)
    {
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    private static WireException Undecodable(string what) => new($"{what} holds a string whose escapes are not valid text");

    // The JSON reader leaves bad bytes inside strings for whoever reads them later; refuse them here instead.
    private static void Text(ReadOnlyMemory<byte> body)
    {
        // Tested first so that an empty body gets a plain reason instead of a parser message.
        if (body.IsEmpty) throw new WireException("empty body");
        if (!System.Text.Unicode.Utf8.IsValid(body.Span)) throw new WireException("body is not valid UTF-8");
    }

    /// <summary>
    /// Takes a delegate so that bytes and strings can share one catch: the parser's JsonException
    /// becomes a WireException naming the part that failed.
    /// </summary>
    private static JsonDocument Parse(Func<JsonDocument> parse, string what)
    {
        try { return parse(); }
        catch (JsonException e) { throw new WireException($"{what} is not valid JSON ({FirstSentence(e.Message)})"); }
    }

    /// <summary>
    /// Keeps the reason and drops the position the parser adds: "'x' is an invalid start of a
    /// value. LineNumber: 0 | ..." becomes "'x' is an invalid start of a value". Without ". " in
    /// the text only trailing dots are removed.
    /// </summary>
    private static string FirstSentence(string s)
    {
        int dot = s.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? s[..dot] : s.TrimEnd('.');
    }

    /// <summary>
    /// When a key is repeated in an object, the last one counts. The later GetProperty calls look
    /// it up the same way, so the value that was checked is the value that is read.
    /// </summary>
    private static JsonElement Required(JsonElement obj, string key, string where) =>
        obj.TryGetProperty(key, out var e) ? e : throw new WireException($"{where}: \"{key}\" is missing");

    private static void Fields(string kind, JsonElement m, Field[] fields)
    {
        foreach (var f in fields)
        {
            var e = Required(m, f.Name, kind);
            string? text = null;
            if (e.ValueKind == JsonValueKind.String && (text = Decoded(e)) == null) throw Undecodable($"{kind}: \"{f.Name}\"");
            long number = 0;
            string? wrong = f.Type switch
            {
                FieldType.Int => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n32) && InRange(number = n32, f) ? null : "a whole number" + Bounds(f, int.MinValue, int.MaxValue, "32-bit"),
                FieldType.Long => e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out number) && InRange(number, f) ? null : "a whole number" + Bounds(f, long.MinValue, long.MaxValue, "64-bit"),
                FieldType.Text => text != null ? null : "a string",
                FieldType.TextOrNull => e.ValueKind is JsonValueKind.String or JsonValueKind.Null ? null : "a string or null",
                FieldType.Date => text != null && IsDate(text) ? null : "a date as yyyy-MM-dd",
                FieldType.Choice => text != null && f.Choices!.Contains(text) ? null
                    : "one of " + string.Join(", ", f.Choices!.Select(c => "\"" + c + "\"")),
                _ => null,
            };
            if (wrong != null) throw new WireException($"{kind}: \"{f.Name}\" must be {wrong}, got {Show(e)}");
        }
    }

    private static bool InRange(long value, Field f) => value >= f.Min && value <= f.Max;

    private static string Bounds(Field f, long min, long max, string size) =>
        f.Min == min && f.Max == max ? $" ({size})"
        : f.Max == max ? $" ({size}) >= {f.Min}"
        : f.Min == min ? $" ({size}) <= {f.Max}"
        : $" from {f.Min} to {f.Max}";

    /// <summary>
    /// Wants the full form and a day that exists: a month written with one digit is refused, and so
    /// is 30 February.
    /// </summary>
    private static bool IsDate(string s) =>
        s.Length == 10 && DateTime.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    private static string Show(JsonElement e)
    {
        string raw = e.ValueKind == JsonValueKind.String && Decoded(e) is { } text ? "\"" + text + "\"" : e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "…";
    }

    /// <summary>
    /// The envelope's URL is the full endpoint, or only its path when the sender had no address yet; either way it must
    /// end in the path the envelope was posted to.
    /// </summary>
    private static bool UrlNames(string url, string path)
    {
        // The scheme is tested because on Unix a bare "/level-log" also parses as an absolute URI,
        // of the file scheme. For a web address only the path counts and a query is dropped;
        // anything else is compared as it was sent.
        string p = Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri.AbsolutePath
            : url;
        // Testing only the end allows a prefix in front: "/api/level-log" names "/level-log".
        // Upper and lower case must match.
        return p.EndsWith(path, StringComparison.Ordinal);
    }
}
