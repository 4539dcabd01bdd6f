using static Megastomp.Game.MenuCommon;

namespace Megastomp.Game;

/// <summary>The monster selection: browsing with wrap-around, buying with coins, selecting.</summary>
public sealed class characterSelection : Component
{
    public Label? coins_text;
    public GameObject? not_enough_coins;
    public GameObject? mainmenupanel;
    public GameObject? level_selection;
    public GameObject? mode_selection;
    /// <summary>Display models and info panels by monster number; element 0 is never shown by browsing.</summary>
    public GameObject?[] players = new GameObject?[Monsters.Count + 1];
    public GameObject?[] playerspanels = new GameObject?[Monsters.Count + 1];
    public int currentplayer;
    public int totalcharunlock;
    public OrbitMovement? orbjit;
    public GameObject? pop_panel;
    public GameObject? alertpanel;
    public Label? alerttxt;
    public Label? price;
    int chartervalue;
    public int[] ads_view_value = new int[Monsters.Count + 1];
    public Image? fill_bar;
    public Label? counttxt;
    public Canvas? main_canvas;
    /// <summary>The group holding <see cref="price"/>, <see cref="counttxt"/> and <see cref="fill_bar"/> on the card.</summary>
    public GameObject? UnlockInfo;
    /// <summary>By monster number: the mark on its dot in the strip, shown while that monster is.</summary>
    public GameObject?[] ShownMarks = new GameObject?[Monsters.Count + 1];

    [ThreadStatic] public static characterSelection? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A removed panel reads as absent.
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        HideFour();
        totalcharunlock = 1;
        for (int n = 1; n <= Monsters.Count; n++)
            if (PlayerPrefs.GetInt(SaveKeys.character(n)) == 1) totalcharunlock = n;
        if (totalcharunlock == Monsters.Count)
        {
            SetCanvas(CanvasRenderMode.Camera);
            HideFour();
            active_player();
        }
        else back_characterpanel();
    }

    void HideFour()
    {
        Hide(not_enough_coins);
        Hide(mainmenupanel);
        Hide(level_selection);
        Hide(mode_selection);
    }

    void SetCanvas(CanvasRenderMode mode)
    {
        if (main_canvas is not null) main_canvas.RenderMode = mode;
    }

    void HideAll()
    {
        for (int i = 0; i < players.Length; i++) Hide(players[i]);
        for (int i = 0; i < playerspanels.Length; i++) Hide(playerspanels[i]);
    }

    void active_player()
    {
        HideAll();
        GetLastUnlockedCharacterAsCurrentPlayer();
        ShowCurrent();
    }

    void ShowCurrent()
    {
        // A saved number out of range shows the nearest monster; the stored value stays.
        currentplayer = Math.Clamp(currentplayer, 1, players.Length - 1);
        Show(playerspanels[currentplayer]);
        Show(players[currentplayer]);
        for (int i = 0; i < ShownMarks.Length; i++) ShownMarks[i]?.SetActive(i == currentplayer);
        _infoShown = (-1, false, -1);
        ShowUnlockInfo();
        CameraSetup();
    }

    void CameraSetup()
    {
        if (orbjit is null) return;
        var model = players[currentplayer];
        if (model is not null) orbjit.target = model.Transform;
        orbjit.Frame(currentplayer);
    }

    public void GetLastUnlockedCharacterAsCurrentPlayer() => currentplayer = LastUnlockedOrSelected();

    public void next_btn_pressed()
    {
        HideAll();
        currentplayer++;
        if (currentplayer >= players.Length) currentplayer = 1;
        click();
        ShowCurrent();
        Debug.Log("CURRENT PALYER IS " + Num(currentplayer));
    }

    public void pre_btn_pressed()
    {
        HideAll();
        currentplayer--;
        if (currentplayer < 1) currentplayer = players.Length - 1;
        click();
        ShowCurrent();
    }

    /// <summary>A dot of the monster strip (or a monster of the shop): shows that monster.</summary>
    public void ShowMonster(int n)
    {
        if (n < 1 || n >= players.Length) return;
        HideAll();
        currentplayer = n;
        click();
        ShowCurrent();
    }

    public void select_btn_pressed()
    {
        HideAll();
        PlayerPrefs.SetInt(SaveKeys.selectedcharacter, currentplayer);
        GameManagerScript.current_player = currentplayer;
        Show(mode_selection);
        click();
        Hide(GameObject);
    }

    public void back_btn_pressed()
    {
        Show(mainmenupanel);
        Hide(GameObject);
        click();
    }

    /// <summary>
    /// The buy button: its own label holds the price. Nothing is spent here: with enough coins
    /// <see cref="pop_panel"/> asks first and its YES buys; short of coins <see cref="alertpanel"/> says
    /// why and offers the video.
    /// </summary>
    public void buy_gun(Label? priceLabel)
    {
        if (!TryReadLabel(priceLabel, "price", out chartervalue)) { click(); return; }
        _infoShown = (-1, false, -1);
        ShowUnlockInfo();
        if (price is not null) price.Text = MenuDialog.Coins(chartervalue);
        click();
        var ask = pop_panel?.GetComponent<MenuDialog>();
        if (ask is null) { buycharacter(); return; }
        if (!TryReadLabel(coins_text, "coin balance", out int balance)) return;
        string called = Called(currentplayer);
        if (balance >= chartervalue)
            ask.Ask("Unlock " + called + " for " + MenuDialog.Coins(chartervalue) + " coins?", chartervalue, balance, buycharacter, CloseDialogs);
        else if (alertpanel?.GetComponent<MenuDialog>() is { } alert)
            alert.Alert(Capitalised(called) + " costs " + MenuDialog.Coins(chartervalue) + " coins.", chartervalue, balance,
                AdsLayer.Videos is null ? null : rewardbtn_pressed, CloseDialogs);
        else buycharacter();
    }

    static string Called(int n) => Monsters.IsValid(n) ? Monsters.Get(n).Called : "this monster";
    static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>NO on the question, OK on the alert: both panels close and the monster stays on show.</summary>
    public void CloseDialogs()
    {
        Hide(pop_panel);
        Hide(alertpanel);
        click();
    }

    /// <summary>
    /// The locked monster's price and video progress (videos watched of those it needs), on its card;
    /// hidden for an unlocked one.
    /// </summary>
    void ShowUnlockInfo()
    {
        int n = currentplayer;
        bool locked = PlayerPrefs.GetInt(SaveKeys.character(n)) != 1;
        int needed = Math.Max(1, At(ads_view_value, n));
        int left = n is >= 0 and <= 10 && PlayerPrefs.HasKey(SaveKeys.hastoWatchVideo[n])
            ? Math.Clamp(PlayerPrefs.GetInt(SaveKeys.hastoWatchVideo[n]), 0, needed) : needed;
        var shown = (n, locked, left);
        if (shown == _infoShown) return;
        _infoShown = shown;
        if (UnlockInfo is not null) UnlockInfo.SetActive(locked);
        if (!locked) return;
        if (price is not null && Monsters.IsValid(n)) price.Text = MenuDialog.Coins(Monsters.Get(n).Price);
        int watched = needed - left;
        if (counttxt is not null) counttxt.Text = Num(watched) + "/" + Num(needed);
        if (fill_bar is not null) fill_bar.FillAmount = watched / (float)needed;
    }

    (int, bool, int) _infoShown = (-1, false, -1);

    // A video unlock or a purchase shows on the card in the next frame.
    protected override void Update() => ShowUnlockInfo();

    static int At(int[] a, int i) => i >= 0 && i < a.Length ? a[i] : 0;

    public void buycharacter()
    {
        if (!TryReadLabel(coins_text, "coin balance", out int balance)) { click(); return; }
        if (balance < chartervalue)
        {
            Show(alerttxt?.GameObject);
            // Real time, so the message goes away in a paused game too.
            StartCoroutine(OffLater());
            Debug.Log("Buy Button Pressed");
        }
        else
        {
            PlayerPrefs.SetInt(SaveKeys.coins, balance - chartervalue);
            PlayerPrefs.SetInt(SaveKeys.character(currentplayer), 1);
            FindObjectOfType<character_no>()?.activecharacter();
            FindObjectOfType<show_value>()?.calculate_values();
            PlayerPrefs.SetInt(SaveKeys.selectedcharacter, currentplayer);
            HideFour();
            active_player();
        }
        click();
    }

    readonly WaitForSecondsRealtime _offWait = new(1.5f);

    System.Collections.IEnumerator OffLater()
    {
        yield return _offWait;
        off();
    }

    public void off() => Hide(alerttxt?.GameObject);

    public void back_characterpanel()
    {
        HideFour();
        active_player();
        SetCanvas(CanvasRenderMode.Camera);
        click();
    }

    public void back_pop_panel()
    {
        Hide(pop_panel);
        Hide(alertpanel);
        for (int i = 0; i < players.Length; i++) Hide(players[i]);
        HideFour();
        active_player();
        click();
    }

    public void back_alert_pressed()
    {
        Show(pop_panel);
        Hide(alertpanel);
        click();
    }

    /// <summary>The watch-video button of a locked monster: asks the ads layer for a video with reward 1.</summary>
    public void rewardbtn_pressed()
    {
        click();
        MenuRewards.Request(MenuRewards.MonsterVideo, currentplayer);
    }
}
