using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// What the level flow asks of the tutorial over the first two levels. The driver itself comes later; the game
/// scene has none yet, so the level controller's tutorial field stays empty and every call to it is guarded.
/// </summary>
public abstract class Tutorial : Behaviour
{
    public abstract bool CompleteTutorial();
    public abstract void SetBtns(SceneObject? buy_human, SceneObject? notbuy_human, SceneObject? buy_animal, SceneObject? notbuy_animal);
    public abstract void LoadLevel(int level);
    public abstract void OnMerge();
    public abstract void OnMoveAlly();
}
