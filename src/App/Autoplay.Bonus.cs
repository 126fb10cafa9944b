using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game;

namespace PawsAndArrows.App;

// The bonus level and the small dialogs around it: the offer after a loss, the swipe, the settings, the rating
// request, the new-map notice and the bin.
public sealed partial class Autoplay
{
    /// <summary>Share of level loads from level 4 on where the player presses START before buying or merging.</summary>
    public float lose_on_purpose_chance = 0.2f;

    private int bonusLevels, ratings, unitsBinned, settingsOpened;
    private bool bonusReportAdded, openedSettings, rated, binning;
    private (int, int) binnedFor = (-1, -1);
    private LevelBonus? swipedLayout;
    private int offerSeenAt = -1;
    private bool offerVideoTried;
    private (int level, int battles) rushDecidedFor = (-1, -1);
    private bool rushing;
    private int rushLevel = -1, rushLosses;
    private float lookingAt;
    private readonly List<Vector2> swipePoints = new();

    partial void ThinkBonus(LevelControl lc, ref bool handled)
    {
        if (!bonusReportAdded)
        {
            bonusReportAdded = true;
            World.Service<RunReport>().Contribute(fields =>
            {
                fields["bonus_levels"] = bonusLevels;
                fields["ratings"] = ratings;
                fields["units_binned"] = unitsBinned;
                fields["settings_opened"] = settingsOpened;
            });
        }
        var ui = UIController.instace;
        if (ui == null) return;
        handled = ThinkRating(ui) || ThinkSettings(ui) || ThinkDelete(ui) || ThinkNewMap(ui) || ThinkOffer(ui) || ThinkSwipe(lc);
    }

    private bool ThinkRating(UIController ui)
    {
        if (ui.RatingPopup is not RatingPopup { IsOpen: true } rating) return false;
        if (rating.count == 0)
        {
            // A happy player, mostly: three to five stars.
            int stars = World.Random.Range(3, 6);
            TryClick(rating.SceneObject.FindDeep("star" + stars));
            return true;
        }
        if (!rated && TryClick(rating.SceneObject.FindDeep("btn_rate")))
        {
            rated = true;
            ratings++;
        }
        else TryClick(rating.SceneObject.FindDeep("btn_close"));
        return true;
    }

    private bool ThinkSettings(UIController ui)
    {
        if (ui.SettingPopup is not { IsOpen: true } settings) return false;
        lookingAt += think_every;
        if (lookingAt >= 1.5f && TryClick(settings.SceneObject.FindDeep("btn_close"))) lookingAt = 0f;
        return true;
    }

    private bool ThinkDelete(UIController ui)
    {
        if (ui.DeletePopup is not DeletePopup { IsOpen: true } confirm) return false;
        // Only a drop it meant: anything else is kept.
        if (binning && TryClick(confirm.SceneObject.FindDeep("btn_confirm")))
        {
            unitsBinned++;
            binning = false;
        }
        else TryClick(confirm.SceneObject.FindDeep("btn_keep"));
        return true;
    }

    private bool ThinkNewMap(UIController ui)
    {
        if (ui.NewMapPopup is not { IsOpen: true } map) return false;
        lookingAt += think_every;
        if (lookingAt >= 1.5f && TryClick(map.SceneObject.FindDeep("btn_close"))) lookingAt = 0f;
        return true;
    }

    private bool ThinkOffer(UIController ui)
    {
        if (ui.BonusLevelPopup is not BonusLevelPopup { IsOpen: true } offer) return false;
        if (offerSeenAt != WinPopup.win_chains.Count)
        {
            offerSeenAt = WinPopup.win_chains.Count;
            offerVideoTried = false;
        }
        if (TryClick(offer.btn_go_free)) return true;
        if (!offerVideoTried && offer.btn_go_by_video is { ActiveInHierarchy: true })
        {
            offerVideoTried = true;
            if (TakesVideoOffer() && TryClick(offer.btn_go_by_video)) return true;
        }
        // No video (or it failed): close once the button is there, which replays the level.
        TryClick(offer.btn_close);
        return true;
    }

    private bool ThinkSwipe(LevelControl lc)
    {
        var bonus = LevelBonus.instance;
        if (bonus == null) return false;
        if (bonus.merged)
        {
            if (!ReferenceEquals(swipedLayout, bonus))
            {
                swipedLayout = bonus;
                bonusLevels++;
            }
            // The merged unit appears a second after the units meet.
            return lc.allies.Count == 0;
        }
        if (lc.winstatus != winstatus.none || bonus.allies.Count == 0) return true;
        // One press on the first unit, then a slide through the others in the order the hand shows.
        swipePoints.Clear();
        for (int i = 0; i < bonus.allies.Count; i++) swipePoints.Add(UnitPoint(bonus.allies[i]));
        World.Log.Info($"Autoplay at {World.Time.Time:0.0} s swipes over {swipePoints.Count} units");
        script.Clear();
        scriptAt = 0;
        script.Add((swipePoints[0], true));
        script.Add((swipePoints[0], true));
        for (int i = 1; i < swipePoints.Count; i++)
            for (int s = 1; s <= 6; s++) script.Add((Vector2.Lerp(swipePoints[i - 1], swipePoints[i], s / 6f), true));
        script.Add((swipePoints[^1], true));
        script.Add((swipePoints[^1], false));
        return true;
    }

    partial void ThinkHomeBonus(LevelControl lc, ref bool handled)
    {
        var ui = UIController.instace;
        if (ui == null || LevelBonus.instance != null) return;

        // The settings, once, when the game has settled in.
        if (!openedSettings && lc.cur_level >= 3)
        {
            openedSettings = true;
            lookingAt = 0f;
            if (TryClick(ui.SceneObject.FindDeep("btn_setting"))) { settingsOpened++; handled = true; return; }
        }

        // Now and then from level 4 on, START before spending anything, as an impatient player does. Such a player
        // stops rushing after a loss, and as soon as its army could be bettered (a pair to merge, a unit it can buy).
        // The rusher starts every level so, until it has lost there twice in a row.
        var load = (lc.cur_level, WinPopup.win_chains.Count);
        if (rushDecidedFor != load)
        {
            rushDecidedFor = load;
            var chain = WinPopup.win_chains;
            bool lostLast = chain.Count > 0 && !chain[^1];
            if (lostLast) rushing = false;
            if (Policy?.Rushes == true)
            {
                if (lc.cur_level != rushLevel) { rushLevel = lc.cur_level; rushLosses = 0; }
                else if (lostLast) rushLosses++;
                rushing = lc.cur_level >= 4 && rushLosses < 2;
            }
            else if (!rushing) rushing = lc.cur_level >= 4 && World.Random.Value < lose_on_purpose_chance && !CanBetterArmy(lc);
            if (rushing) World.Log.Info("Autoplay tries level " + lc.cur_level + " without buying");
        }
        if (rushing && Policy?.Rushes != true && CanBetterArmy(lc)) rushing = false;
        // Even a rushing player lets the level settle (and the dialogs that open by themselves come up) first.
        if (rushing)
        {
            if (World.Time.Time - lc.start_at >= 2.5 && lc.btn_start is { ActiveInHierarchy: true }) TryClick(lc.btn_start);
            handled = true;
            return;
        }

        // A full grid with nothing to merge and coins for the shop's big offer: units below what the offer sells can
        // never catch up, so they go in the bin one by one to make room for it.
        if (lc.cur_level > 2 && lc.FreeSlotCount() == 0 && !HasPair(lc) && Weakest(lc) is { } low && low.evolution < BigOfferEvolution(lc)
            && BinWeakest(lc, ui, "the grid is full and the balance buys an " + BigOfferEvolution(lc)))
        {
            handled = true;
            return;
        }
        // A full grid with nothing to merge: the weakest unit goes in the bin, once a level. More would only feed the
        // bin: the unit bought into the freed slot is the weakest again.
        if (lc.cur_level > 2 && binnedFor != load && lc.FreeSlotCount() == 0 && !HasPair(lc) && BinWeakest(lc, ui, "the grid is full with nothing to merge"))
        {
            binnedFor = load;
            handled = true;
        }
    }

    /// <summary>Drags the weakest unit on the grid onto the bin (the confirmation is pressed when it opens).</summary>
    private bool BinWeakest(LevelControl lc, UIController ui, string why)
    {
        if (ui.btn_delete == null) return false;
        var weakest = Weakest(lc);
        var rect = ui.btn_delete.GetComponent<UIRect>();
        if (weakest == null || rect == null) return false;
        binning = true;
        World.Log.Info("Autoplay bins a " + weakest.animalType + " " + weakest.evolution + ": " + why);
        var from = UnitPoint(weakest);
        var ground = ScreenOf(weakest.Transform.Position + new Vector3(0f, 0f, 1f));
        var bin = rect.ScreenCenter;
        script.Clear();
        scriptAt = 0;
        script.Add((from, true));
        script.Add((from, true));
        for (int i = 1; i <= 6; i++) script.Add((Vector2.Lerp(from, ground, i / 6f), true));
        for (int i = 1; i <= 10; i++) script.Add((Vector2.Lerp(ground, bin, i / 10f), true));
        script.Add((bin, true));
        script.Add((bin, false));
        return true;
    }

    private static Ally? Weakest(LevelControl lc)
    {
        Ally? weakest = null;
        for (int i = 0; i < lc.allies.Count; i++)
        {
            var a = lc.allies[i];
            if (a.grid != null && (weakest == null || a.evolution < weakest.evolution)) weakest = a;
        }
        return weakest;
    }

    /// <summary>What the cheaper family's big offer sells at the current balance: e7, e4, or e1 when it sells nothing.</summary>
    private static evolution BigOfferEvolution(LevelControl lc)
    {
        long price = Math.Min(lc.price_animal, lc.price_human);
        if (price <= 0) return evolution.e1;
        long coins = PrefData.long_coin;
        return coins / price >= lc.bonus_price7 ? evolution.e7 : coins / price >= lc.bonus_price4 ? evolution.e4 : evolution.e1;
    }

    /// <summary>Whether the army could be made stronger now: a pair to merge, or a unit the balance buys into a free slot.</summary>
    private bool CanBetterArmy(LevelControl lc) =>
        HasPair(lc) || (HasRoom(lc) && PrefData.long_coin >= Math.Min(lc.price_animal, lc.price_human) && Math.Min(lc.price_animal, lc.price_human) > 0);

    private static bool HasPair(LevelControl lc)
    {
        for (int i = 0; i < lc.allies.Count; i++)
        {
            var a = lc.allies[i];
            if (a.grid == null || a.evolution > evolution.e9) continue;
            for (int j = i + 1; j < lc.allies.Count; j++)
            {
                var b = lc.allies[j];
                if (b.grid != null && b.animalType == a.animalType && b.evolution == a.evolution) return true;
            }
        }
        return false;
    }
}
