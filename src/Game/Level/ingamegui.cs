using System.Globalization;

namespace Megastomp.Game;

/// <summary>
/// The level controller on the in-level interface: starts the level from the game state, counts
/// points, decides win and failure, and owns the pause, restart, next and home buttons.
/// </summary>
public sealed partial class ingamegui : Component
{
    /// <summary>The controller of the running level; absent when no level scene is loaded.</summary>
    [ThreadStatic] public static ingamegui? instance;

    // Indexed by monster number (index 0 unused).
    public GameObject?[] players = new GameObject?[Content.Monsters.Count + 1];
    public GameObject?[] playerspunchbtns = new GameObject?[Content.Monsters.Count + 1];
    public GameObject?[] playersspecialbtns = new GameObject?[Content.Monsters.Count + 1];
    public GameObject? joiystick;
    // Indexed by level number (index 0 unused).
    public Transform?[] playerstartposition = new Transform?[Content.Levels.Count + 1];
    public int[] pointsarray = new int[Content.Levels.Count + 1];

    int total_points;
    public int currentplayer;

    public Label? level_txt;
    public Label? gainedtxt;
    public Label? givingtxt;
    public Image? health_fillbar;
    public GameObject? healthsprite;
    public GameObject? ingame_panel;
    public GameObject? pause_panel;
    public GameObject? completepanel;
    public GameObject? failed_panel;
    public GameObject? loading_panel;
    /// <summary>The level's third-person camera, placed for each monster as its table says.</summary>
    public ThirdPersonCamera? ThirdPersonCamera;

    /// <summary>
    /// A panel that stops play is open (pause, level complete, level failed, a revive offer, the loading
    /// screen, an advert): no game key may then reach the monster or the camera behind it.
    /// </summary>
    public bool PlayStopped =>
        Open(pause_panel) || Open(completepanel) || Open(failed_panel) || Open(RevivePanel) || Open(ReviveInterstitialPanel)
        || Open(loading_panel) || AdsLayer.Videos is { IsShowing: true };

    static bool Open(GameObject? panel) => panel is { ActiveInHierarchy: true };

    /// <summary>The loading screen is up: the level is being left, and nothing of it stops time any more.</summary>
    public bool Leaving => Open(loading_panel);

    /// <summary>The running level's play is stopped by a panel (false outside a level).</summary>
    public static bool GameKeysBlocked => instance is { IsAlive: true } gui && gui.PlayStopped;

    /// <summary>Points scored in this level so far (read-only, for summaries and tests).</summary>
    public int TotalPoints => total_points;

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    static T? At<T>(T?[] array, int i) where T : class => i >= 0 && i < array.Length ? array[i] : null;

    protected override void OnEnable()
    {
        // Only levels the arrays hold are played.
        GameManagerScript.current_level = Math.Clamp(GameManagerScript.current_level, 1, Content.Levels.Count);
        HideRatingStarsAndNotice();
        setSkyboxes();
        HideRateUsPanel();
        ShowOrHideTraffic();
        int level = GameManagerScript.current_level;
        if (level_txt is not null) level_txt.Text = "LEVEL " + Num(level);

        total_points = 0;
        RevivesUsed = 0;
        stars = 0;
        currentplayer = GameManagerScript.current_player;
        if (health_fillbar is not null) health_fillbar.FillAmount = 1f;

        var monster = At(players, GameManagerScript.current_player);
        var start = At(playerstartposition, level);
        if (monster is not null && start is not null)
            monster.Transform.SetPositionAndRotation(start.Position, start.Rotation);

        if (Content.Monsters.IsValid(currentplayer) && ThirdPersonCamera is not null)
        {
            var def = Content.Monsters.Get(currentplayer);
            ThirdPersonCamera.Distance = def.CameraDistance * PlayerSettings.Current.CameraDistanceScale;
            ThirdPersonCamera.Height = def.CameraHeight;
        }

        instance = this;

        offall_things();
        foreach (var p in players) p?.SetActive(false);
        monster?.SetActive(true);
        onall_things();

        if (gainedtxt is not null) gainedtxt.Text = "0/" + Num(pointsarray[level]);
        CustomAnalytics.CustomEvent("LevelStart", new Dictionary<string, object?> { ["GamePlay"] = level });
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Adds points and restarts the pop-up; the counter catches up when the pop-up ends.</summary>
    public void calculatepoints(int points)
    {
        givingtxt?.GetComponent<PointsPopup>()?.Restart();
        total_points += points;
        if (givingtxt is not null) givingtxt.Text = Num(points);
    }

    /// <summary>Adds points earned at <paramref name="where"/>: they also pop up there.</summary>
    public void calculatepoints(int points, Vector3 where)
    {
        calculatepoints(points);
        feedback?.PointsAt(points, where);
    }

    /// <summary>Flashes, shakes, hit-stops, the damage wash and the points popping in the world.</summary>
    public HitFeedback? feedback;

    /// <summary>Refreshes the counter and wins the level once the target is reached.</summary>
    public void setgainedvalue()
    {
        int target = pointsarray[GameManagerScript.current_level];
        if (gainedtxt is not null) gainedtxt.Text = Num(total_points) + "/" + Num(target);
        if (total_points >= target)
        {
            if (gainedtxt is not null) gainedtxt.Text = Num(target) + "/" + Num(target);
            wingame();
        }
    }

    public void wingame()
    {
        set_values();
        AwardStars();
        UnlockCharacterIfGotToItsPriceValue();
        AfterWinPanels();
        total_points = 0;
        offall_things();
        completepanel?.SetActive(true);
        Invoke(active_complete_panel, 0.5f);
        Analytics.LogEvent("Level_Complete", "Level_No. ", GameManagerScript.current_level);
        Analytics.LogLevelUp(GameManagerScript.current_level);
    }

    public void failedgame()
    {
        total_points = 0;
        StopTime();
        offall_things();
        failed_panel?.SetActive(true);
        Analytics.LogEvent("Level_Failed", "Level_No ", GameManagerScript.current_level);
    }

    public void offall_things()
    {
        foreach (var b in playerspunchbtns) b?.SetActive(false);
        foreach (var b in playersspecialbtns) b?.SetActive(false);
        joiystick?.SetActive(false);
    }

    public void onall_things()
    {
        offall_things();
        joiystick?.SetActive(true);
        At(playerspunchbtns, currentplayer)?.SetActive(true);
        At(playersspecialbtns, currentplayer)?.SetActive(true);
    }

    static void click() => interactivesound.instance?.Click();

    public void pause_btn_pressed()
    {
        StopTime();
        ingame_panel?.SetActive(false);
        pause_panel?.SetActive(true);
        click();
    }

    public void resume_btn_pressed()
    {
        Time.TimeScale = 1f;
        ingame_panel?.SetActive(true);
        pause_panel?.SetActive(false);
        click();
    }

    public void restart_btn_pressed()
    {
        // A pause still pending from a win would freeze the loading bar, which fills on scaled time.
        CancelInvoke(active_complete_panel);
        Time.TimeScale = 1f;
        var loading = loading_panel?.GetComponent<Loading>();
        if (loading is not null) loading.scen_index = 2;
        loading_panel?.SetActive(true);
        click();
    }

    /// <summary>Plays the level the win payout moved on to.</summary>
    public void next_btn_pressed()
    {
        offall_things();
        restart_btn_pressed();
    }

    public void home_btn_pressed()
    {
        CancelInvoke(active_complete_panel);
        Time.TimeScale = 1f;
        ingame_panel?.SetActive(false);
        pause_panel?.SetActive(false);
        failed_panel?.SetActive(false);
        completepanel?.SetActive(false);
        loading_panel?.SetActive(true);
        click();
    }

    /// <summary>Home from the failed panel: the menu opens at level selection.</summary>
    public void home_btn_pressed_Failed()
    {
        home_btn_pressed();
        GameManagerScript.is_level_selection = true;
    }

    /// <summary>
    /// Time stops for the pause and the end panels, unless the loading screen is already up: the level
    /// is being left, and the loading bar fills on scaled time.
    /// </summary>
    void StopTime()
    {
        if (Leaving) return;
        Time.TimeScale = 0f;
    }

    void active_complete_panel()
    {
        StopTime();
        completepanel?.SetActive(true);
    }
}
