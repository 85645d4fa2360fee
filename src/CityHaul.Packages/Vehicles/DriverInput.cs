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
/// every on-screen preset. Keyboard: W/S or Up/Down throttle and brake (brake from a standstill reverses),
/// A/D or Left/Right steer, Space handbrake, H horn, E engine, C camera view. Gamepad: right trigger throttle,
/// left trigger brake, left stick steer, South handbrake, North horn, West camera view, D-pad up engine.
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
        bool touchLive = touch.Frame >= frame - 1;
        float keyThrottle = input.GetKey(Key.W) || input.GetKey(Key.Up) ? 1f : 0f;
        float keyBrake = input.GetKey(Key.S) || input.GetKey(Key.Down) ? 1f : 0f;
        float keySteer = (input.GetKey(Key.D) || input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.A) || input.GetKey(Key.Left) ? 1f : 0f);

        throttle = MathF.Max(keyThrottle, input.GetAxis(GamepadAxis.RightTrigger));
        brake = MathF.Max(keyBrake, input.GetAxis(GamepadAxis.LeftTrigger));
        steer = keySteer + input.GetAxis(GamepadAxis.LeftX);
        handbrake = input.GetKey(Key.Space) || input.GetButton(HandbrakeButton);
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

    public static bool HornPressed(InputState input) => input.GetKeyDown(HornKey) || input.GetButtonDown(HornButton);
    public static bool EnginePressed(InputState input) => input.GetKeyDown(EngineKey) || input.GetButtonDown(EngineButton);
    public static bool CameraPressed(InputState input) => input.GetKeyDown(CameraKey) || input.GetButtonDown(CameraButton);
}
