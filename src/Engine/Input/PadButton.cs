namespace Megastomp.Engine;

/// <summary>
/// A gamepad's buttons, as <see cref="RawInput.PadButtons"/> numbers them (the names settings files use).
/// The first two are also <see cref="KeyCode.JoystickButton0"/> and <see cref="KeyCode.JoystickButton1"/>.
/// </summary>
public enum PadButton { A, B, X, Y, LB, RB, LT, RT, Start, Back, L3, R3 }
