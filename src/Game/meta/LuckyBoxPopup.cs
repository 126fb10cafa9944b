#pragma warning disable CS8981 // lower-case names are the game's field names
using System.Globalization;
using System.Text;
using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.Game;

/// <summary>
/// Opened after a battle when three keys are held: each key opens one chest of coins; a video fills the keys again.
/// The chest amounts are drawn from <see cref="ChestMultipliers"/>, and the odds line is written from it too.
/// </summary>
public sealed class LuckyBoxPopup : Popup
{
    public const string NoKeys = "Collect more keys";

    /// <summary>What a chest holds, in units of the base amount; each entry is equally likely.</summary>
    public static readonly int[] ChestMultipliers = { 1, 2, 3, 4 };

    /// <summary>The keys held, stored under "key_count" (0 to 3).</summary>
    public static int key_count
    {
        get => KeyStore.key_count;
        set => KeyStore.key_count = value;
    }

    /// <summary>The dialog's key display; child 0 of each is the cover shown while that key is not held.</summary>
    public SceneObject[] arrayKeys = Array.Empty<SceneObject>();
    public List<SceneObject> chestImg = new(), coinImg = new();
    public List<UIText> cointTxt = new();
    public List<long> coin_rewards = new();
    public UIText? txt_odds;
    /// <summary>The video button that fills the keys; shown while keys are short and a chest is still closed.</summary>
    public SceneObject? btn_get_keys;

    private Action? keysDone, keysFailed;

    public bool IsShown => IsOpen;

    protected override void Enabled()
    {
        DisplayKeys();
        var lc = LevelControl.instance;
        long base_ = BaseAmount(lc?.price_animal ?? 0, lc?.price_human ?? 0);
        coin_rewards.Clear();
        for (int i = 0; i < chestImg.Count; i++)
        {
            long amount = base_ * ChestMultipliers[World.Random.Range(0, ChestMultipliers.Length)];
            coin_rewards.Add(amount);
            chestImg[i].SetActive(true);
            if (i < coinImg.Count) coinImg[i].SetActive(false);
            if (i < cointTxt.Count)
            {
                cointTxt[i].SceneObject.SetActive(false);
                cointTxt[i].Text = "+" + Utils.GetNumberAroundString(amount);
            }
        }
        if (txt_odds != null) txt_odds.Text = OddsText(base_);
        RefreshKeyOffer();
    }

    /// <summary>The lower unit price in thousands, times 100, and at least 100.</summary>
    public static long BaseAmount(long priceAnimal, long priceHuman)
    {
        static long Of(long price)
        {
            long v = (long)(price / 1000f) * 100;
            return v <= 100 ? 100 : v;
        }
        return Math.Min(Of(priceAnimal), Of(priceHuman));
    }

    /// <summary>"Each chest: 100, 200, 300 or 400 coins, 25% each" from the table the chests are drawn from.</summary>
    public static string OddsText(long baseAmount)
    {
        var sb = new StringBuilder("Each chest: ");
        var values = ChestMultipliers.Distinct().Order().ToList();
        bool even = values.All(v => ChestMultipliers.Count(m => m == v) == ChestMultipliers.Count(m => m == values[0]));
        for (int i = 0; i < values.Count; i++)
        {
            if (i > 0) sb.Append(i == values.Count - 1 ? " or " : ", ");
            sb.Append(Utils.GetNumberAroundString(baseAmount * values[i]));
            if (!even) sb.Append(" (").Append(Chance(values[i])).Append(')');
        }
        sb.Append(" coins");
        if (even) sb.Append(", ").Append(Chance(values[0])).Append(" each");
        return sb.ToString();
    }

    private static string Chance(int multiplier) =>
        LuckyWheelPopup.Percent(ChestMultipliers.Count(m => m == multiplier) / (double)ChestMultipliers.Length);

    public void DisplayKeys()
    {
        int n = key_count;
        for (int i = 0; i < arrayKeys.Length; i++)
            if (arrayKeys[i].ChildCount > 0) arrayKeys[i].GetChild(0).SetActive(i >= n);
    }

    public bool IsOpened(int index) => (uint)index < (uint)chestImg.Count && !chestImg[index].ActiveSelf;

    public void OpenBox(int index)
    {
        if (key_count <= 0)
        {
            NotiPopup.ShowNoti(NoKeys, false);
            return;
        }
        if ((uint)index >= (uint)chestImg.Count || (uint)index >= (uint)coin_rewards.Count || IsOpened(index)) return;
        int level = PrefData.level_unlock + 1;
        CorvelXOQA.Instance.LogResource(level, FlowType.Sink, "open_lucky_box", "open_lucky_box", "key", 1);
        SoundControl.instance?.PlayShot(SoundControl.instance.collect_coin, 1f);
        if (index < cointTxt.Count) cointTxt[index].SceneObject.SetActive(true);
        chestImg[index].SetActive(false);
        if (index < coinImg.Count) coinImg[index].SetActive(true);
        int n = Math.Min(key_count, KeyStore.Max) - 1;
        key_count = n;
        if ((uint)n < (uint)arrayKeys.Length && arrayKeys[n].ChildCount > 0) arrayKeys[n].GetChild(0).SetActive(true);
        RewardGrant.Coins(coin_rewards[index], "open_lucky_box", "open_lucky_box", index < coinImg.Count ? coinImg[index] : SceneObject);
        RefreshKeyOffer();
    }

    /// <summary>Three keys again after a video.</summary>
    public void GetKeysADS()
    {
        var ads = AdsAdapter.instance;
        keysFailed ??= () => NotiPopup.ShowNoti("Watch failed, Try again!", false);
        if (ads == null || !ads.IsAlive) { keysFailed(); return; }
        keysDone ??= () =>
        {
            key_count = KeyStore.Max;
            DisplayKeys();
            RefreshKeyOffer();
        };
        ads.ShowRewardedVideo(keysDone, keysFailed, PrefData.level_unlock, AdsAdapter.where.btn_get_more_key);
    }

    private void RefreshKeyOffer()
    {
        if (btn_get_keys == null) return;
        bool closedLeft = false;
        for (int i = 0; i < chestImg.Count; i++) closedLeft |= chestImg[i].ActiveSelf;
        btn_get_keys.SetActive(closedLeft && key_count <= 0);
    }

    public override void Hide()
    {
        base.Hide();
        // The home key slots were set aside while the box was open.
        UIController.instace?.ShowKeySlots();
    }
}
