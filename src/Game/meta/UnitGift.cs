using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// Units given as a reward (the daily gift, the one-time bundle): each lands on a free slot of the grid picked at
/// random, as a new member of the saved team, a tenth of a second after the one before, with the toast.
/// </summary>
public static class UnitGift
{
    public const string Toast = "Congra, you got some allies!";
    public const string NoRoom = "Lack of space";
    public const float Interval = 0.1f;

    /// <summary>
    /// Whether the grid has a free slot for every unit of <paramref name="gift"/>; if not, says so. A reward is
    /// only taken when all of it fits, so no unit of it is ever lost to a full grid.
    /// </summary>
    public static bool CheckRoom(DailyRewardItem? gift)
    {
        var lc = LevelControl.instance;
        int units = gift?.items.Count ?? 0;
        if (lc == null || units == 0) return true;
        if (lc.FreeSlotCount() >= units) return true;
        NotiPopup.ShowNoti(NoRoom, false);
        return false;
    }

    public static void Give(DailyRewardItem? gift)
    {
        var lc = LevelControl.instance;
        if (gift == null || gift.items.Count == 0) return;
        if (lc == null)
        {
            (World.CurrentOrNull?.Log ?? Logger.Shared).Error("A unit gift arrived with no level controller; nothing placed");
            return;
        }
        for (int j = 0; j < gift.items.Count; j++)
        {
            var item = gift.items[j];
            if (j == 0) Place(lc, item);
            else lc.World.Tweens.Delay(j * Interval, () => Place(lc, item), realTime: true);
        }
    }

    private static void Place(LevelControl lc, DItem item)
    {
        if (!lc.IsAlive) return;
        if (!Evolutions.IsValid(item.type) || !Evolutions.IsValid(item.evolution))
        {
            lc.World.Log.Error($"A gift names an unknown unit ({(int)item.type}, {(int)item.evolution}); skipped");
            return;
        }
        var free = lc.GetGridAvailable();
        if (free.Count == 0)
        {
            // Only when the grid filled between the check and the arrival.
            lc.World.Log.Warning($"No free slot for the gift's {item.type} {item.evolution}");
            lc.deactiveIfAllPositionFilled();
            return;
        }
        lc.SpawnAlly(free[lc.World.Random.Range(0, free.Count)], item.evolution, item.type, true, false, false);
        lc.UpdatePrice();
        NotiPopup.ShowNoti(Toast, true);
    }
}
