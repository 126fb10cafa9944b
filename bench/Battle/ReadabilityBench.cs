using System.Globalization;
using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game;

namespace PawsAndArrows.Bench;

/// <summary>
/// How readable a late battle is, from the boxes the scene projects on screen, for a full grid at levels 32 and
/// 50 in a portrait and a landscape window: the share of units more than half covered by another unit's drawn
/// box, the share more than half hidden under the boxes of the units in front of them taken together, the bars
/// that touch another bar, and the pixels of units, bars and coin texts inside the top overlay's boxes (the worst of several frames of the clash; the overlay also before it). Then the smallest text drawn on
/// the home screen and in the result dialog in each window shape, and with every dialog; each dialog's own smallest
/// text, and how many dialogs draw smaller text in the landscape window than in the portrait one.
/// </summary>
public sealed class ReadabilityBench : IQuickBench
{
    public string Name => "Readability";

    private static readonly (int w, int h)[] Sizes = { (540, 960), (960, 540) };

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        foreach (int level in new[] { 32, 50 })
            foreach (var (w, h) in Sizes)
            {
                var (share, hidden, touching, hud) = Battle(level, w, h);
                string tail = $"_l{level}_{w}x{h}";
                figures["battle_units_overlapped_share" + tail] = share;
                figures["battle_units_hidden_share" + tail] = hidden;
                figures["battle_bars_touching" + tail] = touching;
                figures["battle_hud_overlap_px" + tail] = hud;
                report.WriteLine($"   level {level} {w}x{h}: units overlapped {share:0.000}, hidden {hidden:0.000}, bars touching {touching}, hud overlap {hud:0} px");
                Worst(figures, "battle_units_overlapped_share", share);
                Worst(figures, "battle_units_hidden_share", hidden);
                Worst(figures, "battle_bars_touching", touching);
                Worst(figures, "battle_hud_overlap_px", hud);
            }
        foreach (var (w, h) in Sizes)
        {
            var (min, what, worst, worstWhat) = SmallestText(w, h, figures);
            figures[$"ui_min_text_px_{w}x{h}"] = min;
            figures[$"ui_min_text_px_any_dialog_{w}x{h}"] = worst;
            report.WriteLine($"   smallest text at {w}x{h}: {min:0.0} px ({what}); with every dialog {worst:0.0} px ({worstWhat})");
        }
        // A dialog whose smallest text is smaller in a landscape window than in a portrait one.
        var (pw, ph) = Sizes[0];
        var (lw, lh) = Sizes[1];
        int smaller = 0;
        foreach (var key in figures.Keys.Where(k => k.StartsWith("ui_min_text_px_", StringComparison.Ordinal) && k.EndsWith($"_{pw}x{ph}", StringComparison.Ordinal)
                     && k.Length > "ui_min_text_px__".Length + $"{pw}x{ph}".Length).ToList())
        {
            string dialog = key["ui_min_text_px_".Length..^$"_{pw}x{ph}".Length];
            if (dialog.StartsWith("any_dialog", StringComparison.Ordinal) || !figures.TryGetValue($"ui_min_text_px_{dialog}_{lw}x{lh}", out var land)) continue;
            double tall = figures[key];
            report.WriteLine($"   {dialog}: {tall:0.0} px at {pw}x{ph}, {land:0.0} px at {lw}x{lh}");
            if (land < tall - 0.05) smaller++;
        }
        figures["ui_dialogs_smaller_text_in_landscape"] = smaller;
    }

    private static void Worst(IDictionary<string, double> figures, string key, double value) =>
        figures[key] = figures.TryGetValue(key, out var v) ? Math.Max(v, value) : value;

    private static (double share, double hidden, int touching, double hud) Battle(int level, int w, int h)
    {
        using var game = new BenchGame("readability", 7, () => ReadShot.FullArmy(level), w, h);
        var lc = LevelControl.instance!;
        game.Host.RunSeconds(1.5f);
        lc.tutorial?.SceneObject.SetActive(false);
        lc.StartBattle();
        var items = new List<UIDrawItem>(256);
        var boxes = new List<RectF>(64);
        var hudBoxes = new List<RectF>(16);
        double share = 0, hidden = 0, hud = 0;
        int touching = 0;
        // The preparation view (for the overlay only), then the clash as it builds up.
        for (int sample = 0; sample < 6; sample++)
        {
            if (sample > 0) game.Host.RunSeconds(sample == 1 ? 1.2f : 1f);
            if (lc.winstatus != winstatus.none) break;
            game.World.UI.BuildDrawList(items);
            TopOverlay(lc, hudBoxes);
            UnitBoxes(game.World, lc, boxes);
            if (sample > 0) share = Math.Max(share, OverlappedShare(boxes));
            if (sample > 0) hidden = Math.Max(hidden, HiddenShare(boxes));
            if (Environment.GetEnvironmentVariable("PAWS_READ_DEBUG") == "1")
            {
                Console.WriteLine($"     t={game.World.Time.Time:0.0} units {boxes.Count} share {OverlappedShare(boxes):0.00} hidden {HiddenShare(boxes):0.00}");
                if (sample > 0 && w < h) DebugCovered(boxes);
            }
            int bars = 0;
            var barBoxes = new List<RectF>();
            double px = 0;
            foreach (var b in boxes) px += Inside(b, hudBoxes);
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (!it.IsWorld || it.Source == null) continue;
                var r = Box(it);
                if (it.Kind == UIDrawKind.Image && it.Source.Name == "hp_fill" && it.FillAmount >= 1f)
                {
                    barBoxes.Add(r);
                    px += Inside(r, hudBoxes);
                }
                else if (it.Kind == UIDrawKind.Text && it.Source.GetComponent<CoinText>() != null) px += Inside(r, hudBoxes);
            }
            for (int i = 0; i < barBoxes.Count; i++)
                for (int j = 0; j < barBoxes.Count; j++)
                    if (i != j && Touch(barBoxes[i], barBoxes[j])) { bars++; break; }
            if (sample > 0) touching = Math.Max(touching, bars);
            hud = Math.Max(hud, px);
        }
        return (share, hidden, touching, hud);
    }

    private static RectF Box(in UIDrawItem it)
    {
        float x0 = MathF.Min(it.TopLeft.X, it.BottomLeft.X), x1 = MathF.Max(it.TopRight.X, it.BottomRight.X);
        float y0 = MathF.Min(it.TopLeft.Y, it.TopRight.Y), y1 = MathF.Max(it.BottomLeft.Y, it.BottomRight.Y);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Touch(RectF a, RectF b) =>
        a.XMin <= b.XMax && b.XMin <= a.XMax && a.YMin <= b.YMax && b.YMin <= a.YMax;

    private static double Area(RectF a, RectF b)
    {
        float x = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.XMin, b.XMin);
        float y = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.YMin, b.YMin);
        return x > 0 && y > 0 ? x * (double)y : 0;
    }

    private static double Inside(RectF r, List<RectF> hud)
    {
        double px = 0;
        foreach (var b in hud) px += Area(r, b);
        return px;
    }

    // The unit of each box, and its distance from the camera.
    private static readonly List<CombatUnit> BoxUnits = new();
    private static readonly List<float> BoxDepths = new();

    /// <summary>
    /// Share of the boxes of which more than half lies under the boxes of units nearer the camera, taken together:
    /// what a player cannot see of a unit (a box drawn in front of another is not covered by it).
    /// </summary>
    private static double HiddenShare(List<RectF> boxes)
    {
        if (boxes.Count == 0) return 0;
        const int n = 12;
        int hidden = 0;
        for (int i = 0; i < boxes.Count; i++)
        {
            var a = boxes[i];
            int under = 0;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float px = a.XMin + (x + 0.5f) * a.Width / n, py = a.YMin + (y + 0.5f) * a.Height / n;
                    for (int j = 0; j < boxes.Count; j++)
                    {
                        var b = boxes[j];
                        if (j != i && BoxDepths[j] < BoxDepths[i] && px >= b.XMin && px <= b.XMax && py >= b.YMin && py <= b.YMax) { under++; break; }
                    }
                }
            if (under > n * n / 2) hidden++;
        }
        return hidden / (double)boxes.Count;
    }

    private static void DebugCovered(List<RectF> boxes)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            double own = boxes[i].Width * (double)boxes[i].Height;
            for (int j = 0; j < boxes.Count; j++)
                if (i != j && own > 0 && Area(boxes[i], boxes[j]) > 0.5 * own)
                {
                    var a = BoxUnits[i]; var b = BoxUnits[j];
                    Console.WriteLine($"       {(a is Ally ? "A" : "E")}{a.animalType}{(int)a.evolution + 1} at {a.Transform.Position.X:0.0},{a.Transform.Position.Z:0.0} by {(b is Ally ? "A" : "E")}{b.animalType}{(int)b.evolution + 1} at {b.Transform.Position.X:0.0},{b.Transform.Position.Z:0.0}  {Area(boxes[i], boxes[j]) / own:0.00} {(a.attacking ? "att" : "")} r {a.DrawnRadius:0.00} {b.DrawnRadius:0.00}");
                    break;
                }
        }
    }

    private static double OverlappedShare(List<RectF> boxes)
    {
        if (boxes.Count == 0) return 0;
        int covered = 0;
        for (int i = 0; i < boxes.Count; i++)
        {
            double own = boxes[i].Width * (double)boxes[i].Height;
            for (int j = 0; j < boxes.Count; j++)
                if (i != j && own > 0 && Area(boxes[i], boxes[j]) > 0.5 * own) { covered++; break; }
        }
        return covered / (double)boxes.Count;
    }

    /// <summary>Screen boxes (y down) of the top overlay: counters, title, level marks, key slots, map strip.</summary>
    private static void TopOverlay(LevelControl lc, List<RectF> boxes)
    {
        boxes.Clear();
        var ui = UIController.instace;
        void Add(SceneObject? o)
        {
            if (o is not { ActiveInHierarchy: true } || o.GetComponent<UIRect>() is not { } r) return;
            Span<Vector2> c = stackalloc Vector2[4];
            r.GetScreenCorners(c);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in c) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
            boxes.Add(new RectF(x0, y0, x1 - x0, y1 - y0));
        }
        Add(ui?.PanelMoney?.SceneObject);
        Add(ui?.PanelGem?.SceneObject);
        Add(lc.txt_level?.SceneObject.Parent);
        foreach (var m in lc.level_checks) Add(m.Parent);
        if (ui != null) foreach (var k in ui.keys) Add(k);
    }

    /// <summary>Each living unit's drawn model, as the screen box of its parts' projected bounds.</summary>
    private static void UnitBoxes(World world, LevelControl lc, List<RectF> boxes)
    {
        boxes.Clear();
        BoxUnits.Clear();
        BoxDepths.Clear();
        var cam = world.MainCamera!;
        void Of(CombatUnit u)
        {
            if (u.dead || u.body is not { ActiveInHierarchy: true } body) return;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            var parts = new List<MeshRenderer>();
            body.GetComponentsInChildren(parts);
            foreach (var r in parts)
            {
                if (!r.IsEnabled || r.Mesh == null || !r.SceneObject.ActiveInHierarchy) continue;
                var m = r.Transform.LocalToWorld;
                var b = r.Mesh.Bounds;
                for (int k = 0; k < 8; k++)
                {
                    var p = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
                    var s = cam.WorldToScreen(Vector3.Transform(p, m));
                    if (s.Z < cam.Near) continue;
                    x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
                }
            }
            if (x1 > x0 && y1 > y0) { boxes.Add(new RectF(x0, y0, x1 - x0, y1 - y0)); BoxUnits.Add(u); BoxDepths.Add(cam.WorldToScreen(u.Transform.Position).Z); }
        }
        foreach (var a in lc.allies) Of(a);
        foreach (var e in lc.enemies) Of(e);
    }

    /// <summary>
    /// The smallest text drawn on the home screen and in the result dialog (the one every level shows), in a window
    /// of w x h; and the smallest with the other dialogs too.
    /// </summary>
    private static (float min, string what, float worst, string worstWhat) SmallestText(int w, int h, IDictionary<string, double> figures)
    {
        using var game = new BenchGame("readability-text", 3, () => { PrefData.level_unlock = 7; PrefData.long_coin = 50_000; }, w, h);
        game.Host.RunSeconds(1f);
        var ui = UIController.instace!;
        var items = new List<UIDrawItem>(512);
        float min = float.MaxValue;
        string smallest = "";
        float homeAndResult = float.MaxValue;
        string homeAndResultWhat = "";
        // The smallest text of what is drawn now, folded into the smallest so far; returned for the open dialog's own texts.
        float Measure(string name)
        {
            var popups = new List<Popup>();
            game.World.FindAll(popups);
            var open = popups.FirstOrDefault(p => p.SceneObject.ActiveInHierarchy)?.SceneObject;
            game.World.UI.BuildDrawList(items);
            if (Environment.GetEnvironmentVariable("PAWS_READ_DEBUG") == "1")
            {
                var t = items.Where(i => !i.IsWorld && i.Kind == UIDrawKind.Text && i.Text is { Length: > 0 } && i.Color.A > 0.05f).OrderBy(i => i.FontSize).Take(3);
                Console.WriteLine($"     {w}x{h} {name}: " + string.Join(" | ", t.Select(i => $"{i.Text} {i.FontSize:0.0}")));
            }
            float here = float.MaxValue;
            foreach (var it in items)
            {
                if (it.IsWorld || it.Kind != UIDrawKind.Text || it.Text is not { Length: > 0 } || it.Color.A <= 0.05f) continue;
                if (it.FontSize < min) (min, smallest) = (it.FontSize, name + ": " + it.Text);
                if (it.FontSize < here && open != null && Within(it.Source, open)) here = it.FontSize;
            }
            return here;
        }
        CloseAll(game);
        Measure("home");
        foreach (var (name, open) in new (string, Action)[]
                 {
                     ("result", () => { WinPopup.isWin = true; ui.winPopup?.Show(null); }),
                     ("catalogue", () => ui.ShowDictionary()), ("settings", () => ui.ShowSetting()),
                     ("wheel", () => ui.BtnLuckyWheel()), ("summon", () => ui.ShowSummon()),
                     ("summon_humans", () => { ui.ShowSummon(); (ui.SummonPopup as SummonPopup)?.ShowHuman(); }),
                     ("daily", () => ui.DailyRewardPopup?.Show(3)), ("lucky_box", () => ui.ShowLuckyBox()),
                     ("gift", () => ui.GiftPopup?.Show(null)), ("offer", () => ui.Only1TimePopup?.Show(null)),
                     ("offline", () => ui.OfflineEarningPopup?.Show(1500L)),
                     ("new_unit", () => ui.NewLevelPopup?.Show(new[] { 0, 2 })), ("new_map", () => ui.NewMapPopup?.Show(1)),
                     ("rating", () => ui.RatingPopup?.Show(null)), ("bonus_level", () => ui.BonusLevelPopup?.Show(null)),
                 })
        {
            open();
            game.Host.RunSeconds(0.8f);
            figures[$"ui_min_text_px_{name}_{w}x{h}"] = Measure(name);
            CloseAll(game);
            if (name == "result") (homeAndResult, homeAndResultWhat) = (min, smallest);
        }
        return (homeAndResult, homeAndResultWhat, min, smallest);
    }

    private static bool Within(SceneObject? o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private static void CloseAll(BenchGame game)
    {
        for (int round = 0; round < 6; round++)
        {
            bool any = false;
            var popups = new List<Popup>();
            game.World.FindAll(popups);
            foreach (var p in popups)
                if (p.SceneObject.ActiveInHierarchy) { p.Hide(); any = true; }
            if (!any) break;
            game.Host.RunSeconds(0.6f);
        }
    }
}
