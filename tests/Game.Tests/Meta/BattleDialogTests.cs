using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Tests.Meta;

/// <summary>The dialogs that open by themselves stay out of a running battle, and no gift lands on the saved team.</summary>
public sealed class BattleDialogTests
{
    // Ten minutes into the run, on a day whose reward is due, level 5 (two e2 enemies, which cost a few e1 allies).
    private static MetaGame Game(int units, evolution evo = evolution.e1) => new(() =>
    {
        PrefData.current_team = new current_team(Enumerable.Range(0, units).Select(s => new team_position(animal_type.animal, evo, s)).ToList()).ToJson();
        PrefData.level_unlock = 4;
        PrefData.animal_level = 2;
        PrefData.long_coin = 10;
        PrefData.rated = true;
        PrefData.login_day = World.Current.Clock.Now.Day;
        PrefData.day_count_from_install = 4;
        PrefData.day_claimed = 3;
    }, upFor: 601f, settle: 0f);

    [Fact]
    public void A_daily_reward_due_at_a_load_waits_out_a_battle_started_at_once_and_the_team_stays_whole()
    {
        // Fifteen e2 animals win level 5, and its archer and its front animals take a few of them first.
        using var g = Game(15, evolution.e2);
        var daily = (DailyReward)g.Ui.DailyRewardPopup!;
        string team = PrefData.current_team;

        // START as soon as it shows, well inside the second the daily check waits.
        double loaded = g.World.Time.RealTime;
        Assert.True(g.Host.RunUntil(() => g.Lc.btn_start is { ActiveInHierarchy: true }, 1f));
        Assert.True(g.World.Time.RealTime - loaded < 1.0);
        g.Host.ClickElement(g.Lc.btn_start!);
        bool inBattle = true;

        // A player who keeps pressing claim on the daily reward whenever it shows.
        int openInBattle = 0;
        void Play(Func<bool> until, float seconds)
        {
            double end = g.World.Time.RealTime + seconds;
            while (!until() && g.World.Time.RealTime < end)
            {
                g.Host.RunFrame();
                if (!daily.IsOpen || daily.main is { LocalScale.X: < 0.99f }) continue;
                if (inBattle) openInBattle++;
                if (daily.btn_claim is { SceneObject.ActiveSelf: true } claim) g.Host.ClickElement(claim.SceneObject);
            }
        }
        Play(() => g.Ui.winPopup!.IsShown, 90f);
        Assert.True(g.Ui.winPopup!.IsShown, "the battle ended");
        Assert.True(g.Lc.allies_dead.Count > 0, "the battle cost allies, whose slots are still the saved team's");
        Assert.Equal(0, openInBattle);
        Assert.Equal(team, PrefData.current_team);

        // The next load offers the reward again; the full grid has no room for it, so it is kept for later.
        var next = g.Lc.winstatus == winstatus.win ? g.Ui.winPopup.btn_next! : g.Ui.winPopup.btn_next_lose_lv3!;
        // The level's interstitial stops the clock first; the button's wait starts again after it.
        Assert.True(g.Host.RunUntil(() => next.SceneObject.ActiveInHierarchy, 8f));
        g.Host.ClickElement(next.SceneObject);
        inBattle = false;
        Play(() => daily.IsOpen && g.Toast == UnitGift.NoRoom, 4f);
        Assert.True(daily.IsOpen);
        Assert.Equal(UnitGift.NoRoom, g.Toast);
        Assert.Equal(3, PrefData.day_claimed);
        Assert.Equal(team, PrefData.current_team);
        Assert.Equal(15, g.Lc.allies.Count);
        Assert.Equal(0, g.A.G.Count(LogLevel.Error));
    }

    [Fact]
    public void A_gift_claimed_after_allies_fell_finds_no_free_slot_until_the_next_load()
    {
        using var g = Game(10);
        var daily = (DailyReward)g.Ui.DailyRewardPopup!;
        Assert.True(g.Host.RunUntil(() => g.Lc.btn_start is { ActiveInHierarchy: true }, 1f));
        g.Host.ClickElement(g.Lc.btn_start!);
        Assert.True(g.Host.RunUntil(() => g.Lc.allies_dead.Count > 0, 60f));
        string team = PrefData.current_team;

        // However the gift's dialog came up, neither the dead allies' slots nor the empty ones take it now.
        daily.Show(4);
        g.Host.RunSeconds(0.3f);
        g.Host.ClickElement(daily.btn_claim!.SceneObject);
        g.Host.RunSeconds(0.3f);
        Assert.Equal(UnitGift.NoRoom, g.Toast);
        Assert.Equal(3, PrefData.day_claimed);
        Assert.Equal(team, PrefData.current_team);
        Assert.True(daily.btn_claim.SceneObject.ActiveSelf);
    }
}
