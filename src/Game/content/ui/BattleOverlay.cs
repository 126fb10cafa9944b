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
    public UIController? ui;

    private long seenLevelCoins;

    protected override void EachFrame()
    {
        var lc = level;
        bool fighting = lc != null && lc.winstatus == winstatus.none && lc.grid?.grid_obj is { ActiveSelf: false };
        // No extra ally in a bonus battle: its unit cannot fall, and the saved team is not on the field.
        bool offer = fighting && LevelBonus.instance == null;
        if (battle_ui != null && battle_ui.ActiveSelf != offer) battle_ui.SetActive(offer);
        if (home != null && home.ActiveSelf == fighting) home.SetActive(!fighting);

        // Hits pay into the balance as they land; keep the counter rolling with them. A second roll to the same
        // total is harmless, so this stays right if the hit itself also tells the counter.
        if (lc != null && lc.coin != seenLevelCoins)
        {
            bool earned = lc.coin > seenLevelCoins;
            seenLevelCoins = lc.coin;
            if (earned) ui?.PanelMoney?.CountCoin(PrefData.long_coin);
        }
    }
}
