using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.App;

/// <summary>
/// The run report's count of full-screen ads under which the game's clock stood still (and of any under which it
/// did not), and of video rewards paid once their ad had closed (and of any paid while it still covered the screen).
/// </summary>
public sealed class AdHoldWatch
{
    private double openedAt = double.NaN;
    public int Held, Moved;

    public static AdHoldWatch Install(World world)
    {
        var watch = new AdHoldWatch();
        var net = AdNetwork.Of(world);
        void Opened() => watch.openedAt = world.Time.Time;
        void Closed()
        {
            if (double.IsNaN(watch.openedAt)) return;
            if (world.Time.Time == watch.openedAt) watch.Held++;
            else watch.Moved++;
            watch.openedAt = double.NaN;
        }
        net.InterstitialOpened += Opened;
        net.RewardedOpened += Opened;
        net.InterstitialClosed += Closed;
        net.RewardedClosed += Closed;
        world.Service<RunReport>().Contribute(fields =>
        {
            fields["ads_clock_held"] = watch.Held;
            fields["ads_clock_ran"] = watch.Moved;
            fields["rewards_paid_after_close"] = OQAMediation_IS_Adapter.PaidAfterClose;
            fields["rewards_paid_under_ad"] = OQAMediation_IS_Adapter.PaidUnderAd;
        });
        return watch;
    }
}
