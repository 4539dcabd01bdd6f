using System.Diagnostics;
using Megastomp.Engine;
using Megastomp.Engine.UI;
using Megastomp.Game;

namespace Megastomp.Desktop.Tests;

/// <summary>The settings panel in the real window, driven by real key presses sent to the X server.</summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsWindowTests
{
    readonly WindowFixture _fx;

    public SettingsWindowTests(WindowFixture fx) => _fx = fx;

    /// <summary>Sends real key presses (xdotool, through the X server's test extension) while the window runs frames.</summary>
    static void Keys(GameWindow w, GameHost host, params string[] keys)
    {
        foreach (var key in keys) Xdo(w, host, "key", "--delay", "60", key);
    }

    /// <summary>Runs xdotool while the window goes on running frames, and a few frames after.</summary>
    static void Xdo(GameWindow w, GameHost host, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardError = true })!;
        while (!p.HasExited) w.Frame(host.Runtime, host.Frame, Runtime.HeadlessFrame);
        Assert.True(p.ExitCode == 0, "xdotool failed: " + p.StandardError.ReadToEnd());
        for (int i = 0; i < 4; i++) w.Frame(host.Runtime, host.Frame, Runtime.HeadlessFrame);
    }

    GameHost Start(GameWindow w, string dir, params string[] args)
    {
        var host = _fx.StartHost(dir, args);
        for (int i = 0; i < 20; i++) w.Frame(host.Runtime, host.Frame, Runtime.HeadlessFrame);
        return host;
    }

    static bool HasXdotool() =>
        Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))) == true;

    [WindowFact]
    public void Punch_rebound_from_J_to_U_by_real_key_presses_punches_on_U_not_J_and_stays_so_after_a_restart()
    {
        Assert.True(HasXdotool(), "xdotool is needed for real key presses (.ci/run installs it)");
        using var dir = new TempDir();
        _fx.Run(() =>
        {
            var w = _fx.Window;
            // The pointer over the window, so the X server gives it the keys (no window manager here).
            Process.Start("xdotool", ["mousemove", "20", "700"])!.WaitForExit();

            var menuHost = Start(w, dir.Path, "--scene", "mainmenu", "--panel", "controls");
            var rt = menuHost.Runtime;
            var panel = rt.Scenes.FindObjectOfType<SettingsMenu>()!;
            Assert.True(panel.IsOpen);
            var punchKey = panel.Transform.FindDeep("Bind punch")!.Find("KeyButton")!.GameObject.GetComponent<Button>()!;
            // Down the list by arrow keys until the punch row's key has the focus.
            for (int i = 0; i < 12 && rt.UI.Focused != punchKey; i++)
                Keys(w, menuHost, "Down");
            Assert.Same(punchKey, rt.UI.Focused);
            Keys(w, menuHost, "Return");
            Assert.Equal(GameAction.Punch, panel.Capturing);
            Keys(w, menuHost, "u");
            Assert.Null(panel.Capturing);
            Assert.Equal(KeyCode.U, PlayerSettings.Of(rt).Keys[(int)GameAction.Punch]);
            Assert.Equal("U", panel.keyLabels[(int)GameAction.Punch]!.Text);
            Keys(w, menuHost, "Escape"); // out of the panel, back to the sound and music card
            Assert.False(panel.IsOpen);
            rt.Shutdown();

            // A new run on the same data directory: the level answers U and not J.
            var host = Start(w, dir.Path, "--scene", "level", "--level", "1", "--monster", "1");
            var gui = ingamegui.instance!;
            var animator = gui.players[1]!.GetComponent<Megastomp.Engine.Animation.Animator>()!;
            for (int i = 0; i < 60 && !gui.playerspunchbtns[1]!.ActiveInHierarchy; i++) w.Frame(host.Runtime, host.Frame, Runtime.HeadlessFrame);
            Assert.Equal(KeyCode.U, KeyBindings.KeyFor(GameAction.Punch));
            Keys(w, host, "j");
            Assert.False(animator.GetBool("punch"), "J still punches");
            Keys(w, host, "u");
            Assert.True(animator.GetBool("punch") || GameManagerScript.is_attack, "U does not punch");

            // The pause panel's settings button opens the same panel; Escape backs out to the pause panel.
            for (int i = 0; i < 120 && !gui.playerspunchbtns[1]!.ActiveInHierarchy; i++) w.Frame(host.Runtime, host.Frame, Runtime.HeadlessFrame);
            Keys(w, host, "p");
            Assert.True(gui.pause_panel!.ActiveSelf);
            var open = gui.pause_panel.Transform.FindDeep("SettingsButton")!.GameObject.GetComponent<Button>()!;
            var r = open.Rect;
            float scale = host.Runtime.UI.Scale;
            Xdo(w, host, "mousemove", $"{(int)(r.Center.X * scale)}", $"{(int)(r.Center.Y * scale)}");
            Xdo(w, host, "click", "1");
            var inLevel = host.Runtime.Scenes.FindObjectOfType<SettingsMenu>();
            Assert.True(inLevel is { IsOpen: true }, "the pause panel's settings button did not open the panel");
            if (Environment.GetEnvironmentVariable("MEGASTOMP_LOOK") is { Length: > 0 } look)
                w.Frame(host.Runtime, host.Frame, Runtime.HeadlessFrame, () => File.WriteAllBytes(look, GameWindow.CapturePng()));
            Keys(w, host, "Escape");
            Assert.False(inLevel!.IsOpen);
            Assert.True(gui.pause_panel.ActiveSelf);
            host.Runtime.Shutdown();
            return 0;
        });
        Assert.Contains("\"key.punch\": \"U\"", File.ReadAllText(Path.Combine(dir.Path, SettingsStore.FileName)));
    }

    [WindowFact]
    public void Display_settings_reach_the_window_at_once_and_the_command_line_wins_for_its_run()
    {
        using var dir = new TempDir();
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var host = Start(w, dir.Path, "--scene", "mainmenu", "--panel", "display");
            var s = host.Settings;
            try
            {
                s.Set(SettingDefinitions.WindowSize, "960x540");
                s.Set(SettingDefinitions.ShowFps, "true");
                s.Set(SettingDefinitions.FrameCap, "none");
                s.Set(SettingDefinitions.Vsync, "true");
                for (int i = 0; i < 10; i++) w.Frame(host.Runtime, host.Frame, Runtime.HeadlessFrame);
                Assert.Equal((960, 540), (w.Width, w.Height));
                Assert.True(w.ShowFps);
                Assert.Equal(0, w.Display.FrameCap);
            }
            finally
            {
                // The one window of the test process goes back as it was.
                s.Set(SettingDefinitions.WindowSize, "1280x720");
                s.Set(SettingDefinitions.ShowFps, "false");
                s.Set(SettingDefinitions.Vsync, "false");
                for (int i = 0; i < 10; i++) w.Frame(host.Runtime, host.Frame, Runtime.HeadlessFrame);
            }
            Assert.Equal((1280, 720), (w.Width, w.Height));
            host.Runtime.Shutdown();

            // --window holds for its run over the saved size, and is not saved.
            var file = Path.Combine(dir.Path, SettingsStore.FileName);
            File.WriteAllText(file, File.ReadAllText(file).Replace("\"1280x720\"", "\"960x540\""));
            var again = Start(w, dir.Path, "--scene", "mainmenu", "--window", "1280x720");
            Assert.Equal("1280x720", again.Settings.Get(SettingDefinitions.WindowSize));
            Assert.Equal((1280, 720), (w.Width, w.Height));
            again.Runtime.Shutdown();
            return 0;
        });
        var saved = File.ReadAllText(Path.Combine(dir.Path, SettingsStore.FileName));
        Assert.Contains("\"frame_cap\": \"none\"", saved);
        Assert.Contains("\"window_size\": \"960x540\"", saved);
    }
}
