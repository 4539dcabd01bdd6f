/*
 * Checks player settings from the file and the command line through to their effect in menus and
 * levels. Many tests write a settings.json for a TestGame, start it and read PlayerSettings;
 * others use the panel through clicks and raw key or pad input, as a player would. Key bindings
 * are shared by the monster's controls, the panel and the bot, so a rebinding is followed into
 * each of them. The tests that build a GameHost themselves must reset the statics and delete their
 * own data folder, which TestGame otherwise takes care of.
 */
using Megastomp.Engine;
using Megastomp.Engine.Animation;
using Megastomp.Engine.Controllers;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Tests;

/// <summary>settings.json read and checked, the bindings every key reader follows, and the panel by keys.</summary>
public class SettingsTests
{
    /// <summary>
    /// StartPanel is static and read during the start, so the game is built with start: false and
    /// the page is set before Host.Start. Three frames then let the panel come up.
    /// </summary>
    static TestGame Panel(string page = "controls", string? settingsJson = null)
    {
        var game = new TestGame("mainmenu", start: false, settingsJson: settingsJson);
        Content.MainMenuScene.StartPanel = page;
        game.Host.Start();
        game.Step(3);
        return game;
    }

    /// <summary>
    /// Each action has a row named "Bind " plus its name, with one child for the key and one for
    /// the pad; column picks between them.
    /// </summary>
    static Button KeyButton(TestGame game, GameAction a, string column = "KeyButton") =>
        game.Object("Bind " + KeyBindings.Name(a)).Transform.Find(column)!.GameObject.GetComponent<Button>()!;

    /// <summary>
    /// Each row holds the setting's key, its value as raw JSON and a part of the warning. Strings
    /// therefore carry their own quotes, and 95.5 and "fast" test a wrong number and a wrong type.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "frame_cap", "45", "30, 60, 120 or \"none\"" },
        { "interface_scale", "200", "80 to 150" },
        { "interface_scale", "95.5", "whole number" },
        { "mouse_sensitivity", "\"fast\"", "number" },
        { "invert_look", "1", "true or false" },
        { "camera_distance", "\"miles\"", "\"near\", \"normal\", \"far\"" },
        { "window_size", "\"huge\"", "1280x720" },
        { "key.punch", "\"F11\"", "must name a key" },
        { "key.jump", "42", "must name a key" },
        { "pad.punch", "\"Z\"", "pad button" },
        { "pad.move_left", "\"A\"", "pad button" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_named_in_one_line_its_default_holds_and_the_rest_of_the_file_still_counts(string key, string json, string expected)
    {
        // The bad value stands before "rubble", so reading "high" afterwards proves that the
        // reader went on past it.
        using var game = new TestGame("mainmenu", settingsJson: $"{{\"format\":1,\"{key}\":{json},\"rubble\":\"high\"}}");
        game.Step(5);
        var s = PlayerSettings.Of(game.Runtime);
        // Single also fails on two lines: one bad value may give one warning and no more.
        var line = Assert.Single(game.Log.Lines, l => l.Contains(SettingsStore.FileName));
        Assert.Contains($"\"{key}\"", line);
        Assert.Contains(expected, line);
        Assert.Equal("high", s.Get(SettingDefinitions.Rubble));
        // Only a key that Find knows has a definition with a default to compare; the two lines
        // below check the punch bindings by their default key and button.
        if (SettingDefinitions.Find(key) is { } def) Assert.Equal(def.Default, s.Get(def));
        Assert.Equal(KeyCode.J, s.Keys[(int)GameAction.Punch]);
        Assert.Equal(PadButton.X, s.Pads[(int)GameAction.Punch]);
        Assert.Equal(0, game.Errors); // a wrong value is a warning: it never stops the game
        // Nothing was changed, so the file keeps what the player wrote.
        Assert.Contains(json, File.ReadAllText(Path.Combine(game.DataDirectory, SettingsStore.FileName)));
    }

    [Fact]
    public void Two_actions_on_one_key_in_the_file_fall_back_to_the_default_keys_with_one_line()
    {
        using var game = new TestGame("mainmenu", settingsJson: """{"format":1,"key.punch":"K","key.grab":"Q"}""");
        var s = PlayerSettings.Of(game.Runtime);
        // K is the default key of the special, so moving punch there clashes though the file names
        // K only once.
        Assert.Single(game.Log.Lines, l => l.Contains("\"key.punch\" and \"key.special\" are both K"));
        Assert.Equal(KeyCode.J, s.Keys[(int)GameAction.Punch]);
        // Q for grab was valid by itself, yet it goes too: a clash puts the keys back to their
        // defaults together, not just the two involved.
        Assert.Equal(KeyCode.E, s.Keys[(int)GameAction.Grab]);
    }

    [Theory]
    [InlineData("--setting", "frame_cap=45", "\"frame_cap\" must be")]
    [InlineData("--setting", "colour=red", "no setting \"colour\"")]
    [InlineData("--setting", "rubble", "key=value")]
    [InlineData("--setting", "key.punch=Banana", "must name a key")]
    public void A_bad_setting_on_the_command_line_is_refused_in_one_line(string option, string value, string said)
    {
        // The option and its value are separate arguments. The rows cover a bad value, an unknown
        // name, a missing "=" and an unknown key name.
        var parse = LaunchOptions.Parse([option, value]);
        Assert.False(parse.Ok);
        Assert.Equal(2, parse.ExitCode);
        Assert.Contains(said, parse.Error);
        Assert.DoesNotContain("\n", parse.Error);
    }

    [Fact]
    public void Command_line_settings_hold_for_the_run_and_are_never_saved()
    {
        var dir = Directory.CreateTempSubdirectory("megastomp-game-test-").FullName;
        // The value may be bare, as in key.punch=U, or a quoted JSON string, as in rubble="low";
        // both must be understood.
        var o = LaunchOptions.Parse(["--headless", "--data-dir", dir, "--setting", "key.punch=U", "--setting", "rubble=\"low\"", "--show-fps"]).Options!;
        // This test builds its own GameHost, so static state left by an earlier test has to be
        // cleared by hand.
        TestGame.ResetStatics();
        var host = new GameHost(o with { Scene = "mainmenu" });
        host.Runtime.Log.Sink = null;
        host.Start();
        host.Frame(Runtime.HeadlessFrame);
        Assert.Equal(KeyCode.U, host.Settings.Keys[(int)GameAction.Punch]);
        // "low" turns into the factor 0.35 in the running game's quality, which shows that the
        // setting was applied and not merely stored.
        Assert.Equal(0.35f, host.Runtime.Quality.Rubble);
        Assert.True(host.Settings.ShowFps);
        host.Runtime.Shutdown();
        // Checked after Shutdown, so a save made on the way out would be noticed as well.
        Assert.False(File.Exists(Path.Combine(dir, SettingsStore.FileName)));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Rebinding_in_the_panel_by_keys_waits_for_a_key_asks_about_a_clash_and_backs_out_one_step_at_a_time()
    {
        using var game = Panel();
        var menu = game.Find<SettingsMenu>();
        var s = PlayerSettings.Of(game.Runtime);
        Assert.True(menu.IsOpen);

        // The click starts a wait in which the next usable key becomes the binding; Capturing
        // names the action and is null when no wait is on.
        game.Click(KeyButton(game, GameAction.Punch));
        Assert.Equal(GameAction.Punch, menu.Capturing);
        game.Press(KeyCode.UpArrow); // not a key an action can have: still waiting
        Assert.Equal(GameAction.Punch, menu.Capturing);
        game.Press(KeyCode.U);
        Assert.Null(menu.Capturing);
        Assert.Equal(KeyCode.U, s.Keys[(int)GameAction.Punch]);
        // The label must change along with the binding, or the panel would show a key that no
        // longer works.
        Assert.Equal("U", menu.keyLabels[(int)GameAction.Punch]!.Text);

        // K is the special's: the panel asks; Escape keeps it where it was.
        game.Click(KeyButton(game, GameAction.Punch));
        game.Press(KeyCode.K);
        // A clash changes nothing until it is answered, so Escape only has to drop the question:
        // punch keeps U and the special keeps K.
        Assert.True(menu.AsksAboutClash);
        game.Press(KeyCode.Escape);
        Assert.False(menu.AsksAboutClash);
        Assert.True(menu.IsOpen);
        Assert.Equal(KeyCode.U, s.Keys[(int)GameAction.Punch]);
        Assert.Equal(KeyCode.K, s.Keys[(int)GameAction.Special]);
        // Asked again and answered by Enter on the focused answer: punch takes K, special takes U.
        game.Click(KeyButton(game, GameAction.Punch));
        game.Press(KeyCode.K);
        game.Press(KeyCode.Return);
        Assert.Equal(KeyCode.K, s.Keys[(int)GameAction.Punch]);
        // The two actions trade keys. The special gets U, which punch held before, so neither ends
        // up without a key or sharing one.
        Assert.Equal(KeyCode.U, s.Keys[(int)GameAction.Special]);

        // A pad button for the pad column; Escape during a wait gives up only the wait.
        game.Click(KeyButton(game, GameAction.Punch, "PadButton"));
        // Press has no form for the pad here, so the button is set in the raw input for one frame
        // and then let go; left down, it would count as held in the steps that follow.
        game.Runtime.Input.Raw.PadButtons[(int)PadButton.R3] = true;
        game.Step();
        game.Runtime.Input.Raw.PadButtons[(int)PadButton.R3] = false;
        Assert.Equal(PadButton.R3, s.Pads[(int)GameAction.Punch]);
        game.Click(KeyButton(game, GameAction.Jump));
        game.Press(KeyCode.Escape);
        Assert.Null(menu.Capturing);
        Assert.True(menu.IsOpen);
        // Escape is taken by the wait and is not bound, so jump keeps Space and the panel stays
        // open.
        Assert.Equal(KeyCode.Space, s.Keys[(int)GameAction.Jump]);

        // A frame runs before the file is read, giving the panel time to save the changes.
        game.Step();
        var saved = File.ReadAllText(Path.Combine(game.DataDirectory, SettingsStore.FileName));
        Assert.Contains("\"key.punch\": \"K\"", saved);
        Assert.Contains("\"pad.punch\": \"R3\"", saved);

        game.Press(KeyCode.Escape); // the panel closes; the sound and music card stays
        Assert.False(menu.IsOpen);
        var main = game.Find<mainMenu>();
        Assert.True(main.settingpanel!.ActiveSelf);
        // The second Escape leaves the card for the main menu: each press goes back one level
        // only.
        game.Press(KeyCode.Escape);
        Assert.True(main.mainmenupanel!.ActiveSelf);

        game.Click("SettingsButton");
        game.Click("CONTROLSButton");
        var list = game.Object("ControlsPage").GetComponentInChildren<ScrollView>()!;
        list.ScrollTo(list.MaxOffset); // the reset button ends the list
        game.Step();
        game.Click("ResetControls");
        // The reset covers both columns: the key goes from K back to J and the pad button from R3
        // back to X.
        Assert.Equal(KeyCode.J, s.Keys[(int)GameAction.Punch]);
        Assert.Equal(PadButton.X, s.Pads[(int)GameAction.Punch]);
    }

    [Fact]
    public void Every_choice_steps_round_from_its_default_and_a_preset_sets_the_quality_at_once()
    {
        using var game = Panel("quality");
        var menu = game.Find<SettingsMenu>();
        var s = PlayerSettings.Of(game.Runtime);
        foreach (var def in SettingDefinitions.All)
        {
            var seen = new HashSet<string>();
            // Takes as many steps as there are choices, noting the value before each one. With
            // three choices, three steps must show three different values and end on the default
            // again, so a skipped or repeated choice fails.
            for (int i = 0; i < def.Choices.Length; i++)
            {
                seen.Add(s.Get(def));
                menu.StepChoice(def, +1);
            }
            Assert.Equal(def.Default, s.Get(def));
            Assert.Equal(def.Choices.Length, seen.Count);
            // Stepping back from the default is compared with the definition's own Step, which
            // covers the wrap at the start of the list.
            menu.StepChoice(def, -1);
            Assert.Equal(def.Step(def.Default, -1), s.Get(def));
            // Undoes the step back, so the setting is at its default again before the next one is
            // tried.
            menu.StepChoice(def, +1);
        }
        game.Click("LowPreset");
        var q = game.Runtime.Quality;
        Assert.False(q.Shadows);
        Assert.True(q.Particles < 1 && q.Rubble < 1 && q.DrawDistance < 1);
        // The quality is read straight after the click, but the label only after another frame.
        game.Step();
        Assert.Equal("LOW", menu.presetLabel!.Text);
        game.Click("NormalPreset");
        Assert.True(q.Shadows);
        Assert.Equal(1f, q.Rubble);
    }

    [Fact]
    public void In_a_level_the_bound_keys_drive_the_monster_and_the_bot_and_the_old_keys_do_nothing()
    {
        // X is the default pad button of punch. Here sprint takes it and punch moves to LB, so the
        // file has no button in use twice and is accepted as it stands.
        using var game = new TestGame("level", monster: 1, settingsJson: """{"format":1,"key.punch":"U","key.move_forward":"I","pad.punch":"LB","pad.sprint":"X"}""", smallTown: true);
        game.Step(3);
        var m = game.Gui.players[1]!;
        var animator = m.GetComponent<Animator>()!;
        var start = m.Transform.Position;
        game.Runtime.Input.Raw.SetKey(KeyCode.W, true); // W no longer walks
        game.Step(30);
        game.Runtime.Input.Raw.SetKey(KeyCode.W, false);
        Assert.True(Vector3.Distance(start, m.Transform.Position) < 0.1f);
        game.Runtime.Input.Raw.SetKey(KeyCode.I, true);
        game.Step(30);
        game.Runtime.Input.Raw.SetKey(KeyCode.I, false);
        Assert.True(Vector3.Distance(start, m.Transform.Position) > 1f);

        // J is the default punch key. One more frame runs before the animator is read, so a late
        // reaction would be seen too.
        game.Press(KeyCode.J);
        game.Step();
        Assert.False(animator.GetBool("punch"));
        game.Runtime.Input.Raw.PadButtons[(int)PadButton.LB] = true; // the pad's own button for it
        game.Step();
        game.Runtime.Input.Raw.PadButtons[(int)PadButton.LB] = false;
        Assert.True(animator.GetBool("punch"));
    }

    [Fact]
    public void The_bot_plays_on_the_bound_keys()
    {
        TestGame.ResetStatics();
        var dir = Directory.CreateTempSubdirectory("megastomp-game-test-").FullName;
        // The file has to exist before the host is built, since no TestGame is there to write it.
        // The bot gets no bindings of its own and must take them from the settings.
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), """{"format":1,"key.punch":"U","key.move_forward":"I","key.move_left":"O"}""");
        var host = new GameHost(new LaunchOptions { Headless = true, DataDir = dir, Scene = "level", Level = 1, Monster = 1, Bot = true });
        host.Runtime.Log.Sink = null;
        host.Start();
        // Up to 60 * 40 = 2,400 frames, ending at the first broken building. With punch and two
        // directions moved, a bot on the default keys could neither walk forward nor hit.
        for (int i = 0; i < 60 * 40 && host.Stats.Destroyed.Buildings == 0; i++) host.Frame(Runtime.HeadlessFrame);
        Assert.True(host.Stats.Destroyed.Buildings > 0, "the bot broke nothing on the bound keys");
        host.Runtime.Shutdown();
        // Cleared again at the end, so the next test does not start with this host's static state.
        TestGame.ResetStatics();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Camera_distance_and_look_settings_take_effect_at_once_in_a_level()
    {
        using var game = new TestGame("level", monster: 1, settingsJson: """{"format":1,"camera_distance":"near"}""", smallTown: true);
        game.Step(3);
        var cam = ThirdPersonCamera.Instance!;
        float normal = Content.Monsters.Get(1).CameraDistance;
        // The distance is the monster's own camera distance times a factor, 0.72 for near and 1.35
        // for far. A base of 10 would give 7.2 and 13.5.
        Assert.Equal(normal * 0.72f, cam.Distance, 3);
        var s = PlayerSettings.Of(game.Runtime);
        s.Set(SettingDefinitions.CameraDistance, "far");
        // One frame is enough: the camera picks up the new distance without a level restart.
        game.Step();
        Assert.Equal(normal * 1.35f, cam.Distance, 3);

        var input = game.Runtime.Input;
        input.Raw.PadLook = new Vector2(0.5f, 0.5f);
        game.Step();
        // The values under the default settings are the yardstick for the next frame, while the
        // stick itself stays at the same tilt.
        float x = input.MouseX, y = input.MouseY;
        s.Set(SettingDefinitions.StickSensitivity, "2");
        s.Set(SettingDefinitions.InvertLook, "true");
        game.Step();
        Assert.Equal(2 * x, input.MouseX, 3);
        // Both settings act on the vertical axis: sensitivity doubles it and inversion turns its
        // sign. The horizontal axis is only doubled.
        Assert.Equal(-2 * y, input.MouseY, 3);
        input.Raw.PadLook = Vector2.Zero;
    }

    [Theory]
    [InlineData(100)]
    [InlineData(120)]
    [InlineData(150)]
    public void Grown_counters_at_the_top_never_cover_one_another(int scale)
    {
        using var game = new TestGame("level", monster: 1, settingsJson: $"{{\"format\":1,\"interface_scale\":{scale}}}", smallTown: true);
        game.Step(3);
        // The health bar shows from the first hit on; the tips from the start of a fresh save.
        game.Object("HealthBar").SetActive(true);
        // Widgets that may be hidden are switched on first, so the check covers the fullest the
        // top of the screen can get with these five.
        game.Object("TipStrip").SetActive(true);
        game.Step();
        var screen = game.Runtime.UI.ScreenSize;
        string[] names = ["LevelPill", "PointsPill", "TipStrip", "HealthBar", "PauseButton"];
        var rects = names.Select(n => game.Object(n).GetComponent<Widget>()!.GetRect(screen)).ToArray();
        // Compares each pair once: five widgets give ten pairs.
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
            {
                // Two rectangles cover each other when they overlap on both axes, with 6 units of
                // slack across and none down. If a ends at 200, a neighbour starting at 195
                // passes, since 195 + 6 is not below 200; one starting at 190 fails if it also
                // overlaps vertically.
                var (a, b) = (rects[i], rects[j]);
                // The default layout lets the tip strip's rounded end touch the health bar.
                bool covers = a.X + 6 < b.Right && b.X + 6 < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
                Assert.False(covers, $"{names[i]} {a} and {names[j]} {b} overlap at {scale} %");
            }
    }

    [Fact]
    public void A_damaged_settings_file_never_blocks_the_game()
    {
        // The text breaks off inside a key name, so the file as a whole cannot be parsed, unlike a
        // single bad value.
        using var game = new TestGame("mainmenu", settingsJson: "{\"format\":1,\"rub");
        game.Step(30);
        Assert.Equal(Content.MainMenuScene.Name, game.SceneName);
        // The menu must still take a click, not just appear.
        game.Click("PlayButton");
        Assert.Single(game.Log.Lines, l => l.Contains(SettingsStore.FileName) && l.Contains("damaged"));
        // With nothing readable in the file, the bindings are the defaults, here asked through the
        // static lookup.
        Assert.Equal(KeyCode.J, KeyBindings.KeyFor(GameAction.Punch));
    }
}
