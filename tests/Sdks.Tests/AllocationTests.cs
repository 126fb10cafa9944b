/*
 * Checks that steady frames with a banner and a rewarded video on screen allocate no managed
 * memory, by comparing this thread's allocation counter before and after 120 frames.
 */
namespace PawsAndArrows.Sdks.Tests;

public class AllocationTests
{
    [Fact]
    public void Frames_with_a_banner_and_a_playing_video_allocate_nothing_once_warm()
    {
        using var w = new SdkWorld(SdkWorld.Fill("always"));
        var n = AdNetwork.Of(w.World);
        n.AutoComplete = false;
        n.Init("abc123");
        LocalNotifications.Of(w.World);
        AppOpenAds.Of(w.World);
        Assert.True(w.Host.RunUntil(() => n.IsInitialized && n.IsRewardedVideoAvailable(), 3));
        n.LoadBanner(AdBannerSize.Standard, AdBannerPosition.Bottom);
        n.DisplayBanner();
        Assert.True(w.Host.RunUntil(() => n.IsBannerVisible, 3));
        n.ShowRewardedVideo();
        // Warm-up: one-time allocations of the first frames must happen before the counter is
        // read.
        w.Host.RunFrames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Host.RunFrames(120); // two seconds of countdown
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Confirms the video was still up, so the frames measured did include it.
        Assert.Equal(AdShowing.RewardedVideo, n.Showing);
        Assert.Equal(0, allocated);
    }
}
