/*
 * Turns actions, keys and gamepad buttons into the words the player reads, one overload per input
 * type. A value without wording of its own falls back to its enum name, so a new member still
 * shows something instead of throwing. The preference keys are built from the enum names, so
 * wording can change here without losing saved bindings.
 */
using CityHaul.Engine.Input;

namespace CityHaul.Game.Menu.Settings;

/// <summary>What the settings and controls pages call actions, keys and buttons.</summary>
public static class InputNames
{
    public static string Of(InputAction action) => action switch
    {
        InputAction.Throttle => "Accelerate",
        InputAction.Brake => "Brake / reverse",
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.Handbrake => "Handbrake",
        InputAction.Horn => "Horn",
        InputAction.Engine => "Engine on / off",
        InputAction.Camera => "Camera view",
        InputAction.Respawn => "Back on its wheels",
        InputAction.Spray => "Water cannon",
        _ => action.ToString(),
    };

    /// <summary>
    /// The digits share one arm: subtracting Digit0 leaves the number, so Digit7 reads "7", as long
    /// as the ten members stay consecutive.
    /// </summary>
    public static string Of(Key key) => key switch
    {
        Key.None => "-",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        _ => key.ToString(),
    };

    /// <summary>
    /// Null means no button is bound and reads as the same dash as Key.None; handling it first
    /// keeps button.Value valid in the last arm.
    /// </summary>
    public static string Of(GamepadButton? button) => button switch
    {
        null => "-",
        GamepadButton.South => "South (A)",
        GamepadButton.East => "East (B)",
        GamepadButton.West => "West (X)",
        GamepadButton.North => "North (Y)",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftStick => "L stick",
        GamepadButton.RightStick => "R stick",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        _ => button.Value.ToString(),
    };
}
