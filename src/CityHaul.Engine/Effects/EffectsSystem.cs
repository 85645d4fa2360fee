namespace CityHaul.Engine.Effects;

/// <summary>
/// Lists the live particle effects of a runtime for the renderer. The host adds it once
/// (<c>runtime.AddSystem(new EffectsSystem())</c>) before the scene is built; an effect registers itself while it
/// is live (object active and component enabled) and the renderer walks <see cref="Effects"/> each frame, which
/// costs nothing like a hierarchy search would. The list is in the order effects became live.
/// </summary>
public sealed class EffectsSystem : RuntimeSystem
{
    private readonly List<ParticleEffect> _effects = [];

    public IReadOnlyList<ParticleEffect> Effects => _effects;

    /// <summary>Particles alive across every listed effect (for the debug readout).</summary>
    public int LiveParticleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _effects.Count; i++) n += _effects[i].Count;
            return n;
        }
    }

    internal void Add(ParticleEffect effect)
    {
        if (!_effects.Contains(effect)) _effects.Add(effect);
    }

    internal void Remove(ParticleEffect effect) => _effects.Remove(effect);

    public override void Shutdown() => _effects.Clear();
}
