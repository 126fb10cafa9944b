using System.Collections;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

// The waits between the end of a battle and its result. The frame that decides a battle must allocate nothing, and
// a delayed call or a routine made then would: the result routines are made when the battle starts, and the two
// waits on real time (they ignore the game's time scale) are stepped here.
public sealed partial class LevelControl
{
    private static readonly WaitSeconds ResultWait = new(2.5f);

    private IEnumerator? winResult, loseResult, winLuckyBox, loseLuckyBox;
    private float winParIn = -1f, loseIn = -1f;

    /// <summary>Makes this battle's result routines; they run nothing until started.</summary>
    private void PrepareResult()
    {
        winResult = IEShowWin();
        loseResult = IEShowLose();
        var ui = UIController.instace;
        winLuckyBox = ui?.IELuckyBox();
        loseLuckyBox = ui?.IELuckyBox();
    }

    /// <summary>The lucky box's wait before a result: the one made when the battle started, else a new one.</summary>
    private IEnumerator LuckyBoxWait(UIController ui, bool win)
    {
        var wait = (win ? winLuckyBox : loseLuckyBox) ?? ui.IELuckyBox();
        winLuckyBox = loseLuckyBox = null;
        return wait;
    }

    private void StartResult(bool win)
    {
        var routine = win ? winResult ?? IEShowWin() : loseResult ?? IEShowLose();
        winResult = loseResult = null;
        StartRoutine(routine);
    }

    private void PlayWinParIn(float seconds) => winParIn = seconds;

    private void StartLoseIn(float seconds) => loseIn = seconds;

    private void StepResultTimers()
    {
        float dt = World.Time.RealDelta;
        if (winParIn >= 0f && (winParIn -= dt) <= 0f)
        {
            winParIn = -1f;
            win_par?.Play();
        }
        if (loseIn >= 0f && (loseIn -= dt) <= 0f)
        {
            loseIn = -1f;
            StartResult(win: false);
        }
    }
}
