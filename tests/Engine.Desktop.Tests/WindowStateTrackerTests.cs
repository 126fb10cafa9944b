namespace PawsAndArrows.Engine.Desktop.Tests;

public class WindowStateTrackerTests
{
    [Theory]
    // Frames of (focused, minimised) and the notices the world should get, as F+/F- (focus) and P+/P- (pause).
    [InlineData("10 00 00 10", "F- F+")]      // alt-tab away and back
    [InlineData("00 00 10", "")]              // starts unfocused (virtual display): no notice either way
    [InlineData("10 01 01 10", "F- P+ F+ P-")] // minimised and restored
    [InlineData("10 10 10", "")]
    public void Window_flags_become_focus_and_pause_notices_on_change_only(string frames, string expected)
    {
        using var t = new TestWorld();
        var seen = new List<string>();
        t.World.FocusChanged += f => seen.Add(f ? "F+" : "F-");
        t.World.PauseChanged += p => seen.Add(p ? "P+" : "P-");
        var tracker = new WindowStateTracker();
        foreach (var f in frames.Split(' ')) tracker.Observe(t.World, f[0] == '1', f[1] == '1');
        Assert.Equal(expected, string.Join(" ", seen));
    }
}
