using PawsAndArrows.Engine;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.Game;

/// <summary>
/// Escape, the desktop's back key: it closes the dialog on top through its own way out (its close button, the
/// result's continue, or its hide), or opens the settings when no dialog is open. A full-screen ad and the consent
/// question are left alone: the ad closes by its own button (Escape never skips a video or pays for one), and the
/// question wants an answer. Space and Enter (the primary button) and F11 (fullscreen) are the interface's own.
/// </summary>
public sealed class KeyboardControl : Behaviour
{
    public const string BackKey = "Escape";

    private static readonly Func<Popup, bool> IsOpenDialog = static p => p.IsOpen;
    private static readonly Func<Ads.PopupGDPR, bool> IsUnanswered = static p => !p.Answered;

    protected override void EachFrame()
    {
        if (World.Input.KeyPressed(BackKey)) Back();
    }

    /// <summary>What Escape does now.</summary>
    public void Back()
    {
        if (World.TryGetService(out AdNetwork? ads) && ads is { Showing: not AdShowing.None }) return;
        if (World.UI.FindTopmost(IsUnanswered) != null) return;
        var top = World.UI.FindTopmost(IsOpenDialog);
        if (top != null) Close(top);
        else UIController.instace?.ShowSetting();
    }

    private void Close(Popup popup)
    {
        if (popup is WinPopup result)
        {
            // The result moves on only through its continue (or, early on, its try again); until that shows, Escape waits.
            if (Pressable(result.btn_next?.SceneObject) is { } next) World.UI.Press(next);
            else if (Pressable(result.btn_next_lose_lv3?.SceneObject) is { } retry) World.UI.Press(retry);
            return;
        }
        // A close button that is there but not offered yet (a delayed "No thanks") keeps the dialog open: Escape
        // takes no way out the dialog does not offer. A dialog without one closes through its hide.
        var close = popup.SceneObject.FindDeep("btn_close");
        if (close == null) popup.Hide();
        else if (Pressable(close) is { } button) World.UI.Press(button);
    }

    private static UIButton? Pressable(SceneObject? o) =>
        o is { ActiveInHierarchy: true } && o.GetComponent<UIButton>() is { IsInteractable: true } b ? b : null;
}
