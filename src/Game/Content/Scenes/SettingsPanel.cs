/*
 * Constructs the settings interface and wires it to a `SettingsMenu`, which holds the behaviour.
 * `Build` makes the hidden root, the tabs, three pages and two dialogs, and stores the labels,
 * pages and buttons the menu needs in its fields. The list builders pass a running `y` downwards:
 * each takes the next free height and returns the one below its rows, and `Finish` turns the last
 * into the scroll length. Captions that depend on current settings are created empty and reached
 * through those fields.
 */
namespace Megastomp.Game.Content;

/// <summary>
/// Builds the SETTINGS panel (controls, display, quality) that the main menu's settings and the
/// level's pause panel open over themselves. Laid out to fit a 1280×720 reference canvas.
/// </summary>
public static class SettingsPanel
{
    /// <summary>
    /// `RowH` is the distance from one row's top to the next; the strip drawn is 8 shorter, which
    /// leaves the gap between rows. `ListW` is 80 less than `CardW`, giving a 40 margin on both
    /// sides.
    /// </summary>
    const float CardW = 1160, CardH = 660, RowH = 62, ListW = 1080;
    static readonly Color TabColor = Color.Rgb(44, 52, 84);
    static readonly Color RowColor = Color.Rgb(34, 42, 70);

    /// <summary>
    /// Returns the menu with its root still inactive; the caller opens it. The tab, page and label
    /// fields are filled by the time this returns.
    /// </summary>
    public static SettingsMenu Build(Transform parent)
    {
        var root = Ui.Group("GameSettingsPanel", parent, active: false);
        var menu = root.AddComponent<SettingsMenu>();
        Ui.Backdrop(root.Transform);
        var card = Ui.Panel(root.Transform, "Card", CardW, CardH).Transform;
        Ui.LabelAt(card, "Title", "SETTINGS", 44, Placement.Top(0, 14).Sized(400, 56), Ui.Gold);
        Ui.IconButton(card, "BackButton", "back", Ui.Red, Placement.TopLeft(22, 16).Sized(64), menu.Close);

        string[] names = ["CONTROLS", "DISPLAY", "QUALITY"];
        for (int i = 0; i < 3; i++)
        {
            // The cast relies on section values 0, 1 and 2 meaning controls, display and quality,
            // in step with `names` and `menu.pages`. The local is also what the click handler
            // captures: capturing `i` would give every tab the value 3 once the loop ends.
            var section = (SettingsSection)i;
            var tab = Ui.TextButton(card, "Tab" + names[i], names[i], null, TabColor, Placement.Top(-270 + i * 270, 84).Sized(250, 56), () => menu.Tab(section)).Button;
            if (i == 0) tab.PreferredFocus = true;
            menu.tabs[i] = tab;
        }
        menu.pages[0] = ControlsPage(card, menu);
        menu.pages[1] = ChoicePage(card, menu, SettingsSection.Display, null);
        menu.pages[2] = ChoicePage(card, menu, SettingsSection.Quality, QualityPresets);
        // Both dialogs hang from the root rather than the card, and are added after it, so their
        // backdrops cover the whole panel and not just one page.
        CapturePanel(root.Transform, menu);
        ClashPanel(root.Transform, menu);
        return menu;
    }

    /// <summary>A page's scrolling list under the tabs; rows go under the returned transform, top down.</summary>
    static (GameObject Page, ScrollView View) Page(Transform card, string name)
    {
        var page = Ui.Group(name, card, active: false);
        var view = new GameObject("List", page.Transform).AddComponent<ScrollView>();
        view.Anchor(0.5f, 0);
        view.Pivot = new Vector2(0.5f, 0);
        // The list starts 156 down, below the tabs that end at 140, and keeps 22 free at the
        // card's bottom: 660 - 156 - 22 leaves a height of 482.
        view.Place(0, 156, ListW, CardH - 156 - 22);
        view.Horizontal = false;
        view.WheelStep = RowH * 2;
        return (page, view);
    }

    /// <summary>
    /// The content is never made shorter than the view: three rows need 186 but get 482, while a
    /// longer list keeps its own length and scrolls. Reads the view's size, so the view must have
    /// been placed already.
    /// </summary>
    static void Finish(ScrollView view, float y) => view.ContentLength = MathF.Max(y, view.Size.Y);

    static Image Row(Transform list, string name, float y)
    {
        var row = new GameObject(name, list).AddComponent<Image>();
        row.Anchor(0, 0);
        row.Place(0, y, ListW, RowH - 8);
        row.Color = RowColor;
        row.CornerRadius = 14;
        // The strip is only a background and takes no pointer hits itself.
        row.RaycastTarget = false;
        return row;
    }

    /// <summary>
    /// Height 46 inside a 54 strip leaves 4 above and below the button.
    /// </summary>
    static CaptionedButton Small(Transform row, string name, string caption, Color color, float x, float w, Action click) =>
        Ui.TextButton(row, name, caption, null, color, Placement.Left(x, 0).Sized(w, RowH - 16), click);

    /// <summary>
    /// Stacks the headings, one row per bindable action, the section's ordinary settings and the
    /// reset button, all in one scrolling list.
    /// </summary>
    static GameObject ControlsPage(Transform card, SettingsMenu menu)
    {
        var (page, view) = Page(card, "ControlsPage");
        var list = view.Content.Transform;
        float y = 0;
        Ui.LabelAt(list, "ActionHeading", "ACTION", 24, Placement.TopLeft(24, y + 8).Sized(300, 36), Ui.Muted, TextAlign.Left);
        Ui.LabelAt(list, "KeyHeading", "KEYBOARD", 24, Placement.TopLeft(470, y + 8).Sized(250, 36), Ui.Muted);
        Ui.LabelAt(list, "PadHeading", "GAMEPAD", 24, Placement.TopLeft(770, y + 8).Sized(250, 36), Ui.Muted);
        y += 48;
        foreach (var a in KeyBindings.Actions)
        {
            var row = Row(list, "Bind " + KeyBindings.Name(a), y).Transform;
            Ui.LabelAt(row, "Action", SettingsMenu.Caption(a), 26, Placement.Left(24, 0).Sized(420, 44), Ui.Text, TextAlign.Left);
            var action = a;
            var key = Small(row, "KeyButton", "", Ui.Blue, 470, 250, () => menu.BeginCapture(action, pad: false));
            // Labels are stored by the action's numeric value, not by row order, so the menu's
            // arrays must be long enough for the largest value.
            menu.keyLabels[(int)a] = key.Caption;
            if (KeyBindings.HasPad(a))
            {
                var pad = Small(row, "PadButton", "", Ui.Purple, 770, 250, () => menu.BeginCapture(action, pad: true));
                // Actions without a pad binding get a plain label in this slot instead of a
                // button, so the array still has an entry for each listed action.
                menu.padLabels[(int)a] = pad.Caption;
            }
            else menu.padLabels[(int)a] = Ui.LabelAt(row, "PadStick", "LEFT STICK", 24, Placement.Left(770, 0).Sized(250, 44), Ui.Muted);
            y += RowH;
        }
        // Continues from the height below the last binding row, and the returned height places the
        // reset button.
        y = Choices(list, menu, SettingsSection.Controls, y);
        Ui.TextButton(list, "ResetControls", "RESET CONTROLS TO DEFAULTS", "restart", Ui.Orange, Placement.Top(0, y + 6).Sized(560, 56), menu.ResetControls);
        y += RowH + 10;
        Finish(view, y);
        return page;
    }

    /// <summary>
    /// `top` lets a page put rows of its own above the settings. It receives height 0 and returns
    /// where the settings begin: 62 for the quality page's single preset row, or 0 when `top` is
    /// null.
    /// </summary>
    static GameObject ChoicePage(Transform card, SettingsMenu menu, SettingsSection section, Func<Transform, SettingsMenu, float, float>? top)
    {
        var (page, view) = Page(card, section + "Page");
        var list = view.Content.Transform;
        float y = top?.Invoke(list, menu, 0) ?? 0;
        y = Choices(list, menu, section, y);
        Finish(view, y);
        return page;
    }

    static float QualityPresets(Transform list, SettingsMenu menu, float y)
    {
        var row = Row(list, "Preset", y).Transform;
        Ui.LabelAt(row, "Label", "PRESET", 26, Placement.Left(24, 0).Sized(300, 44), Ui.Text, TextAlign.Left);
        // Starts blank; the menu gets the label so that it can show which preset is in force.
        menu.presetLabel = Ui.LabelAt(row, "Value", "", 26, Placement.Left(300, 0).Sized(200, 44), Ui.Gold);
        Small(row, "LowPreset", "LOW", Ui.Orange, 560, 220, () => menu.ApplyPreset(SettingDefinitions.LowPreset));
        Small(row, "NormalPreset", "NORMAL", Ui.Green, 800, 220, () => menu.ApplyPreset(SettingDefinitions.NormalPreset));
        return y + RowH;
    }

    /// <summary>A row per setting of the section: its name, − and + buttons and the value between them.</summary>
    static float Choices(Transform list, SettingsMenu menu, SettingsSection section, float y)
    {
        foreach (var s in SettingDefinitions.All)
        {
            // Rows follow the order of `SettingDefinitions.All`; settings of other sections are
            // skipped without using up height.
            if (s.Section != section) continue;
            var row = Row(list, "Setting " + s.Key, y).Transform;
            Ui.LabelAt(row, "Label", s.Label, 26, Placement.Left(24, 0).Sized(440, 44), Ui.Text, TextAlign.Left);
            var setting = s;
            Ui.IconButton(row, "Less", "minus", Ui.Red, Placement.Left(560, 0).Sized(50), () => menu.StepChoice(setting, -1));
            // Filed under the setting's key, so keys must be unique: a repeated one would replace
            // the earlier label, whose row could then no longer be updated.
            menu.values[s.Key] = Ui.LabelAt(row, "Value", "", 26, Placement.Left(620, 0).Sized(330, 44), Ui.Gold);
            Ui.IconButton(row, "More", "plus", Ui.Green, Placement.Left(960, 0).Sized(50), () => menu.StepChoice(setting, +1));
            y += RowH;
        }
        return y;
    }

    /// <summary>
    /// The dialog shown while waiting for a new key or button. It starts hidden, and the menu
    /// receives the panel to show and the prompt to fill in.
    /// </summary>
    static void CapturePanel(Transform root, SettingsMenu menu)
    {
        var (panel, card) = Ui.ModalCard(root, "CapturePanel", 720, 240);
        menu.captureText = Ui.LabelAt(card, "Prompt", "", 36, Placement.Centre(0, -30).Sized(680, 50), Ui.Gold);
        Ui.LabelAt(card, "Hint", "Escape cancels", 26, Placement.Centre(0, 40).Sized(600, 40), Ui.Muted);
        menu.capturePanel = panel;
    }

    /// <summary>
    /// The dialog that asks how to settle a binding clash; both buttons report to `AnswerClash`,
    /// true for take and false for keep. Their captions and the question start empty because they
    /// depend on the clash at hand.
    /// </summary>
    static void ClashPanel(Transform root, SettingsMenu menu)
    {
        var (panel, card) = Ui.ModalCard(root, "ClashPanel", 760, 300);
        menu.clashText = Ui.LabelAt(card, "Question", "", 34, Placement.Centre(0, -70).Sized(720, 50), Ui.Gold);
        // Widths of 340 centred at -180 and 180 leave a gap of 20 between the buttons.
        var take = Ui.TextButton(card, "TakeButton", "", "check", Ui.Green, Placement.Centre(-180, 50).Sized(340, 76), () => menu.AnswerClash(true));
        take.Button.PreferredFocus = true;
        var keep = Ui.TextButton(card, "KeepButton", "", "close", Ui.Blue, Placement.Centre(180, 50).Sized(340, 76), () => menu.AnswerClash(false));
        (menu.clashTake, menu.clashTakeCaption) = (take.Button, take.Caption);
        menu.clashKeepCaption = keep.Caption;
        menu.clashPanel = panel;
    }
}
