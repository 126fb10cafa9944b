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
}
