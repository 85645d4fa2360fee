using CityHaul.Engine.Audio;
using static CityHaul.Engine.Audio.Synth;

namespace CityHaul.Game.Feedback;

/// <summary>
/// The two music loops, written as notes and rendered to samples the first time each is wanted: a calm menu
/// loop and a driving loop with drums and bass. Both are eight bars at 120 beats a minute (16 s) and are
/// rendered round the buffer, so notes ringing past the end carry into the start and the loop has no seam.
/// </summary>
public static class MusicComposer
{
    private const int Rate = ToneGenerator.DefaultSampleRate;
    private const double Beat = 0.5, Bar = 4 * Beat, Length = 8 * Bar;

    private static readonly Lazy<AudioClip> MenuClip = new(MakeMenu);
    private static readonly Lazy<AudioClip> DrivingClip = new(MakeDriving);

    public static AudioClip MenuLoop => MenuClip.Value;
    public static AudioClip DrivingLoop => DrivingClip.Value;

    // Chords as MIDI notes, two bars each (menu) or one bar each (driving).
    private static readonly int[][] MenuChords = [[53, 57, 60, 64], [57, 60, 64, 67], [50, 53, 57, 60], [55, 58, 62, 65]];
    private static readonly int[][] DrivingChords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];

    private static AudioClip MakeMenu()
    {
        var s = new float[Frames(Length, Rate)];
        for (int c = 0; c < MenuChords.Length; c++)
        {
            double start = c * 2 * Bar;
            var chord = MenuChords[c];
            foreach (int n in chord)
            {
                double f = Note(n);
                Add(s, Rate, start, 2 * Bar + 0.8, t => Pad(f, t, 2 * Bar + 0.8) * 0.12, wrap: true);
            }
            double bass = Note(chord[0] - 12);
            Add(s, Rate, start, 2 * Bar, t => Math.Sin(Tau * bass * t) * Adsr(t, 2 * Bar, 0.05, 0.4) * 0.22, wrap: true);
            // A slow arpeggio of quarter notes over the two bars.
            for (int k = 0; k < 8; k++)
            {
                double f = Note(chord[(k * 3) % chord.Length] + 12);
                Add(s, Rate, start + k * Beat, 1.2, t => Pluck(f, t) * 0.12, wrap: true);
            }
            Add(s, Rate, start, 0.4, t => Kick(t) * 0.25, wrap: true);
            Add(s, Rate, start + Bar, 0.4, t => Kick(t) * 0.25, wrap: true);
        }
        return Finish("menu music", s, Rate, 0.55f);
    }

    private static AudioClip MakeDriving()
    {
        var s = new float[Frames(Length, Rate)];
        int[] riff = [0, 2, 1, 2, 0, 2, 1, 2];
        for (int bar = 0; bar < 8; bar++)
        {
            double start = bar * Bar;
            var chord = DrivingChords[bar % DrivingChords.Length];
            // Bass: driving eighths on the root, up an octave on the off-beats.
            for (int e = 0; e < 8; e++)
            {
                double f = Note(chord[0] - 24 + (e % 2 == 1 ? 12 : 0));
                Add(s, Rate, start + e * Beat / 2, 0.24, t => Saw(f, t, 6) * Adsr(t, 0.24, 0.005, 0.06) * 0.2, wrap: true);
            }
            // Chord stabs on the off-beats.
            for (int b = 0; b < 4; b++)
                foreach (int n in chord)
                {
                    double f = Note(n);
                    Add(s, Rate, start + b * Beat + Beat / 2, 0.18, t => Saw(f, t, 4) * Adsr(t, 0.18, 0.005, 0.08) * 0.06, wrap: true);
                }
            // Lead: the chord's notes in a riff, the second half of the loop an octave up.
            for (int e = 0; e < 8; e++)
            {
                if (e == 3 || e == 7) continue;
                double f = Note(chord[riff[e]] + (bar >= 4 ? 24 : 12));
                Add(s, Rate, start + e * Beat / 2, 0.3, t => Pluck(f, t) * 0.1, wrap: true);
            }
            // Drums: kick on 1 and 3 (and the "and" of 3), snare on 2 and 4, hats on every eighth.
            foreach (double at in (double[])[0, 2 * Beat, 2.5 * Beat])
                Add(s, Rate, start + at, 0.4, t => Kick(t) * 0.5, wrap: true);
            foreach (double at in (double[])[Beat, 3 * Beat])
                Add(s, Rate, start + at, 0.3, t => Snare(t, bar) * 0.3, wrap: true);
            for (int e = 0; e < 8; e++)
                Add(s, Rate, start + e * Beat / 2, 0.06, t => Hat(t, bar * 8 + e) * 0.08, wrap: true);
        }
        return Finish("driving music", s, Rate, 0.6f);
    }

    private static double Pad(double f, double t, double length)
    {
        double env = Math.Sin(Math.PI * Math.Min(1, t / length));
        return env * env * (Math.Sin(Tau * f * t) + 0.25 * Math.Sin(Tau * 2 * f * t) + 0.5 * Math.Sin(Tau * f * 1.004 * t));
    }

    private static double Pluck(double f, double t) =>
        Strike(t, 0.004, 6) * (Math.Sin(Tau * f * t) + 0.3 * Math.Sin(Tau * 2 * f * t) * Math.Exp(-t * 10));

    /// <summary>A band-limited sawtooth of <paramref name="partials"/> harmonics.</summary>
    private static double Saw(double f, double t, int partials)
    {
        double v = 0;
        for (int h = 1; h <= partials; h++) v += Math.Sin(Tau * f * h * t) / h;
        return v;
    }

    private static double Kick(double t) => Math.Sin(Tau * (50 * t + 90 * (1 - Math.Exp(-t * 25)) / 25)) * Strike(t, 0.001, 12);

    private static double Snare(double t, int seed) =>
        (Hash(t, seed) * 0.8 + Math.Sin(Tau * 190 * t) * 0.4) * Strike(t, 0.001, 22);

    private static double Hat(double t, int seed) => Hash(t, seed + 1000) * Strike(t, 0.0005, 70);

    /// <summary>Noise as a function of time, so each hit is the same wherever it lands.</summary>
    private static double Hash(double t, int seed)
    {
        uint x = (uint)(t * Rate) * 2654435761u ^ (uint)seed * 40503u;
        x ^= x >> 13;
        x *= 0x5bd1e995;
        x ^= x >> 15;
        return (x & 0xFFFF) / 32768.0 - 1;
    }
}
