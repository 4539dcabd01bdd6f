namespace Megastomp.Game;

/// <summary>
/// The pause panel's CONTROLS page: every key and pad button, read from the bindings each time the
/// page opens. It sits over the pause card and closes again whenever the pause panel reopens.
/// </summary>
public sealed class ControlsPage : Component
{
    public GameObject? page;
    readonly List<(Label Key, Label Pad, GameAction? Action)> _rows = new();

    /// <summary>Action, keyboard and mouse, gamepad; a null action has fixed words (movement, camera).</summary>
    static readonly (string What, GameAction? Action, string Key, string Pad)[] Rows =
    [
        ("Walk", null, "W A S D / ARROWS", "LEFT STICK"),
        ("Turn the camera", null, "MOUSE DRAG", "RIGHT STICK"),
        ("Punch", GameAction.Punch, "", ""),
        ("Special attack (every monster)", GameAction.Special, "", ""),
        ("Fire (the dragon)", GameAction.Fire, "", ""),
        ("Jump slam (the dinosaur)", GameAction.Jump, "", ""),
        ("Grab a helicopter", GameAction.Grab, "", ""),
        ("Sprint", GameAction.Sprint, "", ""),
        ("Strafe mode", GameAction.Strafe, "", ""),
        ("Speed up time (hold)", GameAction.SpeedUp, "", ""),
        ("Pause", GameAction.Pause, "", ""),
    ];

    /// <summary>Builds the page and its button on the pause panel.</summary>
    public static ControlsPage Build(GameObject pausePanel, Transform pauseCard)
    {
        var page = Ui.Group("ControlsPage", pausePanel.Transform, active: false);
        Ui.Backdrop(page.Transform);
        var card = Ui.Panel(page.Transform, "Card", 820, 660).Transform;
        Ui.Title(card, "CONTROLS", size: 46, top: 18);
        var self = pausePanel.AddComponent<ControlsPage>();
        self.page = page;
        Ui.LabelAt(card, "KeysHeading", "KEYBOARD", 22, Placement.Top(90, 92).Sized(240, 30), Ui.Muted);
        Ui.LabelAt(card, "PadHeading", "GAMEPAD", 22, Placement.Top(290, 92).Sized(160, 30), Ui.Muted);
        for (int i = 0; i < Rows.Length; i++)
        {
            var (what, action, key, pad) = Rows[i];
            float y = 128 + i * 36;
            Ui.LabelAt(card, "What" + i, what, 24, Placement.Top(-190, y).Sized(400, 36), Ui.Text, TextAlign.Left);
            var k = Ui.LabelAt(card, "Key" + i, key, 24, Placement.Top(90, y).Sized(240, 36), Ui.Gold);
            var p = Ui.LabelAt(card, "Pad" + i, pad, 24, Placement.Top(290, y).Sized(160, 36), Ui.Gold);
            self._rows.Add((k, p, action));
        }
        Ui.TextButton(card, "BackButton", "BACK", "back", Ui.Blue, Placement.Bottom(0, -52).Sized(240, 64), self.Close);
        // In a corner of the pause card, out of the way of its column of buttons.
        Ui.IconButton(pauseCard, "ControlsButton", "info", Ui.Blue, Placement.BottomLeft(44, -44).Sized(64), self.Open);
        return self;
    }

    public void Open()
    {
        for (int i = 0; i < _rows.Count; i++)
        {
            var (key, pad, action) = _rows[i];
            if (action is not GameAction a) continue;
            string k = KeyBindings.KeyName(KeyBindings.KeyFor(a));
            // Escape pauses too, whatever P is bound to.
            key.Text = a == GameAction.Pause ? k + " / " + KeyBindings.KeyName(KeyBindings.KeyFor(GameAction.Back)) : k;
            pad.Text = KeyBindings.PadName(a);
        }
        page?.SetActive(true);
        interactivesound.instance?.Click();
    }

    public bool IsOpen => page is { ActiveSelf: true };

    /// <summary>Back to the pause card (its BACK button, Escape or the pad's B).</summary>
    public void Close() => page?.SetActive(false);

    // Each pause starts on the pause card.
    protected override void OnEnable() => page?.SetActive(false);
}
