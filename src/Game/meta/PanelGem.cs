/*
 * Feeds the shared currency counter from the stored gem balance; Init sets pre_coin and the label
 * to it directly.
 */
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>The gem counter (32-bit balance).</summary>
public sealed class PanelGem : CurrencyPanel
{
    protected override long StoredBalance => PrefData.gem;

    public override void Init()
    {
        int gem = PrefData.gem;
        pre_coin = gem;
        if (txtCoin != null) txtCoin.Text = Utils.GetNumberAroundString(gem);
    }
}
