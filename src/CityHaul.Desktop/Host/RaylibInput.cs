using System.Numerics;
using CityHaul.Engine.Input;
using Raylib_cs;
using EngineGamepadAxis = CityHaul.Engine.Input.GamepadAxis;
using EngineGamepadButton = CityHaul.Engine.Input.GamepadButton;
using EngineMouseButton = CityHaul.Engine.Input.MouseButton;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace CityHaul.Desktop.Host;

/// <summary>Copies raylib's keyboard, mouse and first gamepad into the engine's input state each frame.</summary>
internal static class RaylibInput
{
    /// <summary>The stick dead zone before the player sets one.</summary>
    public const float StickDeadZone = 0.15f;
    public const float TriggerDeadZone = 0.05f;
    private const int Pad = 0;
    private static Gesture _lastGesture;
    // Wheel movement read before the frame's wait, when the window's events are read twice a frame.
    private static float _carriedWheel;

    /// <summary>Adds wheel movement read earlier in the frame to the next <see cref="Read"/>.</summary>
    public static void CarryWheel(float wheel) => _carriedWheel += wheel;

    internal static readonly KeyboardKey[] Keys = BuildKeyMap();

    internal static readonly RlGamepadButton[] PadButtons =
    [
        RlGamepadButton.RightFaceDown,  // South
        RlGamepadButton.RightFaceRight, // East
        RlGamepadButton.RightFaceLeft,  // West
        RlGamepadButton.RightFaceUp,    // North
        RlGamepadButton.LeftTrigger1,   // LeftBumper
        RlGamepadButton.RightTrigger1,  // RightBumper
        RlGamepadButton.MiddleLeft,     // Back
        RlGamepadButton.MiddleRight,    // Start
        RlGamepadButton.LeftThumb,      // LeftStick
        RlGamepadButton.RightThumb,     // RightStick
        RlGamepadButton.LeftFaceUp,     // DpadUp
        RlGamepadButton.LeftFaceDown,   // DpadDown
        RlGamepadButton.LeftFaceLeft,   // DpadLeft
        RlGamepadButton.LeftFaceRight,  // DpadRight
    ];

    /// <summary>
    /// Reads this frame's input. <paramref name="mouseScale"/> turns raylib's window coordinates into
    /// framebuffer pixels on HiDPI screens. With <paramref name="focused"/> false only the mouse position is read.
    /// </summary>
    public static void Read(InputState input, Vector2 mouseScale, bool focused)
    {
        input.SetMousePosition(Raylib.GetMousePosition() * mouseScale);
        if (!focused)
        {
            _carriedWheel = 0f;
            return;
        }

        for (int k = 1; k < Keys.Length; k++) input.SetKey((Key)k, Raylib.IsKeyDown(Keys[k]));

        input.SetMouseButton(EngineMouseButton.Left, Raylib.IsMouseButtonDown(RlMouseButton.Left));
        input.SetMouseButton(EngineMouseButton.Right, Raylib.IsMouseButtonDown(RlMouseButton.Right));
        input.SetMouseButton(EngineMouseButton.Middle, Raylib.IsMouseButtonDown(RlMouseButton.Middle));
        // raylib's button state loses a press released before the next poll; its gesture reader still sees the tap.
        // Only a change to a tap counts: the gesture stays reported for a while after an ordinary click.
        var gesture = Raylib.GetGestureDetected();
        if (gesture != _lastGesture && gesture is Gesture.Tap or Gesture.DoubleTap && !Raylib.IsMouseButtonDown(RlMouseButton.Left))
            input.NoteTap(EngineMouseButton.Left);
        _lastGesture = gesture;
        float wheel = Raylib.GetMouseWheelMove() + _carriedWheel;
        _carriedWheel = 0f;
        if (wheel != 0f) input.AddMouseWheel(wheel);

        bool pad = Raylib.IsGamepadAvailable(Pad);
        input.GamepadConnected = pad;
        for (int b = 0; b < PadButtons.Length; b++)
            input.SetGamepadButton((EngineGamepadButton)b, pad && Raylib.IsGamepadButtonDown(Pad, PadButtons[b]));
        if (pad)
        {
            float dead = float.IsFinite(input.StickDeadZone) ? Math.Clamp(input.StickDeadZone, 0f, 0.9f) : StickDeadZone;
            // Screen-style y (down positive) from the pad; the engine's sticks read up as positive.
            input.SetAxis(EngineGamepadAxis.LeftX, ApplyDeadZone(Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.LeftX), dead));
            input.SetAxis(EngineGamepadAxis.LeftY, -ApplyDeadZone(Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.LeftY), dead));
            input.SetAxis(EngineGamepadAxis.RightX, ApplyDeadZone(Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.RightX), dead));
            input.SetAxis(EngineGamepadAxis.RightY, -ApplyDeadZone(Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.RightY), dead));
            input.SetAxis(EngineGamepadAxis.LeftTrigger, TriggerToUnit(Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.LeftTrigger)));
            input.SetAxis(EngineGamepadAxis.RightTrigger, TriggerToUnit(Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.RightTrigger)));
        }
        else
        {
            for (int a = 0; a < (int)EngineGamepadAxis.Count; a++) input.SetAxis((EngineGamepadAxis)a, 0f);
        }
    }

    /// <summary>Zero inside the dead zone, then rescaled so the output still spans the full 0..1 range.</summary>
    public static float ApplyDeadZone(float value, float deadZone)
    {
        float mag = MathF.Abs(value);
        if (mag <= deadZone) return 0f;
        return MathF.Sign(value) * MathF.Min((mag - deadZone) / (1f - deadZone), 1f);
    }

    /// <summary>A trigger reads -1 released to 1 fully pressed; the engine wants 0..1.</summary>
    public static float TriggerToUnit(float raw) => ApplyDeadZone(Math.Clamp((raw + 1f) * 0.5f, 0f, 1f), TriggerDeadZone);

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        for (var k = Key.A; k <= Key.Z; k++) map[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map[(int)k] = KeyboardKey.Zero + (k - Key.Digit0);
        for (var k = Key.F1; k <= Key.F12; k++) map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        return map;
    }
}
