namespace Megastomp.Game;

/// <summary>
/// The SETTINGS panel over the main menu's settings or the level's pause panel: the controls (every
/// action's key and pad button, look, camera), the display and the quality, one page each. Every
/// change holds at once and is saved. A key button waits for the next key (a pad button for the pad
/// column); a key some other action has asks which of the two keeps it. Escape or the pad's B backs
/// out one step: the question, the wait, then the panel.
/// </summary>
public sealed class SettingsMenu : Component
{
    /// <summary>Real seconds a wait for a pad button lasts before it gives up (the pad's B binds, so it cannot cancel).</summary>
    public const float CaptureTimeout = 8f;

    /// <summary>One page's content, shown while its tab is chosen.</summary>
    public GameObject?[] pages = new GameObject?[3];
    public Button?[] tabs = new Button?[3];
    /// <summary>"PRESS A KEY FOR ..." while a binding waits for its key.</summary>
    public GameObject? capturePanel;
    public Label? captureText;
    /// <summary>The question when the new key belongs to another action.</summary>
    public GameObject? clashPanel;
    public Label? clashText;
    public Label? clashTakeCaption, clashKeepCaption;
    public Button? clashTake;
    /// <summary>Value labels of the choice rows, by setting key.</summary>
    public readonly Dictionary<string, Label> values = new(StringComparer.Ordinal);
    public readonly Label?[] keyLabels = new Label?[KeyBindings.Actions.Length];
    public readonly Label?[] padLabels = new Label?[KeyBindings.Actions.Length];
    public Label? presetLabel;
    /// <summary>Runs when the panel closes (the panel under it takes the focus again).</summary>
    public Action? onClosed;

    int _shownVersion = -1;
    SettingsSection _page;
    GameAction? _capturing;
    bool _capturePad;
    double _captureUntil;
    readonly bool[] _heldAtStart = new bool[512];
    readonly bool[] _padHeldAtStart = new bool[RawInput.PadButtonSlots];
    (GameAction Action, KeyCode Key, PadButton Pad, bool IsPad, GameAction Other)? _clash;

    public bool IsOpen => GameObject.ActiveSelf;
    /// <summary>Open, or closed in this very frame: the back key that closed it is spent.</summary>
    public bool HasKeys => IsOpen || _closedFrame == Runtime.Current.Clock.FrameCount;
    int _closedFrame = -1;
    public SettingsSection Page => _page;
    public GameAction? Capturing => _capturing;
    public bool AsksAboutClash => _clash is not null;

    public void Open(SettingsSection page = SettingsSection.Controls)
    {
        GameObject.SetActive(true);
        ShowPage(page);
        EndCapture();
        _clash = null;
        clashPanel?.SetActive(false);
        Refresh(force: true);
        Click();
    }

    public void Close()
    {
        EndCapture();
        _clash = null;
        clashPanel?.SetActive(false);
        GameObject.SetActive(false);
        _closedFrame = Runtime.Current.Clock.FrameCount;
        Click();
        onClosed?.Invoke();
    }

    public void ShowPage(SettingsSection page)
    {
        _page = page;
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i]?.SetActive(i == (int)page);
            if (tabs[i] is { } t) t.Color = i == (int)page ? Content.Ui.Gold : Color.Rgb(44, 52, 84);
        }
        if (tabs[(int)page] is { } tab) Runtime.Current.UI.Focus(tab, Runtime.Current.UI.FocusVisible);
    }

    public void Tab(SettingsSection page)
    {
        ShowPage(page);
        Click();
    }

    /// <summary>Steps a choice row forward (+1) or back (−1).</summary>
    public void StepChoice(ChoiceSetting s, int direction)
    {
        var settings = PlayerSettings.Current;
        settings.Set(s, s.Step(settings.Get(s), direction));
        Click();
    }

    public void ApplyPreset((string Key, string Value)[] preset)
    {
        PlayerSettings.Current.Apply(preset);
        Click();
    }

    public void ResetControls()
    {
        PlayerSettings.Current.ResetBindings();
        Click();
    }

    /// <summary>Waits for the next key (or pad button) for <paramref name="action"/>.</summary>
    public void BeginCapture(GameAction action, bool pad)
    {
        var raw = Runtime.Current.Input.Raw;
        Array.Copy(raw.Keys, _heldAtStart, Math.Min(raw.Keys.Length, _heldAtStart.Length));
        Array.Copy(raw.PadButtons, _padHeldAtStart, _padHeldAtStart.Length);
        _capturing = action;
        _capturePad = pad;
        _captureUntil = Runtime.Current.Clock.RealTime + CaptureTimeout;
        if (captureText is not null)
            captureText.Text = pad ? $"PRESS A PAD BUTTON FOR {Caption(action)}" : $"PRESS A KEY FOR {Caption(action)}";
        capturePanel?.SetActive(true);
        Click();
    }

    void EndCapture()
    {
        _capturing = null;
        capturePanel?.SetActive(false);
    }

    /// <summary>The clash question's answer: true gives the key to the action being bound (the other takes its old key).</summary>
    public void AnswerClash(bool take)
    {
        if (_clash is not { } c) return;
        _clash = null;
        clashPanel?.SetActive(false);
        if (take)
        {
            if (c.IsPad) PlayerSettings.Current.BindPad(c.Action, c.Pad);
            else PlayerSettings.Current.BindKey(c.Action, c.Key);
        }
        Click();
    }

    protected override void Update()
    {
        var raw = Runtime.Current.Input.Raw;
        if (_capturing is { } action)
        {
            if (_capturePad) CapturePad(raw, action);
            else CaptureKey(raw, action);
        }
        else if (MenuKeys.BackPressed())
        {
            if (_clash is not null) AnswerClash(false);
            else Close();
        }
        Refresh();
    }

    void CaptureKey(RawInput raw, GameAction action)
    {
        for (int k = 1; k < _heldAtStart.Length; k++)
        {
            bool down = raw.Keys[k];
            bool fresh = down && !_heldAtStart[k];
            _heldAtStart[k] = down;
            if (!fresh) continue;
            var key = (KeyCode)k;
            if (key == KeyCode.Escape) { EndCapture(); Click(); return; } // Escape gives up the wait
            if (!KeyBindings.Bindable(key)) continue;
            EndCapture();
            var settings = PlayerSettings.Current;
            if (settings.KeyClash(action, key) is { } other) Ask(action, other, KeyBindings.KeyName(key), key, default, false);
            else { settings.BindKey(action, key); Click(); }
            return;
        }
    }

    void CapturePad(RawInput raw, GameAction action)
    {
        for (int b = 0; b < _padHeldAtStart.Length; b++)
        {
            bool down = raw.PadButtons[b];
            bool fresh = down && !_padHeldAtStart[b];
            _padHeldAtStart[b] = down;
            if (!fresh || !Enum.IsDefined((PadButton)b)) continue;
            var button = (PadButton)b;
            EndCapture();
            var settings = PlayerSettings.Current;
            if (settings.PadClash(action, button) is { } other) Ask(action, other, KeyBindings.PadName(button), default, button, true);
            else { settings.BindPad(action, button); Click(); }
            return;
        }
        // Escape on the keyboard gives up; so does waiting.
        if (raw.Keys[(int)KeyCode.Escape] && !_heldAtStart[(int)KeyCode.Escape] || Runtime.Current.Clock.RealTime >= _captureUntil)
        {
            EndCapture();
            Click();
        }
        _heldAtStart[(int)KeyCode.Escape] = raw.Keys[(int)KeyCode.Escape];
    }

    void Ask(GameAction action, GameAction other, string name, KeyCode key, PadButton pad, bool isPad)
    {
        _clash = (action, key, pad, isPad, other);
        if (clashText is not null) clashText.Text = $"{name} IS ALREADY {Caption(other)}";
        if (clashTakeCaption is not null) clashTakeCaption.Text = $"USE FOR {Caption(action)}";
        if (clashKeepCaption is not null) clashKeepCaption.Text = $"KEEP FOR {Caption(other)}";
        clashPanel?.SetActive(true);
        if (clashTake is not null) Runtime.Current.UI.Focus(clashTake, Runtime.Current.UI.FocusVisible);
        Click();
    }

    public static string Caption(GameAction a) => KeyBindings.Name(a).Replace('_', ' ').ToUpperInvariant();

    /// <summary>Brings every shown value up to date with the settings (they may change from elsewhere too).</summary>
    void Refresh(bool force = false)
    {
        var settings = PlayerSettings.Current;
        if (!force && settings.Version == _shownVersion) return;
        _shownVersion = settings.Version;
        foreach (var s in SettingDefinitions.All)
            if (values.TryGetValue(s.Key, out var l)) l.Text = s.Show(settings.Get(s));
        foreach (var a in KeyBindings.Actions)
        {
            if (keyLabels[(int)a] is { } k) k.Text = KeyBindings.KeyName(settings.Keys[(int)a]);
            if (padLabels[(int)a] is { } p && settings.Pads[(int)a] is { } b) p.Text = KeyBindings.PadName(b);
        }
        if (presetLabel is not null)
            presetLabel.Text = settings.Matches(SettingDefinitions.LowPreset) ? "LOW" : settings.Matches(SettingDefinitions.NormalPreset) ? "NORMAL" : "CUSTOM";
    }

    static void Click()
    {
        if (interactivesound.instance is { IsAlive: true } s) s.Click();
    }
}
