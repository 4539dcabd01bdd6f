/*
 * Builds the first screen's camera, canvas and three overlapping groups: a visible splash, a
 * hidden loading bar and a hidden privacy card. A `preloading` controller receives the two hidden
 * panels, and the accept button calls its `loading` method. The splash and bar carry scripts of
 * their own.
 */
namespace Megastomp.Game.Content;

/// <summary>The start-up scene (build index 0): splash, privacy notice on the first run, then the menu.</summary>
public static class StartupScene
{
    public const int BuildIndex = 0;
    public const string Name = "startup";

    public static void Build(Scene scene)
    {
        var cam = SceneCommon.Camera(Vector3.Zero, Vector3.UnitZ);
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = Ui.Ink;

        var canvas = Ui.Canvas("StartupUI");
        canvas.GetComponent<Canvas>()!.KeyboardNavigation = true;
        var ct = canvas.Transform;
        var bg = Ui.Backdrop(ct, Ui.Ink);
        // `Ui.Backdrop` makes a modal image; this one is only a background colour, so it is taken
        // out of pointer hits.
        bg.RaycastTarget = false;
        var splash = Ui.Group("Splash", ct);
        splash.AddComponent<SplashLoading>();
        Ui.LabelAt(splash.Transform, "Name", "MEGASTOMP", 120, Placement.Centre(0, -110).Sized(1000, 150), Ui.Gold);
        Ui.LabelAt(splash.Transform, "Tagline", "A giant-monster city smasher", 32, Placement.Centre(0, -10).Sized(1000, 48), Ui.Muted);

        var loadingPanel = Ui.Group("LoadingPanel", ct, active: false);
        var fill = Ui.Bar(loadingPanel.Transform, "Bar", Placement.Bottom(0, -120).Sized(640, 30), Ui.Orange);
        // `Ui.Bar` returns a full bar, so it is emptied before the script that goes with it is
        // attached.
        fill.FillAmount = 0;
        fill.GameObject.AddComponent<SplashBar>();
        Ui.LabelAt(loadingPanel.Transform, "Label", "LOADING...", 30, Placement.Bottom(0, -164).Sized(640, 44));

        var privacy = Ui.Group("PrivacyPanel", ct, active: false);
        Ui.Backdrop(privacy.Transform);
        var card = Ui.Panel(privacy.Transform, "Card", 820, 500).Transform;
        Ui.Title(card, "YOUR PRIVACY");
        string[] lines =
        [
            "Your progress is saved on this computer only.",
            "Game events are logged on this computer; nothing is sent.",
            "Links open in your browser only when you ask for them.",
        ];
        // Lines are 46 apart, at -70, -24 and 22 from the card's centre, which keeps them above
        // the buttons at 170.
        for (int i = 0; i < lines.Length; i++)
            Ui.LabelAt(card, "Line" + i, lines[i], 27, Placement.Centre(0, -70 + i * 46).Sized(760, 40), Ui.Text);

        // The controller lives on an object of its own outside the canvas, so hiding either panel
        // does not deactivate it.
        var controller = new GameObject("Preloading").AddComponent<preloading>();
        controller.loadingpanel = loadingPanel;
        controller.privacypanel = privacy;
        // Only opens the policy address; the privacy card stays up, and accepting remains a
        // separate step.
        Ui.TextButton(card, "PolicyButton", "READ THE POLICY", null, Ui.Blue, Placement.Centre(-170, 170).Sized(300, 70),
            () => Application.OpenURL(GameSettings.PrivacyPolicy));
        // Holds the preferred focus, so with keyboard navigation on, the notice can be accepted
        // without a pointer.
        Ui.TextButton(card, "AcceptButton", "ACCEPT", "check", Ui.Green, Placement.Centre(170, 170).Sized(300, 70), controller.loading)
            .Button.PreferredFocus = true;
    }
}
