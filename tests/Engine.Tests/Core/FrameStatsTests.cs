namespace PawsAndArrows.Engine.Tests;

public class FrameStatsTests
{
    // A run loads for `loadFrames` frames (1000 bytes each), then plays at 10 bytes a frame; the host ends the warm-up
    // when it learns the load is over, before or after the default warm-up of 60 frames has passed.
    [Theory]
    [InlineData(100, 100)] // after the default warm-up: the load frames already counted move out again
    [InlineData(11, 10)]   // before it: the frame being played (the last load frame) is still warm-up
    [InlineData(50, 50)]
    public void Ending_the_warm_up_leaves_the_load_out_of_the_allocation_figure(int loadFrames, int toldAt)
    {
        var stats = new FrameStats();
        for (int i = 0; i < 1000; i++)
        {
            if (i == toldAt) stats.WarmUpUntil(loadFrames);
            stats.Record(0.1, i < loadFrames ? 1000 : 10);
        }
        Assert.Equal(10, stats.MeanAllocBytes, 6);
    }

    [Fact]
    public void Frames_already_recorded_stay_counted_when_the_warm_up_is_asked_to_end_earlier()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 200; i++) stats.Record(0.1, 10);
        stats.WarmUpUntil(5);
        for (int i = 0; i < 300; i++) stats.Record(0.1, 30);
        // The first 200 frames are warm-up now; the figure is the later ones only.
        Assert.Equal(30, stats.MeanAllocBytes, 6);
    }
}
