using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game;
using PawsAndArrows.Game.Ads;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.App;

/// <summary>
/// Plays the game as a player would, through the pointer only: answers the consent question, follows the
/// tutorial, buys what it can afford, merges equal units, starts the battle, takes the result (now and then
/// with the video offer) and carries on. It reads what is on screen and presses what a player would press.
/// </summary>
public sealed partial class Autoplay : Behaviour
{
    /// <summary>Share of results where the video offer is taken.</summary>
    public float video_chance = 0.35f;

    /// <summary>Seconds between two decisions.</summary>
    public float think_every = 0.35f;

    private readonly List<(Vector2 pos, bool held)> script = new();
    private int scriptAt;
    private float wait;
    private bool triedVideo;
    private int seenResults = -1;
    private int peekedLevel = -1;
    private float browsing;
    private bool browsedOnce;

    /// <summary>Share of levels on which the catalogue is opened for a look.</summary>
    public float browse_chance = 0.25f;
    private readonly Dictionary<(animal_type, evolution), Ally> firstOf = new();

    public static Autoplay Install(World world)
    {
        var o = new SceneObject("Autoplay");
        o.SurviveSceneLoads();
        return o.AddComponent<Autoplay>();
    }

    public bool Busy => scriptAt < script.Count;


    protected override void AfterFrame()
    {
        if (!Busy) return;
        // The host writes its own pointer before each frame; ours goes in after it.
        var (pos, held) = script[scriptAt];
        World.Input.FeedNextFrame(pos, held);
        scriptAt++;
    }

    protected override void EachFrame()
    {
        if (Busy) return;
        wait -= World.Time.HostDelta;
        if (wait > 0f) return;
        wait = NextPause();
        Think();
    }

    private void Think()
    {
        // A full-screen ad: close it once it pays (or at once when it is not a rewarded one and may be closed).
        var net = AdNetwork.Of(World);
        if (net.Showing != AdShowing.None)
        {
            if (net.CanClose && net.CountdownLeft == 0 && TryClick(FindButton("Close"))) return;
            return;
        }

        // The consent question.
        if (TryClick(FindButton("btn_yes"))) return;

        var lc = LevelControl.instance;
        if (lc == null || !lc.IsReady) return;

        // Dialogs and screens of their own, each group in a file of its own.
        bool handled = false;
        ThinkMetaDialogs(lc, ref handled);
        if (handled) return;
        ThinkBonus(lc, ref handled);
        if (handled) return;

        var unit = NewLevelPopupHolder.instance;
        if (unit is { IsShown: true })
        {
            // A player looks at the new unit a moment before closing.
            browsing += think_every;
            if (ThinkNewUnitOffer(unit)) return;
            if (browsing >= 2f && TryClick(unit.SceneObject.FindDeep("btn_close"))) browsing = 0f;
            return;
        }

        var win = UIController.instace?.winPopup ?? WinPopup.instance;
        if (win is { IsShown: true })
        {
            if (seenResults != WinPopup.win_chains.Count) { seenResults = WinPopup.win_chains.Count; triedVideo = false; }
            if (!triedVideo && win.bonus is { ActiveInHierarchy: true } && win.bonusrw is { reward: > 0 })
            {
                triedVideo = true;
                SawBarOffer(win.bonusrw.reward);
                if (TakesVideoOffer(bar: true) && TryClick(win.btn_bonus_coin?.SceneObject)) return;
            }
            if (TryClick(win.btn_next?.SceneObject)) return;
            TryClick(win.btn_next_lose_lv3?.SceneObject);
            return;
        }

        // The catalogue: look a moment, then close it.
        var book = UIController.instace?.DictionaryPopup;
        if (book is { IsOpen: true })
        {
            browsing += think_every;
            if (browsing >= 2f && TryClick(book.SceneObject.FindDeep("btn_close"))) browsing = 0f;
            return;
        }

        TrackAttempt(lc);
        if (lc.winstatus == winstatus.none && ThinkBattleOffer(lc)) return;
        ThinkBattle(lc, ref handled);
        if (handled) return;

        if (lc.winstatus != winstatus.none || lc.start_ui is not { ActiveInHierarchy: true }) return;

        if (peekedLevel != lc.cur_level && lc.tutorial?.CompleteTutorial() != false)
        {
            peekedLevel = lc.cur_level;
            browsing = 0f;
            // The first time the book is there it gets a look; later now and then.
            if ((!browsedOnce || World.Random.Value < browse_chance) && TryClick(UIController.instace?.btn_card))
            {
                browsedOnce = true;
                return;
            }
        }

        var tut = lc.tutorial;
        if (tut != null && !tut.CompleteTutorial())
        {
            if (tut.fade_button is { ActiveInHierarchy: true })
            {
                if (HandShown(tut.btn_buy_human)) { TryClick(tut.btn_buy_human); return; }
                if (HandShown(tut.btn_buy_animal)) { TryClick(tut.btn_buy_animal); return; }
                return;
            }
            if (tut.arrow_move_animal is { ActiveSelf: true })
            {
                var mover = lc.allies.Count > 0 ? lc.allies[^1] : null;
                var target = lc.grid != null && lc.grid.grids.Length > 12 ? lc.grid.grids[12] : null;
                if (mover != null && target != null) Drag(UnitPoint(mover), SlotPoint(target));
                return;
            }
            if (tut.arrow_merge is { ActiveSelf: true })
            {
                TryMerge(lc, mayLeaveUndone: false);
                return;
            }
            return;
        }

        ThinkHomeMeta(lc, ref handled);
        if (handled) return;
        ThinkHomeBonus(lc, ref handled);
        if (handled) return;

        if (TryMerge(lc, mayLeaveUndone: true)) return;
        if (TryBuy(lc)) return;
        if (ThinkBoardOffers(lc)) return;
        if (lc.btn_start is { ActiveInHierarchy: true }) TryClick(lc.btn_start);
    }

    partial void ThinkMetaDialogs(LevelControl lc, ref bool handled);
    partial void ThinkBonus(LevelControl lc, ref bool handled);
    partial void ThinkHomeMeta(LevelControl lc, ref bool handled);
    partial void ThinkHomeBonus(LevelControl lc, ref bool handled);
    partial void ThinkBattle(LevelControl lc, ref bool handled);

    private static bool HandShown(SceneObject? button) =>
        button is { ActiveInHierarchy: true, ChildCount: > 0 } && button.GetChild(button.ChildCount - 1).ActiveSelf;

    private bool TryMerge(LevelControl lc, bool mayLeaveUndone)
    {
        firstOf.Clear();
        for (int i = 0; i < lc.allies.Count; i++)
        {
            var a = lc.allies[i];
            if (a.grid == null || a.evolution >= evolution.e10) continue;
            var key = (a.animalType, a.evolution);
            if (firstOf.TryGetValue(key, out var other))
            {
                if (mayLeaveUndone && LeavesMergeUndone(key)) continue;
                if (mayLeaveUndone && GaveUpOn(key, a.grid, other.grid!, lc.allies.Count)) continue;
                // A big unit in front can hide a smaller one from the pointer: pick up whichever of the two shows.
                if (GrabPoint(a) is { } from) { Drag(from, SlotPoint(other.grid!)); return true; }
                if (GrabPoint(other) is { } back) { Drag(back, SlotPoint(a.grid)); return true; }
                firstOf[key] = a;
                continue;
            }
            firstOf[key] = a;
        }
        return false;
    }

    private bool TryBuy(LevelControl lc)
    {
        long balance = PrefData.long_coin;
        // The cheaper family first, so coins go further (as this player weighs them).
        bool animalFirst = lc.price_animal <= lc.price_human * (double)family_lean;
        var first = animalFirst ? lc.buy_animal : lc.buy_human;
        var second = animalFirst ? lc.buy_human : lc.buy_animal;
        long p1 = animalFirst ? lc.price_animal : lc.price_human;
        long p2 = animalFirst ? lc.price_human : lc.price_animal;
        if (!HasRoom(lc)) return false;
        // A rich player takes the e4 or e7 offer of the cheaper family: one unit for what many merges would cost.
        var bigFirst = animalFirst ? lc.buy_animal2 : lc.buy_human2;
        var bigSecond = animalFirst ? lc.buy_human2 : lc.buy_animal2;
        // A cautious player keeps to e1 units while the grid has room to merge them up.
        if ((takes_big_offer || lc.FreeSlotCount() <= 2) && (TryClick(bigFirst) || TryClick(bigSecond))) return true;
        if (balance >= p1 && TryClick(first)) return true;
        if (balance >= p2 && TryClick(second)) return true;
        return false;
    }

    private UIButton? FindButton(string name) => World.UI.FindButton(name);

    private bool TryClick(UIButton? b) => b != null && TryClick(b.SceneObject);

    private bool TryClick(SceneObject? element)
    {
        if (element is not { ActiveInHierarchy: true }) return false;
        if (VisiblePoint(element) is not { } p) return false;
        World.Log.Info($"Autoplay at {World.Time.Time:0.0} s presses {element.Name}");
        script.Clear();
        scriptAt = 0;
        script.Add((p, true));
        script.Add((p, true));
        script.Add((p, false));
        return true;
    }

    private readonly Vector2[] corners = new Vector2[4];

    /// <summary>A point of the element that is really under the pointer (not covered), centre first, as a player taps.</summary>
    private Vector2? VisiblePoint(SceneObject element)
    {
        var r = element.GetComponent<UIRect>();
        if (r == null) return null;
        r.GetScreenCorners(corners);
        var min = Vector2.Min(corners[0], corners[2]);
        var max = Vector2.Max(corners[0], corners[2]);
        for (int i = 0; i < Samples.Length; i++)
        {
            var p = Vector2.Lerp(min, max, Samples[i]);
            var hit = World.UI.Raycast(p);
            if (hit != null && IsSelfOrChild(hit, element)) return p;
        }
        return null;
    }

    private static readonly Vector2[] Samples =
    {
        new(0.5f, 0.5f), new(0.5f, 0.2f), new(0.5f, 0.8f), new(0.25f, 0.5f), new(0.75f, 0.5f),
        new(0.25f, 0.15f), new(0.75f, 0.15f), new(0.25f, 0.85f), new(0.75f, 0.85f),
    };

    private static bool IsSelfOrChild(SceneObject hit, SceneObject element)
    {
        for (var o = hit; o != null; o = o.Parent) if (ReferenceEquals(o, element)) return true;
        return false;
    }

    private void Drag(Vector2 from, Vector2 to)
    {
        World.Log.Info($"Autoplay at {World.Time.Time:0.0} s drags a unit");
        script.Clear();
        scriptAt = 0;
        script.Add((from, true));
        script.Add((from, true));
        // One pointer sample a frame: as many steps as the drag's length fills at the frame rate.
        int steps = Math.Max(10, (int)MathF.Round(drag_seconds / FrameStep));
        for (int i = 1; i <= steps; i++) script.Add((Vector2.Lerp(from, to, i / (float)steps), true));
        script.Add((to, true));
        script.Add((to, false));
    }

    private float FrameStep => World.Time.HostDelta > 0f ? World.Time.HostDelta : 1f / 60f;

    private Vector2 UnitPoint(Ally a) => GrabPoint(a) ?? ScreenOf(a.Transform.Position + new Vector3(0f, 0.5f, 0f));

    private static readonly Vector3[] GrabOffsets =
    {
        new(0f, 0.5f, 0f), new(0f, 0.2f, 0f), new(0f, 1f, 0f), new(-0.3f, 0.3f, 0f), new(0.3f, 0.3f, 0f), new(0f, 1.6f, 0f),
        new(0f, 0.1f, -0.3f), new(-0.4f, 0.8f, 0f), new(0.4f, 0.8f, 0f), new(0f, 2.4f, 0f),
    };

    /// <summary>A screen point where the pointer meets this unit first, as the pointer hooks see it; null when it is hidden.</summary>
    private Vector2? GrabPoint(Ally a)
    {
        var cam = World.MainCamera;
        if (cam == null) return null;
        for (int i = 0; i < GrabOffsets.Length; i++)
        {
            var p = ScreenOf(a.Transform.Position + GrabOffsets[i]);
            var ray = cam.ScreenPointToRay(p);
            if (World.Physics.Raycast(ray, cam.Far, ~(1 << Layers.IgnoreRaycast), out var hit) && IsSelfOrChild(hit.Collider.SceneObject, a.SceneObject))
                return p;
        }
        return null;
    }

    private Vector2 SlotPoint(SceneObject slot) => ScreenOf(slot.Transform.Position);

    private Vector2 ScreenOf(Vector3 p)
    {
        var cam = World.MainCamera;
        if (cam == null) return Vector2.Zero;
        var s = cam.WorldToScreen(p);
        return new Vector2(s.X, s.Y);
    }
}

/// <summary>The game's figures in the run report.</summary>
public static class PlayReport
{
    public static void Install(World world)
    {
        world.Service<RunReport>().Contribute(fields =>
        {
            using var _ = world.MakeCurrent();
            int won = 0, lost = 0;
            for (int i = 0; i < WinPopup.win_chains.Count; i++) { if (WinPopup.win_chains[i]) won++; else lost++; }
            fields["level_unlock"] = PrefData.level_unlock;
            fields["level_count"] = LevelControl.levelCount;
            fields["levels_won"] = won;
            fields["levels_lost"] = lost;
            fields["coins"] = PrefData.long_coin;
            fields["gems"] = PrefData.gem;
            // Started battles: with none left hanging, this is won + lost, plus one still running (or awaiting
            // its result) at the stop.
            var watch = BattleWatch.Of(world);
            fields["battles"] = watch.Started;
            fields["battles_open"] = watch.Started - won - lost - watch.Abandoned;
            fields["battles_abandoned"] = watch.Abandoned;
            fields["longest_battle_s"] = Math.Round(watch.LongestSeconds(world.Time.Time), 1);
            fields["battles_stalled"] = watch.Stalled;
            fields["battles_decided"] = watch.Decided;
            fields["ads_shown"] = world.Prefs.GetInt(AdsAdapter.KeyAdsCount, 0);
        });
    }
}
