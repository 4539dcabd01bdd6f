namespace Megastomp.Game;

/// <summary>Keeps an on-screen key emitting the key its action is bound to, so a rebinding reaches it at once.</summary>
public sealed class KeyFollowsBinding : Component
{
    public GameAction action = GameAction.Jump;
    OnScreenKey? _key;

    protected override void Awake()
    {
        _key = GetComponent<OnScreenKey>();
        Follow();
    }

    protected override void Update() => Follow();

    void Follow()
    {
        if (_key is not null) _key.Key = KeyBindings.KeyFor(action);
    }
}
