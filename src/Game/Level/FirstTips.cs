namespace Megastomp.Game;

/// <summary>
/// Tips for a newcomer, one at a time, each gone once it is done: on the first level walk, break a
/// building, reach the target at the top; then, on the next level played, the special attack. The
/// saved progress keeps how many are done, so a done tip never shows again.
/// </summary>
public sealed class FirstTips : Component
{
    public enum Tip { Move, Punch, Target, Special, None }

    /// <summary>Tips in all; the first three belong to level 1.</summary>
    public const int Count = 4;
    /// <summary>Ground distance from the start that counts as having walked.</summary>
    const float WalkedFar = 3f;

    public ingamegui? gui;
    /// <summary>The tip's strip and its text.</summary>
    public GameObject? strip;
    public Label? label;

    Vector3 _start;
    /// <summary>The level being played (a win moves the game state on to the next).</summary>
    int _level;
    GameObject? _monster;
    Animator? _animator;
    DestructionKit? _kit;
    bool _moved, _broke, _special;
    Tip _shownTip = Tip.None;
    InputDevice _shownDevice;

    /// <summary>The tip on screen now (None when every tip for this level is done).</summary>
    public Tip Current { get; private set; } = Tip.None;

    /// <summary>The special's tip is showing or done: a player has been told about K.</summary>
    public bool SpecialKnown => Current == Tip.Special || Done >= Count;

    static int Done => Math.Clamp(PlayerPrefs.GetInt(SaveKeys.tips_done), 0, Count);

    protected override void Start()
    {
        if (gui is null) return;
        _level = GameManagerScript.current_level;
        _monster = gui.players.ElementAtOrDefault(gui.currentplayer);
        if (_monster is not null)
        {
            _start = _monster.Transform.Position;
            _animator = _monster.GetComponent<Animator>();
        }
        _kit = FindObjectOfType<DestructionKit>();
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (gui is null) return;
        // What the player has done in this level, whichever tip is up.
        if (_monster is not null)
        {
            var d = _monster.Transform.Position - _start;
            if (d.X * d.X + d.Z * d.Z >= WalkedFar * WalkedFar) _moved = true;
        }
        if (_kit is { IsAlive: true, BuildingsDestroyed: > 0 }) _broke = true;
        if (_animator is not null && (_animator.GetBool("specialattack") || _animator.GetBool("jumpattack"))) _special = true;
        bool won = gui.completepanel is { ActiveSelf: true };

        int done = Done;
        // The first three are taught on level 1 only; elsewhere the special's tip comes straight away.
        if (done < (int)Tip.Special && _level != 1) done = (int)Tip.Special;
        while (done < Count && IsDone((Tip)done, won))
        {
            done++;
            PlayerPrefs.SetInt(SaveKeys.tips_done, Math.Max(PlayerPrefs.GetInt(SaveKeys.tips_done), done));
        }
        var tip = done < Count && !won ? (Tip)done : Tip.None;
        Current = tip;
        Show(tip);
    }

    bool IsDone(Tip tip, bool won) => tip switch
    {
        Tip.Move => _moved,
        Tip.Punch => _broke,
        Tip.Target => won,
        Tip.Special => _special,
        _ => true,
    };

    void Show(Tip tip)
    {
        strip?.SetActive(tip != Tip.None);
        var device = Runtime.Current.Input.LastDevice;
        if (label is null || tip == Tip.None || tip == _shownTip && device == _shownDevice) return;
        _shownTip = tip;
        _shownDevice = device;
        label.Text = Text(tip, device);
    }

    /// <summary>A tip's words, with the keys (or pad buttons) as the bindings stand.</summary>
    public string Text(Tip tip, InputDevice device)
    {
        bool pad = device == InputDevice.Gamepad;
        var def = Content.Monsters.Get(gui?.currentplayer ?? 1);
        string key(GameAction a) => KeyBindings.Glyph(a, device);
        int target = gui is null ? 0 : gui.pointsarray[Math.Clamp(_level, 1, gui.pointsarray.Length - 1)];
        return tip switch
        {
            Tip.Move => pad ? "Walk with the left stick" : "Walk with W A S D (or the arrow keys)",
            Tip.Punch => (def.FireMain ? "Burn a building down: " : "Punch a building down: ") + key(GameAction.Punch),
            Tip.Target => $"Score {target} points, counted at the top, to win",
            Tip.Special => def.JumpSpecial ? $"Special attack, the jump slam: {key(GameAction.Special)}" : $"Special attack: {key(GameAction.Special)}",
            _ => "",
        };
    }
}
