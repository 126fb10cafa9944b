/*
 * Drives the dashboard page in a real headless Chromium against a server started for the test.
 * Messages are posted first, then the browser opens the page and the drawn charts, totals and
 * newest rows are read back through JavaScript expressions. One more message is posted while the
 * page stays open, to show that it updates by itself. Tests marked with the attribute below are
 * skipped on a machine where none of the candidate browser paths exists.
 */
using System.Runtime.InteropServices;
using PuppeteerSharp;

namespace PawsAndArrows.PublisherServer.Tests;

/// <summary>A test that needs a Chromium on this machine; skipped, saying so, when there is none.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Chromium.Executable == null)
            Skip = "No Chromium found (looked for " + string.Join(", ", Chromium.Candidates) + "): install Debian's chromium package (apt-get install chromium); .ci/run does";
    }
}

/// <summary>The system's Chromium, started the way a test on a shared machine should: headless, quiet, with an empty profile.</summary>
public static class Chromium
{
    public static readonly string[] Candidates = ["/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/bin/google-chrome-stable", "/usr/bin/google-chrome"];

    /// <summary>
    /// Looked up once, when the class is first used; the first existing path wins. Static
    /// initializers run in textual order, so this must stay below Candidates, or Array.Find would
    /// be handed null and throw.
    /// </summary>
    public static string? Executable { get; } = Array.Find(Candidates, File.Exists);

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();

    // Chromium's sandbox refuses to start as root; anyone else keeps it.
    private static bool RunningAsRoot => OperatingSystem.IsLinux() && GetEffectiveUserId() == 0;

    public static async Task<IBrowser> Launch(string profile)
    {
        Directory.CreateDirectory(profile);
        // IgnoreDefaultArgs below keeps Puppeteer's own default switches out, so this list has to
        // carry what the launch relies on, headless mode included. Debugging port 0 lets Chromium
        // choose a free port, so parallel runs don't collide.
        var args = new List<string>
        {
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile, "--remote-debugging-port=0",
        };
        if (RunningAsRoot) args.Add("--no-sandbox");
        return await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = Executable,
            Browser = SupportedBrowser.Chromium,
            Headless = true,
            IgnoreDefaultArgs = true,
            Args = args.ToArray(),
            UserDataDir = profile,
            Timeout = 60_000,
        });
    }
}

public sealed class DashboardBrowserTests : IAsyncLifetime
{
    private Server server = null!;
    /// <summary>
    /// xUnit creates a new instance for each test, so the GUID gives each one an unused profile
    /// folder.
    /// </summary>
    private readonly string profile = Path.Combine(Path.GetTempPath(), "publisher-tests", "chromium-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync() => server = await Server.Start();

    public async Task DisposeAsync()
    {
        // The browser is already closed here, since the test body's await using ends before this
        // runs. A profile that can't be deleted is ignored, so leftovers in the temp folder don't
        // fail a test.
        await server.DisposeAndDelete();
        try { Directory.Delete(profile, true); } catch (Exception) { }
    }

    // Each fits the 50 characters an ad's place may have.
    private const string Markup = "<img src=x onerror=\"window.__injected = 2\">";
    /// <summary>
    /// Complements the image above: a script element set through innerHTML doesn't run but an
    /// image's onerror does, while a script written into the served HTML would run. The values 1
    /// and 2 tell which one got through.
    /// </summary>
    private const string ScriptMarkup = "<script>window.__injected = 1</script>";

    [BrowserFact]
    public async Task The_page_charts_the_funnel_and_the_counts_shows_markup_as_text_and_follows_new_messages()
    {
        // Level 1 won by two devices; level 2 lost twice and won once.
        await server.PostOk("/level-log", Messages.Level(1, "Pass", "a"));
        await server.PostOk("/level-log", Messages.Level(1, "Pass", "b"));
        await server.PostOk("/level-log", Messages.Level(2, "Fail", "a"));
        await server.PostOk("/level-log", Messages.Level(2, "Fail", "a"));
        await server.PostOk("/level-log", Messages.Level(2, "Pass", "a"));
        await server.PostOk("/session-log", Messages.Body("/session-log", "a"));
        await server.PostOk("/ads-log", Messages.Body("/ads-log", "b", m => m["adWhere"] = Markup));
        await server.PostOk("/ads-log", Messages.Body("/ads-log", "b", m => m["adWhere"] = ScriptMarkup));

        await using var browser = await Chromium.Launch(profile);
        await using var page = await browser.NewPageAsync();
        var console = new List<string>();
        // Both handlers are attached before navigation so that messages from loading are caught
        // too. They can run on another thread than the test, hence the lock.
        page.Console += (_, e) => { lock (console) console.Add(e.Message.Type + ": " + e.Message.Text); };
        page.PageError += (_, e) => { lock (console) console.Add("page error: " + e.Message); };
        await page.SetViewportAsync(new ViewPortOptions { Width = 1400, Height = 1200 });
        await page.GoToAsync(server.Url + "/");
        // The expressions below read the page once, without retrying, so the chart must be drawn
        // first.
        await page.WaitForSelectorAsync("#funnel-chart g.level[data-level='2']", new WaitForSelectorOptions { Timeout = 15_000 });

        string funnel = await page.EvaluateExpressionAsync<string>(
            "[...document.querySelectorAll('#funnel-chart g.level')].map(g => g.dataset.level + ':' + g.dataset.starts + '/' + g.dataset.wins + '/' + g.dataset.losses + '=' + [...g.querySelectorAll('text.value')].map(t => t.textContent).join(',')).join(' ')");
        // Reads as level:starts/wins/losses=printed values. Level 2 had two Fail and one Pass, so
        // 3 starts, 1 win and 2 losses, and the visible labels must agree with the data
        // attributes.
        Assert.Equal("1:2/2/0=2,2,0 2:3/1/2=3,1,2", funnel);

        string counts = await page.EvaluateExpressionAsync<string>(
            "[...document.querySelectorAll('#per-minute-legend li')].filter(l => l.dataset.count !== '0').map(l => l.textContent).join(', ')");
        Assert.Equal("session 1, level 5, ads 2", counts);
        int charted = await page.EvaluateExpressionAsync<int>(
            "[...document.querySelectorAll('#per-minute-chart rect[data-kind]')].reduce((n, r) => n + Number(r.dataset.count), 0)");
        // The bars' counts add up to every message posted so far: 1 session + 5 level + 2 ads = 8.
        Assert.Equal(8, charted);
        Assert.Equal("8", await page.EvaluateExpressionAsync<string>("document.getElementById('total').textContent"));

        // The markup a message carried is on the page as text, and nothing of it ran or became an element.
        string shown = await page.EvaluateExpressionAsync<string>("[...document.querySelectorAll('#newest-rows td')].map(t => t.textContent).join('\\n')");
        Assert.Contains("ad at " + Markup, shown);
        Assert.Contains("ad at " + ScriptMarkup, shown);
        Assert.Equal("undefined", await page.EvaluateExpressionAsync<string>("typeof window.__injected"));
        // An injected script element would raise this to 2, even if it never ran.
        Assert.Equal(1, await page.EvaluateExpressionAsync<int>("document.scripts.length"));
        Assert.Equal(0, await page.EvaluateExpressionAsync<int>("document.querySelectorAll('main img').length"));

        // A message that arrives while the page is open shows without a reload.
        await server.PostOk("/level-log", Messages.Level(3, "Fail", "b"));
        // The selector also demands the loss count, so it matches only once the new Fail is drawn;
        // the total then goes from 8 to 9.
        await page.WaitForSelectorAsync("#funnel-chart g.level[data-level='3'][data-losses='1']", new WaitForSelectorOptions { Timeout = 15_000 });
        Assert.Equal("9", await page.EvaluateExpressionAsync<string>("document.getElementById('total').textContent"));

        await page.ScreenshotAsync(Path.Combine(Path.GetTempPath(), "publisher-dashboard-test.png"), new ScreenshotOptions { FullPage = true });
        // Checked last to cover the live update as well. A console message of whatever type fails
        // the test, not just errors.
        lock (console) Assert.True(console.Count == 0, "the page complained: " + string.Join(" | ", console));
    }
}
