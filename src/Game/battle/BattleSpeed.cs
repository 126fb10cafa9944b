using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The battle speed, 1x or 2x: the player's choice is stored, and while a battle is being fought game time runs
/// that much faster. Outside a battle (preparation, the close-up, the result) time always runs at 1x. The
/// overlay's button flips it.
/// </summary>
public sealed class BattleSpeed : Behaviour
{
    public const string Key = "battle_speed_x2";
    public const float FastScale = 2f;

    private const string SlowCaption = "1x", FastCaption = "2x";

    /// <summary>The stored choice: battles at double speed. Off until the player turns it on.</summary>
    public static bool Fast
    {
        get => World.Current.Prefs.GetInt(Key, 0) == 1;
        set => World.Current.Prefs.SetInt(Key, value ? 1 : 0);
    }

    /// <summary>A battle is being fought: started (the grid is put away) and not decided yet.</summary>
    public static bool InBattle(LevelControl? lc) =>
        lc != null && lc.winstatus == winstatus.none && lc.grid?.grid_obj is { ActiveSelf: false };

    public LevelControl? level;
    public UIButton? btn_speed;
    public UIText? txt_speed;

    // The scale this component last set; others' changes in between are left alone until the next switch.
    private float applied = 1f;
    private bool shownFast;
    private bool captionSet;

    protected override void Created()
    {
        if (btn_speed != null) btn_speed.Click += Toggle;
    }

    public void Toggle() => Fast = !Fast;

    // After the frame's hooks, routines and tweens: a battle decided anywhere in this frame runs the next one at 1x.
    protected override void AfterFrame()
    {
        bool fast = Fast;
        float want = fast && InBattle(level) ? FastScale : 1f;
        if (want != applied)
        {
            World.Time.Scale = want;
            applied = want;
        }
        if (txt_speed != null && (!captionSet || fast != shownFast))
        {
            txt_speed.Text = fast ? FastCaption : SlowCaption;
            shownFast = fast;
            captionSet = true;
        }
    }

    protected override void Disabled() => Restore();

    protected override void Destroyed() => Restore();

    private void Restore()
    {
        if (applied == 1f) return;
        World.Time.Scale = 1f;
        applied = 1f;
    }
}
