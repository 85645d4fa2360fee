using CityHaul.Engine.Audio;
using static CityHaul.Engine.Audio.Synth;

namespace CityHaul.Game.Feedback;

/// <summary>
/// The game's own effects, made in code the first time each is asked for and kept for the run: the menu
/// click, the win and loss stingers, the water cannon's burst, rain, the barrier and the door.
/// </summary>
public static class GameSounds
{
    private const int Rate = ToneGenerator.DefaultSampleRate;

    private static readonly Lazy<AudioClip> ClickClip = new(() => ToneGenerator.Click());
    private static readonly Lazy<AudioClip> WinClip = new(MakeWin);
    private static readonly Lazy<AudioClip> LoseClip = new(MakeLose);
    private static readonly Lazy<AudioClip> GunClip = new(MakeGunAttack);
    private static readonly Lazy<AudioClip> RainClip = new(MakeRain);
    private static readonly Lazy<AudioClip> BarrierClip = new(MakeBarrier);
    private static readonly Lazy<AudioClip> DoorClip = new(MakeDoor);

    public static AudioClip Click => ClickClip.Value;
    public static AudioClip Win => WinClip.Value;
    public static AudioClip Lose => LoseClip.Value;
    public static AudioClip GunAttack => GunClip.Value;
    public static AudioClip RainLoop => RainClip.Value;
    public static AudioClip Barrier => BarrierClip.Value;
    public static AudioClip Door => DoorClip.Value;

    /// <summary>Up a major arpeggio (C5 E5 G5 C6) into a held bright chord.</summary>
    private static AudioClip MakeWin()
    {
        var s = new float[Frames(1.8, Rate)];
        int[] notes = [72, 76, 79, 84];
        for (int k = 0; k < notes.Length; k++)
        {
            double f = Note(notes[k]);
            Add(s, Rate, k * 0.11, 0.9, t => Bell(f, t) * 0.8);
        }
        foreach (int n in (int[])[72, 76, 79, 84, 88])
        {
            double f = Note(n);
            Add(s, Rate, 0.45, 1.35, t => Brass(f, t) * Adsr(t, 1.35, 0.03, 0.8, 0.9) * 0.35);
        }
        return Finish("win stinger", s, Rate, 0.8f);
    }

    /// <summary>Four sliding notes down a semitone at a time, the last one long and wobbling.</summary>
    private static AudioClip MakeLose()
    {
        var s = new float[Frames(2.0, Rate)];
        int[] notes = [67, 66, 65];
        for (int k = 0; k < notes.Length; k++)
        {
            double f = Note(notes[k]);
            Add(s, Rate, k * 0.35, 0.34, t => Brass(f, t) * Adsr(t, 0.34, 0.02, 0.1));
        }
        double last = Note(64);
        Add(s, Rate, 1.05, 0.95, t => Brass(last * (1 + 0.02 * Math.Sin(Tau * 6 * t)), t) * Adsr(t, 0.95, 0.02, 0.5));
        return Finish("lose stinger", s, Rate, 0.75f);
    }

    private static AudioClip MakeGunAttack()
    {
        var s = NoiseBuffer(Frames(0.35, Rate), 13);
        LowPass(s, 0.4);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            s[i] = (float)(s[i] * Strike(t, 0.001, 18) + Math.Sin(Tau * 90 * t) * Strike(t, 0.001, 25));
        }
        return Finish("gun attack", s, Rate, 0.8f);
    }

    /// <summary>Two seconds of steady rain that loops: soft low hiss with scattered drops.</summary>
    private static AudioClip MakeRain()
    {
        int n = Frames(2.0, Rate);
        var s = NoiseBuffer(n, 29);
        LowPass(s, 0.18, loop: true);
        var rng = new Noise(31);
        for (int d = 0; d < 140; d++)
        {
            double at = (rng.Next() * 0.5 + 0.5) * 2.0;
            double f = 2200 + 1800 * (rng.Next() * 0.5 + 0.5);
            double g = 0.15 + 0.2 * (rng.Next() * 0.5 + 0.5);
            Add(s, Rate, at, 0.03, t => Math.Sin(Tau * f * t) * Strike(t, 0.0005, 180) * g, wrap: true);
        }
        return Finish("rain loop", s, Rate, 0.45f);
    }

    /// <summary>An electric motor spinning up for a second, then the arm knocking on its stop.</summary>
    private static AudioClip MakeBarrier()
    {
        var s = new float[Frames(1.4, Rate)];
        double phase = 0;
        for (int i = 0; i < Frames(1.1, Rate); i++)
        {
            double t = i / (double)Rate;
            double f = 80 + 60 * Math.Min(1, t / 0.3);
            phase += Tau * f / Rate;
            double v = Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.3 * Math.Sin(5 * phase);
            s[i] += (float)(v * 0.35 * Adsr(t, 1.1, 0.08, 0.15));
        }
        Add(s, Rate, 1.1, 0.3, t => (Math.Sin(Tau * 180 * t) + 0.6 * Math.Sin(Tau * 523 * t)) * Strike(t, 0.001, 30));
        return Finish("barrier", s, Rate, 0.7f);
    }

    /// <summary>A short hinge creak and the door meeting its frame.</summary>
    private static AudioClip MakeDoor()
    {
        var s = new float[Frames(0.9, Rate)];
        double phase = 0;
        var rng = new Noise(3);
        for (int i = 0; i < Frames(0.55, Rate); i++)
        {
            double t = i / (double)Rate;
            double f = 420 + 180 * Math.Sin(Tau * 1.7 * t) + 30 * rng.Next();
            phase += Tau * f / Rate;
            s[i] += (float)(Math.Sign(Math.Sin(phase)) * 0.12 * Adsr(t, 0.55, 0.05, 0.1));
        }
        var thud = NoiseBuffer(Frames(0.35, Rate), 8);
        LowPass(thud, 0.08);
        int from = Frames(0.55, Rate);
        for (int k = 0; k < thud.Length && from + k < s.Length; k++)
        {
            double t = k / (double)Rate;
            s[from + k] += (float)((thud[k] * 4 + Math.Sin(Tau * 70 * t)) * Strike(t, 0.001, 22));
        }
        return Finish("door", s, Rate, 0.7f);
    }

    internal static double Bell(double f, double t) =>
        Strike(t, 0.003, 4.5) * (Math.Sin(Tau * f * t) + 0.3 * Math.Sin(Tau * 2.76 * f * t) * Math.Exp(-t * 20));

    internal static double Brass(double f, double t) =>
        Math.Sin(Tau * f * t) + 0.5 * Math.Sin(Tau * 2 * f * t) + 0.3 * Math.Sin(Tau * 3 * f * t) + 0.15 * Math.Sin(Tau * 4 * f * t);
}
