#pragma warning disable CS8981 // lower-case names are the game's field names
using System.Collections;
using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.Game;

/// <summary>
/// The bonus level offer after a lost level from level 4 on: free the first time, for a rewarded video afterwards.
/// Closing it (possible after 3 s) replays the lost level.
/// </summary>
public sealed class BonusLevelPopup : Popup
{
    /// <summary>The current bonus level was entered through the rewarded video (the enemies' coin rule reads it).</summary>
    public static bool by_video
    {
        get => LevelBonus.by_video;
        set => LevelBonus.by_video = value;
    }

    public SceneObject? btn_go_by_video, btn_go_free, btn_close;

    /// <summary>The offer is closing because a bonus level was entered.</summary>
    public bool hideByGoLevel;

    /// <summary>The two-point pointer line of the art: from <see cref="line"/> to <see cref="line_target"/>.</summary>
    public UILine? line;
    public UIRect? line_target;

    /// <summary>The art's finger sweeps between these anchored x positions.</summary>
    public float art_from, art_to;

    public const float CloseDelay = 3f;

    private Routine? closeRoutine;
    private bool closing;
    private Action? onVideoDone;

    public override void Show(object? data)
    {
        base.Show(data);
        closing = false;
        hideByGoLevel = false;
        btn_close?.SetActive(false);
        bool free = (LevelControl.instance?.play_bonus_level_count ?? 0) == 0;
        btn_go_free?.SetActive(free);
        btn_go_by_video?.SetActive(!free);
        if (closeRoutine != null) StopRoutine(closeRoutine);
        closeRoutine = StartRoutine(IEShowClose());
        if (line_target != null)
        {
            World.Tweens.Kill(line_target);
            line_target.AnchoredX = art_from;
            line_target.TweenAnchoredX(art_to, 1.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopKind.Yoyo);
        }
    }

    private IEnumerator IEShowClose()
    {
        yield return new WaitSeconds(CloseDelay);
        closeRoutine = null;
        btn_close?.SetActive(true);
    }

    protected override void EachFrame()
    {
        if (line != null && line_target != null) line.Connect(line_target);
    }

    public void GoBonusLevelFree()
    {
        if (closing) return;
        by_video = false;
        GoLevel();
    }

    public void GoBonusLevelByVideo()
    {
        if (closing) return;
        var ads = AdsAdapter.instance;
        if (ads == null || !ads.IsAlive)
        {
            LevelControl.WatchFailed();
            return;
        }
        onVideoDone ??= () =>
        {
            if (closing || !IsOpen) return;
            by_video = true;
            GoLevel();
        };
        ads.ShowRewardedVideo(onVideoDone, LevelControl.WatchFailed, PrefData.level_unlock, AdsAdapter.where.rw_go_bonus_level);
    }

    private void GoLevel()
    {
        var lc = LevelControl.instance;
        if (lc == null) return;
        lc.go_level_bonus = true;
        lc.LoadLevel(PrefData.level_unlock);
        hideByGoLevel = true;
        Hide();
    }

    /// <summary>Closes the offer; unless a bonus level was entered, the lost level is played again.</summary>
    public override void Hide()
    {
        // A second close during the scale-out, or one of a closed offer, must not load the level again.
        if (closing || !IsOpen) return;
        closing = true;
        if (closeRoutine != null) StopRoutine(closeRoutine);
        closeRoutine = null;
        if (line_target != null) World.Tweens.Kill(line_target);
        base.Hide();
        if (!hideByGoLevel) LevelControl.instance?.LoadLevel(PrefData.level_unlock);
    }
}

/// <summary>
/// A straight interface line from its own element to a sibling element, redrawn as either moves. Both share a
/// parent and anchors, so their anchored positions give the line in the parent's units.
/// </summary>
public sealed class UILine : Behaviour
{
    /// <summary>The drawn bar: a child rect stretched and turned between the two points.</summary>
    public UIRect? bar;
    public float thickness = 14f;

    private Vector2 lastD = new(float.NaN);

    /// <summary>Point 0 at this element, point 1 at <paramref name="target"/>.</summary>
    public void Connect(UIRect target)
    {
        var self = GetComponent<UIRect>();
        if (self == null || bar == null) return;
        var d = target.AnchoredPosition - self.AnchoredPosition;
        if (d == lastD) return;
        lastD = d;
        bar.AnchoredPosition = d * 0.5f;
        bar.SizeDelta = new Vector2(d.Length(), thickness);
        bar.RotationZ = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
    }
}
