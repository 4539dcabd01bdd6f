namespace Megastomp.Game;

/// <summary>
/// The bot's hands outside a level: it accepts the privacy notice, and in the menu plays on (monster
/// selection, mode 1, the highest open level), buying the dearest monster it can afford on the way.
/// It clicks like a player: the mouse over a button's centre, pressed one frame and released the
/// next, after a short look at each panel. It also keeps the score of the levels played.
/// </summary>
public sealed class MenuBot
{
    const double Look = 0.4; // real seconds a panel is on show before the click

    readonly Runtime _runtime;
    readonly BotPointer _pointer = new();
    Button? _target;
    int _stage;
    double _clickAt;
    ingamegui? _gui;
    bool _counted;

    public MenuBot(Runtime runtime) => _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));

    /// <summary>
    /// Levels and monsters to play in turn, round and round, instead of the highest open level (a
    /// soak that goes back down and switches monsters); null plays on upwards. A visit whose level or
    /// monster is not open takes the usual choice.
    /// </summary>
    public IReadOnlyList<(int Level, int Monster)>? Tour { get; set; }
    /// <summary>Levels started in this run (a restart counts too).</summary>
    public int LevelsStarted { get; private set; }
    (int Level, int Monster)? Visit => Tour is { Count: > 0 } t ? t[LevelsStarted % t.Count] : null;

    public int LevelsWon { get; private set; }
    public int LevelsFailed { get; private set; }
    public int MenuClicks { get; private set; }

    /// <summary>Reads the scene and writes this frame's pointer; call before the game steps.</summary>
    public void Drive()
    {
        var scene = _runtime.Scenes.Active;
        _runtime.Input.Raw.Scroll = 0;
        CountLevel();
        if (scene.Name == StartupScene.Name) Startup();
        else if (scene.Name == MainMenuScene.Name) Menu();
        else { _target = null; _stage = 0; }
        Advance();
    }

    void CountLevel()
    {
        var gui = ingamegui.instance;
        if (gui is null || !gui.IsAlive) { _gui = null; return; }
        if (gui != _gui) { _gui = gui; _counted = false; LevelsStarted++; }
        if (_counted) return;
        if (gui.completepanel is { ActiveInHierarchy: true }) { LevelsWon++; _counted = true; }
        else if (gui.failed_panel is { ActiveInHierarchy: true }) { LevelsFailed++; _counted = true; }
    }

    void Startup()
    {
        var accept = Find("AcceptButton");
        if (accept is not null) Aim(accept);
    }

    void Menu()
    {
        var menu = Component.FindObjectOfType<mainMenu>();
        if (menu is null) return;
        var shown = menu.ShownPanel;
        if (shown is null || shown == menu.loadingpanel) return;
        if (Component.FindObjectOfType<notenoughcoins>() is { } poor) { Aim(Find("OkButton", poor.GameObject)); return; }
        // A purchase asks first: the bot says yes; an alert (too few coins) it closes.
        var sel = menu.characterselectionpanel?.GetComponent<characterSelection>();
        if (sel?.pop_panel is { ActiveInHierarchy: true } ask) { Aim(Find("ConfirmButton", ask)); return; }
        if (sel?.alertpanel is { ActiveInHierarchy: true } alert) { Aim(Find("CancelButton", alert)); return; }
        if (shown == menu.mainmenupanel) Aim(Find("PlayButton", shown));
        else if (shown == menu.characterselectionpanel) MonsterStep(shown);
        else if (shown == menu.modeSelectionPanel) Aim(Find("Mode1Button", shown));
        else if (shown == menu.levelselectionpanel)
        {
            int open = Math.Clamp(PlayerPrefs.GetInt(SaveKeys.unlock_level), 1, Levels.Count);
            if (Visit is { } v && v.Level <= open) open = v.Level;
            var level = Find("LevelButton" + MenuCommon.Num(open), shown);
            if (level is not null && _target != level && !InView(level)) { WheelTowards(level); return; }
            Aim(level);
        }
        else if (shown == menu.yes_no_panel) Aim(Find("NoButton", shown));
        else Aim(Find("BackButton", shown)); // settings, shop
    }

    /// <summary>Buys the dearest locked monster the coins reach, else plays the one shown if it is open.</summary>
    void MonsterStep(GameObject panel)
    {
        var sel = panel.GetComponent<characterSelection>();
        if (sel is null) return;
        if (Visit is { } v && v.Monster >= 1 && v.Monster <= Monsters.Count && PlayerPrefs.GetInt(SaveKeys.character(v.Monster)) == 1)
        {
            Aim(Find(sel.currentplayer == v.Monster ? "SelectButton" : "NextButton", panel));
            return;
        }
        int coins = PlayerPrefs.GetInt(SaveKeys.coins);
        int want = 0;
        // From the first: a save where even the first monster is locked buys it for its price of 0.
        for (int n = 1; n <= Monsters.Count; n++)
            if (PlayerPrefs.GetInt(SaveKeys.character(n)) != 1 && Monsters.Get(n).Price <= coins) want = n;
        if (want != 0)
        {
            if (sel.currentplayer != want) Aim(Find("NextButton", panel));
            else Aim(Find("BuyButton", panel));
            return;
        }
        bool open = PlayerPrefs.GetInt(SaveKeys.character(Math.Clamp(sel.currentplayer, 1, Monsters.Count))) == 1;
        Aim(Find(open ? "SelectButton" : "NextButton", panel));
    }

    readonly List<Button> _buttons = new();

    bool InView(Button b)
    {
        _runtime.UI.Collect();
        return _runtime.UI.HitTest(b.Rect.Center) == b;
    }

    /// <summary>One wheel notch over the middle of the screen, towards a button scrolled out of view.</summary>
    void WheelTowards(Button b)
    {
        var raw = _runtime.Input.Raw;
        var middle = Canvas.ReferenceResolution / 2;
        raw.MousePosition = _runtime.UI.CanvasToScreen(new Vector2(middle.X, b.Rect.Center.Y));
        raw.HasPointer = true;
        raw.Scroll = b.Rect.Center.X > middle.X ? -1 : 1;
    }

    /// <summary>The active button of that name (several panels hold one of the same name; one shows at a time).</summary>
    Button? Find(string name, GameObject? under = null)
    {
        _buttons.Clear();
        if (under is not null) under.GetComponentsInChildren(_buttons);
        else _runtime.Scenes.FindObjectsOfType(_buttons);
        foreach (var b in _buttons)
            if (b.Name == name && b.IsActiveAndEnabled) return b;
        return null;
    }

    /// <summary>Sets the button to click next.</summary>
    void Aim(Button? b)
    {
        if (b is null || b == _target) return;
        _target = b;
        _stage = 0;
        _clickAt = _runtime.Clock.RealTime + Look;
    }

    void Advance()
    {
        var raw = _runtime.Input.Raw;
        if (_target is null || !_target.IsAlive) { _target = null; return; }
        switch (_stage)
        {
            case 0 when _runtime.Clock.RealTime >= _clickAt:
                _runtime.UI.Collect();
                var centre = _target.Rect.Center;
                if (_runtime.UI.HitTest(centre) != _target) break; // covered or scrolled away for now
                _pointer.Press(raw, _runtime.UI.CanvasToScreen(centre));
                _stage = 1;
                break;
            case 1:
                _pointer.Release(raw);
                _stage = 2;
                MenuClicks++;
                break;
            case 2:
                // Clicked; the same button again (a panel that stayed) waits and clicks once more.
                _stage = 0;
                _clickAt = _runtime.Clock.RealTime + Look;
                break;
        }
    }
}
