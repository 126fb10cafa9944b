#pragma warning disable CS8981 // lower-case names are the game's field names
using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.Game;

/// <summary>A fixed bundle of units offered on every fifth level, for coins (twice the dearer unit price) or a video.</summary>
public sealed class Only1TimePopup : Popup
{
    public const string NoCoins = "Not enough coin!";

    public long price_coin;
    public DailyRewardItem reward = new();
    public UIText? txt_price;

    private Action? videoDone;

    public bool IsShown => IsOpen;

    protected override void Enabled()
    {
        var lc = LevelControl.instance;
        price_coin = 2 * Math.Max(lc?.price_animal ?? 0, lc?.price_human ?? 0);
        if (txt_price != null) txt_price.Text = Utils.GetNumberAroundString(price_coin);
    }

    /// <summary>The bundle for coins.</summary>
    public void Claim()
    {
        long balance = PrefData.long_coin;
        if (balance < price_coin)
        {
            NotiPopup.ShowNoti(NoCoins, false);
            return;
        }
        // Nothing is charged for units the grid has no room for.
        if (!UnitGift.CheckRoom(reward)) return;
        PrefData.long_coin = balance - price_coin;
        UIController.instace?.PanelMoney?.CountCoin(PrefData.long_coin);
        LevelControl.instance?.UpdatePrice();
        CorvelXOQA.Instance.LogResource(PrefData.level_unlock + 1, FlowType.Sink, "only_1_time", "only_1_time", "coin", price_coin);
        Give();
    }

    /// <summary>The bundle after a video.</summary>
    public void ClaimByVideo()
    {
        if (!UnitGift.CheckRoom(reward)) return;
        var ads = AdsAdapter.instance;
        if (ads == null || !ads.IsAlive) { LevelControl.WatchFailed(); return; }
        videoDone ??= GiveAfterVideo;
        ads.ShowRewardedVideo(videoDone, LevelControl.WatchFailed, PrefData.level_unlock, AdsAdapter.where.btn_one1time);
    }

    // The grid may have filled while the video played: then the offer stays open and nothing is lost.
    private void GiveAfterVideo()
    {
        if (UnitGift.CheckRoom(reward)) Give();
    }

    private void Give()
    {
        UnitGift.Give(reward);
        Hide();
    }
}
