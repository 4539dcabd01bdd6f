/*
 * Checks how pad buttons turn into keys: each step maps the raw pad state through PadKeys and onto
 * the joystick codes, and the test reads that frame's presses and releases.
 */
namespace Megastomp.Engine.Tests;

public class PadInputTests
{
    [Fact]
    public void A_pad_button_presses_the_key_it_is_bound_to_and_the_first_two_are_joystick_buttons_too()
    {
        using var game = new TestGame();
        var input = game.Runtime.Input;
        input.PadKeys[(int)PadButton.B] = KeyCode.E;
        input.PadKeys[(int)PadButton.Y] = KeyCode.J;

        input.Raw.PadButtons[(int)PadButton.B] = true;
        input.Raw.PadButtons[(int)PadButton.Y] = true;
        game.Step(1);
        Assert.True(input.GetKeyDown(KeyCode.E));
        Assert.True(input.GetKeyDown(KeyCode.J));
        Assert.True(input.GetKeyDown(KeyCode.JoystickButton1));
        Assert.False(input.GetKey(KeyCode.JoystickButton0));

        // Rebound: the same button now stands for another key, and the old one is let go.
        input.PadKeys[(int)PadButton.B] = KeyCode.K;
        game.Step(1);
        Assert.True(input.GetKeyUp(KeyCode.E));
        Assert.True(input.GetKeyDown(KeyCode.K));
        Assert.True(input.GetKey(KeyCode.JoystickButton1));

        input.Raw.PadButtons[(int)PadButton.B] = false;
        input.Raw.PadButtons[(int)PadButton.A] = true;
        game.Step(1);
        Assert.True(input.GetKeyUp(KeyCode.JoystickButton1));
        Assert.True(input.GetKeyDown(KeyCode.JoystickButton0));
        Assert.False(input.GetKey(KeyCode.K));
    }
}
