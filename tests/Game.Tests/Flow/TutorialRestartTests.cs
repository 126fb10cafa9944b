/*
 * Quits the lesson levels at a chosen step, starts the game again on the same data folder and
 * checks that the player can still reach and finish a battle. PlayUntil gets to the step, Redo
 * repeats the lesson between two restarts, and PlayToBattle finishes what is left after the last
 * one. All three rest on FollowLesson, which looks at what is on screen and not at a fixed script,
 * since a restart may resume at a different point. CanStart decides when the lesson has let go.
 */
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Tests.Battle;

namespace PawsAndArrows.Game.Tests.Flow;

/// <summary>The lesson levels quit and started again at each of their steps, once and twice, on the same data folder.</summary>
public sealed class TutorialRestartTests
{
    /// <summary>
    /// The order is that of the lessons, and PlayUntil passes through the steps in the same order.
    /// </summary>
    public enum Step { Loaded, BoughtHuman, Moved, InBattle, Level2Loaded, BoughtAnimal, Merged }

    [Theory]
    [CombinatorialTable]
    public void A_restart_at_any_step_of_the_lessons_leads_to_a_level_that_can_be_played(Step quitAt, int restarts)
    {
        WinPopup.ResetProcessState();
        var g = new BattleGame(tutorial: true);
        string folder = g.W.DataFolder;
        try
        {
            PlayUntil(g, quitAt);
            for (int i = 0; i < restarts; i++)
            {
                // Must be set before Dispose, which would otherwise delete the folder that the
                // next game starts on.
                g.W.KeepFolder = true;
                g.Dispose();
                g = new BattleGame(tutorial: true, dataFolder: folder);
                // Done between restarts only. After the last one the game is left as it loaded, so
                // that PlayToBattle has to cope with that state by itself.
                if (i < restarts - 1) Redo(g, quitAt);
            }
            int level = PrefData.level_unlock;
            PlayToBattle(g);
            Assert.True(g.Host.RunUntil(() => g.Lc.winstatus != winstatus.none, 120f), "the battle never ended");
            // The end of a battle alone does not unlock a level; that happens on the dialog's
            // continue button, which is not pressed here.
            Assert.Equal(level, PrefData.level_unlock);
            Assert.Equal(0, g.W.Count(LogLevel.Error));
        }
        finally
        {
            // Clears the flag set for the restarts, so that the last game removes the shared
            // folder even when the test fails.
            g.W.KeepFolder = false;
            g.Dispose();
        }
    }

    /// <summary>
    /// Supplies each step with one and with two restarts, 7 * 2 = 14 cases, so a new step is
    /// covered without editing a list.
    /// </summary>
    public sealed class CombinatorialTableAttribute : Xunit.Sdk.DataAttribute
    {
        public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) =>
            from step in Enum.GetValues<Step>() from restarts in new[] { 1, 2 } select new object[] { step, restarts };
    }

    private static Tutorial T(BattleGame g) => g.Lc.tutorial!;

    /// <summary>
    /// The hand is the button's last child. A missing, hidden or childless button counts as having
    /// no hand.
    /// </summary>
    private static bool HandOn(SceneObject? button) =>
        button is { ActiveInHierarchy: true, ChildCount: > 0 } && button.GetChild(button.ChildCount - 1).ActiveSelf;

    /// <summary>Does what the lesson on screen asks, as a player would; false when it asks nothing.</summary>
    private static bool FollowLesson(BattleGame g)
    {
        var t = T(g);
        if (NewLevelPopupHolder.instance is { IsShown: true } unit) g.Host.ClickElement(unit.SceneObject.FindDeep("btn_close")!);
        else if (t.fade_button is { ActiveSelf: true })
        {
            if (HandOn(g.Lc.buy_human)) g.Host.ClickElement(g.Lc.buy_human!);
            else if (HandOn(g.Lc.buy_animal)) g.Host.ClickElement(g.Lc.buy_animal!);
            else return false;
        }
        else if (t.arrow_move_animal is { ActiveSelf: true }) g.DragTo(g.Lc.allies[^1], g.PointOfSlot(12));
        else if (t.arrow_merge is { ActiveSelf: true }) g.DragTo(g.AllyOn(11)!, g.PointOfSlot(2));
        else return false;
        // Time for the next hint to appear, so that a following call sees it.
        g.Host.RunSeconds(0.7f);
        return true;
    }

    private static bool CanStart(BattleGame g) =>
        T(g).CompleteTutorial() && g.Lc.btn_start is { ActiveInHierarchy: true } && NewLevelPopupHolder.instance is not { IsShown: true };

    private static void PlayToBattle(BattleGame g)
    {
        // The limit of 40 rounds turns a stuck lesson into a failed assertion with details instead
        // of an endless loop.
        for (int i = 0; i < 40 && !CanStart(g); i++)
        {
            if (!FollowLesson(g)) g.Host.RunSeconds(0.5f);
            // Starting is checked again by the loop after this wait, since a dialog opening in the
            // meantime makes CanStart false.
            if (CanStart(g)) g.Host.RunSeconds(0.5f); // a dialog that opens as the close-up ends
        }
        Assert.True(CanStart(g), $"locked in the lesson: overlay {T(g).fade_button!.ActiveSelf}, {g.Lc.allies.Count} units, {PrefData.long_coin} coins, a human costs {g.Lc.price_human}");
        g.Host.ClickElement(g.Lc.btn_start!);
        Assert.True(g.Lc.allies.Count > 0 && g.Lc.allies.TrueForAll(a => a.start_attack), "the battle did not start");
    }

    /// <summary>After a restart, the player does again what the lesson asks up to where they quit before.</summary>
    private static void Redo(BattleGame g, Step step)
    {
        g.Host.RunSeconds(0.5f);
        switch (step)
        {
            case Step.BoughtHuman or Step.BoughtAnimal: FollowLesson(g); break;
            // Repeats until the screen asks for nothing more, as the number of actions depends on
            // what the restart kept.
            case Step.Moved or Step.Merged: while (FollowLesson(g)) { } break;
            case Step.InBattle: PlayToBattle(g); g.Host.RunSeconds(2f); break;
        }
    }

    private static void PlayUntil(BattleGame g, Step step)
    {
        g.Host.RunSeconds(0.5f);
        if (step == Step.Loaded) return;
        Assert.True(FollowLesson(g)); // the free human
        if (step == Step.BoughtHuman) return;
        Assert.True(FollowLesson(g)); // the move
        g.Host.RunSeconds(2f);
        if (step == Step.Moved) return;
        PlayToBattle(g);
        g.Host.RunSeconds(2f);
        if (step == Step.InBattle) return;
        // Level 2 is reached only through a win, so a defeat has to stop the test here.
        Assert.True(g.Host.RunUntil(() => g.Lc.winstatus == winstatus.win, 90f));
        var popup = UIController.instace!.winPopup!;
        Assert.True(g.Host.RunUntil(() => popup.btn_next!.SceneObject.ActiveInHierarchy, 10f));
        g.Host.ClickElement(popup.btn_next!.SceneObject);
        g.Host.RunSeconds(1.2f);
        Assert.Equal(1, PrefData.level_unlock);
        if (step == Step.Level2Loaded) return;
        Assert.True(FollowLesson(g)); // the animal
        if (step == Step.BoughtAnimal) return;
        Assert.True(FollowLesson(g)); // the merge
    }
}
