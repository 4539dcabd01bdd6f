namespace Megastomp.Game;

/// <summary>
/// The points pop-up's animation: the label springs up and fades out on scaled time, then fires
/// <see cref="OnFinished"/> (the scene binds the counter refresh there). Restarting mid-way starts
/// from the beginning, so only the last pop-up of a burst fires its end.
/// </summary>
public sealed class PointsPopup : Component
{
    public float duration = 1f;
    /// <summary>Scene event run when a pop-up has played to its end.</summary>
    public readonly List<Action> OnFinished = new();

    Label? _label;
    float _baseSize;
    Color _baseColor;
    float _t;
    bool _playing;

    public bool IsPlaying => _playing;

    protected override void Awake()
    {
        _label = GetComponent<Label>();
        if (_label is null) return;
        _baseSize = _label.FontSize;
        _baseColor = _label.Color;
        Apply(0f, 0f);
    }

    /// <summary>Back to the start of the animation and play.</summary>
    public void Restart()
    {
        _t = 0f;
        _playing = true;
        Apply(0.6f, 1f);
    }

    protected override void Update()
    {
        if (!_playing) return;
        _t += Time.DeltaTime;
        float k = Mathf.Clamp01(_t / MathF.Max(0.01f, duration));
        // Pop in over the first fifth, overshoot and settle, fade over the last third.
        float scale = k < 0.2f ? Mathf.Lerp(0.6f, 1.25f, k / 0.2f) : Mathf.Lerp(1.25f, 1f, (k - 0.2f) / 0.2f);
        float alpha = k < 0.67f ? 1f : 1f - (k - 0.67f) / 0.33f;
        Apply(scale, alpha);
        if (k < 1f) return;
        _playing = false;
        Apply(1f, 0f);
        for (int i = 0; i < OnFinished.Count; i++) OnFinished[i]();
    }

    void Apply(float scale, float alpha)
    {
        if (_label is null) return;
        _label.FontSize = _baseSize * scale;
        _label.Color = _baseColor.WithAlpha(_baseColor.A * Mathf.Clamp01(alpha));
    }
}
