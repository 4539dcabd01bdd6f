namespace Megastomp.Game;

/// <summary>
/// A lock badge: the unlocked view when the monster's key is 1, the locked view otherwise. It follows
/// the key from frame to frame, so a purchase or a video unlock shows at once.
/// </summary>
public sealed class activeplayer : Component
{
    public int playerno;
    public GameObject? unlock_panel;
    public GameObject? locked_panel;

    protected override void OnEnable()
    {
        unlock_panel?.SetActive(false);
        locked_panel?.SetActive(true);
        active_panel();
    }

    protected override void Update()
    {
        bool unlocked = PlayerPrefs.GetInt(SaveKeys.character(playerno)) == 1;
        if (unlocked != (unlock_panel?.ActiveSelf ?? unlocked) || unlocked == (locked_panel?.ActiveSelf ?? !unlocked)) active_panel();
    }

    public void active_panel()
    {
        bool unlocked = PlayerPrefs.GetInt(SaveKeys.character(playerno)) == 1;
        unlock_panel?.SetActive(unlocked);
        locked_panel?.SetActive(!unlocked);
    }
}
