/*
 * Checks that the settings decide how long the ad network's video and interstitial last, and that
 * missing or unusable values fall back to 5 and 2 seconds. One test shows a video through the
 * adapter and brackets the moment it pays, then does the same for the moment an interstitial may
 * be closed.
 */
using PawsAndArrows.Sdks;
using static PawsAndArrows.Game.Ads.AdsAdapter;

namespace PawsAndArrows.Game.Tests.Ads;

public class AdLengthTests
{
    [Theory]
    [InlineData(null, null, 5f, 2f)]       // the stand-in's own short lengths
    [InlineData("30", "10", 30f, 10f)]     // what a balance simulation sets
    [InlineData("soon", "-3", 5f, 2f)]     // nonsense is logged and the defaults stand
    public void Video_and_interstitial_last_as_the_settings_say(string? video, string? interstitial, float videoSeconds, float interSeconds)
    {
        var settings = new Dictionary<string, string>();
        // A null leaves the key out altogether, which is a different case from a value that cannot
        // be used.
        if (video != null) settings[AdNetwork.VideoSecondsSetting] = video;
        if (interstitial != null) settings[AdNetwork.InterstitialSecondsSetting] = interstitial;
        using var w = new AdsWorld(settings: settings);
        w.WaitForAds();

        int paid = 0;
        w.Ads.ShowRewardedVideo(() => paid++, () => { }, 4, where.rw_x2_coin_win);
        w.Host.RunSeconds(videoSeconds - 0.5f);
        Assert.Equal(0, paid);
        Assert.True(w.Host.RunUntil(() => w.Network.Showing == AdShowing.None, 3));
        Assert.Equal(1, paid);

        Assert.True(w.Host.RunUntil(() => w.Network.IsInterstitialReady(), 5));
        w.Ads.ShowInterstitial(4, where.inter_next_level);
        w.Host.RunSeconds(0.2f);
        Assert.Equal(AdShowing.Interstitial, w.Network.Showing);
        // Together with the 0.2 s above this stops 0.3 s short of the limit, and the next step
        // goes 0.3 s past it: 9.7 s and then 10.3 s for a length of 10.
        w.Host.RunSeconds(interSeconds - 0.5f);
        Assert.False(w.Network.CanClose);
        w.Host.RunSeconds(0.6f);
        Assert.True(w.Network.CanClose);
    }
}
