using System.Globalization;

namespace Megastomp.Game;

/// <summary>Keeps a label on the saved coin balance while it is shown.</summary>
public sealed class CoinBalanceLabel : Component
{
    Label? _label;
    int _shown = -1;

    protected override void OnEnable()
    {
        _label = GetComponent<Label>();
        _shown = -1;
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        int balance = Coins.Balance;
        if (balance == _shown || _label is null) return;
        _shown = balance;
        _label.Text = balance.ToString(CultureInfo.InvariantCulture);
    }
}
