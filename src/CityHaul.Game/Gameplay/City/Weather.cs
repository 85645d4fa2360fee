/*
 * Builds the city's two weather effects, rain and falling leaves, each as a particle emitter on
 * its own new object. Both objects are created inactive, and PlayOnAwake is off as well. The
 * caller keeps the returned effect and uses it to reach the object, place it and start it. Nothing
 * is cached, so a second call makes a second object.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Effects;
using CityHaul.Game.Feedback;

namespace CityHaul.Game.Gameplay.City;

/// <summary>The city's weather effects, inactive until a level starts them.</summary>
public static class Weather
{
    public static ParticleEffect Rain(Runtime rt)
    {
        var go = rt.CreateObject("Rain", active: false);
        // Heard wherever the rain follows the player; it stops with the rain.
        go.AddComponent<AudioSource>(s =>
        {
            s.Clip = GameSounds.RainLoop;
            s.Loop = true;
            s.Volume = 0.55f;
            s.PausesWithGame = true;
        });
        return go.AddComponent<ParticleEffect>(p =>
        {
            p.Look = ParticleLook.Streak;
            p.Shape = EmitterShape.Box;
            p.BoxCenter = new Vector3(0f, 12f, 0f);
            p.BoxSize = new Vector3(40f, 1f, 40f);
            p.WorldAligned = true;
            // At 900 drops a second living 1.1 s, about 990 are alive at once, so the cap of 1500
            // does not thin the rain. Raise the cap along with the rate or lifetime.
            p.EmissionRate = 900f;
            p.MaxParticles = 1500;
            p.Lifetime = 1.1f;
            p.StartSpeed = 18f;
            p.Direction = -Vector3.UnitY;
            p.GravityFactor = 0.6f;
            p.StartSize = 0.05f;
            p.StartColor = new Color(0.75f, 0.82f, 0.95f, 0.7f);
            p.EndColor = new Color(0.75f, 0.82f, 0.95f, 0.4f);
            p.PlayOnAwake = false;
        });
    }

    public static ParticleEffect Leaves(Runtime rt)
    {
        var go = rt.CreateObject("FallingLeaves", active: false);
        return go.AddComponent<ParticleEffect>(p =>
        {
            p.Look = ParticleLook.Leaf;
            p.Shape = EmitterShape.Box;
            p.BoxCenter = new Vector3(0f, 9f, 0f);
            p.BoxSize = new Vector3(36f, 1f, 36f);
            p.SwayAmplitude = 0.8f;
            p.MaxSpin = 180f;
            p.WorldAligned = true;
            // 40 leaves a second for 7 s keeps about 280 alive, under the cap of 400.
            p.EmissionRate = 40f;
            p.MaxParticles = 400;
            p.Lifetime = 7f;
            p.StartSpeed = 0.5f;
            p.Direction = -Vector3.UnitY;
            // Start speed alone covers only 0.5 × 7 = 3.5 of the 9 units down to the object's
            // origin, so gravity has to supply the rest.
            p.GravityFactor = 0.08f;
            p.StartSize = 0.25f;
            p.StartColor = new Color(0.92f, 0.55f, 0.15f);
            p.EndColor = new Color(0.7f, 0.3f, 0.1f, 0.6f);
            p.Wind = new Vector3(1.2f, 0, 0.4f);
            p.PlayOnAwake = false;
        });
    }
}
