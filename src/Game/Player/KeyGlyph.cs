namespace Megastomp.Game;

/// <summary>
/// A small key cap on an on-screen button naming what presses it: the key ("J") or, when the last
/// input came from a gamepad, the pad button ("X"). It reads the bindings every frame, so a rebinding
/// shows at once.
/// </summary>
public sealed class KeyGlyph : Component
{
    public GameAction action;
    public Image? cap;
    public Label? label;

    /// <summary>What the cap reads now.</summary>
    public string Text => label?.Text ?? "";

    /// <summary>Puts a glyph for <paramref name="action"/> on the upper right of <paramref name="button"/>.</summary>
    public static KeyGlyph Add(Widget button, GameAction action)
    {
        var go = new GameObject("KeyGlyph", button.Transform);
        var cap = go.AddComponent<Image>();
        cap.Anchor(0.86f, 0.14f);
        cap.Place(0, 0, 40, 32);
        cap.Color = Color.Rgb(18, 22, 38, 230);
        cap.Outline = Color.Rgb(255, 255, 255, 200);
        cap.CornerRadius = 8;
        cap.RaycastTarget = false;
        var label = new GameObject("Key", go.Transform).AddComponent<Label>();
        label.Stretch();
        label.FontSize = 20;
        label.Color = Color.Rgb(255, 236, 150);
        label.Shadow = false;
        var glyph = go.AddComponent<KeyGlyph>();
        glyph.action = action;
        glyph.cap = cap;
        glyph.label = label;
        glyph.Refresh();
        return glyph;
    }

    protected override void LateUpdate() => Refresh();

    void Refresh()
    {
        if (label is null) return;
        string text = KeyBindings.Glyph(action, Runtime.Current.Input.LastDevice);
        label.Text = text;
        // Longer names ("SPACE", "START") get a wider cap.
        if (cap is not null) cap.Size = new Vector2(MathF.Max(40f, 16f + 13f * text.Length), 32f);
    }
}
