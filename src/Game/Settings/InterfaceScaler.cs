using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game;

/// <summary>
/// Grows or shrinks the level's on-screen controls and counters with the interface-scale setting:
/// each control of the group scales about the screen corner or edge it is anchored to, its offset
/// from there with it, so a cluster of buttons in a corner grows as one. The menus and dialogs keep their size, which already fills the screen.
/// </summary>
public sealed class InterfaceScaler : Component
{
    float _applied = 1f;
    readonly Dictionary<Widget, Vector2> _home = new();

    protected override void Start() => Follow();
    protected override void Update() => Follow();

    void Follow()
    {
        float s = PlayerSettings.Current.InterfaceScale;
        if (s == _applied) return;
        _applied = s;
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponent<Widget>() is not { } w) continue;
            if (!_home.TryGetValue(w, out var home)) _home[w] = home = w.Position;
            w.Position = home * s;
            child.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
