using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The level result. For now a banner ("VICTORY" / "DEFEAT") that moves the player on by itself: after a win
/// the next level unlocks (the last level repeats), and about 3 s after the result the level loads again.
/// </summary>
public sealed class WinPopup : Behaviour
{
    /// <summary>Whether the last result shown was a win; read by the level load for its start sound.</summary>
    public static bool isWin;

    public static WinPopup? instance;

    public UIText? txt_title;

    /// <summary>Seconds the banner stays before the next level loads.</summary>
    public float next_delay = 3f;

    private Routine? pending;

    public bool IsShown => SceneObject.ActiveSelf;

    protected override void Created() => instance ??= this;

    protected override void Destroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Shows the result; <paramref name="data"/> is the boxed win flag.</summary>
    public void Show(object? data)
    {
        bool win = data is true;
        isWin = win;
        SceneObject.SetActive(true);
        if (txt_title != null)
        {
            txt_title.Text = win ? "VICTORY" : "DEFEAT";
            txt_title.Color = win ? new Color(1f, 0.86f, 0.25f) : new Color(0.95f, 0.35f, 0.3f);
        }
        if (pending != null) StopRoutine(pending);
        pending = StartRoutine(IENext(win));
    }

    public void Hide()
    {
        if (pending != null) StopRoutine(pending);
        pending = null;
        SceneObject.SetActive(false);
    }

    private System.Collections.IEnumerator IENext(bool win)
    {
        yield return new WaitSeconds(next_delay);
        pending = null;
        Next(win);
    }

    /// <summary>Moves on: raises the unlocked level after a normal win (the last level repeats), then loads it.</summary>
    public void Next(bool win)
    {
        SceneObject.SetActive(false);
        var lc = LevelControl.instance;
        if (lc == null) return;
        // A bonus level is a detour: winning it unlocks nothing.
        if (win && LevelBonus.instance == null)
        {
            int last = Math.Max(0, LevelControl.levelCount - 1);
            PrefData.level_unlock = Math.Clamp(PrefData.level_unlock + 1, 0, last);
        }
        lc.LoadLevel(PrefData.level_unlock);
    }
}
