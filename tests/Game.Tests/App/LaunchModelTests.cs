using PawsAndArrows.App;

namespace PawsAndArrows.Game.Tests.App;

public sealed class LaunchModelTests
{
    private static SessionFigures Session(int lossStreak = 0, int interstitials = 0, int daily = 0, double minutes = 10) =>
        new(minutes * 60, 5, 3, 1, lossStreak, interstitials, 2, daily);

    [Theory]
    // policy, days played, losses in a row, interstitials in 10 minutes, daily reward claimed, chance
    [InlineData("skipper", 1, 0, 0, 0, 0.50)]
    [InlineData("watcher", 1, 0, 0, 0, 0.45)]
    [InlineData("skipper", 3, 0, 0, 0, 0.80)]
    [InlineData("skipper", 1, 2, 0, 0, 0.42)]
    [InlineData("skipper", 1, 9, 0, 0, 0.30)] // five losses in a row weigh as much as more
    [InlineData("skipper", 1, 0, 20, 0, 0.38)] // two interstitials a minute
    [InlineData("skipper", 1, 0, 0, 1, 0.55)]
    [InlineData("casual", 9, 0, 0, 1, 0.98)] // never a sure return
    [InlineData("watcher", 1, 5, 200, 0, 0.0)]
    public void The_return_chance_follows_the_documented_terms(string policy, int daysPlayed, int lossStreak, int interstitials, int daily, double chance)
    {
        Assert.Equal(chance, ReturnModel.Default.Chance(policy, daysPlayed, Session(lossStreak, interstitials, daily)), 6);
    }

    [Fact]
    public void Return_bases_take_one_chance_for_all_or_one_per_policy_keeping_the_rest()
    {
        Assert.True(ReturnModel.TryParseBases("watcher=0.3, casual=0.2", out var bases, out var all, out _));
        Assert.Null(all);
        Assert.Equal((0.3, 0.5, 0.2), (bases["watcher"], bases["skipper"], bases["casual"]));
        Assert.True(ReturnModel.TryParseBases("0.7", out bases, out all, out _));
        Assert.Equal(0.7, all);
        Assert.All(bases.Values, b => Assert.Equal(0.7, b));
    }
}
