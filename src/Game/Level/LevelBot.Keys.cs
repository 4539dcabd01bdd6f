namespace Megastomp.Game;

// The bot's hands on the keyboard: the keys of the actions it owns, written each frame it plays.
public sealed partial class LevelBot
{
    // Actions the bot owns: it writes the bound key of every one of them each frame it plays.
    static readonly GameAction[] Owned =
    [
        GameAction.MoveForward, GameAction.MoveLeft, GameAction.MoveBack, GameAction.MoveRight, GameAction.Sprint, GameAction.Jump,
        GameAction.Punch, GameAction.Special, GameAction.Fire, GameAction.Grab,
    ];

    readonly bool[] _want = new bool[Owned.Length];
    readonly bool[] _tap = new bool[Owned.Length];

    readonly bool[] _heldWant = new bool[Owned.Length];
    Vector2 _heldLook;

    /// <summary>While a novice is still reacting it keeps doing what it did and presses nothing new.</summary>
    void WriteKeys(RawInput raw, double now)
    {
        if (Novice && now < _reactUntil)
        {
            Array.Copy(_heldWant, _want, _want.Length);
            Array.Clear(_tap);
            raw.PadLook = _heldLook;
        }
        else
        {
            Array.Copy(_want, _heldWant, _want.Length);
            _heldLook = raw.PadLook;
        }
        for (int i = 0; i < Owned.Length; i++)
        {
            raw.SetKey(KeyBindings.KeyFor(Owned[i]), _want[i] || _tap[i]);
            _tap[i] = false;
        }
    }

    void Release(RawInput raw)
    {
        Array.Clear(_want);
        Array.Clear(_tap);
        for (int i = 0; i < Owned.Length; i++) raw.SetKey(KeyBindings.KeyFor(Owned[i]), false);
        raw.PadLook = Vector2.Zero;
    }

    void Hold(GameAction key, bool down)
    {
        int i = Array.IndexOf(Owned, key);
        if (i >= 0) _want[i] |= down;
    }

    /// <summary>Down this frame, up the next: one press.</summary>
    void Tap(GameAction key)
    {
        int i = Array.IndexOf(Owned, key);
        if (i >= 0) _tap[i] = true;
    }
}
