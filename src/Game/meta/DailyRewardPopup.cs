#pragma warning disable CS8981 // lower-case names are the game's record names
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.Game;

/// <summary>One unit of a gift.</summary>
[Serializable]
public sealed class DItem
{
    public animal_type type;
    public evolution evolution;

    public DItem() { }

    public DItem(animal_type type, evolution evolution)
    {
        this.type = type;
        this.evolution = evolution;
    }
}

/// <summary>The units of one gift (a day of the calendar, the one-time bundle).</summary>
[Serializable]
public sealed class DailyRewardItem
{
    public List<DItem> items = new();
}

/// <summary>
/// The seven-day calendar of unit gifts. It shows the day that is due and lets the player claim it, for free or
/// through a video, and once it is taken claim the next day's gift early through a video, for as long as the
/// player keeps watching. Past days of the cycle show claimed, later ones locked.
/// </summary>
public sealed class DailyReward : Popup
{
    public const int Days = 7;
    public const string NextDayToast = "The next day's reward";

    /// <summary>The gifts of days 1 to 7.</summary>
    public List<DailyRewardItem> rewards = new();
    public List<ButtonEffectLogic> btns = new();
    /// <summary>One ring per day button, shown turning on the day that is offered.</summary>
    public List<SceneObject> highlights = new();
    /// <summary>Per day: the "claimed" and "locked" looks of its button.</summary>
    public List<SceneObject> claimed_marks = new(), locked_marks = new();
    public ButtonEffectLogic? btn_claim, btn_claimx2, btn_claim_next_day;

    public bool claimed;
    /// <summary>The day count this showing works on; the stored one does not move with early claims.</summary>
    public int day_count_from_install;

    /// <summary>Index of the day on offer (0 to 6).</summary>
    public int Index { get; private set; }

    private float turn;
    private UIRect? turning;
    private Action? videoClaim, videoNext;

    public bool IsShown => IsOpen;

    /// <summary>Day index of a day count (1 is the first day; 8 is day 1 again).</summary>
    public static int IndexOf(int dayCount) => ((dayCount - 1) % Days + Days) % Days;

    protected override void Created()
    {
        for (int i = 0; i < btns.Count; i++)
        {
            int day = i;
            btns[i].Click += () => TapDay(day);
        }
        if (btn_claim != null) btn_claim.Click += Claim;
        if (btn_claimx2 != null) btn_claimx2.Click += ClaimByVideo;
        if (btn_claim_next_day != null) btn_claim_next_day.Click += ClaimNextDay;
        videoClaim = Claim;
        videoNext = TakeNextDay;
    }

    /// <summary><paramref name="data"/>: the stored day count (at least 1).</summary>
    public override void Show(object? data)
    {
        base.Show(data);
        int d = data is int n ? n : PrefData.day_count_from_install;
        if (d < 1)
        {
            World.Log.Warning($"Daily reward opened for day count {d}; showing day 1", this);
            d = 1;
        }
        day_count_from_install = d;
        claimed = false;
        SetButtons(PrefData.day_claimed != d);
        Layout(IndexOf(d));
    }

    private void SetButtons(bool claimable)
    {
        btn_claim?.SceneObject.SetActive(claimable);
        btn_claimx2?.SceneObject.SetActive(claimable);
        btn_claim_next_day?.SceneObject.SetActive(!claimable);
    }

    private void Layout(int k)
    {
        Index = k;
        for (int i = 0; i < btns.Count; i++) btns[i].Interactable = i >= k;
        for (int i = 0; i < highlights.Count; i++) highlights[i].SetActive(i == k);
        for (int i = 0; i < claimed_marks.Count; i++) claimed_marks[i].SetActive(i < k);
        for (int i = 0; i < locked_marks.Count; i++) locked_marks[i].SetActive(i > k);
        turn = 0f;
        turning = k < highlights.Count ? highlights[k].GetComponent<UIRect>() : null;
        if (turning != null) turning.RotationZ = 0f;
    }

    protected override void EachFrame()
    {
        if (turning == null) return;
        // One clockwise turn every 2 s, for as long as the dialog shows.
        turn = (turn + World.Time.RealDelta) % 2f;
        turning.RotationZ = -180f * turn;
    }

    private void TapDay(int i)
    {
        if (i > Index) NotiPopup.ShowNoti(NextDayToast, false);
    }

    /// <summary>The day's gift, free.</summary>
    public void Claim()
    {
        if (claimed || !UnitGift.CheckRoom(Gift(Index))) return;
        claimed = true;
        PrefData.day_claimed = day_count_from_install;
        UnitGift.Give(Gift(Index));
        SwitchToNextDay();
    }

    /// <summary>The same gift, once, after a video.</summary>
    public void ClaimByVideo()
    {
        if (claimed || !UnitGift.CheckRoom(Gift(Index))) return;
        RequestVideo(videoClaim, AdsAdapter.where.rw_x2_daily_reward);
    }

    /// <summary>The gift on offer after today's is taken, early, after a video.</summary>
    public void ClaimNextDay()
    {
        if (claimed || !UnitGift.CheckRoom(Gift(IndexOf(day_count_from_install)))) return;
        RequestVideo(videoNext, AdsAdapter.where.btn_claim_daily_next_day);
    }

    private void TakeNextDay()
    {
        // The room is asked again when the video ends: the grid may have filled meanwhile.
        if (claimed || !UnitGift.CheckRoom(Gift(IndexOf(day_count_from_install)))) return;
        claimed = true;
        PrefData.day_claimed = day_count_from_install + 1;
        UnitGift.Give(Gift(IndexOf(day_count_from_install)));
        SwitchToNextDay();
    }

    private void SwitchToNextDay()
    {
        claimed = false;
        SetButtons(false);
        int k = day_count_from_install % Days;
        day_count_from_install++;
        Layout(k);
    }

    private DailyRewardItem? Gift(int index) => (uint)index < (uint)rewards.Count ? rewards[index] : null;

    private void RequestVideo(Action? done, AdsAdapter.where where)
    {
        var ads = AdsAdapter.instance;
        if (ads == null || !ads.IsAlive) { LevelControl.WatchFailed(); return; }
        ads.ShowRewardedVideo(done, LevelControl.WatchFailed, PrefData.level_unlock, where);
    }
}
