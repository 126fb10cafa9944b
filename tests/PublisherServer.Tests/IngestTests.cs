/*
 * Posts messages over HTTP to a running publisher server and checks both the answer and what the
 * server wrote to its database: accepted ones in the messages table, refused ones in rejected with
 * status and reason. xUnit builds a new instance for each test case, so InitializeAsync gives the
 * case a fresh server with an empty folder, and the row counts in the checks rely on that. Tests
 * that need other options start a second server in a folder from NewFolder, which DisposeAsync
 * removes. Some tests also read the dashboard snapshot or the server's log, to see that the same
 * message is counted or reported there.
 */
using System.Net;
using System.Text.Json;
using System.Text;

namespace PawsAndArrows.PublisherServer.Tests;

public sealed class IngestTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test body runs, hence the null!. The restart test puts its
    /// second server here, and DisposeAsync cleans up whichever one the field holds at the end.
    /// </summary>
    private Server server = null!;

    /// <summary>Data folders of servers a test starts with options of its own.</summary>
    private readonly List<string> folders = new();

    public async Task InitializeAsync() => server = await Server.Start();

    public async Task DisposeAsync()
    {
        await server.DisposeAndDelete();
        // Servers in these folders are declared with await using inside their test, so they have
        // stopped by now. A folder that still can't be deleted is left behind rather than failing
        // a test that passed.
        foreach (var f in folders)
            try { Directory.Delete(f, true); } catch (Exception) { }
    }

    /// <summary>
    /// The folder is listed before the caller gets it, so it is removed even when the server meant
    /// for it fails to start.
    /// </summary>
    private string NewFolder()
    {
        folders.Add(Server.NewFolder());
        return folders[^1];
    }

    [Fact]
    public async Task Every_message_kind_is_answered_ok_and_stored_with_its_columns_and_raw_body()
    {
        // Keeps the exact text posted to each path, to compare with the stored body once all kinds
        // are in.
        var posted = new Dictionary<string, string>();
        foreach (var path in Messages.Own.Keys)
        {
            // The device is named after the path, e.g. "dev/level-log", so a row holding another
            // message's device would show.
            posted[path] = Messages.Body(path, device: "dev" + path);
            using var r = await server.Post(path, posted[path]);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            using var answer = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            Assert.Equal("ok", answer.RootElement.GetProperty("status").GetString());
        }
        // An exception report goes out bare, without the "data"/"URL"/"FailCount" envelope, and
        // names no device. That is why it is posted apart from the loop and its device column is
        // expected to be null.
        const string report = """{"message":"System.Exception: boom"}""";
        await server.PostOk("/exception-log", report);

        var rows = server.Rows("SELECT kind, device, game_id, level, body, received FROM messages ORDER BY id");
        // Rows come back in id order, which is posting order, so this list must follow the order
        // of Messages.Own.Keys, with the exception last. A kind added there needs its name at the
        // same place here.
        string[] kinds = ["session", "level", "ads", "resource", "retention", "funnel", "property", "action", "exception"];
        Assert.Equal(kinds, rows.Select(r => (string)r["kind"]!));
        // ToDictionary throws on a repeated key, so a message stored twice could not pass
        // unnoticed.
        var byKind = rows.ToDictionary(r => (string)r["kind"]!);
        foreach (var (path, body) in posted)
        {
            // Turns the path into the stored kind: "/level-log" loses its slash and then "-log",
            // leaving "level".
            var row = byKind[path.TrimStart('/').Replace("-log", "")];
            // Compares the whole text, so a body that was parsed and written out again with other
            // spacing or key order would fail.
            Assert.Equal(body, row["body"]);
            Assert.Equal("dev" + path, row["device"]);
            Assert.Equal(Messages.GameId, row["game_id"]);
            // Received is in Unix milliseconds by the server's clock. Server and test share a
            // machine, so the time must lie between one minute ago and now.
            Assert.InRange((long)row["received"]!, DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        }
        // The database hands integers back as long, so the expected value must be 3L; a boxed int
        // 3 would not equal it. Kinds without a level leave the column null.
        Assert.Equal(3L, byKind["level"]["level"]);
        Assert.Null(byKind["retention"]["level"]);
        Assert.Null(byKind["exception"]["device"]);
        Assert.Equal(report, byKind["exception"]["body"]);
        Assert.Empty(server.Rows("SELECT * FROM rejected"));
    }

    public static TheoryData<string, string, string?, string> Malformed => new()
    {
        { "/level-log", "", "application/json", "empty body" },
        { "/level-log", "{\"data\":", "application/json", "body is not valid JSON" },
        { "/level-log", "[1,2]", "application/json", "body is not a JSON object" },
        { "/level-log", "{\"URL\":\"/level-log\",\"FailCount\":0}", "application/json", "envelope: \"data\" is missing" },
        { "/level-log", "{\"data\":{},\"URL\":\"/level-log\",\"FailCount\":0}", "application/json", "\"data\" must be a string" },
        { "/level-log", "{\"data\":\"not json\",\"URL\":\"/level-log\",\"FailCount\":0}", "application/json", "envelope \"data\" is not valid JSON" },
        { "/level-log", Messages.Envelope("/level-log", Messages.Message("/level-log"), url: "http://127.0.0.1:5080/ads-log"), "application/json", "does not name /level-log" },
        { "/level-log", Messages.Level(3, "Pass").Replace("\"FailCount\":0", "\"FailCount\":\"0\""), "application/json", "\"FailCount\" must be a whole number" },
        { "/level-log", Messages.Body("/level-log", change: m => m.Remove("status")), "application/json", "level: \"status\" is missing" },
        { "/level-log", Messages.Body("/level-log", change: m => m["level"] = "3"), "application/json", "level: \"level\" must be a whole number (32-bit), got \"3\"" },
        { "/level-log", Messages.Body("/level-log", change: m => m["duration"] = 3_000_000_000L), "application/json", "\"duration\" must be a whole number (32-bit)" },
        { "/level-log", Messages.Body("/level-log", change: m => m["status"] = "Won"), "application/json", "\"status\" must be one of \"Fail\", \"Pass\"" },
        { "/level-log", Messages.Body("/level-log", change: m => m.Remove("deviceId")), "application/json", "level: \"deviceId\" is missing" },
        { "/ads-log", Messages.Body("/ads-log", change: m => m["accountId"] = 5), "application/json", "\"accountId\" must be a string or null" },
        { "/ads-log", Messages.Body("/ads-log", change: m => m["installDay"] = "24/12/2026"), "application/json", "\"installDay\" must be a date as yyyy-MM-dd" },
        { "/retention-log", Messages.Body("/retention-log", change: m => m["localDate"] = "2026-13-01"), "application/json", "\"localDate\" must be a date" },
        { "/resource-log", Messages.Body("/resource-log", change: m => m["amount"] = 1.5), "application/json", "\"amount\" must be a whole number (64-bit)" },
        { "/resource-log", Messages.Body("/resource-log", change: m => m["flowType"] = "source"), "application/json", "\"flowType\" must be one of \"Source\", \"Sink\"" },
        { "/session-log", Messages.Body("/session-log"), "text/plain", "Content-Type must be application/json, got \"text/plain" },
        { "/session-log", Messages.Body("/session-log"), null, "Content-Type must be application/json, got none" },
        { "/exception-log", "{\"message\":42}", "application/json", "exception: \"message\" must be a string" },
        // Out of the range the SDK itself keeps to.
        { "/session-log", Messages.Body("/session-log", change: m => m["sessionTime"] = int.MinValue), "application/json", "\"sessionTime\" must be a whole number from 5 to 172800, got -2147483648" },
        { "/session-log", Messages.Body("/session-log", change: m => m["sessionTime"] = 172_801), "application/json", "\"sessionTime\" must be a whole number from 5 to 172800" },
        { "/resource-log", Messages.Body("/resource-log", change: m => m["amount"] = 0), "application/json", "\"amount\" must be a whole number (64-bit) >= 1, got 0" },
        { "/resource-log", Messages.Body("/resource-log", change: m => m["amount"] = long.MinValue), "application/json", "\"amount\" must be a whole number (64-bit) >= 1" },
        { "/action-log", Messages.Body("/action-log", change: m => m["aTime"] = 172_801), "application/json", "\"aTime\" must be a whole number (32-bit) <= 172800" },
        { "/funnel-log", Messages.Body("/funnel-log", change: m => m["priority"] = -1), "application/json", "\"priority\" must be a whole number (32-bit) >= 0" },
        // JSON that parses but holds an escape that is no text (a lone surrogate), in the envelope or in the message.
        { "/level-log", Messages.Level(3, "Pass").Replace("normal", "\\ud800"), "application/json", "envelope \"data\" holds a string whose escapes are not valid text" },
        { "/level-log", Messages.Level(3, "Pass").Replace("normal", "\\\\ud800"), "application/json", "level: \"difficulty\" holds a string whose escapes" },
        { "/level-log", Messages.Level(3, "Pass").Replace("Pass", "\\\\udfff"), "application/json", "level: \"status\" holds a string whose escapes" },
        { "/level-log", Messages.Body("/level-log", change: m => m["deviceId"] = "BAD").Replace("BAD", "\\\\ud800"), "application/json", "level: \"deviceId\" holds" },
        { "/level-log", Messages.Body("/level-log", change: m => m["level"] = "BAD").Replace("BAD", "\\\\ud800"), "application/json", "level: \"level\" holds a string whose escapes" },
        { "/funnel-log", Messages.Body("/funnel-log", change: m => m["funnelDay"] = "BAD").Replace("BAD", "\\\\ud800"), "application/json", "funnel: \"funnelDay\" holds" },
        { "/level-log", Messages.Envelope("/level-log", Messages.Message("/level-log"), url: "BAD").Replace("BAD", "\\ud800"), "application/json", "envelope \"URL\" holds" },
        { "/exception-log", "{\"message\":\"\\ud800\"}", "application/json", "exception: \"message\" holds a string whose escapes are not valid text" },
        { PublisherApp.AbPath, Messages.AbRequest(), "application/json", "the \"Game-Id\" header is missing" },
        { PublisherApp.AbPath, Messages.AbRequest(), "application/x-www-form-urlencoded", "Content-Type must be application/json" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_body_gets_400_with_a_one_line_reason_and_is_kept_as_rejected(string path, string body, string? contentType, string reason)
    {
        // No Game-Id is passed, which is what the first A/B row is about. The second A/B row lacks
        // it too, yet expects the Content-Type reason, so the type has to be checked before the
        // header.
        using var r = await server.Post(path, body, contentType);
        string text = await r.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains(reason, text);
        // The answer ends in a newline, which is trimmed first; any newline left would split the
        // reason over several lines.
        Assert.DoesNotContain('\n', text.TrimEnd('\n'));

        var rejected = Assert.Single(server.Rows("SELECT path, status, reason, body FROM rejected"));
        Assert.Equal(path, rejected["path"]);
        Assert.Equal(400L, rejected["status"]);
        // The sender and the database get the same reason, apart from the closing newline of the
        // answer.
        Assert.Equal(text.TrimEnd('\n'), rejected["reason"]);
        // An empty body is recorded as null, not as an empty string.
        Assert.Equal(body.Length == 0 ? null : body, rejected["body"]);
        Assert.Empty(server.Rows("SELECT id FROM messages"));
    }

    [Fact]
    public async Task Bytes_that_are_not_UTF8_are_refused_while_keys_the_kind_does_not_have_are_let_through()
    {
        // 0xE9 opens a three-byte sequence in UTF-8, and the quote after it can't continue one.
        // The body is built as bytes because encoding a C# string would turn the character into
        // valid UTF-8.
        byte[] bad = [.. "{\"message\":\"caf"u8, 0xE9, .. "\"}"u8];
        using (var r = await server.Post("/exception-log", bad))
        {
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
            Assert.Equal("body is not valid UTF-8\n", await r.Content.ReadAsStringAsync());
        }
        // Counted before the next post, so the one row can only come from the bad bytes.
        Assert.Single(server.Rows("SELECT id FROM rejected"));

        // A newer SDK may send more; what another kind would check is not this kind's business.
        await server.PostOk("/retention-log", Messages.Body("/retention-log", change: m => { m["level"] = "nope"; m["amount"] = "x"; m["note"] = new[] { 1 }; }));
        // The body did carry a "level", but retention has none, so the text "nope" is neither
        // refused nor copied into the column.
        Assert.Null(Assert.Single(server.Rows("SELECT level FROM messages"))["level"]);
    }

    [Fact]
    public async Task The_ab_request_is_checked_field_by_field()
    {
        // The replacements depend on the exact text AbRequest serializes, down to spacing and the
        // comma after createdDate. If a fragment is no longer found, the request stays unbroken
        // and the 400 check below is what notices.
        string[] broken =
        [
            Messages.AbRequest().Replace("\"NumberOfVideo\":0", "\"NumberOfVideo\":\"0\""),
            Messages.AbRequest().Replace("\"createdDate\":1798000000,", ""),
            Messages.AbRequest().Replace("\"abTestingConfigs\":[]", "\"abTestingConfigs\":[{\"value\":1}]"),
        ];
        // Swaps a piece of the serialized request for a lone surrogate escape: "box" is a
        // property's value, "deviceName" a property's name.
        string Bad(string text) => Messages.AbRequest().Replace(text, "\\ud800");
        broken = [.. broken, Bad("box"), Bad("deviceName"), Messages.AbRequest(running: "BAD").Replace("BAD", "\\udc00"),
            Messages.AbRequest().Replace("\"abTestingConfigs\":[]", "\"abTestingConfigs\":[{\"name\":\"config1\",\"value\":\"\\ud800\"}]")];
        // Paired with broken by index, seven of each: the three plain faults first, then the four
        // bad escapes in the order they were appended. Add to both lists at the same place.
        string[] reasons = ["abconfig: \"NumberOfVideo\" must be a whole number", "abconfig: \"createdDate\" is missing", "abTestingConfigs[0]: \"name\" is missing",
            "properties[0] \"value\" holds a string whose escapes are not valid text", "properties[0] \"name\" holds", "abconfig: \"runningABTesting\" holds",
            "abTestingConfigs[0] \"value\" holds"];
        for (int i = 0; i < broken.Length; i++)
        {
            // The Game-Id header is sent here, so that only the body is left to refuse.
            using var r = await server.Post(PublisherApp.AbPath, broken[i], gameId: Messages.GameId);
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
            Assert.Contains(reasons[i], await r.Content.ReadAsStringAsync());
        }
        Assert.Equal(broken.Length, server.Rows("SELECT id FROM rejected WHERE status = 400").Count);
    }

    [Fact]
    public async Task Amounts_near_the_64_bit_limit_add_up_without_wrapping()
    {
        // Each amount is 9223372036854775806. Two of them make 2^64 - 4, which plain 64-bit
        // addition would turn into -4.
        for (int i = 0; i < 2; i++)
            await server.PostOk("/resource-log", Messages.Body("/resource-log", change: m => m["amount"] = long.MaxValue - 1));
        using var doc = JsonDocument.Parse(server.App.Dashboard.Snapshot().Json);
        // Both posts name the same item, so they fall into one row. The check on it compares the
        // raw digits, since reading the number as a double would round it and hide a small error.
        var row = Assert.Single(doc.RootElement.GetProperty("resources").EnumerateArray());
        // The sum stops at the top of the range rather than wrapping to a negative.
        Assert.Equal(long.MaxValue.ToString(), row.GetProperty("source").GetRawText());
    }

    [Fact]
    public async Task Refused_values_reach_the_console_with_their_control_characters_escaped()
    {
        // A terminal escape (clear the screen), a bell and a C1 control in a value that is refused and quoted.
        using var r = await server.Post("/level-log", Messages.Body("/level-log", change: m => m["status"] = "\u001b[2J\u0007\u009bWon"));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        // The posted value is escaped by the serializer, so it is valid JSON; the server decodes
        // it, finds no allowed status and quotes it in the log. Single also demands that the
        // refusal takes one line only.
        string line = Assert.Single(server.Log.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("refused POST /level-log"));
        // The doubled backslashes expect the escapes written out as visible text, not the
        // characters themselves.
        Assert.Contains("got \"\\u001b[2J\\u0007\\u009bWon\"", line);
        // Looks at the whole log, not just the refusal; newlines between lines are the only
        // control characters let through.
        Assert.DoesNotContain(server.Log, c => char.IsControl(c) && c != '\n');
    }

    [Fact]
    public async Task A_body_trickled_slower_than_the_minimum_rate_is_one_refusal_without_a_stack_trace()
    {
        var folder = NewFolder();
        var log = new Lines();
        // Port 0 lets the system pick a free port, which is then read from slow.Url. The grace is
        // cut to 1.2 seconds so that the test need not wait long for the refusal.
        await using var slow = await PublisherApp.StartAsync(new PublisherOptions { Port = 0, DataFolder = folder, Log = log, BodyGrace = TimeSpan.FromSeconds(1.2) });
        var url = new Uri(slow.Url);
        // A raw socket, because HttpClient would not leave a request half sent. The header
        // promises 4000 bytes, but only the 8 bytes of {"data": follow.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(url.Host, url.Port);
        var stream = tcp.GetStream();
        string head = $"POST /level-log HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: 4000\r\n\r\n{{\"data\":";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
        // Nothing more comes: the server gives up on the body once the grace is over.
        using var reader = new StreamReader(stream);
        // If the server never gave up on the body, this would throw after ten seconds instead of
        // hanging the run.
        string? status = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 408", status);

        // Nothing is polled after the status line has been read, so the row, the log line and the
        // dashboard count must be in place before the answer goes out.
        var rejected = Assert.Single(Db.Rows(Path.Combine(folder, "publisher.db"), "SELECT path, status, reason FROM rejected"));
        Assert.Equal(("/level-log", 408L), ((string)rejected["path"]!, (long)rejected["status"]!));
        // Equality with the whole log, so a stack trace or a second line about the same request
        // would fail it.
        Assert.Equal($"refused POST /level-log (408): body arrived slower than {PublisherOptions.MinBodyBytesPerSecond} bytes a second\n", log.Text);
        Assert.Equal(1, JsonDocument.Parse(slow.Dashboard.Snapshot().Json).RootElement.GetProperty("rejectedTotal").GetInt32());
    }

    [Fact]
    public async Task A_server_bound_to_another_loopback_address_answers_requests_that_name_it()
    {
        var folder = NewFolder();
        await using var other = await PublisherApp.StartAsync(new PublisherOptions { Port = 0, DataFolder = folder, Log = new Lines(), Bind = IPAddress.Parse("127.0.0.2") });
        Assert.StartsWith("http://127.0.0.2:", other.Url);
        using var http = new HttpClient { BaseAddress = new Uri(other.Url) };
        using (var page = await http.GetAsync("/api/summary")) Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        using var content = new StringContent(Messages.Level(1, "Pass"), System.Text.Encoding.UTF8, "application/json");
        using (var post = await http.PostAsync("/level-log", content)) Assert.Equal(HttpStatusCode.OK, post.StatusCode);

        // Still no names of its own for a page elsewhere.
        var rebound = new HttpRequestMessage(HttpMethod.Get, "/api/summary");
        // Changes only the header; the connection still goes to the address in BaseAddress.
        rebound.Headers.Host = "attacker.example";
        using var refused = await http.SendAsync(rebound);
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
    }

    [Fact]
    public async Task Unknown_paths_get_404_and_the_endpoints_take_only_post()
    {
        // The body is a good level message, so only the extra "s" in the path can be the cause of
        // the 404.
        using (var r = await server.Post("/levels-log", Messages.Level(1, "Pass"))) Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        using (var r = await server.Http.GetAsync("/level-log/extra")) Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        using (var r = await server.Http.GetAsync("/level-log"))
        {
            Assert.Equal(HttpStatusCode.MethodNotAllowed, r.StatusCode);
            // HttpClient files the Allow header under the content's headers, not the response's.
            Assert.Equal("POST", r.Content.Headers.Allow.Single());
        }
        Assert.Empty(server.Rows("SELECT id FROM messages"));
    }

    [Fact]
    public async Task A_body_over_one_MiB_is_refused_and_recorded_while_one_just_under_is_stored()
    {
        // The text around the x's takes 14 characters, 12 before and 2 after. All of it is ASCII,
        // so characters and bytes count the same.
        string Report(int chars) => "{\"message\":\"" + new string('x', chars) + "\"}";
        string under = Report(PublisherApp.MaxBodyBytes - 14);
        // The accepted body is exactly at the limit: the limit itself is still allowed, and
        // refusal starts above it.
        Assert.Equal(PublisherApp.MaxBodyBytes, under.Length);
        await server.PostOk("/exception-log", under);

        // This one is 14 bytes over. With Expect: 100-continue the client can hold the body back
        // until the server agrees, so the refusal can be read instead of being lost to a
        // connection closed in the middle of the upload.
        using var r = await server.Post("/exception-log", Encoding.UTF8.GetBytes(Report(PublisherApp.MaxBodyBytes)), expectContinue: true);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.Contains("larger than 1 MiB", await r.Content.ReadAsStringAsync());
        var rejected = Assert.Single(server.Rows("SELECT status, body FROM rejected"));
        Assert.Equal(413L, rejected["status"]);
        Assert.Single(server.Rows("SELECT id FROM messages"));
    }

    [Fact]
    public async Task Safe_defaults_loopback_only_a_strict_page_policy_and_no_foreign_host_names()
    {
        Assert.StartsWith("http://127.0.0.1:", server.Url);

        using var page = await server.Http.GetAsync("/");
        // Single also fails on a second policy header, since browsers enforce all the policies
        // they get together.
        string policy = page.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("default-src 'none'", policy);
        Assert.Contains("script-src 'self'", policy);
        Assert.Contains("style-src 'self'", policy);
        // Covers 'unsafe-inline' and 'unsafe-eval' at once.
        Assert.DoesNotContain("unsafe", policy);
        Assert.Equal("nosniff", page.Headers.GetValues("X-Content-Type-Options").Single());
        string html = await page.Content.ReadAsStringAsync();
        // Nothing the policy would have to allow: no inline script, no style element or attribute, no handlers.
        Assert.DoesNotContain("<style", html);
        Assert.DoesNotContain("style=", html);
        // Matches attributes such as onclick=, but also page text of that shape, like " one =", so
        // wording in the HTML can trip it.
        Assert.DoesNotMatch(@"\son[a-z]+\s*=", html);
        Assert.All(System.Text.RegularExpressions.Regex.Matches(html, "<script[^>]*>").Select(m => m.Value), tag => Assert.Contains("src=", tag));

        // A page elsewhere that points its own name at 127.0.0.1 reaches nothing.
        var rebound = new HttpRequestMessage(HttpMethod.Get, "/api/summary");
        rebound.Headers.Host = "attacker.example";
        using var refused = await server.Http.SendAsync(rebound);
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
    }

    [Fact]
    public async Task The_dashboard_figures_are_rebuilt_from_the_database_after_a_restart()
    {
        // Two devices on purpose: level 2 is lost by "a" and won by "b", so its funnel entry has
        // to add up over devices.
        await server.PostOk("/level-log", Messages.Level(1, "Pass", "a"));
        await server.PostOk("/level-log", Messages.Level(2, "Fail", "a"));
        await server.PostOk("/level-log", Messages.Level(2, "Pass", "b"));
        await server.PostOk("/session-log", Messages.Body("/session-log", "a", m => m["sessionTime"] = 95));
        await server.PostOk("/resource-log", Messages.Body("/resource-log", "a", m => { m["flowType"] = "Sink"; m["itemType"] = m["itemId"] = "buy_animal"; m["amount"] = 40; }));
        // An empty object has no envelope, so it is refused; it gives the restart a rejected count
        // to restore.
        await server.Post("/level-log", "{}");
        string before = Figures(server.App);

        string folder = server.Folder;
        // DisposeAsync, not DisposeAndDelete: the folder with the database must outlive the first
        // server for the second to read it.
        await server.DisposeAsync();
        server = await Server.Start(folder);
        Assert.Equal(before, Figures(server.App));
        using var doc = JsonDocument.Parse(server.App.Dashboard.Snapshot().Json);
        var funnel = doc.RootElement.GetProperty("funnel").EnumerateArray().Select(l => $"{l.GetProperty("level")}:{l.GetProperty("wins")}/{l.GetProperty("losses")}");
        // Written as level:wins/losses, so "2:1/1" is one win by "b" and one loss by "a".
        Assert.Equal(["1:1/0", "2:1/1"], funnel);
        var device = doc.RootElement.GetProperty("devices").EnumerateArray().Single(d => d.GetProperty("device").GetString() == "a");
        Assert.Equal(95, device.GetProperty("playSeconds").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("rejectedTotal").GetInt32());
    }

    /// <summary>The snapshot without its clock-bound parts.</summary>
    private static string Figures(PublisherApp app)
    {
        using var doc = JsonDocument.Parse(app.Dashboard.Snapshot().Json);
        var r = doc.RootElement;
        // Compares raw JSON, so the order of devices and levels has to survive a restart as well.
        // A figure added to the snapshot is compared only once its name is listed here, and one
        // that depends on the clock would make the comparison fail at random.
        return string.Join("|", new[] { "total", "deviceCount", "rejectedTotal", "perKind", "devices", "retention", "funnel", "resources" }.Select(k => r.GetProperty(k).GetRawText()));
    }
}
