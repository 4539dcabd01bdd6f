/*
 * Checks that an attack key works only when a click on its button would. A table of cases blocks a
 * button in one way, holds its key for two frames, releases it and unblocks the button, and then
 * asserts that no attack, speed-up or grab took place. At the end the clock and punch keys are
 * tried on unblocked buttons, which proves that the earlier silence came from the blocking and not
 * from dead keys.
 */
using Megastomp.Engine;
using Megastomp.Engine.Animation;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Tests.Player;

/// <summary>The level's attack keys reach their buttons only where a click could.</summary>
public class MonsterKeysTests
{
    /// <summary>
    /// Walks up from the button itself to the nearest object with a Canvas. It throws when there is
    /// none, so a changed layout fails with the button's name and not with a null later on.
    /// </summary>
    static Canvas CanvasOf(Button b)
    {
        for (var t = b.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
        throw new Xunit.Sdk.XunitException($"'{b.Name}' is on no canvas");
    }

    [Fact]
    public void A_key_does_nothing_to_a_button_a_click_could_not_reach()
    {
        using var game = new TestGame("level", level: 1, monster: 1, smallTown: true);
        game.Step(30);
        var monster = game.Gui.players[1]!;
        var animator = monster.GetComponent<Animator>()!;
        var input = monster.GetComponent<MonsterInput>()!;
        var punch = game.Button("PunchButton1");
        var special = game.Button("SpecialButton1");
        var time = game.Button("TimeButton");
        var grab = game.Object("HeliButton").GetComponent<Button>()!;
        // Switched on by hand, so that in its case Interactable is the thing that blocks the key.
        grab.GameObject.SetActive(true);
        var canvas = CanvasOf(punch);

        // Show must undo exactly what Hide did, because the buttons and the canvas are shared by
        // the cases that follow.
        var cases = new (string What, KeyCode Key, Action Hide, Action Show)[]
        {
            ("punch not interactable", KeyCode.J, () => punch.Interactable = false, () => punch.Interactable = true),
            ("punch switched off", KeyCode.J, () => punch.Enabled = false, () => punch.Enabled = true),
            ("punch on a canvas switched off", KeyCode.J, () => canvas.Enabled = false, () => canvas.Enabled = true),
            ("jump special not interactable", KeyCode.K, () => special.Interactable = false, () => special.Interactable = true),
            ("jump special on a canvas switched off", KeyCode.K, () => canvas.Enabled = false, () => canvas.Enabled = true),
            ("clock not interactable", KeyCode.T, () => time.Interactable = false, () => time.Interactable = true),
            ("clock switched off", KeyCode.T, () => time.Enabled = false, () => time.Enabled = true),
            ("grab not interactable", KeyCode.E, () => grab.Interactable = false, () => grab.Interactable = true),
        };
        foreach (var (what, key, hide, show) in cases)
        {
            hide();
            game.Runtime.Input.Raw.SetKey(key, true);
            game.Step(2);
            // Read while the key is still down, because releasing it could put both back to normal
            // and hide a speed-up.
            bool speeded = Time.TimeScale != 1f, held = time.KeyHeld;
            game.Runtime.Input.Raw.SetKey(key, false);
            game.Step(2);
            // Unblocked before the checks, so the next case starts from a working button. The text
            // in each assertion names the case that failed.
            show();
            Assert.False(animator.GetBool("punch"), $"{what}: the key punched");
            Assert.False(animator.GetBool("jumpattack") || input.is_move, $"{what}: the key jumped");
            Assert.False(speeded || held, $"{what}: the key sped time up");
            Assert.False(GameManagerScript.is_heli_pressed, $"{what}: the key grabbed");
        }

        // Shown again, the same keys work.
        game.Runtime.Input.Raw.SetKey(KeyCode.T, true);
        game.Step(2);
        Assert.Equal(1.5f, Time.TimeScale);
        game.Runtime.Input.Raw.SetKey(KeyCode.T, false);
        game.Step(2);
        game.Press(KeyCode.J);
        Assert.True(animator.GetBool("punch"));
    }
}
