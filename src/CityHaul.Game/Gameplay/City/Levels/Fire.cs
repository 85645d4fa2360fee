using CityHaul.Engine;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Physics;

namespace CityHaul.Game.Gameplay.City.Levels;

/// <summary>
/// A fire on a building: burns at an intensity from 1 down to 0 while the water hits its volume; at 0 the flames
/// stop and <see cref="Out"/> runs once.
/// </summary>
public sealed class Fire : Component
{
    public Collider? volume;
    public ParticleEffect? flames;
    /// <summary>How much intensity a second of water takes off.</summary>
    public float douseRate = 0.25f;
    /// <summary>Off until the truck is in position.</summary>
    public bool Douseable;
    public SceneEvent Out = new();

    private float _fullRate = -1f;

    public float Intensity { get; private set; } = 1f;
    public bool IsOut => Intensity <= 0f;

    /// <summary>The cannon's hit: lowers the fire when the water reaches this fire's volume.</summary>
    public void Douse(Collider hit)
    {
        if (!Douseable || IsOut || !ReferenceEquals(hit, volume)) return;
        // The cannon reports once per physics step.
        Intensity = MathF.Max(0f, Intensity - douseRate * Time.FixedDeltaTime);
        if (flames != null)
        {
            if (_fullRate < 0f) _fullRate = flames.EmissionRate;
            flames.EmissionRate = _fullRate * Intensity;
        }
        if (!IsOut) return;
        flames?.Stop();
        Out.Invoke();
    }
}
