using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// Switches the overlay between preparation and battle: the home buttons stand aside while units fight, and the
/// extra-ally offer and the battle speed switch show only then.
/// </summary>
public sealed class BattleOverlay : Behaviour
{
    /// <summary>The 1x/2x switch at the right of the battle row: a fast-forward sign over the current speed.</summary>
    public static (UIButton Button, UIText Caption) SpeedButton(SceneObject battleRow)
    {
        var b = UIBuild.Button("btn_speed", battleRow, new Vector2(1f, 0.5f), new Vector2(-120f, 0f), new Vector2(200f, 140f), GameUI.Blue, "", 40f);
        for (int i = 0; i < 2; i++)
        {
            var tri = UIBuild.Node("ff" + i, b.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(-18f + i * 36f, 26f), new Vector2(44f, 40f));
            UIBuild.Image(tri, Color.White, UIShape.Triangle);
            tri.GetComponent<UIRect>()!.RotationZ = -90f;
        }
        var box = UIBuild.Node("txt_speed", b.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(0f, -34f), new Vector2(160f, 56f));
        var caption = UIBuild.Text(box, "text", "1x", 46f, Color.White);
        return (b, caption);
    }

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
