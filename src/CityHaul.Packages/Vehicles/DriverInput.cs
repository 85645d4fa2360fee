using CityHaul.Engine.Input;

namespace CityHaul.Packages.Vehicles;

/// <summary>What the on-screen controls hold this frame, handed to the player vehicle by <see cref="DrivingControls"/>.</summary>
public struct TouchInput
{
    public float Throttle;
    public float Brake;
    /// <summary>-1 full left .. 1 full right.</summary>
    public float Steer;
    public bool Handbrake;
    /// <summary>The frame these values are from; values older than the last frame are ignored (controls hidden).</summary>
    public long Frame;
}

/// <summary>
/// The player's driving input from the keyboard, the gamepad and the on-screen controls together, the same in
/// every on-screen preset. Keys and buttons come from <see cref="InputState.Bindings"/> (by default W/S or
/// Up/Down throttle and brake, brake from a standstill reverses; A/D or Left/Right steer; Space handbrake;
/// H horn; E engine; C camera view; gamepad South handbrake, North horn, West camera view, D-pad up engine).
/// The right trigger drives, the left trigger brakes and the left stick steers on any binding. Keyboard and
/// stick steering are scaled by <see cref="InputState.SteeringSensitivity"/>.
/// </summary>
public static class DriverInput
{
    public const Key HornKey = Key.H;
    public const Key EngineKey = Key.E;
    public const Key CameraKey = Key.C;
    public const GamepadButton HandbrakeButton = GamepadButton.South;
    public const GamepadButton HornButton = GamepadButton.North;
    public const GamepadButton CameraButton = GamepadButton.West;
    public const GamepadButton EngineButton = GamepadButton.DpadUp;

    public static void Read(InputState input, in TouchInput touch, long frame,
        out float throttle, out float brake, out float steer, out bool handbrake)
    {
        var bind = input.Bindings;
        bool touchLive = touch.Frame >= frame - 1;
        float keyThrottle = bind.IsHeld(input, InputAction.Throttle) ? 1f : 0f;
        float keyBrake = bind.IsHeld(input, InputAction.Brake) ? 1f : 0f;
        float keySteer = (bind.IsHeld(input, InputAction.SteerRight) ? 1f : 0f) - (bind.IsHeld(input, InputAction.SteerLeft) ? 1f : 0f);

        throttle = MathF.Max(keyThrottle, input.GetAxis(GamepadAxis.RightTrigger));
        brake = MathF.Max(keyBrake, input.GetAxis(GamepadAxis.LeftTrigger));
        float sensitivity = float.IsFinite(input.SteeringSensitivity) ? Math.Clamp(input.SteeringSensitivity, 0.1f, 3f) : 1f;
        steer = Math.Clamp(keySteer + input.GetAxis(GamepadAxis.LeftX), -1f, 1f) * sensitivity;
        handbrake = bind.IsHeld(input, InputAction.Handbrake);
        if (touchLive)
        {
            throttle = MathF.Max(throttle, touch.Throttle);
            brake = MathF.Max(brake, touch.Brake);
            steer += touch.Steer;
            handbrake |= touch.Handbrake;
        }
        throttle = Math.Clamp(throttle, 0f, 1f);
        brake = Math.Clamp(brake, 0f, 1f);
        steer = Math.Clamp(steer, -1f, 1f);
    }

    public static bool HornPressed(InputState input) => input.Bindings.WasPressed(input, InputAction.Horn);
    public static bool EnginePressed(InputState input) => input.Bindings.WasPressed(input, InputAction.Engine);
    public static bool CameraPressed(InputState input) => input.Bindings.WasPressed(input, InputAction.Camera);
    public static bool SprayHeld(InputState input) => input.Bindings.IsHeld(input, InputAction.Spray);
    public static bool RespawnPressed(InputState input) => input.Bindings.WasPressed(input, InputAction.Respawn);
}
