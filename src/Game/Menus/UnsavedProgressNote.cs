namespace Megastomp.Game;

/// <summary>
/// In the quit dialog: while the saves fail and progress is only in memory, the question says so and
/// the note under it names what quitting now would lose, before the player answers YES.
/// </summary>
public sealed class UnsavedProgressNote : Component
{
    public Label? question;
    public Label? note;
    public Color warningColor = Color.Rgb(222, 70, 62);

    string _question = "";
    Color _questionColor;
    bool _shown;

    protected override void Awake()
    {
        if (question is null) return;
        _question = question.Text;
        _questionColor = question.Color;
    }

    protected override void OnEnable() => Refresh(force: true);
    protected override void Update() => Refresh(force: false);

    void Refresh(bool force)
    {
        var prefs = Runtime.Current.Prefs;
        bool unsaved = prefs.IsFailing && prefs.IsDirty;
        if (!force && unsaved == _shown) return;
        _shown = unsaved;
        if (question is not null)
        {
            question.Text = unsaved ? "Progress could not be saved!" : _question;
            question.Color = unsaved ? warningColor : _questionColor;
        }
        if (note is not null) note.Text = unsaved ? Lost(prefs) : "";
    }

    /// <summary>"Quitting now loses 7550 coins and the levels up to 7."</summary>
    static string Lost(PrefsStore prefs)
    {
        var parts = new List<string>();
        foreach (var (key, now, saved) in prefs.Unsaved())
        {
            if (key == SaveKeys.coins) parts.Add($"{now} coins");
            else if (key == SaveKeys.unlock_level) parts.Add(saved is null ? $"the levels up to {now}" : $"levels {saved}-{now}");
        }
        if (parts.Count == 0) parts.Add("the latest changes");
        return "Quitting now loses " + string.Join(" and ", parts) + ".";
    }
}
