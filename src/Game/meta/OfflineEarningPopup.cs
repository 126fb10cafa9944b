using System.Globalization;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.Game;

/// <summary>
/// Coins for time away: three times the dearer unit price under a day, 48 times from a day on; a sixteenth of that
/// for free, all of it after a video. Closing it releases the other dialogs that open by themselves.
/// </summary>
public sealed class OfflineEarningPopup : Popup
{
    public const long OneDay = 1440;

    public UIText? txt_coin, txt_coin_video, txt_away;
    public long coin, coinVideo;
    public long minutes;

    /// <summary>True once this showing has paid.</summary>
    public bool paid;

    private Action? videoDone;

    public bool IsShown => IsOpen;

    /// <summary><paramref name="data"/>: the minutes away (a 64-bit integer).</summary>
    public override void Show(object? data)
    {
        base.Show(data);
        minutes = data switch { long l => l, int i => i, _ => 0 };
        var lc = LevelControl.instance;
        (coin, coinVideo) = Amounts(minutes, lc?.price_animal ?? 0, lc?.price_human ?? 0);
        paid = false;
        if (txt_coin != null) txt_coin.Text = "+" + Utils.GetNumberAroundString(coin);
        if (txt_coin_video != null) txt_coin_video.Text = "+" + Utils.GetNumberAroundString(coinVideo);
        if (txt_away != null) txt_away.Text = "You were away for " + AwayText(minutes);
    }

    /// <summary>The free and the video amounts for the minutes away and the two unit prices.</summary>
    public static (long free, long video) Amounts(long minutes, long priceAnimal, long priceHuman)
    {
        long p = Math.Max(priceAnimal, priceHuman);
        long t = minutes < OneDay ? 3 * p : 48 * p;
        return (t / 16, t);
    }

    /// <summary>"2 days 3 h", "5 h 12 min", "7 min".</summary>
    public static string AwayText(long minutes)
    {
        var c = CultureInfo.InvariantCulture;
        if (minutes < 60) return minutes.ToString(c) + " min";
        long days = minutes / OneDay, hours = minutes % OneDay / 60, mins = minutes % 60;
        if (days > 0) return days.ToString(c) + (days == 1 ? " day" : " days") + (hours > 0 ? " " + hours.ToString(c) + " h" : "");
        return hours.ToString(c) + " h" + (mins > 0 ? " " + mins.ToString(c) + " min" : "");
    }

    public void Claim() => Pay(coin);

    public void ClaimX2()
    {
        if (paid) return;
        var ads = AdsAdapter.instance;
        if (ads == null || !ads.IsAlive) { LevelControl.WatchFailed(); return; }
        videoDone ??= () => Pay(coinVideo);
        ads.ShowRewardedVideo(videoDone, LevelControl.WatchFailed, PrefData.level_unlock, AdsAdapter.where.offline_earning);
    }

    private void Pay(long amount)
    {
        if (paid) return;
        paid = true;
        if (amount > 0)
        {
            long before = PrefData.long_coin;
            PrefData.long_coin = amount > long.MaxValue - before ? long.MaxValue : before + amount;
            var panel = UIController.instace?.PanelMoney;
            panel?.CountCoin(PrefData.long_coin);
            panel?.Animated(txt_coin?.SceneObject ?? SceneObject);
            LevelControl.instance?.UpdateButtonBuy();
            NotiPopup.ShowNoti(Utils.AmountText(amount, "coin"), true);
        }
        Hide();
    }

    /// <summary>Closing without a claim pays the free amount: time away is never lost to a stray close.</summary>
    public override void Hide()
    {
        if (!paid && IsOpen)
        {
            Pay(coin);
            return;
        }
        base.Hide();
        var ui = UIController.instace;
        if (ui != null) ui.waiting_for_show_offline_earning = false;
    }
}
