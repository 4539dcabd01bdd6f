namespace Megastomp.Game;

/// <summary>Shows the level's one grab button while any helicopter is in reach (each helicopter's <c>helibutton</c> is an empty marker it switches on then).</summary>
public sealed class GrabButtonRelay : Component
{
    public GameObject? button;
    readonly List<Helicontrols> _helis = new();
    float _rescan;

    protected override void Update()
    {
        if (button is null) return;
        _rescan -= Time.UnscaledDeltaTime;
        if (_rescan <= 0f) { _rescan = 1f; _helis.Clear(); FindObjectsOfType(_helis); }
        bool any = false;
        for (int i = 0; i < _helis.Count; i++)
        {
            var h = _helis[i];
            if (h.IsAlive && h.helibutton is { ActiveSelf: true } && h.GameObject.ActiveInHierarchy) { any = true; break; }
        }
        if (button.ActiveSelf != any) button.SetActive(any);
    }
}
