using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// Switches the overlay between preparation and battle: the home buttons stand aside while units fight, and the
/// extra-ally offer shows only then.
/// </summary>
public sealed class BattleOverlay : Behaviour
{
    public SceneObject? battle_ui;
    public SceneObject? home;
    public LevelControl? level;

    protected override void EachFrame()
    {
        var lc = level;
        bool fighting = lc != null && lc.winstatus == winstatus.none && lc.grid?.grid_obj is { ActiveSelf: false };
        if (battle_ui != null && battle_ui.ActiveSelf != fighting) battle_ui.SetActive(fighting);
        if (home != null && home.ActiveSelf == fighting) home.SetActive(!fighting);
    }
}
