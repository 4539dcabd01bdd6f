namespace Megastomp.Game.Content;

/// <summary>The level scene (build index 2): town, five monsters, camera and the in-level interface.</summary>
public static class LevelScene
{
    public const int BuildIndex = 2;
    public const string Name = "level";
    /// <summary>The camera's place behind every monster but the fifth.</summary>
    public const float CameraDistance = 14f, CameraHeight = 7f;

    /// <summary>
    /// Builds monster <paramref name="number"/> under <paramref name="parent"/>; the root is
    /// tagged "Player". The one place to swap in the real rigs.
    /// </summary>
    public static GameObject BuildMonster(int number, Transform parent) => MonsterBuilder.Build(number, parent);

    /// <summary>
    /// Binds a monster's punch and special buttons to its attacks. The buttons are also reachable as ingamegui.playerspunchbtns / playersspecialbtns by number.
    /// </summary>
    public static void WireMonsterButtons(int number, GameObject monster, Button punch, Button special) =>
        MonsterControls.Wire(number, monster, punch, special);

    public static void Build(Scene scene)
    {
        foreach (var _ in BuildSteps(scene)) { }
    }

    /// <summary>The level in a few steps, so a background load spreads it over several frames.</summary>
    public static IEnumerable<float> BuildSteps(Scene scene)
    {
        SceneCommon.DaySky(scene);
        scene.Physics.GroundHeight = 0f; // debris and thrown things land on the street
        var cam = SceneCommon.Camera(new Vector3(0, 9, -14), new Vector3(0, 5, 0));
        var tpcamera = cam.GameObject.AddComponent<ThirdPersonCamera>();
        tpcamera.Distance = CameraDistance;
        tpcamera.Height = CameraHeight;
        cam.GameObject.AddComponent<OccluderFader>(); // what stands in the view fades instead of the camera climbing over it
        cam.GameObject.AddComponent<CameraShake>();
        cam.GameObject.AddComponent<CameraFollowsSettings>();
        MonsterSounds.Assign(SceneCommon.SoundPlayer());
        SceneCommon.Music(MusicLoops.Level());
        var destruction = DestructionSet.Create();
        // The town is the level's own: its seed decides the streets, the buildings and the start.
        int level = Content.Levels.Get(GameManagerScript.current_level).Number;
        // A town handed to this run (tests that need only a few streets) stands in for the level's own.
        var city = Runtime.Current.Services.Get<CityLayout>() ?? CityLayout.ForLevel(level);
        foreach (float part in CityBuilder.BuildSteps(city)) yield return 0.4f * part; // the town, a share per frame
        // Under the loading bar, so the level's first collapse does not stall the picture.
        foreach (var _ in destruction.WarmUpSteps()) yield return 0.45f;
        // The fight's sounds too, so the first shot, crush or fall does not synthesise its own.
        FightSounds.Prepare();
        yield return 0.45f;
        MonsterSounds.Prepare();
        DestructionSounds.Prepare();
        yield return 0.45f;

        var starts = new GameObject("StartPoints");
        var startPoints = new Transform?[Content.Levels.Count + 1];
        for (int i = 0; i <= Content.Levels.Count; i++)
        {
            // This level's start first; the other slots take the town's other start points.
            var sp = city.StartPoints[i == level ? 0 : i % city.StartPoints.Count];
            var p = new GameObject("Start" + i, starts.Transform);
            p.Transform.SetPositionAndRotation(sp.Position, Mathf.Euler(0, sp.Yaw, 0));
            startPoints[i] = p.Transform;
        }

        var monstersRoot = new GameObject("Monsters");
        var players = new GameObject?[Monsters.Count + 1];
        for (int n = 1; n <= Monsters.Count; n++)
        {
            var m = BuildMonster(n, monstersRoot.Transform);
            m.SetActive(false); // the level controller wakes the chosen one
            players[n] = m;
        }
        yield return 0.6f;

        var canvas = Ui.Canvas("InGameUI", 10);
        var nav = canvas.GetComponent<Canvas>()!;
        nav.KeyboardNavigation = true;
        nav.NavigateDialogsOnly = true; // the pause, complete, failed and offer panels, never the controls
        var gui = canvas.AddComponent<ingamegui>();
        gui.players = players;
        gui.playerstartposition = startPoints;
        gui.ThirdPersonCamera = tpcamera;
        gui.pointsarray = new int[Content.Levels.Count + 1];
        for (int i = 1; i <= Content.Levels.Count; i++) gui.pointsarray[i] = Content.Levels.Get(i).Target;
        var ct = canvas.Transform;
        // Under everything else on screen: the red wash and markers of hits, the low-health vignette.
        var overlay = new GameObject("HitOverlay", ct).AddComponent<HitOverlay>();
        overlay.Stretch();
        var feedback = canvas.AddComponent<HitFeedback>();
        feedback.overlay = overlay;
        feedback.beat = canvas.AddComponent<AudioSource>();
        feedback.beat.Clip = MonsterSounds.Heartbeat();
        gui.feedback = feedback;

        // Heads-up display.
        var hud = Ui.Group("IngamePanel", ct);
        var h = hud.Transform;
        var levelPill = Ui.PillAt(h, "LevelPill", Placement.TopLeft(24, 20).Sized(230, 60));
        gui.level_txt = Ui.Label(levelPill.Transform, "LevelText", "LEVEL 1", 32, Ui.Gold);

        var pointsPill = Ui.PillAt(h, "PointsPill", Placement.Top(0, 20).Sized(340, 64));
        Ui.Icon(pointsPill.Transform, "star", Placement.Left(6, 0).Sized(64), Ui.Gold);
        var gained = Ui.Label(pointsPill.Transform, "PointsText", "0/" + Content.Levels.Get(1).Target, 36);
        gained.Anchor(0.5f, 0.5f);
        gained.Place(22, 0, 260, 60);
        gui.gainedtxt = gained;

        // A newcomer's tips, one at a time, under the points.
        var tipStrip = Ui.PillAt(h, "TipStrip", Placement.Top(0, 98).Sized(600, 56));
        var tips = hud.AddComponent<FirstTips>();
        tips.gui = gui;
        tips.strip = tipStrip.GameObject;
        tips.label = Ui.Label(tipStrip.Transform, "TipText", "", 28, Ui.Gold);
        tipStrip.GameObject.SetActive(false);

        // Hidden until the monster is first hurt; then it stays.
        var health = Ui.Group("HealthBar", h, active: false);
        var healthRect = health.GetComponent<Widget>()!;
        healthRect.Anchor(0, 0);
        healthRect.Place(24, 92, 300, 40);
        Ui.Icon(health.Transform, "heart", Placement.Left(-4, 0).Sized(56), Ui.Red);
        gui.health_fillbar = Ui.Bar(health.Transform, "Health", Placement.Left(52, 0).Sized(248, 24), Ui.Red);
        gui.healthsprite = health;

        KeyGlyph.Add(Ui.IconButton(h, "PauseButton", "pause", Ui.Blue, Placement.TopRight(-24, 20).Sized(76), gui.pause_btn_pressed), GameAction.Pause);

        var stick = new GameObject("Joystick", h).AddComponent<Joystick>();
        stick.Anchor(0, 1);
        stick.Place(56, -48, 230, 230);
        stick.Outline = Color.Rgb(255, 255, 255, 110);
        stick.GameObject.SetActive(false);
        gui.joiystick = stick.GameObject;

        for (int n = 1; n <= Monsters.Count; n++)
        {
            var def = Monsters.Get(n);
            var punch = Ui.IconButton(h, "PunchButton" + n, def.PunchIcon, Ui.Orange, Placement.BottomRight(-48, -48).Sized(160));
            var special = Ui.IconButton(h, "SpecialButton" + n, def.SpecialIcon, Ui.Purple, Placement.BottomRight(-228, -118).Sized(108));
            punch.GameObject.SetActive(false);
            special.GameObject.SetActive(false);
            gui.playerspunchbtns[n] = punch.GameObject;
            gui.playersspecialbtns[n] = special.GameObject;
            WireMonsterButtons(n, players[n]!, punch, special);
            // Over the button's own parts (the jump key and its cool-down bar among them).
            KeyGlyph.Add(punch, def.FireMain ? GameAction.Fire : GameAction.Punch);
            KeyGlyph.Add(special, GameAction.Special);
        }
        // Held, the time button speeds the level up; the grab button shows when a helicopter is in reach.
        var time = Ui.IconButton(h, "TimeButton", "clock", Ui.Blue, Placement.BottomRight(-70, -232).Sized(96));
        KeyGlyph.Add(time, GameAction.SpeedUp);
        var sprint = time.GameObject.AddComponent<Sprint>();
        var hold = time.GameObject.AddComponent<PointerEvents>();
        hold.OnPointerDown.Add(sprint.PointerDown);
        hold.OnPointerUp.Add(sprint.PointerUp);
        var grab = Ui.IconButton(h, "HeliButton", "heli", Ui.Green, Placement.BottomRight(-250, -250).Sized(96));
        grab.AddClickHandler(grab.GameObject.AddComponent<buttonpressheli>().btn_pressed);
        KeyGlyph.Add(grab, GameAction.Grab);
        grab.GameObject.SetActive(false);
        // The city fights back: this level's enemies, helicopters, pedestrians and traffic.
        FightScene.Build(level, city, grab.GameObject);
        yield return 0.85f;
        MonsterControls.AddShared(h, gui, grab, sprint);
        gui.ingame_panel = hud;
        hud.AddComponent<InterfaceScaler>();

        // Points pop-up: its end clears it and refreshes the counter.
        var popup = Ui.LabelAt(ct, "PointsPopup", "", 76, Placement.Centre(0, -150).Sized(400, 100), Ui.Gold);
        var anim = popup.GameObject.AddComponent<PointsPopup>();
        var emptier = popup.GameObject.AddComponent<autodisable>();
        emptier.is_empty = true;
        anim.OnFinished.Add(emptier.emptyme);
        gui.givingtxt = popup;
        // Points pop where they were earned, a few at a time.
        feedback.pops = new Label[6];
        for (int i = 0; i < feedback.pops.Length; i++)
        {
            var pop = Ui.Label(ct, "PointsPop" + i, "", 44, Ui.Gold);
            pop.Anchor(0, 0);
            pop.Pivot = new Vector2(0.5f, 0.5f);
            pop.Size = new Vector2(220, 60);
            pop.GameObject.SetActive(false);
            feedback.pops[i] = pop;
        }

        SettingsMenu? settingsMenu = null;
        gui.pause_panel = LevelPanels.PausePanel(ct, gui, () => settingsMenu?.Open());
        gui.completepanel = LevelPanels.CompletePanel(ct, gui);
        gui.failed_panel = FailedPanel(ct, gui);
        LevelPanels.RevivePanels(ct, gui);
        LevelSky.Build(scene, gui);
        gui.loading_panel = Ui.LoadingPanel(ct, MainMenuScene.BuildIndex).GameObject;

        settingsMenu = SettingsPanel.Build(ct); // over the pause panel
        var keys = canvas.AddComponent<LevelKeys>();
        keys.gui = gui;
        keys.settings = settingsMenu;

        // What stands round the start is ready for the camera's first look past it, in the swap frame.
        var first = startPoints[level]!.Position;
        foreach (var _ in SightLines.PrepareSteps(scene.Roots, first, StartReach)) yield return 0.88f;
        // Then the rest of the town, so the fight's first look past a far block sorts nothing in play.
        foreach (var _ in SightLines.PrepareSteps(scene.Roots, first, float.PositiveInfinity)) yield return 0.88f;
        if (Runtime.Current.Scenes.Loading)
        {
            // What building the town left behind is collected here, under the loading bar, not by the
            // collector in the swap frame or the level's first seconds.
            yield return 0.89f;
            GC.Collect();
            yield return 0.9f;
        }
    }

    /// <summary>How far from the start the meshes are made ready for sight lines while the level loads: the farthest camera and then some.</summary>
    const float StartReach = 40f;

    static GameObject FailedPanel(Transform parent, ingamegui gui)
    {
        var (panel, card) = Ui.ModalCard(parent, "FailedPanel", 600, 420);
        Ui.Title(card, "LEVEL FAILED", Ui.Red);
        Ui.LabelAt(card, "Subtitle", "Your monster has fallen.", 30, Placement.Centre(0, -10).Sized(520, 44), Ui.Muted);
        Ui.IconButton(card, "HomeButton", "home", Ui.Orange, Placement.Centre(-150, 110).Sized(88), gui.home_btn_pressed_Failed);
        Ui.TextButton(card, "RestartButton", "RETRY", "restart", Ui.Blue, Placement.Centre(66, 110).Sized(300, 88), gui.restart_btn_pressed);
        return panel;
    }
}
