using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game;

namespace PawsAndArrows.App;

// The meta dialogs as a player uses them: claims the daily reward and the offline coins, spins the wheel when it is
// free, buys from the summon list when gems allow, opens the lucky box's chests, takes the gift on the battlefield
// and answers the one-time offer. Every video is decided by TakesVideoOffer.
public sealed partial class Autoplay
{
    /// <summary>What the meta dialogs gave this run, by report field.</summary>
    private readonly Dictionary<string, int> metaCounts = new(StringComparer.Ordinal)
    {
        ["daily_rewards"] = 0, ["wheel_spins"] = 0, ["summons"] = 0, ["lucky_boxes"] = 0,
        ["gifts"] = 0, ["offers"] = 0, ["offline_rewards"] = 0,
    };

    private readonly List<(string count, Func<bool> done, double until)> expected = new();
    private bool metaReported;
    private Popup? metaOpen;
    private float metaLooked;
    private int metaActions;
    private bool metaVideoTried, boxCounted;
    private int summonLevel = -1, giftLevel = -1;

    /// <summary>Free slots kept for a daily gift that did not fit; 0 when none is waiting.</summary>
    private int slots_for_gift, giftWaitLoads;
    private (int, int) giftLoad;

    partial void ThinkMetaDialogs(LevelControl lc, ref bool handled)
    {
        ReportMeta();
        SettleExpected();
        var ui = UIController.instace;
        if (ui == null) return;
        var open = OpenMetaDialog(ui);
        if (open != metaOpen)
        {
            metaOpen = open;
            metaLooked = 0f;
            metaActions = 0;
            metaVideoTried = false;
            boxCounted = false;
        }
        if (open == null) return;
        handled = true;
        // The last press is still working (a video, a dialog closing): wait for it.
        if (expected.Count > 0 || open.main is { LocalScale.X: < 0.99f }) return;
        // A player reads a dialog a moment before pressing anything.
        metaLooked += think_every;
        if (metaLooked < 0.7f || Busy) return;
        // Whatever would not go (a refused claim, a failed video): close it rather than press for ever.
        if (metaActions >= 6) { CloseDialog(open); return; }
        metaActions++;
        switch (open)
        {
            case OfflineEarningPopup offline: Offline(offline); break;
            case DailyReward daily: Daily(daily); break;
            case LuckyWheelPopup wheel: Wheel(wheel); break;
            case SummonPopup summon: Summon(summon, lc); break;
            case LuckyBoxPopup box: Box(box); break;
            case GiftPopup gift: Gift(gift); break;
            case Only1TimePopup offer: Offer(offer); break;
        }
    }

    partial void ThinkHomeMeta(LevelControl lc, ref bool handled)
    {
        var ui = UIController.instace;
        if (ui == null || ui.AnyDialogOpen()) return;

        // Room for a daily gift that found the grid full: bin the weakest until it fits, and buy nothing into it.
        if (slots_for_gift > 0)
        {
            // The reward comes back at the next loads while it is due; two loads without it and the room is let go.
            var load = (lc.cur_level, WinPopup.win_chains.Count);
            if (load != giftLoad) { giftLoad = load; giftWaitLoads++; }
            if (giftWaitLoads > 2) slots_for_gift = 0;
            else if (lc.FreeSlotCount() < slots_for_gift && BinWeakest(lc, ui, "room for the daily gift"))
            {
                handled = true;
                return;
            }
        }

        // The wheel button says when its spin is free.
        if (PrefData.level_unlock > 5 && ui.btn_lucky_wheel is { ActiveInHierarchy: true } && ui.txt_lucky_wheel_cd is { } cd && cd.Chars.SequenceEqual("FREE SPIN")
            && TryClick(ui.btn_lucky_wheel))
        {
            handled = true;
            return;
        }

        // Once a level, a look at the summon list when the gems buy something and the grid has room.
        if (summonLevel != lc.cur_level && ui.btn_summon is { ActiveInHierarchy: true } && HasRoom(lc)
            && PrefData.gem >= CheapestSummon(lc))
        {
            summonLevel = lc.cur_level;
            if (TryClick(ui.btn_summon)) { handled = true; return; }
        }

        // The gift box beside the grid, once a level.
        if (giftLevel != lc.cur_level && ui.GiftPopup is GiftPopup { box: { Available: true, body: { } body } })
        {
            giftLevel = lc.cur_level;
            Tap(ScreenOf(body.Transform.Position + new Vector3(0f, 0.6f, 0f)), "the gift box");
            handled = true;
        }
    }

    private static Popup? OpenMetaDialog(UIController ui)
    {
        Popup?[] order = { ui.OfflineEarningPopup, ui.DailyRewardPopup, ui.LuckyBoxPopup, ui.LuckyWheelPopup, ui.SummonPopup, ui.GiftPopup, ui.Only1TimePopup };
        foreach (var p in order) if (p is { IsOpen: true }) return p;
        return null;
    }

    private void Offline(OfflineEarningPopup offline)
    {
        if (!metaVideoTried)
        {
            metaVideoTried = true;
            if (TakesVideoOffer() && TryClick(offline.SceneObject.FindDeep("btn_claim_x2"))) { Expect("offline_rewards", () => offline.paid, 15); return; }
        }
        if (TryClick(offline.SceneObject.FindDeep("btn_claim"))) Expect("offline_rewards", () => offline.paid, 3);
    }

    private void Daily(DailyReward daily)
    {
        int claimedBefore = PrefData.day_claimed;
        if (daily.btn_claim is { SceneObject.ActiveSelf: true } claim)
        {
            // The day's units need free slots: with too few, make room first (the reward comes back at the next load).
            int units = (uint)daily.Index < (uint)daily.rewards.Count ? daily.rewards[daily.Index].items.Count : 0;
            var lc = LevelControl.instance;
            if (lc != null && lc.FreeSlotCount() < units)
            {
                slots_for_gift = units;
                giftWaitLoads = 0;
                giftLoad = (lc.cur_level, WinPopup.win_chains.Count);
                CloseDialog(daily);
                return;
            }
            slots_for_gift = 0;
            var pick = TakesVideoOffer() && daily.btn_claimx2 != null ? daily.btn_claimx2 : claim;
            if (TryClick(pick.SceneObject)) Expect("daily_rewards", () => PrefData.day_claimed != claimedBefore, 15);
            return;
        }
        if (!metaVideoTried && daily.btn_claim_next_day is { SceneObject.ActiveSelf: true } next)
        {
            metaVideoTried = true;
            if (TakesVideoOffer() && TryClick(next.SceneObject))
            {
                Expect("daily_rewards", () => PrefData.day_claimed != claimedBefore, 15);
                return;
            }
        }
        CloseDialog(daily);
    }

    private void Wheel(LuckyWheelPopup wheel)
    {
        if (!wheel.spin_completed) { metaActions--; return; }     // watching it turn
        if (wheel.btn_spin is { ActiveSelf: true } && TryClick(wheel.btn_spin))
        {
            Expect("wheel_spins", () => !wheel.spin_completed, 3);
            return;
        }
        if (!metaVideoTried && wheel.btn_spin_video is { ActiveSelf: true } video)
        {
            metaVideoTried = true;
            if (TakesVideoOffer() && TryClick(video)) { Expect("wheel_spins", () => !wheel.spin_completed, 15); return; }
        }
        CloseDialog(wheel);
    }

    private void Summon(SummonPopup summon, LevelControl lc)
    {
        var data = lc.animal_level_data;
        int gems = PrefData.gem;
        SceneObject? bestRow = null;
        bool human = false;
        int bestCost = -1;
        if (data != null && lc.FreeSlotCount() > 0)
        {
            // The strongest unit the gems buy, of either family, but only among the list's top three: gems are kept
            // for the best summon rather than spent on units far below the army.
            foreach (var (rows, list, isHuman) in new[] { (summon.animal_items, data.animal_levels, false), (summon.human_items, data.human_levels, true) })
                for (int p = 0; p < rows.Count; p++)
                {
                    int evo = rows.Count - 1 - p;
                    if (!rows[p].ActiveSelf || evo >= list.Count || evo < TopSummon(isHuman) - 2 || list[evo].cost_gem > gems || list[evo].cost_gem <= bestCost) continue;
                    bestCost = list[evo].cost_gem;
                    bestRow = rows[p];
                    human = isHuman;
                }
        }
        if (bestRow == null) { CloseDialog(summon); return; }
        if (!bestRow.ActiveInHierarchy)
        {
            TryClick(summon.SceneObject.FindDeep(human ? "tab_human" : "tab_animal"));
            return;
        }
        if (TryClick(bestRow)) Expect("summons", () => PrefData.gem < gems, 3);
    }

    private void Box(LuckyBoxPopup box)
    {
        if (LuckyBoxPopup.key_count > 0)
        {
            var closed = new List<int>();
            for (int i = 0; i < box.chestImg.Count; i++) if (!box.IsOpened(i)) closed.Add(i);
            if (closed.Count > 0)
            {
                metaActions--;
                int pick = closed[World.Random.Range(0, closed.Count)];
                if (TryClick(box.SceneObject.FindDeep("chest" + pick)) && !boxCounted)
                {
                    boxCounted = true;
                    Expect("lucky_boxes", () => box.IsOpened(pick), 3);
                }
                return;
            }
        }
        if (!metaVideoTried && box.btn_get_keys is { ActiveSelf: true } more)
        {
            metaVideoTried = true;
            if (TakesVideoOffer() && TryClick(more)) return;
        }
        CloseDialog(box);
    }

    private void Gift(GiftPopup gift)
    {
        if (!metaVideoTried)
        {
            metaVideoTried = true;
            long coins = PrefData.long_coin;
            if (TakesVideoOffer() && TryClick(gift.SceneObject.FindDeep("btn_claim")))
            {
                Expect("gifts", () => PrefData.long_coin > coins, 15);
                return;
            }
        }
        CloseDialog(gift);
    }

    private void Offer(Only1TimePopup offer)
    {
        if (!metaVideoTried)
        {
            metaVideoTried = true;
            int team = LevelControl.instance?.allies.Count ?? 0;
            Func<bool> given = () => LevelControl.instance is { } l && l.allies.Count > team;
            if (PrefData.long_coin >= offer.price_coin && TryClick(offer.SceneObject.FindDeep("btn_buy"))) { Expect("offers", given, 3); return; }
            if (TakesVideoOffer() && TryClick(offer.SceneObject.FindDeep("btn_video"))) { Expect("offers", given, 15); return; }
        }
        CloseDialog(offer);
    }

    private void CloseDialog(Popup popup)
    {
        var close = popup.SceneObject.FindDeep("btn_close");
        if (close == null || !TryClick(close)) popup.Hide();
    }

    /// <summary>The highest evolution the summon list offers a family: one above its best.</summary>
    private static int TopSummon(bool human) => human ? PrefData.human_level : PrefData.animal_level;

    /// <summary>Gems worth a look at the summon list: the cheapest of the units within three evolutions of its top.</summary>
    private static int CheapestSummon(LevelControl lc)
    {
        var data = lc.animal_level_data;
        if (data == null || data.animal_levels.Count == 0 || data.human_levels.Count == 0) return int.MaxValue;
        int Cost(List<dic_item> list, int top) => list[Math.Clamp(top - 2, 0, list.Count - 1)].cost_gem;
        return Math.Min(Cost(data.animal_levels, TopSummon(false)), Cost(data.human_levels, TopSummon(true)));
    }

    private void Expect(string count, Func<bool> done, double seconds) => expected.Add((count, done, World.Time.HostTime + seconds));

    private void SettleExpected()
    {
        for (int i = expected.Count - 1; i >= 0; i--)
        {
            var (count, done, until) = expected[i];
            if (done()) metaCounts[count]++;
            else if (World.Time.HostTime < until) continue;
            expected.RemoveAt(i);
        }
    }

    private void ReportMeta()
    {
        if (metaReported) return;
        metaReported = true;
        World.Service<RunReport>().Contribute(fields =>
        {
            foreach (var (k, v) in metaCounts) fields[k] = v;
        });
    }

    /// <summary>A tap on a screen point (a world object under the pointer).</summary>
    private void Tap(Vector2 p, string what)
    {
        World.Log.Info($"Autoplay at {World.Time.Time:0.0} s taps {what}");
        script.Clear();
        scriptAt = 0;
        script.Add((p, true));
        script.Add((p, true));
        script.Add((p, false));
    }
}
