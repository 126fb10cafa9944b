using System.Collections;
using System.Globalization;
using System.Numerics;
using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.Game;

/// <summary>
/// The level result for both outcomes: the coins of the battle, the gems of a win or the share of enemy health
/// destroyed, the video offer over the sweeping multiplier bar, and the continue button that moves the game on.
/// </summary>
public sealed class WinPopup : Popup
{
    public static WinPopup? instance;

    /// <summary>Outcome of the last finished battle.</summary>
    public static bool isWin = true;

    /// <summary>What the bar multiplies: the dialog's multiplier times the battle's coins.</summary>
    public static long coin;

    /// <summary>Every battle outcome of this run, in order.</summary>
    public static List<bool> win_chains = new();

    public int start_next_y = -420;
    public int end_next_y = -300;
    public LevelData? level_data;
    public BonusRW? bonusrw;
    public List<UIText> txt_coin_levels = new();
    public UIText? txt_continue, txt_gem, txt_x10, txt_enemy_hp_percent, txt_title;
    public UIImage? img_enemy_hp_percent;
    public SceneObject? bonus, i_next, win_obj, lose_obj, endlevel_fade;
    public UIRect? btn_bonus_coin, btn_next, btn_next_lose_lv3;
    public UIImage? fade_image;
    public Color fade_win = new(0.05f, 0.12f, 0.2f, 0.78f);
    public Color fade_lose = new(0.16f, 0.04f, 0.06f, 0.8f);

    public float x10Coin = 1f;
    public bool getcoin;

    /// <summary>The earned coins of the battle shown, cut to their short form.</summary>
    public long earned { get; private set; }

    public int gem_reward { get; private set; }

    public bool IsShown => IsOpen;

    private Routine? nextRoutine;
    private Action? onVideoDone, onVideoFailed, afterNext;

    /// <summary>Forgets the run's outcomes (a new process starts with these).</summary>
    public static void ResetProcessState()
    {
        isWin = true;
        coin = 0;
        win_chains.Clear();
    }

    protected override void Created() => instance ??= this;

    protected override void Destroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void Show(object? data)
    {
        bool win = data is true;
        base.Show(data);
        btn_next_lose_lv3?.SceneObject.SetActive(false);

        var lc = LevelControl.instance;
        int n = PrefData.level_unlock + 1;
        earned = Utils.GetNumberAround(lc?.coin ?? 0);

        isWin = win;
        if (endlevel_fade != null)
        {
            endlevel_fade.SetActive(true);
            var g = endlevel_fade.GetComponent<UIGroup>();
            if (g != null) { g.Alpha = 0f; g.TweenAlpha(1f, 0.3f).SetRealTime(); }
        }

        int duration = lc != null ? Math.Max(0, (int)World.Time.Time - lc.start_at) : 0;
        CorvelXOQA.Instance.LogLevel(n, duration, win ? LevelStatus.Pass : LevelStatus.Fail);

        string prefix;
        if (win)
        {
            if (fade_image != null) fade_image.Color = fade_win;
            gem_reward = GemOf(PrefData.level_unlock);
            if (txt_gem != null) txt_gem.Text = "+" + gem_reward.ToString(CultureInfo.InvariantCulture);
            prefix = "level_win_";
        }
        else
        {
            if (fade_image != null) fade_image.Color = fade_lose;
            gem_reward = 0;
            float share = DestroyedShare(lc);
            if (txt_enemy_hp_percent != null) txt_enemy_hp_percent.Text = ((int)(share * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
            if (img_enemy_hp_percent != null) img_enemy_hp_percent.FillAmount = share;
            prefix = "level_lose_";
        }
        if (txt_title != null) txt_title.Text = win ? "VICTORY" : "DEFEAT";

        string ns = n.ToString(CultureInfo.InvariantCulture);
        LevelControl.LogAFAndFB(prefix + ns, ns, ns);
        AdsAdapter.instance?.ShowInterstitial(PrefData.level_unlock, AdsAdapter.where.inter_next_level);

        win_chains.Add(win);
        int losses = TrailingLosses(win_chains);
        bool bonusLevel = LevelBonus.instance != null;
        x10Coin = NextMultiplier(x10Coin, n, win, losses, bonusLevel, lc?.play_bonus_level_count ?? 0);

        if (win) LevelControl.LogAFAndFB("level_completed", "level", ns);
        else
        {
            LevelControl.LogAFAndFB("level_failed", "level", ns);
            LevelControl.LogAFAndFB("level_failed_count", ns, losses.ToString(CultureInfo.InvariantCulture));
        }

        coin = (long)(x10Coin * earned);
        // The bar's boxes take this run's A/B multipliers before the caption reads the largest.
        if (bonusrw?.arrow is { } arrow) bonusrw.ApplyMultipliers(Analytics.GameConfig.Current.ResultBarMultipliers(arrow.boxes.Count));
        if (txt_x10 != null) txt_x10.Text = OfferCaption(win, bonusLevel, bonusrw?.arrow?.MaxBonus ?? 0);
        string shown = "+" + Utils.GetNumberAroundString(earned);
        for (int i = 0; i < txt_coin_levels.Count; i++) txt_coin_levels[i].Text = shown;

        win_obj?.SetActive(win);
        lose_obj?.SetActive(!win);
        bool early = n <= 2;
        // A video that would pay nothing (no coins earned) is not offered.
        bonus?.SetActive((win || !early) && coin > 0);
        if (bonusrw != null) { bonusrw.reward = 0; if (bonusrw.arrow != null) bonusrw.arrow.bonus = 0; }

        if (nextRoutine != null) StopRoutine(nextRoutine);
        nextRoutine = null;
        if (win || !early)
        {
            if (btn_next != null) btn_next.AnchoredY = start_next_y;
            nextRoutine = StartRoutine(IEShowNext());
        }
        else
        {
            btn_next?.SceneObject.SetActive(false);
            btn_next_lose_lv3?.SceneObject.SetActive(true);
        }
        i_next?.SetActive(false);

        // Once a run, from the fourth level on, after a win, while the player has not rated.
        if (win && !UIController.show_rate_in_day && n >= 4 && !PrefData.rated)
        {
            UIController.show_rate_in_day = true;
            var rating = UIController.instace?.RatingPopup;
            if (rating != null) rating.Show(null);
            else World.Log.Info("Rating request due; no rating dialog in the scene");
        }
    }

    /// <summary>
    /// The video offer's caption: what the outcome was, and the best box the bar can stop on (a defeat is not
    /// "Level Completed", and the caption promises no more than the boxes show).
    /// </summary>
    public static string OfferCaption(bool win, bool bonusLevel, int bestBox)
    {
        string upTo = bestBox > 0 ? " up to x" + bestBox.ToString(CultureInfo.InvariantCulture) : "";
        if (win && !bonusLevel) return "Level Completed Bonus" + upTo;
        if (win) return "Bonus Level Completed Bonus" + upTo;
        return "Watch the video to keep more coins" + upTo;
    }

    /// <summary>Hides at once (no scale-out: the next level is already loading behind it).</summary>
    public override void Hide()
    {
        if (nextRoutine != null) StopRoutine(nextRoutine);
        nextRoutine = null;
        endlevel_fade?.SetActive(false);
        SceneObject.SetActive(false);
    }

    private int GemOf(int levelIndex)
    {
        var data = level_data ?? LevelControl.instance?.level_data;
        if (data == null || (uint)levelIndex >= (uint)data.levels.Count) return 0;
        return data.levels[levelIndex].gem;
    }

    private static float DestroyedShare(LevelControl? lc)
    {
        if (lc == null || lc.total_enemy_hp <= 0) return 0f;
        return Math.Clamp(1f - (float)lc.end_enemy_hp / lc.total_enemy_hp, 0f, 1f);
    }

    private IEnumerator IEShowNext()
    {
        btn_next?.SceneObject.SetActive(false);
        yield return new WaitSeconds(3.5f);
        nextRoutine = null;
        if (btn_next == null) yield break;
        var t = btn_next.SceneObject.Transform;
        t.LocalScale = new Vector3(0.8f);
        btn_next.SceneObject.SetActive(true);
        if (txt_continue != null) txt_continue.Text = "No thanks";
        if (btn_next.SceneObject.ChildCount > 0) btn_next.SceneObject.GetChild(0).SetActive(false);
        t.TweenLocalScale(1f, 1f);
    }

    /// <summary>The video offer: pays the bar's reward once the video has been watched.</summary>
    public void GetBonus()
    {
        long r = bonusrw?.reward ?? 0;
        var ads = AdsAdapter.instance;
        if (ads == null)
        {
            NotiPopup.ShowNoti("Load failed! Please try again", false);
            return;
        }
        onVideoFailed ??= () => NotiPopup.ShowNoti("Load failed! Please try again", false);
        onVideoDone = () => TakeBonus(r);
        ads.ShowRewardedVideo(onVideoDone, onVideoFailed, PrefData.level_unlock, AdsAdapter.where.rw_x2_coin_win);
    }

    private void TakeBonus(long r)
    {
        StopAllRoutines();
        nextRoutine = null;
        bonus?.SetActive(false);
        i_next?.SetActive(true);
        if (btn_next != null)
        {
            btn_next.SceneObject.SetActive(true);
            if (btn_next.SceneObject.ChildCount > 0) btn_next.SceneObject.GetChild(0).SetActive(true);
            btn_next.AnchoredY = end_next_y;
            World.Tweens.Kill(btn_next.SceneObject.Transform);
            btn_next.SceneObject.Transform.LocalScale = Vector3.One;
        }
        if (txt_continue != null) txt_continue.Text = "Continue";
        string item = !isWin ? "bonus_lose" : LevelBonus.instance != null ? "bonus_win_lv_bonus" : "bonus_win";
        RewardGrant.Coins(r, item, item, btn_bonus_coin?.SceneObject);
        NotiPopup.ShowNoti(Utils.AmountText(r, "coin"), true);
        SoundControl.instance?.PlayShot(SoundControl.instance.collect_coin, 1f);
    }

    /// <summary>The continue button: shows the coins, pays the gems of a win, then moves on 0.6 s later.</summary>
    public void Next()
    {
        if (getcoin) return;
        getcoin = true;
        NotiPopup.ShowNoti(Utils.AmountText(earned, "coin"), true);
        // The coins were credited hit by hit; only the icons fly now.
        UIController.instace?.PanelMoney?.Animated(btn_next?.SceneObject);
        if (isWin && gem_reward > 0) RewardGrant.Gems(gem_reward, "level_win", "level_win", txt_gem?.SceneObject);
        afterNext ??= AfterNext;
        World.Tweens.Delay(0.6f, afterNext, realTime: true);
    }

    private void AfterNext()
    {
        var lc = LevelControl.instance;
        bool bonusLevel = LevelBonus.instance != null;
        if (isWin && !bonusLevel)
        {
            int count = LevelControl.levelCount > 0 ? LevelControl.levelCount : level_data?.levels.Count ?? 1;
            int next = PrefData.level_unlock + 1;
            PrefData.level_unlock = next >= count ? count - 1 : next;
        }
        if (bonusLevel) LevelBonus.instance!.SceneObject.SetActive(false);
        // Hide first: the level load below refreshes the overlay, which hides this dialog too.
        Hide();
        getcoin = false;
        if (lc == null) return;
        if (PrefData.level_unlock + 1 < 4 || isWin) lc.LoadLevel(PrefData.level_unlock);
        else if (BonusLevelOffer != null) BonusLevelOffer();
        // Until the bonus level offer exists, a loss from level 4 on replays the level.
        else lc.LoadLevel(PrefData.level_unlock);
    }

    /// <summary>Opens the bonus level offer after a loss from level 4 on; set by the offer dialog.</summary>
    public static Action? BonusLevelOffer;

    /// <summary>Consecutive losses at the end of the list (0 after a win).</summary>
    public static int TrailingLosses(List<bool> chain)
    {
        int n = 0;
        for (int i = chain.Count - 1; i >= 0 && !chain[i]; i--) n++;
        return n;
    }

    /// <summary>
    /// The video multiplier after a result on level <paramref name="n"/> (1-based). Levels without a row keep
    /// <paramref name="previous"/>; a loss adds for the losing streak on top of what the table left.
    /// </summary>
    public static float NextMultiplier(float previous, int n, bool win, int losses, bool bonusLevel, int bonusLevelCount)
    {
        float x = previous;
        if (win)
        {
            if (n >= 2) x = n <= 6 ? 1.5f : n <= 9 ? 3f : n <= 16 ? 5f : n <= 18 ? 6f : n <= 20 ? 5f : n <= 24 ? 4f : 3f;
        }
        else
        {
            if (n >= 5) x = n <= 6 ? 1f : n <= 9 ? 2f : n <= 11 ? 3f : n <= 14 ? 4f : n <= 19 ? 5f : n == 20 ? 6f : n <= 22 ? 5f : 6f;
            x += losses switch
            {
                <= 0 => 0f,
                1 => 1f,
                2 => 1.5f,
                3 or 4 => 2f,
                5 => 3f,
                6 => 5f,
                7 => 7f,
                8 => 10f,
                9 => 15f,
                _ => 20f,
            };
        }
        if (bonusLevel)
            x += bonusLevelCount switch { 1 => 1.5f, 2 or 3 => 1.2f, 4 or 5 => 1.1f, _ => 1f };
        return x;
    }
}

/// <summary>
/// Grants of coins and gems: write the balance, roll the counter, fly icons from the source, refresh the shop,
/// send the resource record.
/// </summary>
internal static class RewardGrant
{
    public static void Coins(long amount, string itemType, string itemId, SceneObject? source)
    {
        if (amount <= 0) return;
        long before = PrefData.long_coin;
        PrefData.long_coin = amount > long.MaxValue - before ? long.MaxValue : before + amount;
        var panel = UIController.instace?.PanelMoney;
        panel?.CountCoin(PrefData.long_coin);
        panel?.Animated(source);
        LevelControl.instance?.UpdateButtonBuy();
        CorvelXOQA.Instance.LogResource(PrefData.level_unlock + 1, FlowType.Source, itemType, itemId, "coin", amount);
    }

    public static void Gems(int amount, string itemType, string itemId, SceneObject? source)
    {
        if (amount <= 0) return;
        int before = PrefData.gem;
        PrefData.gem = amount > int.MaxValue - before ? int.MaxValue : before + amount;
        var panel = UIController.instace?.PanelGem;
        panel?.CountCoin(PrefData.gem);
        panel?.Animated(source);
        CorvelXOQA.Instance.LogResource(PrefData.level_unlock + 1, FlowType.Source, itemType, itemId, "gem", amount);
    }
}
