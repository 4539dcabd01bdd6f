using Megastomp.Engine;
using Megastomp.Engine.UI;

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
    /// <summary>Strip item pitch and size, in canvas units.</summary>
    const float ItemPitch = 210f, ItemSize = 170f;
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
        Music(MusicLoops.Menu());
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
        var shop = ShopPanel(ct, menu);
        var shopScript = shop.GetComponent<shopPanelScript>()!;
        Action openShop(GameObject? from) => () => { shopScript.SetPreviousPanel(from); menu.Open_Shop_Panel(); };

        menu.mainmenupanel = MainPanel(ct, menu, openShop);
        SettingsMenu? settingsMenu = null;
        menu.settingpanel = SettingsPanel(ct, menu, page => settingsMenu?.Open(page));
        menu.yes_no_panel = QuitDialog(ct, menu);
        var monsters = MonsterPanel(ct, menu, orbit, stands, coins, openShop);
        menu.characterselectionpanel = monsters.GameObject;
        var modes = ModePanel(ct, menu, openShop);
        menu.modeSelectionPanel = modes.GameObject;
        var levels = LevelPanel(ct, menu, coins, openShop);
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

        var notEnough = NotEnoughCoins(ct);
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
        keys.settings = settingsMenu = Content.SettingsPanel.Build(ct);

        if (StartPanel is { } start)
        {
            StartPanel = null;
            var opener = canvasGo.AddComponent<MenuStartPanel>();
            opener.panel = start;
            opener.settings = settingsMenu;
        }
    }

    /// <summary>A looping music source that follows the saved music level.</summary>
    public static AudioSource Music(AudioClip clip)
    {
        var go = new GameObject("Music");
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = true;
        src.PlayOnEnable = true;
        go.AddComponent<AudioPause>().is_music = true;
        return src;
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
        var pill = Ui.PillAt(ct, "CoinPill", 1, 0, -24, 20, 230, 64);
        Ui.Icon(pill.Transform, "coin", 0, 0.5f, 4, 0, 64, Ui.Gold);
        var label = Ui.Label(pill.Transform, "CoinsText", "0", 34, Ui.Gold);
        label.Anchor(0.5f, 0.5f);
        label.Place(24, 0, 160, 56);
        label.GameObject.AddComponent<show_value>().text_value = label;
        return label;
    }

    static Button ShopButton(Transform parent, Func<GameObject?, Action> openShop, GameObject panel) =>
        Ui.IconButton(parent, "ShopButton", "cart", Ui.Purple, 1, 0, -270, 20, 64, openShop(panel));

    static Button BackButton(Transform parent, Action back)
    {
        var b = Ui.IconButton(parent, "BackButton", "back", Ui.Red, 0, 0, 24, 20, 72, back);
        return b;
    }

    // ------------------------------------------------------------------ main menu

    static GameObject MainPanel(Transform ct, mainMenu menu, Func<GameObject?, Action> openShop)
    {
        var panel = Ui.Group("MainMenuPanel", ct, active: false);
        var p = panel.Transform;
        Ui.LabelAt(p, "Title", "MEGASTOMP", 104, 0, 0, 40, 40, 640, 130, Ui.Gold, TextAlign.Left);
        Ui.LabelAt(p, "Tagline", "Stomp the city. Beat the target.", 30, 0, 0, 46, 160, 620, 40, Ui.Text, TextAlign.Left);
        var play = Ui.TextButton(p, "PlayButton", "PLAY", "play", Ui.Green, 0, 0, 60, 240, 380, 104, menu.play_btn_pressed);
        play.PreferredFocus = true;
        Ui.TextButton(p, "SettingsButton", "SETTINGS", "settings", Ui.Blue, 0, 0, 60, 364, 380, 78, menu.setting_btn_pressed);
        Ui.TextButton(p, "QuitButton", "QUIT", "close", Ui.Red, 0, 0, 60, 462, 380, 78, menu.Quit_btn_pressed);
        ShopButton(p, openShop, panel);

        // Links along the bottom left.
        var share = panel.AddComponent<ShareApp>();
        Ui.IconButton(p, "RateButton", "star", Ui.Orange, 0, 1, 60, -28, 72, menu.rate_us_btn_pressed);
        Ui.IconButton(p, "MoreGamesButton", "menu", Ui.Purple, 0, 1, 146, -28, 72, menu.moregame_btn_pressed);
        Ui.IconButton(p, "PrivacyButton", "info", Ui.Blue, 0, 1, 232, -28, 72, menu.privacy_us_btn_pressed);
        Ui.IconButton(p, "ShareButton", "share", Ui.Green, 0, 1, 318, -28, 72, share.shareText);

        PromotionStrip(p, gameplay: false);
        return panel;
    }

    /// <summary>
    /// The strip of promoted titles, bottom right: three title cards side by side in a window one card
    /// wide, stepping from one to the next.
    /// </summary>
    public static Cross_Promotion PromotionStrip(Transform parent, bool gameplay)
    {
        const float W = 300, H = 124;
        var frame = new GameObject("PromotionStrip", parent).AddComponent<Image>();
        frame.Anchor(1, 1);
        frame.Place(-24, -24, W + 12, H + 44);
        frame.Color = Ui.Pill;
        frame.CornerRadius = 20;
        frame.RaycastTarget = false;
        Ui.LabelAt(frame.Transform, "Caption", "MORE FROM OUR STUDIO", 20, 0.5f, 0, 0, 4, W, 30, Ui.Muted);
        var window = new GameObject("Window", frame.Transform).AddComponent<ScrollView>();
        window.Anchor(0.5f, 1);
        window.Place(0, -6, W, H);
        window.UserScroll = false;
        window.ContentLength = W * 3;
        var strip = window.Content;
        var promo = frame.GameObject.AddComponent<Cross_Promotion>();
        promo.content = strip;
        var stops = new Widget[3];
        Action[] handlers = gameplay
            ? [promo.GamePlay_Game_1_Button_Pressed, promo.GamePlay_Game_2_Button_Pressed, promo.GamePlay_Game_3_Button_Pressed]
            : [promo.Main_Menu_Game_1_Button_Pressed, promo.Main_Menu_Game_2_Button_Pressed, promo.Main_Menu_Game_3_Button_Pressed];
        for (int i = 0; i < 3; i++)
        {
            int title = gameplay ? i + 1 : i;
            var card = new GameObject("Promo" + (i + 1), strip.Transform).AddComponent<Button>();
            card.Anchor(0, 0);
            card.Place(i * W + 6, 4, W - 12, H - 8);
            card.Color = Ui.Card;
            card.CornerRadius = 16;
            card.Focusable = false;
            card.AddClickHandler(handlers[i]);
            var art = new GameObject("Art", card.Transform).AddComponent<Widget>();
            art.Anchor(0, 0.5f);
            art.Place(8, 0, 100, 100);
            art.RaycastTarget = false;
            PromoArt.Draw(art.Transform, title);
            var t = GameSettings.PromotedTitles[title];
            Ui.LabelAt(card.Transform, "Name", t.Name, 24, 0, 0, 116, 14, 170, 34, Ui.Gold, TextAlign.Left);
            Ui.LabelAt(card.Transform, "Line", t.Line, 16, 0, 0, 116, 50, 170, 50, Ui.Text, TextAlign.Left);
            var stop = new GameObject("Stop" + i, window.Transform).AddComponent<Widget>();
            stop.RaycastTarget = false;
            stop.Position = new Vector2(-i * W, 0);
            stop.Size = Vector2.Zero;
            stops[i] = stop;
        }
        promo.Button_positions = stops;
        return promo;
    }

    // ------------------------------------------------------------------ settings and quit

    static GameObject SettingsPanel(Transform ct, mainMenu menu, Action<SettingsSection> more)
    {
        var panel = Ui.Group("SettingsPanel", ct, active: false);
        Ui.Backdrop(panel.Transform);
        var card = Ui.Panel(panel.Transform, "Card", 760, 560).Transform;
        Ui.Title(card, "SETTINGS");
        menu.soundfillbar = VolumeRow(card, "Sound", "SOUND", "sound", -90, menu.sound_btn_pressed);
        menu.musicfillbar = VolumeRow(card, "Music", "MUSIC", "music", 10, menu.music_btn_pressed);
        // The controls, display and quality settings open over this card.
        string[] pages = ["CONTROLS", "DISPLAY", "QUALITY"];
        for (int i = 0; i < pages.Length; i++)
        {
            var page = (SettingsSection)i;
            Ui.TextButton(card, pages[i] + "Button", pages[i], null, Ui.Purple, 0.5f, 0.5f, -236 + i * 236, 110, 220, 64, () => more(page));
        }
        var back = Ui.TextButton(card, "BackButton", "BACK", "back", Ui.Orange, 0.5f, 0.5f, 0, 210, 300, 76, menu.back_setting_btn_pressed);
        back.PreferredFocus = true;
        return panel;
    }

    static Image VolumeRow(Transform card, string name, string caption, string icon, float y, Action<int> step)
    {
        Ui.Icon(card, icon, 0.5f, 0.5f, -290, y, 64, Ui.Gold);
        Ui.LabelAt(card, name + "Caption", caption, 28, 0.5f, 0.5f, -190, y, 120, 40, Ui.Text, TextAlign.Left);
        Ui.IconButton(card, name + "Down", "minus", Ui.Red, 0.5f, 0.5f, -70, y, 68, () => step(0));
        var fill = Ui.Bar(card, name + "Bar", 0.5f, 0.5f, 90, y, 220, 30, Ui.Green);
        Ui.IconButton(card, name + "Up", "plus", Ui.Green, 0.5f, 0.5f, 250, y, 68, () => step(1));
        return fill;
    }

    static GameObject QuitDialog(Transform ct, mainMenu menu)
    {
        var panel = Ui.Group("QuitDialog", ct, active: false);
        Ui.Backdrop(panel.Transform);
        var card = Ui.Panel(panel.Transform, "Card", 620, 360).Transform;
        Ui.Title(card, "QUIT THE GAME?");
        var question = Ui.LabelAt(card, "Question", "The city will still be standing.", 28, 0.5f, 0.5f, 0, -6, 560, 40, Ui.Muted);
        var note = panel.AddComponent<UnsavedProgressNote>();
        note.question = question;
        note.note = Ui.LabelAt(card, "UnsavedNote", "", 22, 0.5f, 0.5f, 0, 34, 600, 30, Ui.Text);
        note.warningColor = Ui.Red;
        Ui.TextButton(card, "YesButton", "YES", "check", Ui.Red, 0.5f, 0.5f, -140, 100, 240, 80, () => menu.yes_no_btn_pressed(1));
        var no = Ui.TextButton(card, "NoButton", "NO", "close", Ui.Green, 0.5f, 0.5f, 140, 100, 240, 80, () => menu.yes_no_btn_pressed(0));
        no.PreferredFocus = true;
        return panel;
    }

    // ------------------------------------------------------------------ monster selection

    static characterSelection MonsterPanel(Transform ct, mainMenu menu, OrbitMovement orbit, GameObject?[] stands, Label coins,
        Func<GameObject?, Action> openShop)
    {
        var panel = Ui.Group("MonsterSelectionPanel", ct, active: false);
        var p = panel.Transform;
        var sel = panel.AddComponent<characterSelection>();
        sel.coins_text = coins;
        sel.players = stands;
        sel.orbjit = orbit;
        sel.main_canvas = menu.main_canvas;
        Ui.LabelAt(p, "Heading", "CHOOSE YOUR MONSTER", 44, 0, 0, 116, 22, 640, 60, Ui.Gold, TextAlign.Left);
        BackButton(p, sel.back_btn_pressed);
        ShopButton(p, openShop, panel);

        // Browsing arrows either side of the monster, which stands right of the centre: clear of it and of the card.
        Ui.IconButton(p, "PrevButton", "left", Ui.Blue, 0, 0.5f, 520, 10, 84, sel.pre_btn_pressed);
        Ui.IconButton(p, "NextButton", "right", Ui.Blue, 1, 0.5f, -40, 10, 84, sel.next_btn_pressed);

        var panels = new GameObject?[Monsters.Count + 1];
        for (int n = 1; n <= Monsters.Count; n++) panels[n] = MonsterCard(p, sel, n);
        sel.playerspanels = panels;
        sel.ads_view_value = [0, .. Monsters.All.Select(d => d.VideosToUnlock)];
        UnlockInfo(p, sel);

        // Lock badges of all five along the bottom.
        var row = Ui.PillAt(p, "Badges", 0.5f, 1, 0, -24, 5 * 74 + 24, 80);
        for (int n = 1; n <= Monsters.Count; n++)
        {
            // A dot shows its monster when clicked; a ring marks the one on show.
            var badge = new GameObject("Badge" + n, row.Transform).AddComponent<Button>();
            badge.Anchor(0, 0.5f);
            badge.Place(12 + (n - 1) * 74, 0, 70, 70);
            badge.Color = Color.Clear;
            badge.CornerRadius = 35;
            int shown = n;
            badge.AddClickHandler(() => sel.ShowMonster(shown));
            var ring = new GameObject("ShownRing", badge.Transform).AddComponent<Image>();
            ring.Stretch(1);
            ring.Color = Color.Clear;
            ring.Outline = Ui.Gold;
            ring.CornerRadius = 999;
            ring.RaycastTarget = false;
            sel.shownmarks[n] = ring.GameObject;
            var dot = new GameObject("Colour", badge.Transform).AddComponent<Image>();
            dot.Stretch(8);
            dot.Color = Monsters.Get(n).Skin;
            dot.CornerRadius = 999;
            dot.RaycastTarget = false;
            var ap = badge.GameObject.AddComponent<activeplayer>();
            ap.playerno = n;
            ap.unlock_panel = Ui.Icon(badge.Transform, "check", 0.5f, 0.5f, 0, 0, 44, Ui.Text).GameObject;
            ap.locked_panel = Ui.Icon(badge.Transform, "lock", 0.5f, 0.5f, 0, 0, 44, Ui.Text).GameObject;
        }

        // Over everything else, beside the card (not over its buttons): a message on a pill of its own.
        var alertGo = new GameObject("NotEnoughText", p);
        var pill = alertGo.AddComponent<Image>();
        pill.Anchor(0.5f, 1);
        pill.Place(260, -130, 560, 66);
        pill.Color = Ui.Ink.WithAlpha(0.92f);
        pill.Outline = Ui.Red;
        pill.CornerRadius = 33;
        pill.RaycastTarget = false;
        var alert = alertGo.AddComponent<Label>();
        alert.Text = "NOT ENOUGH COINS";
        alert.FontSize = 38;
        alert.Color = Ui.Red;
        alert.Anchor(0.5f, 1);
        alert.Place(260, -130, 540, 60);
        alertGo.SetActive(false);
        sel.alerttxt = alert;
        return sel;
    }

    /// <summary>On the card of a locked monster: its price and how many of its videos were watched.</summary>
    static void UnlockInfo(Transform p, characterSelection sel)
    {
        var info = Ui.Group("UnlockInfo", p, active: false);
        var w = info.GetComponent<Widget>()!;
        w.Anchor(0, 0.5f);
        w.Place(40, 20, 460, 440);
        var t = info.Transform;
        Ui.Icon(t, "coin", 0.5f, 0, -170, 174, 40, Ui.Gold);
        Ui.LabelAt(t, "PriceCaption", "PRICE", 22, 0.5f, 0, -90, 174, 100, 34, Ui.Muted, TextAlign.Left);
        sel.price = Ui.LabelAt(t, "PriceText", "", 30, 0.5f, 0, 70, 174, 220, 38, Ui.Gold, TextAlign.Left);
        Ui.Icon(t, "video", 0.5f, 0, -170, 212, 40, Ui.Purple);
        Ui.LabelAt(t, "VideoCaption", "VIDEOS", 22, 0.5f, 0, -90, 212, 100, 34, Ui.Muted, TextAlign.Left);
        sel.fill_bar = Ui.Bar(t, "VideoBar", 0.5f, 0, 40, 212, 160, 22, Ui.Purple);
        sel.counttxt = Ui.LabelAt(t, "VideoCount", "", 26, 0.5f, 0, 165, 212, 70, 34, Ui.Text, TextAlign.Left);
        sel.unlockinfo = info;
    }

    /// <summary>One monster's info card: name, special, and the unlocked (select) or locked (buy, video) view.</summary>
    static GameObject MonsterCard(Transform p, characterSelection sel, int n)
    {
        var def = Monsters.Get(n);
        var cardImg = Ui.Panel(p, "MonsterCard" + n, 460, 440);
        cardImg.Anchor(0, 0.5f);
        cardImg.Place(40, 20, 460, 440);
        var card = cardImg.Transform;
        Ui.LabelAt(card, "Number", "MONSTER " + MenuCommon.Num(n) + " OF " + MenuCommon.Num(Monsters.Count), 22, 0.5f, 0, 0, 22, 400, 30, Ui.Muted);
        Ui.LabelAt(card, "Name", def.Name, 46, 0.5f, 0, 0, 56, 420, 60, Ui.Gold);
        Ui.Icon(card, def.SpecialIcon, 0.5f, 0, -170, 136, 60, Ui.Text);
        Ui.LabelAt(card, "Special", def.SpecialLine, 22, 0.5f, 0, 30, 120, 360, 70, Ui.Text, TextAlign.Left);

        var cn = card.GameObject.AddComponent<character_no>();
        cn.gun_no = n;

        var unlocked = Ui.Group("Unlocked", card);
        Ui.LabelAt(unlocked.Transform, "Owned", "UNLOCKED", 26, 0.5f, 1, 0, -140, 300, 36, Ui.Green);
        var select = Ui.TextButton(unlocked.Transform, "SelectButton", "SELECT", "check", Ui.Green, 0.5f, 1, 0, -40, 340, 88, sel.select_btn_pressed);
        select.PreferredFocus = true;
        cn.unlocked_panel = unlocked;

        var locked = Ui.Group("Locked", card);
        var l = locked.Transform;
        Ui.Icon(l, "lock", 0.5f, 1, -150, -128, 44, Ui.Muted);
        Ui.LabelAt(l, "LockedCaption", "LOCKED", 26, 0.5f, 1, 0, -128, 200, 34, Ui.Muted);
        var buy = Ui.TextButton(l, "BuyButton", "", "coin", Ui.Orange, 0.5f, 1, -92, -40, 236, 88);
        var price = buy.Transform.Find("Caption")!.GameObject.GetComponent<Label>()!;
        price.Text = MenuCommon.Num(def.Price);
        price.GameObject.Name = "Price";
        buy.AddClickHandler(() => sel.buy_gun(price));
        buy.PreferredFocus = true;
        var video = Ui.TextButton(l, "VideoButton", "", "video", Ui.Purple, 0.5f, 1, 128, -40, 176, 88, sel.rewardbtn_pressed);
        var count = video.Transform.Find("Caption")!.GameObject.GetComponent<Label>()!;
        count.Text = "1";
        cn.videoAdsReqText = count;
        cn.locked_panel = locked;

        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    static notenoughcoins NotEnoughCoins(Transform ct)
    {
        var panel = Ui.Group("NotEnoughCoinsPanel", ct, active: false);
        Ui.Backdrop(panel.Transform);
        var card = Ui.Panel(panel.Transform, "Card", 560, 340).Transform;
        Ui.Title(card, "NOT ENOUGH COINS", Ui.Red, 44);
        Ui.Icon(card, "coin", 0.5f, 0.5f, 0, -4, 90, Ui.Gold);
        Ui.LabelAt(card, "Hint", "Win levels to earn more.", 28, 0.5f, 0.5f, 0, 58, 500, 40, Ui.Muted);
        var script = panel.AddComponent<notenoughcoins>();
        var ok = Ui.TextButton(card, "OkButton", "OK", "check", Ui.Green, 0.5f, 0.5f, 0, 124, 240, 72, script.back_btn_pressed);
        ok.PreferredFocus = true;
        return script;
    }

    // ------------------------------------------------------------------ modes and levels

    static modeSelection ModePanel(Transform ct, mainMenu menu, Func<GameObject?, Action> openShop)
    {
        var panel = Ui.Group("ModeSelectionPanel", ct, active: false);
        var p = panel.Transform;
        var modes = panel.AddComponent<modeSelection>();
        Ui.LabelAt(p, "Heading", "CHOOSE A MODE", 48, 0.5f, 0, 0, 40, 800, 64, Ui.Gold);
        BackButton(p, modes.back_btn_pressed);
        ShopButton(p, openShop, panel);

        var one = ModeCard(p, "Mode1Button", "CITY RAMPAGE", "Smash the city to reach the target.", "fist", Ui.Green, -230, modes.mode1_btn_pressed);
        one.PreferredFocus = true;
        var two = ModeCard(p, "Mode2Button", "SIEGE", "Hold off the army wave after wave.", "shield", Ui.Muted, 230, modes.mode2_btn_pressed);
        var soon = Ui.PillAt(two.Transform, "ComingSoon", 0.5f, 0, 0, -18, 230, 44);
        soon.Color = Ui.Orange;
        Ui.Label(soon.Transform, "Caption", "COMING SOON", 24, Ui.Ink);
        return modes;
    }

    static Button ModeCard(Transform p, string name, string title, string line, string icon, Color color, float x, Action press)
    {
        var b = new GameObject(name, p).AddComponent<Button>();
        b.Anchor(0.5f, 0.5f);
        b.Place(x, 30, 400, 380);
        b.Color = Ui.Card;
        b.CornerRadius = 28;
        b.Outline = color;
        b.AddClickHandler(press);
        var disc = new GameObject("Disc", b.Transform).AddComponent<Image>();
        disc.Anchor(0.5f, 0);
        disc.Place(0, 40, 150, 150);
        disc.Color = color;
        disc.CornerRadius = 75;
        disc.Icon = icon;
        disc.RaycastTarget = false;
        Ui.LabelAt(b.Transform, "Title", title, 38, 0.5f, 0, 0, 214, 360, 50, Ui.Gold);
        Ui.LabelAt(b.Transform, "Line", line, 22, 0.5f, 0, 0, 272, 340, 60, Ui.Text);
        return b;
    }

    static level_selection LevelPanel(Transform ct, mainMenu menu, Label coins, Func<GameObject?, Action> openShop)
    {
        var panel = Ui.Group("LevelSelectionPanel", ct, active: false);
        var p = panel.Transform;
        var levels = panel.AddComponent<level_selection>();
        levels.totel_level = StripLevels;
        levels.coins_text = coins;
        Ui.LabelAt(p, "Heading", "SELECT A LEVEL", 48, 0.5f, 0, 0, 34, 800, 64, Ui.Gold);
        var open = Ui.LabelAt(p, "OpenLevel", "", 26, 0.5f, 0, 130, 96, 200, 36, Ui.Gold, TextAlign.Left);
        Ui.LabelAt(p, "OpenCaption", "LEVELS OPEN:", 26, 0.5f, 0, -80, 96, 200, 36, Ui.Muted, TextAlign.Right);
        var openText = open.GameObject.AddComponent<level_txt>();
        openText.lvltxt = open;
        openText.lastLevel = StripLevels;

        BackButton(p, levels.back_btn_pressed);
        ShopButton(p, openShop, panel);

        var band = Ui.PillAt(p, "StripBand", 0.5f, 0.5f, 0, 40, 1400, 330);
        band.CornerRadius = 0;
        var view = new GameObject("Strip", p).AddComponent<ScrollView>();
        view.Stretch();
        view.AnchorMin = new Vector2(0, 0.5f);
        view.AnchorMax = new Vector2(1, 0.5f);
        view.Size = new Vector2(0, 330);
        view.Position = new Vector2(0, 40);
        view.WheelStep = ItemPitch;
        view.CentreFocus = true;
        var centre = new GameObject("Centre", view.Transform).AddComponent<Widget>();
        centre.RaycastTarget = false;
        centre.Size = Vector2.Zero;
        levels.contant = view;

        // Half a view of room at each end, so the first and last levels can sit in the middle.
        float lead = Canvas.ReferenceResolution.X / 2;
        view.ContentLength = lead * 2 + ItemPitch * (StripLevels - 1);
        var content = view.Content.Transform;
        levels.resetposition = new float[StripLevels + 1];
        for (int i = 1; i <= StripLevels; i++)
        {
            float x = lead + ItemPitch * (i - 1);
            // Opening on level i puts it in the middle of a 1280-wide view.
            levels.resetposition[i] = x - lead;
            LevelItem(content, levels, view, centre, i, x);
        }
        levels.resetposition[0] = 0;
        return levels;
    }

    static void LevelItem(Transform content, level_selection levels, ScrollView view, Widget centre, int i, float x)
    {
        var item = new GameObject("LevelItem" + i, content).AddComponent<Widget>();
        item.Anchor(0, 0.5f);
        item.Pivot = new Vector2(0.5f, 0.5f);
        item.Place(x, 0, ItemSize, ItemSize + 60);
        item.RaycastTarget = false;
        var df = item.GameObject.AddComponent<DistanceFinder>();
        df.level_no = i;
        df.centre = centre;
        df.contant = view;
        df.max1 = 160; df.max2 = 420; df.max3 = 760;
        // The middle item is full size; each band further out is smaller.
        df.zoomValue1 = Vector3.One;
        df.zoomValue2 = new Vector3(0.86f);
        df.zoomValue3 = new Vector3(0.7f);
        df.speed = 8f;
        df.minivaluetomovingstop = 10f;

        // Playable: the number on a green tile; its first child is the current-level marker.
        var play = new GameObject("LevelButton" + i, item.Transform).AddComponent<Button>();
        play.Anchor(0.5f, 0);
        play.Place(0, 0, ItemSize, ItemSize);
        play.Color = Ui.Green;
        play.CornerRadius = 30;
        play.Outline = Color.Rgb(255, 255, 255, 110);
        int level = i;
        play.AddClickHandler(() => levels.level_btn_pressed(level));
        var marker = new GameObject("CurrentMarker", play.Transform).AddComponent<Image>();
        marker.Stretch(-10);
        marker.Color = Color.Clear;
        marker.Outline = Ui.Gold;
        marker.CornerRadius = 38;
        marker.RaycastTarget = false;
        var tag = Ui.PillAt(marker.Transform, "PlayTag", 0.5f, 1, 0, 26, 110, 40);
        tag.Color = Ui.Gold;
        Ui.Label(tag.Transform, "Caption", "PLAY", 24, Ui.Ink);
        Ui.Label(play.Transform, "Number", MenuCommon.Num(i), 76);
        levels.unlocked_level[i] = play.GameObject;

        var locked = new GameObject("LockedLevel" + i, item.Transform).AddComponent<Image>();
        locked.Anchor(0.5f, 0);
        locked.Place(0, 0, ItemSize, ItemSize);
        locked.Color = Color.Rgb(60, 66, 86);
        locked.CornerRadius = 30;
        locked.Outline = Color.Rgb(255, 255, 255, 40);
        Ui.Icon(locked.Transform, "lock", 0.5f, 0.5f, 0, -14, 90, Ui.Muted);
        Ui.LabelAt(locked.Transform, "Number", MenuCommon.Num(i), 30, 0.5f, 1, 0, -10, 100, 40, Ui.Muted);
        levels.locked_level[i] = locked.GameObject;

        // The unlock offer on the level after the highest open one: coins or a video.
        var offer = new GameObject("OfferLevel" + i, item.Transform).AddComponent<Image>();
        offer.Anchor(0.5f, 0);
        offer.Place(0, 0, ItemSize, ItemSize + 60);
        offer.Color = Color.Rgb(70, 52, 30);
        offer.CornerRadius = 30;
        offer.Outline = Ui.Orange;
        Ui.LabelAt(offer.Transform, "Number", MenuCommon.Num(i), 40, 0.5f, 0, 0, 6, 100, 50, Ui.Gold);
        var coinBtn = Ui.TextButton(offer.Transform, "CoinUnlockButton", "", "coin", Ui.Orange, 0.5f, 0, 0, 66, 150, 60);
        var price = coinBtn.Transform.Find("Caption")!.GameObject.GetComponent<Label>()!;
        price.GameObject.Name = "Price";
        price.Text = MenuCommon.Num(200 * i);
        coinBtn.AddClickHandler(() => levels.AskCoinUnlock(price));
        Ui.TextButton(offer.Transform, "VideoUnlockButton", "FREE", "video", Ui.Purple, 0.5f, 0, 0, 140, 150, 60, levels.reward_btn_pressed);
        levels.ads_panel[i] = offer.GameObject;
    }

    // ------------------------------------------------------------------ shop

    static GameObject ShopPanel(Transform ct, mainMenu menu)
    {
        var panel = Ui.Group("ShopPanel", ct, active: false);
        Ui.Backdrop(panel.Transform);
        var shop = panel.AddComponent<shopPanelScript>();
        var card = Ui.Panel(panel.Transform, "Card", 1120, 620).Transform;
        Ui.Title(card, "SHOP", size: 46, top: 18);
        var back = Ui.IconButton(card, "BackButton", "back", Ui.Red, 0, 0, 24, 20, 68, shop.back_btn_pressed);

        string[] tabs = ["", "GAMES", "MONSTERS"];
        var pages = new GameObject?[tabs.Length];
        var highlights = new GameObject?[tabs.Length];
        for (int t = 1; t < tabs.Length; t++)
        {
            int tab = t;
            float x = -130 + (t - 1) * 260;
            var hl = new GameObject("TabHighlight" + t, card).AddComponent<Image>();
            hl.Anchor(0.5f, 0);
            hl.Place(x, 94, 252, 64);
            hl.Color = Ui.Gold;
            hl.CornerRadius = 32;
            hl.RaycastTarget = false;
            highlights[t] = hl.GameObject;
            var b = Ui.TextButton(card, "Tab" + t, tabs[t], null, Color.Rgb(44, 52, 84), 0.5f, 0, x, 96, 236, 60, () => shop.shopBtns(tab));
            if (t == 1) b.PreferredFocus = true;
            var page = Ui.Group("Page" + t, card);
            var pw = page.GetComponent<Widget>()!;
            pw.Stretch();
            pw.Size = new Vector2(-40, -190);
            pw.Position = new Vector2(0, 70);
            pages[t] = page;
        }
        shop.ShopAll_panels = pages;
        shop.selected_imgs = highlights;

        // Tab 1: the four promoted titles.
        Action[] games = [shop.Game1_btn_pressed, shop.Game2_btn_pressed, shop.Game3_btn_pressed, shop.Game4_btn_pressed];
        for (int g = 0; g < 4; g++)
        {
            var title = GameSettings.PromotedTitles[g];
            var tile = new GameObject("Game" + (g + 1) + "Button", pages[1]!.Transform).AddComponent<Button>();
            tile.Anchor(0, 0);
            tile.Place(10 + g * 265, 10, 250, 400);
            tile.Color = Ui.Card;
            tile.CornerRadius = 22;
            tile.Outline = Color.Rgb(255, 255, 255, 70);
            tile.AddClickHandler(games[g]);
            var art = new GameObject("Art", tile.Transform).AddComponent<Widget>();
            art.Anchor(0.5f, 0);
            art.Place(0, 14, 220, 200);
            art.RaycastTarget = false;
            PromoArt.Draw(art.Transform, g);
            Ui.LabelAt(tile.Transform, "Name", title.Name, 28, 0.5f, 0, 0, 226, 236, 40, Ui.Gold);
            Ui.LabelAt(tile.Transform, "Line", title.Line, 19, 0.5f, 0, 0, 270, 226, 56, Ui.Text);
            var get = Ui.PillAt(tile.Transform, "Get", 0.5f, 1, 0, -18, 170, 50);
            get.Color = Ui.Green;
            Ui.Label(get.Transform, "Caption", "GET IT", 24);
        }

        // Tab 2: what each monster costs and whether it is open.
        for (int n = 1; n <= Monsters.Count; n++)
        {
            var def = Monsters.Get(n);
            // Each leads to the monster selection with that monster on show, where it can be bought.
            var row = new GameObject("MonsterRow" + n, pages[2]!.Transform).AddComponent<Button>();
            row.Anchor(0, 0);
            row.Place(10 + (n - 1) * 212, 10, 200, 400);
            row.Color = Ui.Card;
            row.CornerRadius = 22;
            row.Outline = def.Skin;
            int shown = n;
            row.AddClickHandler(() =>
            {
                menu.play_btn_pressed();
                menu.characterselectionpanel?.GetComponent<characterSelection>()?.ShowMonster(shown);
            });
            var disc = new GameObject("Colour", row.Transform).AddComponent<Image>();
            disc.Anchor(0.5f, 0);
            disc.Place(0, 24, 130, 130);
            disc.Color = def.Skin;
            disc.CornerRadius = 65;
            disc.Icon = def.SpecialIcon;
            disc.RaycastTarget = false;
            Ui.LabelAt(row.Transform, "Name", def.Name, 24, 0.5f, 0, 0, 170, 190, 60, Ui.Gold);
            Ui.LabelAt(row.Transform, "Price", def.Price == 0 ? "FREE" : MenuCommon.Num(def.Price), 30, 0.5f, 0, 14, 236, 160, 44, Ui.Text);
            Ui.Icon(row.Transform, "coin", 0.5f, 0, -62, 236, 44, Ui.Gold);
            var badge = new GameObject("Badge", row.Transform).AddComponent<Widget>();
            badge.Anchor(0.5f, 1);
            badge.Place(0, -30, 80, 80);
            badge.RaycastTarget = false;
            var ap = badge.GameObject.AddComponent<activeplayer>();
            ap.playerno = n;
            ap.unlock_panel = Ui.Icon(badge.Transform, "unlock", 0.5f, 0.5f, 0, 0, 70, Ui.Green).GameObject;
            ap.locked_panel = Ui.Icon(badge.Transform, "lock", 0.5f, 0.5f, 0, 0, 70, Ui.Muted).GameObject;
        }
        return panel;
    }
}

/// <summary>Opens the panel asked for on the command line, once, after the menu's own opening.</summary>
public sealed class MenuStartPanel : Component
{
    public string panel = "main";
    public SettingsMenu? settings;

    static void HideModels(mainMenu menu)
    {
        foreach (var m in menu.active_player) m?.SetActive(false);
    }

    protected override void Start()
    {
        var menu = GetComponent<mainMenu>();
        if (menu is null) return;
        switch (panel)
        {
            case "settings": menu.setting_btn_pressed(); break;
            case "controls": menu.setting_btn_pressed(); settings?.Open(SettingsSection.Controls); break;
            case "display": menu.setting_btn_pressed(); settings?.Open(SettingsSection.Display); break;
            case "quality": menu.setting_btn_pressed(); settings?.Open(SettingsSection.Quality); break;
            case "quit": menu.Quit_btn_pressed(); break;
            case "shop": menu.Open_Shop_Panel(); break;
            case "monsters": menu.play_btn_pressed(); break;
            // As after a monster was selected: no display model behind them.
            case "modes": HideModels(menu); menu.offpanels(); menu.modeSelectionPanel?.SetActive(true); break;
            case "levels": HideModels(menu); menu.offpanels(); menu.levelselectionpanel?.SetActive(true); break;
            default: menu.offpanels(); menu.activePlayer(); menu.mainmenupanel?.SetActive(true); break;
        }
    }
}
