using System.Collections;
using System.Globalization;
using System.Numerics;
using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.Game;

/// <summary>
/// The home overlay around the merge board (counters, home buttons, key slots, bin) and the owner of every dialog.
/// At each level load it refreshes the overlay and lets the automatic dialogs open one after another.
/// </summary>
public sealed partial class UIController : Behaviour
{
    // The field's spelling is the one the rest of the game uses.
    public static UIController? instace;

    // Per-run flags: they live for the process and survive scene reloads.
    public static int start_day_by_level;
    public static bool show_daily_after_first_level;
    public static bool free_spin;
    public static bool show_rate_in_day;

    public WinPopup? winPopup;
    public NotiPopup? notiPopup;

    // The meta dialogs; each is filled in when its dialog joins the scene, and every use is guarded.
    public Popup? SettingPopup, DictionaryPopup, SummonPopup, NewLevelPopup, GiftPopup, NewMapPopup, RatingPopup,
        DeletePopup, LuckyBoxPopup, LuckyWheelPopup, Only1TimePopup, OfflineEarningPopup, BonusLevelPopup, DailyRewardPopup;

    public PanelMoney? PanelMoney;
    public PanelGem? PanelGem;

    /// <summary>The container of the home buttons, set aside during a battle.</summary>
    public SceneObject? home;
    public UIText? txt_add_coin;
    public SceneObject? btn_add_coin;
    /// <summary>The bin a dragged unit is dropped on; shown only while dragging.</summary>
    public SceneObject? btn_delete;
    public SceneObject? btn_lucky_wheel;
    public SceneObject? btn_card;
    public SceneObject? btn_summon;
    public SceneObject? new_summon;
    public UIText? txt_lucky_wheel_cd;
    /// <summary>The three key slots: child 0 the filled key, child 1 the empty frame.</summary>
    public List<SceneObject> keys = new();

    /// <summary>Seconds between free wheel spins (an A/B value of <see cref="GameConfig"/>, 600 by default).</summary>
    public int wheel_cd_duration => GameConfig.Current.WheelCooldownSeconds;
    public long coin_add_video;
    public bool waiting_for_show_offline_earning;
    public Routine? ieWheelCountdown;

    private Action? bannerAction, addCoinTextAction;

    // The dialogs that open by themselves at a level load take turns: the offline reward, then the daily reward,
    // then the one-time offer, then the wheel. A later one also waits while an earlier one is still to be decided.
    private bool dailyPending, dailyWaiting, offerWaiting;
    private Routine? autoDaily, autoOffer, autoWheel;

    /// <summary>Clears the per-run flags, as a fresh launch of the game would.</summary>
    public static void ResetProcessState()
    {
        start_day_by_level = 0;
        show_daily_after_first_level = false;
        free_spin = false;
        show_rate_in_day = false;
    }

    protected override void Created()
    {
        // One left over from another world (a closed game) does not count.
        if (instace != null && !ReferenceEquals(instace, this) && instace.IsAlive && ReferenceEquals(instace.World, World))
        {
            SceneObject.Destroy();
            return;
        }
        instace = this;
        KeyStore.SlotProvider = KeySlotPosition;
        KeyStore.KeysChanged = AddKeyUI;
        StartWheelClock();
        StartRoutine(IECheckOfflineEarning());
        if (AdsAdapter.instance is { AdsStarted: true }) Sdks.AppOpenAds.Of(World).ShowAdIfAvailable();
    }

    protected override void Started() => SoundControl.instance?.ChangeSoundVolume();

    protected override void Destroyed()
    {
        if (!ReferenceEquals(instace, this)) return;
        instace = null;
        KeyStore.SlotProvider = null;
        KeyStore.KeysChanged = null;
    }

    protected override void FocusChanged(bool focus)
    {
        if (!focus) PrefData.SetLoginTime();
        else StartRoutine(IECheckOfflineEarning());
    }

    // ---- offline earnings ----

    private IEnumerator IECheckOfflineEarning()
    {
        long minutes = PrefData.MinutesAway();
        waiting_for_show_offline_earning = minutes > 4;
        if (minutes <= 4) yield break;
        while (LevelControl.instance == null || LevelControl.instance.price_animal <= 0 || AnyDialogOpen() || InBattle()) yield return null;
        if (OfflineEarningPopup != null)
        {
            World.Log.Info($"Offline earnings for {minutes} min away");
            OfflineEarningPopup.Show(minutes);
        }
        else waiting_for_show_offline_earning = false;
        PrefData.SetLoginTime();
    }

    // ---- level load ----

    public void ReloadLevel()
    {
        PrefData.SetLoginTime();
        if (winPopup is { IsShown: true }) winPopup.Hide();
        bannerAction ??= () => AdsAdapter.instance?.ShowBanner();
        World.Tweens.Delay(2f, bannerAction, realTime: true);
        World.Tweens.Delay(4f, bannerAction, realTime: true);
        World.Tweens.Delay(8f, bannerAction, realTime: true);

        int level = PrefData.level_unlock;
        if (start_day_by_level == 0) start_day_by_level = level;

        StopAutomaticDialogs();
        if (World.App.InternetReachable)
        {
            var now = World.Clock.Now;
            dailyPending = true;
            World.Tweens.Delay(1f, () => DailyCheck(now), realTime: true);
        }

        // Shown with the amount it offers: a video for nothing is not offered.
        btn_add_coin?.SetActive(level > 2 && coin_add_video > 0);
        addCoinTextAction ??= UpdateAddCoinText;
        World.Tweens.Delay(1f, addCoinTextAction, realTime: true);

        for (int i = 0; i < keys.Count; i++) keys[i].SetActive(true);
        AddKeyUI();

        btn_lucky_wheel?.SetActive(level > 1);
        btn_card?.SetActive(PrefData.animal_level >= 2 || PrefData.human_level > 1);
        btn_delete?.SetActive(false);
        btn_summon?.SetActive(PrefData.animal_level != 1 || PrefData.human_level != 1);
        (GiftPopup as GiftPopup)?.box?.NewLevel();

        autoWheel = StartRoutine(IEAutoLuckyWheel());
        autoOffer = StartRoutine(IEOnly1Time());
        WheelCountdown();
    }

    // A new level load starts its own turn; what the last one still waited to show is dropped.
    private void StopAutomaticDialogs()
    {
        StopRoutine(autoDaily);
        StopRoutine(autoOffer);
        StopRoutine(autoWheel);
        autoDaily = autoOffer = autoWheel = null;
        dailyPending = dailyWaiting = offerWaiting = false;
    }

    /// <summary>The daily-reward bookkeeping, with the date taken at the level load.</summary>
    public void DailyCheck(DateTime date)
    {
        dailyPending = false;
        int day = date.Day;
        bool same = day == PrefData.login_day;
        bool due = same && PrefData.day_claimed < PrefData.day_count_from_install;
        if (start_day_by_level < PrefData.level_unlock) due = due || !show_daily_after_first_level;
        if (!due && same) return;
        if (day != PrefData.login_day) free_spin = true;
        PrefData.login_day = day;
        if (!due) PrefData.day_count_from_install = PrefData.day_count_from_install + 1;
        else if (PrefData.level_unlock == 2) PrefData.day_count_from_install = 1;
        if (PrefData.day_count_from_install >= 1 && World.Time.Time > 600.0)
        {
            show_daily_after_first_level = true;
            StopRoutine(autoDaily);
            autoDaily = StartRoutine(IEDailyReward());
        }
    }

    private static bool IsOpen(Popup? p) => p != null && p.IsOpen;

    /// <summary>
    /// Whether any dialog shows. The dialogs that open by themselves wait for every other one, not only for each
    /// other, and test this in the frame they open in, so two never open over each other.
    /// </summary>
    public bool AnyDialogOpen() =>
        IsOpen(winPopup) || IsOpen(SettingPopup) || IsOpen(DictionaryPopup) || IsOpen(SummonPopup) || IsOpen(NewLevelPopup)
        || IsOpen(GiftPopup) || IsOpen(NewMapPopup) || IsOpen(RatingPopup) || IsOpen(DeletePopup) || IsOpen(LuckyBoxPopup)
        || IsOpen(LuckyWheelPopup) || IsOpen(Only1TimePopup) || IsOpen(OfflineEarningPopup) || IsOpen(BonusLevelPopup)
        || IsOpen(DailyRewardPopup);

    // Never over a battle or its result: what waits then gives way to the next level load, which offers it again
    // (the offline reward, not tied to a load, keeps waiting for it).
    private bool AutoMayOpen() => !waiting_for_show_offline_earning && !AnyDialogOpen() && !InBattle();

    private static bool InBattle() => LevelControl.instance is { InBattle: true };

    private IEnumerator IEDailyReward()
    {
        dailyWaiting = true;
        while (!AutoMayOpen()) yield return null;
        yield return null;
        while (!AutoMayOpen()) yield return null;
        dailyWaiting = false;
        int day = PrefData.day_count_from_install;
        World.Log.Info($"Daily reward of day {day} (claimed up to {PrefData.day_claimed})");
        DailyRewardPopup?.Show(day);
    }

    private IEnumerator IEOnly1Time()
    {
        yield return new WaitSeconds(1f);
        if (LevelBonus.instance != null) yield break;
        int level = PrefData.level_unlock;
        if (level % 5 != 0 || level < 3) yield break;
        offerWaiting = true;
        while (!AutoMayOpen() || dailyPending || dailyWaiting) yield return null;
        offerWaiting = false;
        World.Log.Info($"One-time offer on level {level + 1}");
        Only1TimePopup?.Show(null);
    }

    private IEnumerator IEAutoLuckyWheel()
    {
        if (PrefData.level_unlock < 6 || WinPopup.isWin) yield break;
        yield return new WaitSeconds(1.5f);
        while (!AutoMayOpen() || dailyPending || dailyWaiting || offerWaiting) yield return null;
        if (LuckyWheelPopup == null) yield break;
        if (free_spin)
        {
            free_spin = false;
            LuckyWheelPopup.Show(true);
        }
        else LuckyWheelPopup.Show(false);
    }

    // ---- lucky wheel ----

    public void BtnLuckyWheel()
    {
        if (PrefData.level_unlock <= 5)
        {
            NotiPopup.ShowNoti("Please unlock level 7", false);
            return;
        }
        if (AnyDialogOpen()) return;
        LuckyWheelPopup?.Show(WheelRemaining() <= 0f);
    }

    /// <summary>
    /// Seconds until the wheel button gives a free spin again (0: it does). Counted on the calendar from the stored
    /// time of the last free spin, so closing the game neither restarts nor skips the wait; a clock set back never
    /// makes it longer than the cooldown.
    /// </summary>
    public float WheelRemaining()
    {
        if (PrefData.wheel_spin_at is not { } at) return 0f;
        long now = PrefData.SecondsNow();
        if (at > now)
        {
            // A spin stored ahead of the clock (the clock went back, or a run on a faster calendar wrote it) would
            // hold the countdown at its full length until the clock caught up: it counts from now instead.
            World.Log.Info($"The last free spin was stored {at - now} s ahead of the clock; the cooldown counts from now");
            PrefData.wheel_spin_at = at = now;
        }
        long left = at + wheel_cd_duration - now;
        return Math.Clamp(left, 0, wheel_cd_duration);
    }

    // A first start counts as the last spin, so a new player's first free spin by button comes ten minutes in; so
    // does a stored time that is no number (the checked read has logged and removed it): the cooldown starts again.
    private void StartWheelClock()
    {
        if (PrefData.wheel_spin_at != null) return;
        PrefData.wheel_spin_at = PrefData.SecondsNow();
    }

    public void WheelCountdown()
    {
        if (ieWheelCountdown != null) StopRoutine(ieWheelCountdown);
        ieWheelCountdown = StartRoutine(IEWheelCountdown());
    }

    private IEnumerator IEWheelCountdown()
    {
        // Real seconds: the countdown follows the calendar, not the battle's speed.
        var wait = new WaitRealSeconds(1f);
        while (true)
        {
            float remaining = WheelRemaining();
            if (remaining <= 0f)
            {
                if (txt_lucky_wheel_cd != null) txt_lucky_wheel_cd.Text = "FREE SPIN";
                ieWheelCountdown = null;
                yield break;
            }
            if (txt_lucky_wheel_cd != null) ShowCountdown(txt_lucky_wheel_cd, remaining);
            yield return wait;
        }
    }

    // Ticks every second for as long as the game runs, battles included: no string per tick.
    private static void ShowCountdown(UIText label, float remaining)
    {
        const string prefix = "FREE SPIN\n";
        Span<char> buf = stackalloc char[prefix.Length + 16];
        prefix.CopyTo(buf);
        label.SetText(buf[..(prefix.Length + WriteCountdown(remaining, buf[prefix.Length..]))]);
    }

    /// <summary>Writes <see cref="CountdownText"/> into <paramref name="dest"/> (room for 16 characters) and returns the length.</summary>
    public static int WriteCountdown(float seconds, Span<char> dest)
    {
        int s = Math.Max(0, (int)seconds);
        (s / 60).TryFormat(dest, out int n, "00", CultureInfo.InvariantCulture);
        dest[n++] = ':';
        (s % 60).TryFormat(dest[n..], out int m, "00", CultureInfo.InvariantCulture);
        return n + m;
    }

    /// <summary>Seconds as two-digit minutes and seconds, for example 09:59.</summary>
    public static string CountdownText(float seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    // ---- free coins ----

    /// <summary>The free-coins amount for a level and the two current prices (factors and multiplier from <see cref="GameConfig"/>).</summary>
    public static long AddCoinAmount(int levelUnlock, long priceAnimal, long priceHuman) =>
        GameConfig.Current.AddCoinAmount(levelUnlock, priceAnimal, priceHuman);

    public void UpdateAddCoinText()
    {
        var lc = LevelControl.instance;
        if (lc == null) return;
        coin_add_video = AddCoinAmount(PrefData.level_unlock, lc.price_animal, lc.price_human);
        if (txt_add_coin != null)
        {
            // Written into the label, not into a new string: every purchase and merge asks again.
            Span<char> text = stackalloc char[24];
            text[0] = '+';
            txt_add_coin.SetText(text[..(1 + Utils.WriteShortNumber(coin_add_video, text[1..]))]);
        }
        btn_add_coin?.SetActive(PrefData.level_unlock > 2 && coin_add_video > 0);
    }

    public void ShowAddCoin()
    {
        var ads = AdsAdapter.instance;
        if (ads == null || !ads.IsAlive) { LevelControl.WatchFailed(); return; }
        ads.ShowRewardedVideo(GrantAddCoin, LevelControl.WatchFailed, PrefData.level_unlock, AdsAdapter.where.rw_add_coin_in_home);
    }

    private void GrantAddCoin()
    {
        long amount = coin_add_video;
        GrantCoins(amount, txt_add_coin?.SceneObject, "add_coin_home");
    }

    /// <summary>
    /// The grant of coins: balance first, then the rolling counter, the icons from <paramref name="source"/>,
    /// the shop's buttons and the resource record.
    /// </summary>
    public void GrantCoins(long amount, SceneObject? source, string item)
    {
        PrefData.AddCoins(amount);
        PanelMoney?.CountCoin(PrefData.long_coin);
        PanelMoney?.Animated(source);
        LevelControl.instance?.UpdateButtonBuy();
        CorvelXOQA.Instance.LogResource(PrefData.level_unlock + 1, FlowType.Source, item, item, "coin", amount);
    }

    // ---- other home actions ----

    public void ShowSetting() => ShowOrLog(SettingPopup, "settings");

    public void ShowDictionary() => ShowOrLog(DictionaryPopup, "catalogue");

    public void ShowSummon()
    {
        if (AnyDialogOpen()) return;
        new_summon?.SetActive(false);
        SummonPopup?.Show(null);
    }

    public void ShowNewSummonTag() => new_summon?.SetActive(true);

    public void HideSummon() => SummonPopup?.Hide();

    public void ShowLuckyBox()
    {
        for (int i = 0; i < keys.Count; i++) keys[i].SetActive(false);
        LuckyBoxPopup?.Show(null);
    }

    /// <summary>The key slots again, once the lucky box has closed.</summary>
    public void ShowKeySlots()
    {
        for (int i = 0; i < keys.Count; i++) keys[i].SetActive(true);
        AddKeyUI();
    }

    /// <summary>
    /// The lucky box of a battle that ended with three keys: a second after the end, once no other dialog shows,
    /// until the player closes it; the result dialog follows.
    /// </summary>
    private static readonly WaitSeconds LuckyBoxDelay = new(1f); // made once: the battle's last frame starts this wait

    public IEnumerator IELuckyBox()
    {
        yield return LuckyBoxDelay;
        while (AnyDialogOpen()) yield return null;
        if (LuckyBoxPopup == null) yield break;
        ShowLuckyBox();
        while (LuckyBoxPopup.IsOpen) yield return null;
    }

    public void ShowDeleteButton(bool show) => btn_delete?.SetActive(show);

    public void TestLoadScene() => World.Scenes.Load(1);

    private void ShowOrLog(Popup? popup, string what)
    {
        if (popup != null) popup.Show(null);
        else World.Log.Info("No " + what + " dialog in the scene yet");
    }

    // ---- keys ----

    /// <summary>The slot a newly won key flies to.</summary>
    public int GetKeyIndex()
    {
        if (KeyStore.key_count > 3) KeyStore.key_count = 3;
        int n = KeyStore.key_count;
        return n >= 3 ? 2 : n;
    }

    public Transform? GetKey()
    {
        int i = GetKeyIndex();
        return i < keys.Count ? keys[i].Transform : null;
    }

    public void AddKeyData() => KeyStore.AddKeyData();

    public void AddKeyUI()
    {
        int n = KeyStore.key_count;
        for (int i = 0; i < keys.Count; i++)
        {
            var slot = keys[i];
            if (slot.ChildCount > 0) slot.GetChild(0).SetActive(i < n);
            if (slot.ChildCount > 1) slot.GetChild(1).SetActive(i >= n);
        }
    }

    private Vector3? KeySlotPosition(int index)
    {
        var cam = World.MainCamera;
        if (cam == null || (uint)index >= (uint)keys.Count) return null;
        var rect = keys[index].GetComponent<UIRect>();
        if (rect == null) return null;
        return cam.ScreenToWorld(rect.ScreenCenter, 6f);
    }
}
