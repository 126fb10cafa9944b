using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>The coin counter (64-bit balance).</summary>
public sealed class PanelMoney : CurrencyPanel
{
    /// <summary>0 for the coin counter; any other value leaves the label alone at start.</summary>
    public int currency;

    protected override long StoredBalance => PrefData.long_coin;

    public override void Init()
    {
        if (currency != 0) return;
        pre_coin = PrefData.long_coin;
        if (txtCoin != null) txtCoin.Text = Utils.GetNumberAroundString(pre_coin);
    }
}
