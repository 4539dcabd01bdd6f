using System.Globalization;

namespace Megastomp.Game;

/// <summary>Small steps the menu components share.</summary>
static class MenuCommon
{
    public static void click() => interactivesound.instance?.Click();

    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The whole number a label shows. Prices and balances are read off their labels, so anything but a
    /// plain integer stops the purchase with one log line and no exception.
    /// </summary>
    public static bool TryReadLabel(Label? label, string what, out int value)
    {
        value = 0;
        var text = label?.Text;
        if (text is not null && int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        Debug.LogWarning($"purchase refused: the {what} label does not hold a whole number (\"{text ?? "no label"}\")");
        return false;
    }

    /// <summary>Analytics never stop a handler: a failure is printed and the handler ends normally.</summary>
    public static void Event(string name, string parameter, string value)
    {
        try { Analytics.LogEvent(name, parameter, value); }
        catch (Exception ex) { Debug.Log(ex.Message); }
    }

    public static void Event(string name, string parameter, int value)
    {
        try { Analytics.LogEvent(name, parameter, value); }
        catch (Exception ex) { Debug.Log(ex.Message); }
    }

    public static void Hide(GameObject? go) => go?.SetActive(false);
    public static void Show(GameObject? go) => go?.SetActive(true);

    /// <summary>Active in the scene: itself and every parent.</summary>
    public static bool ActiveInScene(GameObject? go) => go is not null && go.IsAlive && go.ActiveInHierarchy;

    /// <summary>The highest unlocked monster after the first, else the saved selection.</summary>
    public static int LastUnlockedOrSelected()
    {
        int n = PlayerPrefs.GetInt(SaveKeys.selectedcharacter);
        for (int i = 2; i <= Content.Monsters.Count; i++)
            if (PlayerPrefs.GetInt(SaveKeys.character(i)) == 1) n = i;
        return n;
    }
}
