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

    // The UI the lucky-box waits were made for; another one (a reloaded scene) gets its own.
    private UIController? resultUi;

    /// <summary>
    /// Makes the result routines a battle may start; they run nothing until started. One that was not used is kept for
    /// the next battle, and a used one is made again when its result shows, so a battle start makes none.
    /// </summary>
    private void PrepareResult()
    {
        winResult ??= IEShowWin();
        loseResult ??= IEShowLose();
        var ui = UIController.instace;
        if (!ReferenceEquals(ui, resultUi)) winLuckyBox = loseLuckyBox = null;
        resultUi = ui;
        winLuckyBox ??= ui?.IELuckyBox();
        loseLuckyBox ??= ui?.IELuckyBox();
    }

    /// <summary>The lucky box's wait before a result: the one made beforehand, else a new one.</summary>
    private IEnumerator LuckyBoxWait(UIController ui, bool win)
    {
        IEnumerator? wait;
        if (win) { wait = ReferenceEquals(ui, resultUi) ? winLuckyBox : null; winLuckyBox = null; }
        else { wait = ReferenceEquals(ui, resultUi) ? loseLuckyBox : null; loseLuckyBox = null; }
        return wait ?? ui.IELuckyBox();
    }

    private void StartResult(bool win)
    {
        IEnumerator routine;
        if (win) { routine = winResult ?? IEShowWin(); winResult = null; }
        else { routine = loseResult ?? IEShowLose(); loseResult = null; }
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
