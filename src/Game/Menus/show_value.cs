using static Megastomp.Game.MenuCommon;

namespace Megastomp.Game;

public enum Values { Coins = 0, Airstrike = 1 }

/// <summary>A label with the saved coin count; the first one to start writes the starting 50 coins.</summary>
public sealed class show_value : Component
{
    public Values em_value = Values.Coins;
    public Label? text_value;

    protected override void Awake() => text_value ??= GetComponent<Label>();

    protected override void Start()
    {
        if (!PlayerPrefs.HasKey(SaveKeys.coins)) PlayerPrefs.SetInt(SaveKeys.coins, 50);
        calculate_values();
    }

    protected override void OnEnable() => calculate_values();

    public void calculate_values()
    {
        switch (em_value)
        {
            case Values.Coins: Set(PlayerPrefs.GetInt(SaveKeys.coins)); break;
            case Values.Airstrike: Set(PlayerPrefs.GetInt(SaveKeys.airstrike)); break;
            default: Debug.Log("nothing"); break;
        }
    }

    protected override void Update() => Set(PlayerPrefs.GetInt(SaveKeys.coins));

    // The last text written, so an unchanged count costs no new string each frame.
    int _shown = int.MinValue;
    string _shownText = "";

    void Set(int value)
    {
        if (text_value is null) return;
        // A stored balance below 0 (a damaged save) shows as none; the stored value stays.
        if (value < 0) value = 0;
        if (value != _shown) { _shown = value; _shownText = Num(value); }
        if (!ReferenceEquals(text_value.Text, _shownText)) text_value.Text = _shownText;
    }
}
