using CityHaul.Engine.Audio;
using static CityHaul.Engine.Audio.Synth;

namespace CityHaul.Packages.Vehicles;

/// <summary>
/// The sounds every vehicle shares, made in code the first time one is asked for and kept for the run. The
/// loops are one second of whole cycles, so they wrap without a click and can be pitched by engine speed.
/// </summary>
public static class VehicleSounds
{
    private const int Rate = ToneGenerator.DefaultSampleRate;

    private static readonly Lazy<AudioClip> EngineClip = new(() => ToneGenerator.EngineLoop());
    private static readonly Lazy<AudioClip> LoadClip = new(MakeEngineLoad);
    private static readonly Lazy<AudioClip> HornClip = new(() => ToneGenerator.Horn());
    private static readonly Lazy<AudioClip> SquealClip = new(MakeSqueal);
    private static readonly Lazy<AudioClip> ImpactClip = new(MakeImpact);
    private static readonly Lazy<AudioClip> CannonClip = new(MakeWaterCannon);

    /// <summary>The engine at idle and light throttle.</summary>
    public static AudioClip EngineLoop => EngineClip.Value;

    /// <summary>The engine working hard: brighter and raspier, at the same pitch as <see cref="EngineLoop"/>.</summary>
    public static AudioClip EngineLoad => LoadClip.Value;

    public static AudioClip Horn => HornClip.Value;
    public static AudioClip TyreSqueal => SquealClip.Value;
    public static AudioClip Impact => ImpactClip.Value;
    public static AudioClip WaterCannon => CannonClip.Value;

    private static AudioClip MakeEngineLoad()
    {
        var s = new float[Rate];
        var rasp = NoiseBuffer(Rate, 41);
        LowPass(rasp, 0.25, loop: true);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double firing = 0.45 + 0.55 * Math.Pow(0.5 + 0.5 * Math.Sin(Tau * 25 * t), 4);
            double tone = 0;
            for (int h = 1; h <= 14; h++) tone += Math.Sin(Tau * 50 * h * t + h * 1.1) / Math.Pow(h, 0.8);
            s[i] = (float)Soft(firing * (tone * 0.35 + rasp[i] * 1.2));
        }
        return Finish("engine load loop", s, Rate, 0.6f);
    }

    private static AudioClip MakeSqueal()
    {
        var s = new float[Rate];
        var hiss = NoiseBuffer(Rate, 77);
        HighPass(hiss, 0.08, loop: true);
        LowPass(hiss, 0.35, loop: true);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            // Whole-hertz partials and wobble: the second wraps cleanly.
            double wobble = 0.6 + 0.4 * Math.Sin(Tau * 7 * t);
            double tone = Math.Sin(Tau * 1020 * t) + 0.6 * Math.Sin(Tau * 1187 * t + 1) + 0.3 * Math.Sin(Tau * 2041 * t);
            s[i] = (float)(wobble * tone * 0.5 + hiss[i] * 0.8);
        }
        return Finish("tyre squeal loop", s, Rate, 0.5f);
    }

    private static AudioClip MakeImpact()
    {
        const double length = 0.7;
        var s = new float[Frames(length, Rate)];
        var crunch = NoiseBuffer(s.Length, 5);
        LowPass(crunch, 0.3);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double thump = Math.Sin(Tau * (55 + 40 * Math.Exp(-t * 30)) * t) * Strike(t, 0.002, 9);
            double metal = (Math.Sin(Tau * 431 * t) + 0.7 * Math.Sin(Tau * 1117 * t) + 0.4 * Math.Sin(Tau * 2693 * t)) * Strike(t, 0.001, 14);
            s[i] = (float)(thump * 1.0 + metal * 0.25 + crunch[i] * Strike(t, 0.001, 20) * 1.6);
        }
        return Finish("impact", s, Rate, 0.9f);
    }

    private static AudioClip MakeWaterCannon()
    {
        var s = NoiseBuffer(Rate, 91);
        HighPass(s, 0.05, loop: true);
        LowPass(s, 0.5, loop: true);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            s[i] *= (float)(0.85 + 0.15 * Math.Sin(Tau * 11 * t));
        }
        return Finish("water cannon loop", s, Rate, 0.5f);
    }
}
