/*
 * Prints the closing report of a launch as two fixed-width text tables that share one row format,
 * so their columns can be compared by eye. WriteLocal works the figures out from the sessions in
 * memory, while WriteFromServer asks the publisher server over HTTP and only formats the JSON it
 * gets back. LaunchSimulator.Run calls the first, then the second when a publisher is set. No
 * state is kept between calls, and an HTTP or JSON failure ends up as a printed line, so it does
 * not change the launch's exit code.
 */
using System.Globalization;
using System.Text.Json;

namespace PawsAndArrows.App;

/// <summary>The closing tables of a simulated launch: the launch's own count, and the publisher server's per-variant figures.</summary>
public static class LaunchTable
{
    /// <summary>
    /// The first column is 44 wide and left-aligned, the rest are right-aligned. The 44 passed to
    /// Clip has to match it, or long names push the row out of line.
    /// </summary>
    private const string Header = "{0,-44} {1,7} {2,7} {3,7} {4,7} {5,9} {6,8} {7,8} {8,8}";

    /// <summary>Retention per variant as the launch itself saw it (the variant its SDK stored on the first day).</summary>
    public static void WriteLocal(TextWriter w, IReadOnlyList<LaunchSimulator.Session> sessions, int days)
    {
        // A player has one session on day 0 at most, so these stand for the players; one whose
        // first session failed has no sessions and is left out of the shares.
        var firsts = sessions.Where(s => s.Day == 0).ToList();
        if (firsts.Count == 0) return;
        w.WriteLine();
        w.WriteLine("Per variant, as the launch played it (players; share back on day N; per player: sessions, minutes, interstitials, videos):");
        w.WriteLine(string.Format(CultureInfo.InvariantCulture, Header, "variant", "players", "D1", "D3", "D7", "sessions", "minutes", "inters", "videos"));
        foreach (var group in firsts.GroupBy(s => s.Variant.Length == 0 ? "none" : s.Variant).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            // Player numbers start again at 1 in each policy, so only the pair identifies a
            // player. Later sessions count under the day 0 variant, whatever variant they carry
            // themselves.
            var ids = group.Select(s => (s.Policy, s.Player)).ToHashSet();
            var own = sessions.Where(s => ids.Contains((s.Policy, s.Player))).ToList();
            // A player has at most one session a day, so counting sessions counts players: 9 of 20
            // back on day 1 gives 45.0%. A day past the launch's length shows "-" rather than a
            // misleading 0.0%.
            string D(int n) => n > days ? "-" : Percent(own.Count(s => s.Day == n) / (double)ids.Count);
            w.WriteLine(string.Format(CultureInfo.InvariantCulture, Header, Clip(group.Key, 44), ids.Count, D(1), D(3), D(7),
                (own.Count / (double)ids.Count).ToString("0.00", CultureInfo.InvariantCulture),
                (own.Sum(s => s.Figures.GameSeconds) / 60 / ids.Count).ToString("0.0", CultureInfo.InvariantCulture),
                (own.Sum(s => s.Figures.Interstitials) / (double)ids.Count).ToString("0.0", CultureInfo.InvariantCulture),
                (own.Sum(s => s.Figures.Videos) / (double)ids.Count).ToString("0.0", CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>The server's per-variant figures (GET /api/variants), or one line saying why there are none.</summary>
    public static void WriteFromServer(TextWriter w, string publisher)
    {
        w.WriteLine();
        string url = publisher + "/api/variants";
        string body;
        try
        {
            // The calls block until the answer is in; running past the timeout surfaces as
            // TaskCanceledException, caught below.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
            using var response = http.GetAsync(url).GetAwaiter().GetResult();
            body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode)
            {
                w.WriteLine($"The publisher server has no per-variant figures (GET {url}: {(int)response.StatusCode})");
                return;
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            w.WriteLine($"The publisher server could not be asked for its per-variant figures (GET {url}: {ex.Message})");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            string experiment = Text(root, "experiment") ?? "none";
            string asOf = Text(root, "asOfDay") ?? "no day";
            w.WriteLine($"Per variant, from {url} (experiment {experiment}, as of {asOf}; per player and day: sessions, minutes; per player: ads, videos):");
            w.WriteLine(string.Format(CultureInfo.InvariantCulture, Header, "variant", "players", "D1", "D3", "D7", "sessions", "minutes", "ads", "videos"));
            // Held back until the loop ends, so the funnel lines do not break up the table rows.
            var funnels = new List<string>();
            // A missing "variants" throws KeyNotFoundException and a non-array
            // InvalidOperationException; both are caught below, after the heading is already
            // printed.
            foreach (var v in root.GetProperty("variants").EnumerateArray())
            {
                string name = Text(v, "name") ?? "?";
                w.WriteLine(string.Format(CultureInfo.InvariantCulture, Header, Clip(name, 44), Int(v, "players"),
                    Share(v, "d1"), Share(v, "d3"), Share(v, "d7"), Number(v, "sessionsPerPlayerDay", "0.00"), Number(v, "minutesPerPlayerDay", "0.0"),
                    Number(v, "adsPerPlayer", "0.0"), Number(v, "videosPerPlayer", "0.0")));
                if (v.TryGetProperty("funnel", out var funnel) && funnel.ValueKind == JsonValueKind.Array)
                {
                    var reached = funnel.EnumerateArray().Select(f => (Level: Int(f, "level"), Players: Int(f, "players")))
                        .Where(f => f.Level is 1 or 5 or 10 or 20 or 30 or 50).Select(f => $"L{f.Level} {f.Players}");
                    funnels.Add($"  {Clip(name, 44)}: {string.Join(", ", reached)}");
                }
            }
            if (funnels.Count > 0)
            {
                w.WriteLine("Players who reached a level:");
                foreach (var f in funnels) w.WriteLine(f);
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            w.WriteLine($"The publisher server's per-variant figures could not be read ({ex.Message})");
        }
    }

    private static string Percent(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Takes a fraction, so 0.4 prints as 40.0%; a missing or null figure prints as "-", distinct
    /// from a real zero.
    /// </summary>
    private static string Share(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? Percent(v.GetDouble()) : "-";

    private static string Number(JsonElement e, string name, string format) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble().ToString(format, CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// Missing or fractional numbers give 0, but a value that is not a number makes TryGetInt32
    /// throw InvalidOperationException.
    /// </summary>
    private static int Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetInt32(out int i) ? i : 0;

    private static string? Text(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The ellipsis takes one of the max places: 50 characters cut to 44 keep 43.
    /// </summary>
    private static string Clip(string s, int max) => s.Length <= max ? s : s[..(max - 1)] + "…";
}
