namespace Megastomp.Game;

/// <summary>
/// Grows or shrinks the level's on-screen controls and counters with the interface-scale setting:
/// each control of the group scales about the screen corner or edge it is anchored to, its offset
/// from there with it, so a cluster of buttons in a corner grows as one. Grown counters at the top
/// centre (points, tips) step down below a corner's counter they would cover (the health bar).
/// The menus and dialogs keep their size, which already fills the screen.
/// </summary>
public sealed class InterfaceScaler : Component
{
    const float Gap = 6f;
    float _applied = 1f;
    float _canvasWidth;
    readonly Dictionary<Widget, Vector2> _home = new();

    protected override void Start() => Follow();
    protected override void Update() => Follow();

    void Follow()
    {
        float s = PlayerSettings.Current.InterfaceScale;
        var screen = Runtime.Current.UI.ScreenSize;
        float width = Canvas.RectFor(screen).Width;
        if (s == _applied && (s <= 1f || width == _canvasWidth)) return;
        _applied = s;
        _canvasWidth = width;
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponent<Widget>() is not { } w) continue;
            if (!_home.TryGetValue(w, out var home)) _home[w] = home = w.Position;
            w.Position = home * s;
            child.LocalScale = new Vector3(s, s, 1f);
        }
        if (s > 1f) KeepTopRowApart(screen);
    }

    /// <summary>
    /// The top edge's widgets, hidden ones too (the health bar shows at the first hit): each one at the
    /// centre, from the top down, moves below any other it would overlap.
    /// </summary>
    void KeepTopRowApart(Vector2 screen)
    {
        var placed = new List<Widget>();
        var centre = new List<Widget>();
        foreach (var (w, _) in _home)
        {
            if (w.AnchorMin.Y != 0 || w.AnchorMax.Y != 0) continue;
            if (w.AnchorMin.X == 0.5f && w.AnchorMax.X == 0.5f) centre.Add(w); else placed.Add(w);
        }
        centre.Sort((a, b) => _home[a].Y.CompareTo(_home[b].Y));
        foreach (var w in centre)
        {
            var r = w.GetRect(screen);
            float below = float.NegativeInfinity;
            // Stepping down can meet the next one; a few rounds settle it.
            for (int round = 0; round <= placed.Count; round++)
            {
                below = float.NegativeInfinity;
                foreach (var o in placed)
                {
                    var q = o.GetRect(screen);
                    if (r.X < q.Right && q.X < r.Right && r.Y < q.Bottom && q.Y < r.Bottom) below = MathF.Max(below, q.Bottom);
                }
                if (float.IsNegativeInfinity(below)) break;
                w.Position += new Vector2(0, below + Gap - r.Y);
                r = w.GetRect(screen);
            }
            placed.Add(w);
        }
    }
}
