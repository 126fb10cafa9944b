/*
 * Opens the listed dialogs in a portrait window, in a landscape one and in portrait again, and
 * checks that no text shrinks in landscape, nothing leaves the landscape window and the texts
 * return to their first places. One table says how to open the dialogs; the test runs it three
 * times in one running game with Resize between passes, and Open turns a dialog into a Shown
 * record. Records are matched by table index and texts by their SceneObject, so the same game has
 * to live through all three passes. Faults are gathered and asserted once at the end, so a single
 * run reports them together.
 */
using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Tests.Battle;
using Xunit.Abstractions;

namespace PawsAndArrows.Game.Tests.Meta;

public sealed class DialogArrangementTests(ITestOutputHelper output)
{
    /// <summary>Each dialog, opened as the game opens it; the one to measure is returned.</summary>
    private static readonly (string name, Func<UIController, Popup?> open)[] Dialogs =
    {
        ("result", ui => { LevelControl.instance!.coin = 1200; ui.winPopup?.Show(true); return ui.winPopup; }),
        ("summon", ui => { ui.ShowSummon(); return ui.SummonPopup; }),
        ("catalogue", ui => { ui.ShowDictionary(); return ui.DictionaryPopup; }),
        ("wheel", ui => { ui.BtnLuckyWheel(); return ui.LuckyWheelPopup; }),
        ("daily", ui => Opened(ui.DailyRewardPopup, 3)),
        ("lucky box", ui => { ui.ShowLuckyBox(); return ui.LuckyBoxPopup; }),
        ("settings", ui => { ui.ShowSetting(); return ui.SettingPopup; }),
        ("offer", ui => Opened(ui.Only1TimePopup, null)),
        ("gift", ui => Opened(ui.GiftPopup, null)),
        ("offline", ui => Opened(ui.OfflineEarningPopup, 1500L)),
        ("new unit", ui => Opened(ui.NewLevelPopup, new[] { 0, 2 })),
        ("new map", ui => Opened(ui.NewMapPopup, 1)),
        ("rating", ui => Opened(ui.RatingPopup, null)),
        ("bonus level", ui => Opened(ui.BonusLevelPopup, null)),
    };

    private static Popup? Opened(Popup? p, object? data)
    {
        p?.Show(data);
        return p;
    }

    /// <summary>
    /// Smallest stays at float.MaxValue when no visible text was drawn; Texts maps a drawing object
    /// to its centre in window pixels.
    /// </summary>
    private readonly record struct Shown(float Smallest, Dictionary<SceneObject, Vector2> Texts, List<string> Off);

    [Fact]
    public void Dialogs_keep_their_text_size_in_a_landscape_window_and_their_portrait_places_after_it()
    {
        // A level_unlock of 7 is past the point where the wheel button refuses, so BtnLuckyWheel
        // really opens its dialog.
        using var g = new BattleGame(() => { PrefData.level_unlock = 7; PrefData.long_coin = 50_000; },
            configure: o => { o.ScreenWidth = 540; o.ScreenHeight = 960; });
        g.Host.RunSeconds(0.5f);
        var portrait = Dialogs.Select(d => Open(g, d.open, 540, 960)).ToList();
        Resize(g, 960, 540);
        var landscape = Dialogs.Select(d => Open(g, d.open, 960, 540)).ToList();
        Resize(g, 540, 960);
        var again = Dialogs.Select(d => Open(g, d.open, 540, 960)).ToList();

        var faults = new List<string>();
        for (int i = 0; i < Dialogs.Length; i++)
        {
            string name = Dialogs[i].name;
            output.WriteLine($"{name}: smallest text {portrait[i].Smallest:0.0} px in 540x960, {landscape[i].Smallest:0.0} px in 960x540");
            // Text may grow in landscape but not shrink; the 0.01 px only absorbs float rounding.
            if (landscape[i].Smallest < portrait[i].Smallest - 0.01f)
                faults.Add($"{name}: text of {landscape[i].Smallest:0.0} px in 960x540, {portrait[i].Smallest:0.0} px in 540x960");
            faults.AddRange(landscape[i].Off.Select(o => $"{name}: {o} is off the 960x540 window"));
            // A text may be empty the second time (the wheel's odds follow its state); those shown must be in place.
            foreach (var (source, at) in portrait[i].Texts)
                if (again[i].Texts.TryGetValue(source, out var back) && Vector2.Distance(at, back) > 0.01f)
                    faults.Add($"{name}: {source.Name} is not back at {at} in portrait");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static void Resize(BattleGame g, int w, int h)
    {
        g.World.Screen.Width = w;
        g.World.Screen.Height = h;
        g.Host.RunFrames(2);
    }

    /// <summary>Opens a dialog, notes its own texts (smallest size and where each is) and what of it is off the window, and closes it.</summary>
    private static Shown Open(BattleGame g, Func<UIController, Popup?> open, int w, int h)
    {
        var ui = UIController.instace!;
        var shown = open(ui)!;
        // Popups open slightly shrunk and scale up, so measuring at once would give sizes that are
        // too small.
        g.Host.RunSeconds(0.6f);
        Assert.True(shown.SceneObject.ActiveInHierarchy, shown.Name + " is not open");
        var items = new List<UIDrawItem>();
        g.World.UI.BuildDrawList(items);
        float smallest = float.MaxValue;
        var texts = new Dictionary<SceneObject, Vector2>();
        var off = new List<string>();
        foreach (var it in items)
        {
            // The draw list holds the whole interface, so items outside this dialog are skipped,
            // and so is its "dim" item, which takes no part in either check.
            if (it.IsWorld || it.Source == null || !Within(it.Source, shown.SceneObject) || it.Source.Name == "dim") continue;
            // Edges are the centre plus or minus half the size, with half a pixel of slack: in a
            // 960 px window an item centred at 900 and 121 px wide ends at 960.5 and still passes.
            if (it.Center.X - it.Size.X / 2f < -0.5f || it.Center.X + it.Size.X / 2f > w + 0.5f
                || it.Center.Y - it.Size.Y / 2f < -0.5f || it.Center.Y + it.Size.Y / 2f > h + 0.5f)
                off.Add(it.Source.Parent?.Name + "/" + it.Source.Name);
            if (it.Kind != UIDrawKind.Text || it.Text is not { Length: > 0 } || it.Color.A <= 0.05f) continue;
            smallest = MathF.Min(smallest, it.FontSize);
            texts[it.Source] = it.Center;
        }
        var popups = new List<Popup>();
        g.World.FindAll(popups);
        // Hides whatever popups are active, not just the measured one, and then waits out the
        // closing animation so that the next dialog is measured alone.
        foreach (var p in popups.Where(p => p.SceneObject.ActiveInHierarchy)) p.Hide();
        g.Host.RunSeconds(0.6f);
        return new Shown(smallest, texts, off);
    }

    private static bool Within(SceneObject o, SceneObject root)
    {
        // The walk starts at the object itself, so the dialog's own root counts as within it.
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }
}
