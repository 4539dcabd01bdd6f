using static Megastomp.Game.MenuCommon;

namespace Megastomp.Game;

/// <summary>
/// The menu canvas: first-run defaults, which panel opens, the current monster on show, the sound and
/// music settings, the quit dialog, the shop and the three links.
/// </summary>
public sealed class mainMenu : Component
{
    public GameObject? mainmenupanel;
    public GameObject? settingpanel;
    public GameObject? characterselectionpanel;
    public GameObject? levelselectionpanel;
    public GameObject? modeSelectionPanel;
    public GameObject? loadingpanel;
    public GameObject? yes_no_panel;
    public GameObject? Shop_Panel;
    public Image? soundfillbar;
    public Image? musicfillbar;
    /// <summary>Display models by monster number; element 0 is not a monster.</summary>
    public GameObject?[] active_player = new GameObject?[Monsters.Count + 1];
    public Canvas? main_canvas;
    /// <summary>Where the shop was opened from: 0 main menu, 1 monster selection, 2 level selection, 3 mode selection.</summary>
    [ThreadStatic] public static int panel_no;
    /// <summary>Frames the shown monster; set by the scene.</summary>
    public OrbitMovement? orbit;

    protected override void OnEnable()
    {
        defaults();
        offpanels();
        if (GameManagerScript.is_level_selection)
        {
            Show(levelselectionpanel);
            GameManagerScript.is_level_selection = false;
        }
        else
        {
            activePlayer();
            SetCanvas(CanvasRenderMode.Overlay);
            Close_Shop_Panel();
        }
        setMusicsliderValue();
        setsoundSettingsliderValue();
    }

    protected override void Start() => Time.TimeScale = 1f;

    /// <summary>First-run defaults, in this order, each only when the key is missing.</summary>
    static void defaults()
    {
        if (!PlayerPrefs.HasKey(SaveKeys.Sound)) PlayerPrefs.SetFloat(SaveKeys.Sound, 1f);
        if (!PlayerPrefs.HasKey(SaveKeys.savesoundslider)) PlayerPrefs.SetFloat(SaveKeys.savesoundslider, 1f);
        if (!PlayerPrefs.HasKey(SaveKeys.savemusicslider)) PlayerPrefs.SetFloat(SaveKeys.savemusicslider, 1f);
        if (!PlayerPrefs.HasKey(SaveKeys.Music)) PlayerPrefs.SetFloat(SaveKeys.Music, 1f);
        if (!PlayerPrefs.HasKey(SaveKeys.unlock_level)) PlayerPrefs.SetInt(SaveKeys.unlock_level, 1);
        if (!PlayerPrefs.HasKey(SaveKeys.character(1))) PlayerPrefs.SetInt(SaveKeys.character(1), 1);
        if (!PlayerPrefs.HasKey(SaveKeys.selectedcharacter)) PlayerPrefs.SetInt(SaveKeys.selectedcharacter, 1);
        if (!PlayerPrefs.HasKey(SaveKeys.mode)) PlayerPrefs.SetInt(SaveKeys.mode, 1);
    }

    public void offpanels()
    {
        Hide(mainmenupanel);
        Hide(characterselectionpanel);
        Hide(levelselectionpanel);
        Hide(loadingpanel);
        Hide(settingpanel);
        Hide(yes_no_panel);
        Hide(Shop_Panel);
        Hide(modeSelectionPanel);
    }

    void SetCanvas(CanvasRenderMode mode)
    {
        if (main_canvas is not null) main_canvas.RenderMode = mode;
    }

    void HideModels()
    {
        for (int i = 1; i < active_player.Length; i++) Hide(active_player[i]);
    }

    /// <summary>Shows the highest unlocked monster of 2..5, or the saved selection when none is.</summary>
    public void activePlayer()
    {
        HideModels();
        // A saved number out of range shows the nearest monster; the stored value stays.
        int n = Math.Clamp(LastUnlockedOrSelected(), 1, active_player.Length - 1);
        Show(active_player[n]);
        if (orbit is not null && active_player[n] is { } model)
        {
            orbit.target = model.Transform;
            orbit.Frame(n);
        }
    }

    public void play_btn_pressed()
    {
        for (int i = 0; i < active_player.Length; i++) Hide(active_player[i]);
        offpanels();
        Show(characterselectionpanel);
        click();
        Event("Start_btn_click", "Home", "Start_Button");
    }

    public void setting_btn_pressed()
    {
        HideModels();
        offpanels();
        Show(settingpanel);
        click();
    }

    public void back_setting_btn_pressed()
    {
        activePlayer();
        offpanels();
        Show(mainmenupanel);
        click();
    }

    public void back_char_btn_pressed()
    {
        offpanels();
        Show(mainmenupanel);
        click();
    }

    public void Quit_btn_pressed()
    {
        offpanels();
        Show(yes_no_panel);
        HideModels();
    }

    public void yes_no_btn_pressed(int n)
    {
        if (n == 1) Application.Quit();
        else
        {
            activePlayer();
            offpanels();
            Show(mainmenupanel);
        }
        click();
    }

    public void sound_btn_pressed(int n) => StepVolume(n, soundfillbar, SaveKeys.Sound, SaveKeys.savesoundslider, "Sound", mutedAtOrBelow: 0);

    // Music mutes at a fill of 0.2 or less before the press, compared in double precision.
    public void music_btn_pressed(int n) => StepVolume(n, musicfillbar, SaveKeys.Music, SaveKeys.savemusicslider, "Music", mutedAtOrBelow: 0.2);

    /// <summary>One press of a volume arrow (n 1 a fifth of the bar up, else down): the bar and its saved slider move;
    /// the volume itself goes silent when the bar stood at <paramref name="mutedAtOrBelow"/> or less.</summary>
    void StepVolume(int n, Image? bar, string volumeKey, string sliderKey, string label, double mutedAtOrBelow)
    {
        float step = n == 1 ? 0.2f : -0.2f;
        float before = bar?.FillAmount ?? 0f;
        float now = step + before;
        PlayerPrefs.SetFloat(volumeKey, now);
        if (before <= mutedAtOrBelow) PlayerPrefs.SetFloat(volumeKey, 0f);
        Debug.Log(label + " " + now.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PlayerPrefs.SetFloat(sliderKey, now);
        if (bar is not null) bar.FillAmount = now;
        click();
    }

    public void setMusicsliderValue()
    {
        if (musicfillbar is not null) musicfillbar.FillAmount = PlayerPrefs.GetFloat(SaveKeys.savemusicslider);
    }

    public void setsoundSettingsliderValue()
    {
        if (soundfillbar is not null) soundfillbar.FillAmount = PlayerPrefs.GetFloat(SaveKeys.savesoundslider);
    }

    public void Open_Shop_Panel()
    {
        activating_Panels_from_Store();
        Debug.Log("Panel No is: " + Num(panel_no));
        offpanels();
        SetCanvas(CanvasRenderMode.Overlay);
        Show(Shop_Panel);
    }

    void activating_Panels_from_Store()
    {
        if (ActiveInScene(mainmenupanel)) panel_no = 0;
        if (ActiveInScene(characterselectionpanel)) panel_no = 1;
        if (ActiveInScene(levelselectionpanel)) panel_no = 2;
        if (ActiveInScene(modeSelectionPanel)) panel_no = 3;
    }

    public void Close_Shop_Panel()
    {
        offpanels();
        activePlayer();
        switch (panel_no)
        {
            case 0: Show(mainmenupanel); break;
            case 1: Show(characterselectionpanel); break;
            case 2: Show(levelselectionpanel); break;
            case 3: Show(modeSelectionPanel); break;
        }
        SetCanvas(CanvasRenderMode.Camera);
    }

    public void rate_us_btn_pressed()
    {
        Application.OpenURL(GameSettings.StorePage);
        click();
    }

    public void moregame_btn_pressed()
    {
        Application.OpenURL(GameSettings.MoreGames);
        click();
    }

    public void privacy_us_btn_pressed()
    {
        Application.OpenURL(GameSettings.PrivacyPolicy);
        click();
    }

    /// <summary>The panel on show, for the back key and the bot.</summary>
    public GameObject? ShownPanel
    {
        get
        {
            GameObject?[] all = [loadingpanel, yes_no_panel, Shop_Panel, settingpanel, characterselectionpanel, modeSelectionPanel, levelselectionpanel, mainmenupanel];
            foreach (var p in all) if (p is { ActiveSelf: true }) return p;
            return null;
        }
    }
}
