using CityHaul.Engine;

namespace CityHaul.Game.Autoplay;

/// <summary>Presses the accelerator key every frame, as a player's finger on W would.</summary>
public sealed class ScriptedThrottle : Component
{
    protected override void Update() => Input.SetKey(CityHaul.Engine.Input.Key.W, true);
}
