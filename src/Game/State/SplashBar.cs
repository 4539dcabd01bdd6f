namespace Megastomp.Game;

/// <summary>Keeps the splash bar moving while the menu is awaited (it measures nothing).</summary>
public sealed class SplashBar : Component
{
    Image? _fill;

    protected override void OnEnable()
    {
        _fill = GetComponent<Image>();
        if (_fill is not null) _fill.FillAmount = 0;
    }

    protected override void Update()
    {
        if (_fill is null) return;
        float f = _fill.FillAmount + Time.UnscaledDeltaTime / 1.5f;
        _fill.FillAmount = f >= 1f ? 1f : f;
    }
}
