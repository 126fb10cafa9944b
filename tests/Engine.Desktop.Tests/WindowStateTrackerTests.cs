namespace PawsAndArrows.Engine.Desktop.Tests;

public class WindowStateTrackerTests
{
    [Theory]
    // Frames of (focused, minimised), the notices the world should get as F+/F- (focus) and P+/P- (pause), and
    // per frame whether the world runs (1) or stands still (0).
    [InlineData("10 00 00 10", "F- F+", "1111")]         // alt-tab away and back: the game goes on behind
    [InlineData("00 00 10", "", "111")]                  // starts unfocused (virtual display): no notice either way
    [InlineData("10 01 01 10", "F- P+ F+ P-", "1001")]   // minimised and restored: no frames meanwhile
    [InlineData("10 10 10", "", "111")]
    public void Window_flags_become_focus_and_pause_notices_on_change_only_and_minimised_frames_do_not_run(string frames, string expected, string runs)
    {
        using var t = new TestWorld();
        var seen = new List<string>();
        t.World.FocusChanged += f => seen.Add(f ? "F+" : "F-");
        t.World.PauseChanged += p => seen.Add(p ? "P+" : "P-");
        var tracker = new WindowStateTracker();
        var ran = "";
        foreach (var f in frames.Split(' ')) ran += tracker.Observe(t.World, f[0] == '1', f[1] == '1') ? "1" : "0";
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.Equal(runs, ran);
    }
}
