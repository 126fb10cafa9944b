using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>The home overlay's controller: what the level flow needs of it so far.</summary>
public sealed class UIController : Behaviour
{
    // The field's spelling is the one the rest of the game uses.
    public static UIController? instace;

    public WinPopup? winPopup;
    public NotiPopup? notiPopup;

    /// <summary>The bin a dragged unit is dropped on to delete it; shown only while dragging from the fourth level on.</summary>
    public SceneObject? btn_delete;

    /// <summary>The novelty tag of the summon button.</summary>
    public SceneObject? summon_new_tag;

    protected override void Created()
    {
        if (instace != null && !ReferenceEquals(instace, this) && instace.IsAlive)
        {
            SceneObject.Destroy();
            return;
        }
        instace = this;
    }

    protected override void Destroyed()
    {
        if (ReferenceEquals(instace, this)) instace = null;
    }

    /// <summary>Refreshes the overlay for a new level.</summary>
    public void ReloadLevel()
    {
        winPopup?.Hide();
        btn_delete?.SetActive(false);
    }

    public void ShowDeleteButton(bool show) => btn_delete?.SetActive(show);

    public void ShowNewSummonTag() => summon_new_tag?.SetActive(true);
}
