namespace CityHaul.Engine.Input;

/// <summary>What a player can bind a key or a gamepad button to.</summary>
public enum InputAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Horn,
    Engine,
    Camera,
    Respawn,
    Spray,
    Count,
}
