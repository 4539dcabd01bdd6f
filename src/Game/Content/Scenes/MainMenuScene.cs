namespace Megastomp.Game.Content;

/// <summary>
/// The menu scene "mainmenu" (build index 1): the city with the current monster on a turntable, and
/// one canvas with the main menu, settings, quit dialog, monster, mode and level selection, shop and
/// loading panels, shown one at a time.
/// </summary>
public static class MainMenuScene
{
    public const int BuildIndex = 1;
    public const string Name = "mainmenu";
    /// <summary>Levels on the strip.</summary>
    public const int StripLevels = Levels.Count;
    /// <summary>The display models stand this tall for their framing distance (a little over half the view).</summary>
    const float ShowcaseHeightPerDistance = 0.62f;
    /// <summary>The longest a display model may be on the ground for its framing distance, to stay whole in view.</summary>
    const float ShowcaseLengthPerDistance = 0.9f;

    /// <summary>Panel names for --panel.</summary>
    public static readonly string[] PanelNames = ["main", "settings", "quit", "shop", "monsters", "modes", "levels", "controls", "display", "quality"];

    /// <summary>The panel the next menu scene opens on, once (--panel); null for the usual path.</summary>
    public static string? StartPanel
    {
        get => RuntimeServices.OfCurrent<OpeningPanel>()?.Name;
        set => Runtime.Current.Services.Set(value is null ? null : new OpeningPanel(value));
    }

    sealed record OpeningPanel(string Name);

    public static void Build(Scene scene)
    {
        SceneCommon.DaySky(scene);
        // The selection camera: it starts looking a little down, and frames each monster as it is shown.
        var cam = SceneCommon.Camera(new Vector3(0, 30, -60), new Vector3(0, 22, 0));
        var orbit = cam.GameObject.AddComponent<OrbitMovement>();
        SceneCommon.SoundPlayer();
        SceneCommon.Music(MusicLoops.Menu());
        SceneCommon.Town(CityLayout.ForLevel(1)); // the monster stands on its square

        var stage = new GameObject("Showcase");
        var stands = new GameObject?[Monsters.Count + 1];
        for (int n = 1; n <= Monsters.Count; n++) stands[n] = Stand(stage.Transform, n);

        var canvasGo = Ui.Canvas("MenuUI");
        var canvas = canvasGo.GetComponent<Canvas>()!;
        canvas.KeyboardNavigation = true;
        var ct = canvasGo.Transform;
        var menu = canvasGo.AddComponent<mainMenu>();
        menu.main_canvas = canvas;
        menu.orbit = orbit;
        menu.active_player = stands;

        // Drags on free screen turn the selection camera round the monster.
        var field = new GameObject("TouchField", ct);
        var fieldArea = field.AddComponent<Widget>();
        fieldArea.Stretch();
        field.AddComponent<PointerEvents>();
        field.AddComponent<FixedTouchField>();

        var coins = CoinPill(ct);
        var shop = ShopPanel.Build(ct, menu);
        var shopScript = shop.GetComponent<shopPanelScript>()!;
        Action openShop(GameObject? from) => () => { shopScript.SetPreviousPanel(from); menu.Open_Shop_Panel(); };

        menu.mainmenupanel = MenuPanels.Main(ct, menu, openShop);
        SettingsMenu? settingsMenu = null;
        menu.settingpanel = MenuPanels.Settings(ct, menu, page => settingsMenu?.Open(page));
        menu.yes_no_panel = MenuPanels.Quit(ct, menu);
        var monsters = MonsterSelectionPanel.Build(ct, menu, orbit, stands, coins, openShop);
        menu.characterselectionpanel = monsters.GameObject;
        var modes = ModeSelectionPanel.Build(ct, menu, openShop);
        menu.modeSelectionPanel = modes.GameObject;
        var levels = LevelSelectionPanel.Build(ct, menu, coins, openShop);
        menu.levelselectionpanel = levels.GameObject;
        modes.levelSelection = levels.GameObject;
        modes.characterSelection = monsters.GameObject;
        monsters.mode_selection = modes.GameObject;
        monsters.level_selection = levels.GameObject;
        monsters.mainmenupanel = menu.mainmenupanel;
        levels.mode_panel = modes.GameObject;
        shopScript.mainmenupanel = menu.mainmenupanel;
        shopScript.canvas = canvas;
        menu.Shop_Panel = shop;

        // The notification panels of the monster and level selections, over every panel they cover.
        var ask = MenuDialogs.Build(ct, "PopPanel").GameObject;
        var alertPanel = MenuDialogs.Build(ct, "AlertPanel").GameObject;
        (monsters.pop_panel, monsters.alertpanel, levels.pop_panel, levels.alertpanel) = (ask, alertPanel, ask, alertPanel);

        var notEnough = MenuPanels.NotEnoughCoins(ct);
        levels.not_enoughcoins_panel = notEnough.GameObject;
        monsters.not_enough_coins = notEnough.GameObject;

        var loading = Ui.LoadingPanel(ct, LevelScene.BuildIndex);
        menu.loadingpanel = loading.GameObject;
        levels.loading_panel = loading.GameObject;

        // Rewarded videos: one dispatcher for the menu. It pays nothing until a video button names its
        // reward (1 for the monster on show, 5 for the level on offer).
        var dispatcher = canvasGo.AddComponent<RewardManager>();
        dispatcher._ID = -1;
        dispatcher.coinText = coins;
        var relay = canvasGo.AddComponent<RewaredAdsEvents>();
        relay.onRewardedAdsDisplayed.Add(dispatcher, nameof(RewardManager.OnEndRewardedAds));

        var keys = canvasGo.AddComponent<MenuKeys>();
        keys.menu = menu;
        keys.monsters = monsters;
        keys.modes = modes;
        keys.levels = levels;
        keys.shop = shopScript;
        keys.notEnough = notEnough;
        keys.dialogs = [ask.GetComponent<MenuDialog>(), alertPanel.GetComponent<MenuDialog>()];
        // Built last, so it is drawn over every other panel.
        keys.settings = settingsMenu = SettingsPanel.Build(ct);

        if (StartPanel is { } start)
        {
            StartPanel = null;
            var opener = canvasGo.AddComponent<MenuStartPanel>();
            opener.panel = start;
            opener.settings = settingsMenu;
        }
    }

    /// <summary>Monster <paramref name="n"/>'s display model on its stand, hidden until shown.</summary>
    static GameObject Stand(Transform stage, int n)
    {
        var def = Monsters.Get(n);
        float height = ShowcaseHeightPerDistance * def.ShowcaseDistance;
        var stand = new GameObject("Stand" + n, stage);
        stand.Transform.LocalPosition = new Vector3(0, height * 0.5f, 0);
        var spin = new GameObject("Turntable", stand.Transform);
        spin.Transform.LocalPosition = new Vector3(0, -height * 0.5f, 0);
        spin.Transform.LocalRotation = Mathf.Euler(0, 200, 0);
        spin.AddComponent<Turntable>();
        var model = MonsterBuilder.BuildShowcase(n, spin.Transform);
        // The attack effects stay out of the showcase: its attack component never wakes to hide them.
        if (model.GetComponentInChildren<attackplayer>(includeInactive: true) is { } attack)
        {
            foreach (var fx in attack.handsparticles) fx?.SetActive(false);
            foreach (var fx in attack.handfire) fx?.SetActive(false);
            attack.fireparticles?.SetActive(false);
            attack.fireparticlesp5?.SetActive(false);
        }
        var (native, length) = NativeSize(model);
        // Tall ones fill the height; a long one (the beast) is held to what the view has room for beside the card.
        float scale = MathF.Min(height / native, ShowcaseLengthPerDistance * def.ShowcaseDistance / length);
        model.Transform.LocalScale = new Vector3(scale);
        stand.SetActive(false);
        return stand;
    }

    /// <summary>
    /// How tall the model stands above its base and how long it is on the ground (its longer side): its
    /// shown parts, each a unit shape under its own transform.
    /// </summary>
    internal static (float Height, float Length) NativeSize(GameObject model)
    {
        float top = 1f, baseY = model.Transform.Position.Y;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var parts = new List<MeshRenderer>();
        model.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var p in parts)
        {
            // Effects held back for the level (fire, hand glow) are no part of the figure.
            if (!p.GameObject.ActiveSelf || !ActiveUnder(p.Transform, model.Transform)) continue;
            var m = p.Transform.LocalToWorld;
            for (int c = 0; c < 8; c++)
            {
                var corner = Vector3.Transform(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f), m);
                top = MathF.Max(top, corner.Y - baseY);
                (min, max) = (Vector3.Min(min, corner), Vector3.Max(max, corner));
            }
        }
        return (top, MathF.Max(1f, MathF.Max(max.X - min.X, max.Z - min.Z)));
    }

    static bool ActiveUnder(Transform t, Transform root)
    {
        for (var x = t; x is not null && x != root; x = x.Parent)
            if (!x.GameObject.ActiveSelf) return false;
        return true;
    }

    /// <summary>The coin count at the top right, shared by the panels that spend coins.</summary>
    static Label CoinPill(Transform ct)
    {
        var pill = Ui.PillAt(ct, "CoinPill", Placement.TopRight(-24, 20).Sized(230, 64));
        Ui.Icon(pill.Transform, "coin", Placement.Left(4, 0).Sized(64), Ui.Gold);
        var label = Ui.Label(pill.Transform, "CoinsText", "0", 34, Ui.Gold);
        label.Anchor(0.5f, 0.5f);
        label.Place(24, 0, 160, 56);
        label.GameObject.AddComponent<show_value>().text_value = label;
        return label;
    }

}
