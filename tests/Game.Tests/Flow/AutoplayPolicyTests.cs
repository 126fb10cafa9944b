using PawsAndArrows.App;

namespace PawsAndArrows.Game.Tests.Flow;

public sealed class AutoplayPolicyTests
{
    private static (float think, float drag, float lean, bool big, bool fast, float video, float skip) Traits(int seed, AutoplayPolicy policy)
    {
        using var w = new GameWorld(o => o.Seed = seed);
        var player = Autoplay.Install(w.World);
        player.Apply(policy);
        return (player.think_every, player.drag_seconds, player.family_lean, player.takes_big_offer, player.keeps_fast,
            player.video_chance, player.merge_skip_chance);
    }

    [Fact]
    public void Players_of_one_policy_differ_by_seed_and_each_seed_gives_the_same_player_again()
    {
        var casual = Enumerable.Range(1, 24).Select(s => Traits(s, AutoplayPolicy.Casual)).ToList();
        Assert.Equal(casual[0], Traits(1, AutoplayPolicy.Casual));
        // A population, not one player copied: paces, leanings and habits spread over the players.
        Assert.True(casual.Select(t => t.think).Distinct().Count() > 20);
        Assert.True(casual.Select(t => t.lean).Distinct().Count() > 20);
        Assert.Contains(casual, t => t.big);
        Assert.Contains(casual, t => !t.big);
        Assert.Contains(casual, t => t.fast);
        Assert.Contains(casual, t => !t.fast);
        Assert.True(casual.Select(t => t.video).Distinct().Count() > 20);
        Assert.All(casual, t =>
        {
            Assert.InRange(t.think, 0.8f, 1.25f);
            Assert.InRange(t.drag, 0.55f, 0.9f);
            Assert.InRange(t.video, 0.05f, 0.95f);
            Assert.InRange(t.skip, 0.09f, 0.31f);
        });
        // The all-or-nothing policies keep their rule: the watcher always takes an offer, the skipper never.
        Assert.All(Enumerable.Range(1, 8), s =>
        {
            Assert.Equal(1f, Traits(s, AutoplayPolicy.Watcher).video);
            Assert.Equal(0f, Traits(s, AutoplayPolicy.Skipper).video);
        });
    }

    [Theory]
    [InlineData(5_000L, 1_000L, false)] // the bar paid more than all in hand: keep the video for it
    [InlineData(500L, 1_000L, true)]    // it did not: take the first offer as always
    public void A_watcher_keen_on_the_bar_passes_other_offers_by_only_when_the_bar_paid_more_than_it_holds(long barOffer, long coins, bool takesOther)
    {
        using var w = new GameWorld(o => o.Seed = 3);
        var player = Autoplay.Install(w.World);
        player.Apply(AutoplayPolicy.Watcher);
        player.saves_for_bar = 1f;
        player.SawBarOffer(barOffer);
        PrefData.long_coin = coins;
        player.BeginAttempt();
        Assert.Equal(takesOther, player.TakesVideoOffer());
        // Either way the attempt has its one video for the bar, unless another offer took it.
        Assert.Equal(!takesOther, player.TakesVideoOffer(bar: true));
    }

    [Fact]
    public void Only_the_watcher_keeps_videos_for_the_bar()
    {
        Assert.All(Enumerable.Range(1, 16), s =>
        {
            using var w = new GameWorld(o => o.Seed = s);
            var player = Autoplay.Install(w.World);
            player.Apply(AutoplayPolicy.Watcher);
            Assert.InRange(player.saves_for_bar, 0.5f * AutoplayPolicy.BarShare, 1.5f * AutoplayPolicy.BarShare);
            player.Apply(AutoplayPolicy.Casual);
            Assert.Equal(0f, player.saves_for_bar);
        });
    }
}
