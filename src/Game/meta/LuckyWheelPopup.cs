#pragma warning disable CS8981 // lower-case names are the game's record names
using System.Globalization;
using System.Numerics;
using System.Text;
using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.Game;

public enum LuckyType
{
    coin = 0,
    key = 1,
}

/// <summary>One segment of the wheel: coins or keys, and whether the wheel can stop on it.</summary>
public sealed class LuckyReward
{
    public LuckyType _type;
    /// <summary>Coins, or the keys the segment shows (a key segment pays one key).</summary>
    public long count;
    /// <summary>1: can be won; 0: the jackpot decoy.</summary>
    public int priority;
}

/// <summary>
/// The lucky wheel: eight segments of coins or keys drawn anew at each opening, the first coin segment a large
/// jackpot the wheel never stops on. One spin is free when opened as a free spin; any other costs a video.
/// The odds under the wheel are counted from the same segments the spin draws from.
/// </summary>
public sealed class LuckyWheelPopup : Popup
{
    public const int Segments = 8;
    public const float SpinSeconds = 2f;
    public static readonly Color JackpotColor = new(94f / 255f, 1f, 0f, 1f);

    public List<LuckyReward> rewards = new();
    /// <summary>The turning wheel.</summary>
    public UIRect? wheel;
    /// <summary>Segment i's display: child 0 holds the coin icon (child 0), the key icon (child 1) and the label.</summary>
    public List<Transform> rewards_obj = new();
    public List<UIText> txt_rewards = new();
    public SceneObject? light;
    public SceneObject? btn_spin, btn_spin_video;
    /// <summary>The odds, one line per outcome, and what the last spin won.</summary>
    public List<UIText> txt_odds = new();
    public UIText? txt_result, txt_countdown;
    /// <summary>A key that flies from its segment to the key slot it fills.</summary>
    public UIRect? fly_key;

    public bool spin_completed = true;
    public int try_close;

    /// <summary>The segment the running or last spin stops on.</summary>
    public int Result { get; private set; } = -1;

    /// <summary>Degrees the wheel has turned clockwise in the running or last spin.</summary>
    public float Turned { get; private set; }

    private readonly List<SceneObject> coinIcons = new(), keyIcons = new();
    // Each segment's icons and label, turned against the wheel so they read upright wherever the wheel stops.
    private readonly List<UIRect?> holders = new();
    private readonly List<double> oddsChances = new();
    private readonly List<int> oddsShown = new();
    private float spinElapsed, spinAngle, lightClock, keyElapsed, countdownClock = -1f;
    private Vector2 keyFrom, keyTo;
    private bool keyFlying;
    private Action? videoSpin;

    public bool IsShown => IsOpen;

    protected override void Created()
    {
        for (int i = 0; i < rewards_obj.Count; i++)
        {
            var holder = rewards_obj[i].SceneObject.ChildCount > 0 ? rewards_obj[i].SceneObject.GetChild(0) : null;
            if (holder == null || holder.ChildCount < 3)
            {
                World.Log.Error($"Wheel segment {i} lacks its icons and label", this);
                continue;
            }
            holders.Add(holder.GetComponent<UIRect>());
            coinIcons.Add(holder.GetChild(0));
            keyIcons.Add(holder.GetChild(1));
            var label = holder.GetChild(2).GetComponentInChildren<UIText>(includeInactive: true);
            if (label != null) txt_rewards.Add(label);
        }
        videoSpin = () => Spin(false);
    }

    /// <summary><paramref name="data"/>: true when this opening is a free spin.</summary>
    public override void Show(object? data)
    {
        bool free = data is true;
        base.Show(data);
        btn_spin?.SetActive(free);
        btn_spin_video?.SetActive(!free);
        spin_completed = true;
        Result = -1;
        var lc = LevelControl.instance;
        BuildRewards(World.Random, PrefData.level_unlock, lc?.price_animal ?? 0, lc?.price_human ?? 0, rewards);
        for (int i = 0; i < rewards.Count && i < txt_rewards.Count; i++)
        {
            var r = rewards[i];
            coinIcons[i].SetActive(r._type == LuckyType.coin);
            keyIcons[i].SetActive(r._type == LuckyType.key);
            txt_rewards[i].Text = Label(r);
            txt_rewards[i].Color = r.priority == 0 ? JackpotColor : Color.White;
        }
        WriteOdds();
        if (txt_result != null) txt_result.Text = "";
        if (wheel != null) wheel.RotationZ = 0f;
        KeepLabelsUpright();
        countdownClock = -1f;
        StartLights();
    }

    /// <summary>
    /// Eight segments in wheel order: four in five are coins, the first of them the jackpot (by level), the others
    /// one to four times the lower unit price in thousands (at least 50); the rest one to three keys.
    /// </summary>
    public static void BuildRewards(GameRandom rnd, int levelUnlock, long priceAnimal, long priceHuman, List<LuckyReward> into)
    {
        into.Clear();
        bool jackpotMade = false;
        long m = Math.Min(Step(priceAnimal), Step(priceHuman));
        for (int i = 0; i < Segments; i++)
        {
            if (rnd.Range(0, 5) != 0)
            {
                if (!jackpotMade)
                {
                    jackpotMade = true;
                    into.Add(new LuckyReward { _type = LuckyType.coin, count = Jackpot(levelUnlock), priority = 0 });
                }
                else into.Add(new LuckyReward { _type = LuckyType.coin, count = rnd.Range(1, 5) * m, priority = 1 });
            }
            else into.Add(new LuckyReward { _type = LuckyType.key, count = rnd.Range(1, 4), priority = 1 });
        }
    }

    /// <summary>What a segment's label shows: what it pays (a key segment pays one key, whatever its count).</summary>
    public static string Label(LuckyReward r) => r._type == LuckyType.key ? "1" : Utils.GetNumberAroundString(r.count);

    private void KeepLabelsUpright()
    {
        float wheelTurn = wheel?.RotationZ ?? 0f;
        for (int i = 0; i < holders.Count && i < rewards_obj.Count; i++)
        {
            var h = holders[i];
            var seg = rewards_obj[i].SceneObject.GetComponent<UIRect>();
            if (h != null) h.RotationZ = -(wheelTurn + (seg?.RotationZ ?? 0f));
        }
    }

    private static long Step(long price)
    {
        long v = (long)(price / 1000f) * 1000;
        return v <= 50 ? 50 : v;
    }

    public static long Jackpot(int levelUnlock) => levelUnlock switch
    {
        < 5 => 5_000_000,
        < 10 => 10_000_000,
        < 15 => 20_000_000,
        _ => 100_000_000,
    };

    /// <summary>A segment the wheel can stop on, each of them equally likely; -1 when there is none.</summary>
    public static int PickIndex(GameRandom rnd, List<LuckyReward> segments)
    {
        bool any = false;
        for (int i = 0; i < segments.Count; i++) any |= segments[i].priority != 0;
        if (!any) return -1;
        int pick;
        do pick = rnd.Range(0, segments.Count);
        while (segments[pick].priority == 0);
        return pick;
    }

    /// <summary>Degrees the wheel turns clockwise to stop on segment <paramref name="i"/> of <paramref name="n"/>.</summary>
    public static int SpinAngle(int i, int n) => 360 / n * (n - i) + 1080;

    /// <summary>
    /// The chance of each outcome of a spin, from the segments the spin draws from: every winnable segment is
    /// equally likely, a key segment pays one key, the jackpot never comes up.
    /// </summary>
    public static List<(string outcome, double chance)> Odds(List<LuckyReward> segments)
    {
        var list = new List<(string, double)>();
        int winnable = 0;
        for (int i = 0; i < segments.Count; i++) if (segments[i].priority != 0) winnable++;
        var seen = new List<(LuckyType, long, int)>();
        for (int i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            if (s.priority == 0) continue;
            long value = s._type == LuckyType.key ? 1 : s.count;
            int at = seen.FindIndex(e => e.Item1 == s._type && e.Item2 == value);
            if (at < 0) seen.Add((s._type, value, 1));
            else seen[at] = (s._type, value, seen[at].Item3 + 1);
        }
        seen.Sort((a, b) => a.Item1 != b.Item1 ? a.Item1.CompareTo(b.Item1) : a.Item2.CompareTo(b.Item2));
        foreach (var (type, value, n) in seen)
            list.Add((Utils.AmountText(value, type == LuckyType.key ? "key" : "coin", plus: false), winnable == 0 ? 0 : (double)n / winnable));
        for (int i = 0; i < segments.Count; i++)
            if (segments[i].priority == 0) list.Add(("Jackpot " + Utils.GetNumberAroundString(segments[i].count), 0));
        return list;
    }

    private void WriteOdds()
    {
        var odds = Odds(rewards);
        oddsChances.Clear();
        for (int i = 0; i < odds.Count; i++) oddsChances.Add(odds[i].chance);
        ShownPercents(oddsChances, oddsShown);
        if (odds.Count > txt_odds.Count) World.Log.Warning($"The wheel has {odds.Count} outcomes but {txt_odds.Count} odds lines", this);
        var sb = new StringBuilder();
        for (int i = 0; i < txt_odds.Count; i++)
        {
            if (i >= odds.Count) { txt_odds[i].Text = ""; continue; }
            sb.Clear();
            sb.Append(odds[i].outcome).Append("  ").Append(oddsShown[i].ToString(CultureInfo.InvariantCulture)).Append('%');
            txt_odds[i].Text = sb.ToString();
        }
    }

    /// <summary>
    /// Whole percents of <paramref name="chances"/> (which sum to 1) that sum to exactly 100: each is rounded down,
    /// and the points left go to the largest remainders (ties to the earlier one).
    /// </summary>
    public static void ShownPercents(IReadOnlyList<double> chances, List<int> into)
    {
        into.Clear();
        int total = 0;
        for (int i = 0; i < chances.Count; i++)
        {
            int whole = (int)Math.Floor(chances[i] * 100.0 + 1e-9);
            into.Add(whole);
            total += whole;
        }
        double sum = 0;
        for (int i = 0; i < chances.Count; i++) sum += chances[i];
        if (sum <= 0) return;
        for (int left = 100 - total; left > 0; left--)
        {
            int best = -1;
            double bestRest = -1;
            for (int i = 0; i < chances.Count; i++)
            {
                double rest = chances[i] * 100.0 - into[i];
                if (chances[i] > 0 && rest > bestRest + 1e-9) { best = i; bestRest = rest; }
            }
            if (best < 0) break;
            into[best]++;
        }
    }

    public static string Percent(double chance)
    {
        double p = chance * 100.0;
        // Whole percents read best; a chance under one percent still must not read as none.
        if (p > 0 && p < 1) return "<1%";
        return Math.Round(p, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The free spin button (true) or the spin after a video (false); ignored while a spin runs.</summary>
    public void Spin(bool freeSpin)
    {
        if (!spin_completed || !IsOpen) return;
        int i = PickIndex(World.Random, rewards);
        if (i < 0)
        {
            World.Log.Error("The wheel has no segment it can stop on", this);
            return;
        }
        light?.SetActive(false);
        lightClock = float.NaN;
        SoundControl.instance?.PlayShot(SoundControl.instance.wheel, 1f);
        spin_completed = false;
        Result = i;
        spinAngle = SpinAngle(i, rewards.Count);
        spinElapsed = 0f;
        Turned = 0f;
        if (wheel != null) wheel.RotationZ = 0f;
        KeepLabelsUpright();
        if (freeSpin) PrefData.wheel_spin_at = PrefData.SecondsNow();
        UIController.instace?.WheelCountdown();
        btn_spin?.SetActive(false);
        btn_spin_video?.SetActive(false);
        if (txt_result != null) txt_result.Text = "";
    }

    public void SpinVideo()
    {
        if (!spin_completed) return;
        var ads = AdsAdapter.instance;
        if (ads == null || !ads.IsAlive) { LevelControl.WatchFailed(); return; }
        ads.ShowRewardedVideo(videoSpin, LevelControl.WatchFailed, PrefData.level_unlock, AdsAdapter.where.btn_spin_by_video);
    }

    /// <summary>A spin that runs refuses the first close; a later close ends it at once and pays.</summary>
    public override void Hide()
    {
        if (!spin_completed)
        {
            if (try_close == 0)
            {
                try_close++;
                return;
            }
            EndSpin();
        }
        base.Hide();
    }

    // Hidden by any other path (a scene change, the game closing): the spin still pays and the key still lands.
    protected override void Disabled()
    {
        if (!ReferenceEquals(World.CurrentOrNull, World)) return;
        if (!spin_completed) EndSpin();
        if (keyFlying) LandKey();
    }

    protected override void EachFrame()
    {
        float dt = World.Time.Delta;
        if (!spin_completed)
        {
            spinElapsed += dt;
            float t = spinElapsed >= SpinSeconds ? 1f : spinElapsed / SpinSeconds;
            // Fast at first, slowing into the result.
            Turned = spinAngle * Easing.Evaluate(Ease.OutCubic, t);
            if (wheel != null) wheel.RotationZ = -Turned;
            KeepLabelsUpright();
            if (t >= 1f) EndSpin();
        }
        else if (!float.IsNaN(lightClock))
        {
            lightClock += World.Time.RealDelta;
            if (lightClock >= 1f)
            {
                lightClock -= 1f;
                light?.SetActive(!light.ActiveSelf);
            }
        }
        if (keyFlying)
        {
            keyElapsed += dt;
            float k = keyElapsed >= 2f ? 1f : keyElapsed / 2f;
            if (fly_key != null) fly_key.CanvasPosition = Vector2.Lerp(keyFrom, keyTo, k);
            if (k >= 1f) LandKey();
        }
        TickCountdown();
    }

    // The caption under the wheel when the free spin is not there yet; written once a second, no string made.
    private void TickCountdown()
    {
        if (txt_countdown == null) return;
        if (btn_spin is { ActiveSelf: true } || !spin_completed)
        {
            if (txt_countdown.Chars.Length > 0) txt_countdown.Text = "";
            return;
        }
        countdownClock -= World.Time.RealDelta;
        if (countdownClock > 0f) return;
        countdownClock = 1f;
        var ui = UIController.instace;
        float remaining = ui != null ? ui.WheelRemaining() : 0f;
        if (remaining <= 0f)
        {
            txt_countdown.Text = "Free spin ready on the home screen";
            return;
        }
        const string prefix = "Next free spin in ";
        Span<char> buf = stackalloc char[prefix.Length + 16];
        prefix.CopyTo(buf);
        txt_countdown.SetText(buf[..(prefix.Length + UIController.WriteCountdown(remaining, buf[prefix.Length..]))]);
    }

    private void EndSpin()
    {
        spin_completed = true;
        Turned = spinAngle;
        if (wheel != null) wheel.RotationZ = -spinAngle;
        KeepLabelsUpright();
        btn_spin_video?.SetActive(true);
        countdownClock = -1f;
        if ((uint)Result < (uint)rewards.Count) Pay(Result);
        StartLights();
    }

    private void StartLights()
    {
        light?.SetActive(true);
        lightClock = 0f;
    }

    private void Pay(int i)
    {
        var r = rewards[i];
        int level = PrefData.level_unlock + 1;
        if (r._type == LuckyType.key)
        {
            if (txt_result != null) txt_result.Text = Utils.AmountText(1, "KEY");
            var ui = UIController.instace;
            var slot = ui?.GetKey();
            if (ui != null) ui.AddKeyData();
            else KeyStore.AddKeyData();
            CorvelXOQA.Instance.LogResource(level, FlowType.Source, "spin", "spin", "key", 1);
            var from = i < keyIcons.Count ? keyIcons[i].GetComponent<UIRect>() : null;
            var to = slot?.SceneObject.GetComponent<UIRect>();
            if (fly_key != null && from != null && to != null && IsOpen)
            {
                keyFrom = from.CanvasPosition;
                keyTo = to.CanvasPosition;
                keyElapsed = 0f;
                keyFlying = true;
                fly_key.CanvasPosition = keyFrom;
                fly_key.RotationZ = 0f;
                fly_key.SceneObject.SetActive(true);
            }
            else KeyStore.AddKeyUI();
            return;
        }
        if (txt_result != null) txt_result.Text = Utils.AmountText(r.count, "COIN");
        RewardGrant.Coins(r.count, "spin", "spin", i < coinIcons.Count ? coinIcons[i] : SceneObject);
    }

    private void LandKey()
    {
        keyFlying = false;
        fly_key?.SceneObject.SetActive(false);
        KeyStore.AddKeyUI();
    }
}
