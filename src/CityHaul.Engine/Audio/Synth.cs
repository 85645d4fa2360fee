namespace CityHaul.Engine.Audio;

/// <summary>
/// Small building blocks for making sounds in code: a seeded noise source, envelopes, a one-pole filter and
/// mixing helpers over plain sample buffers. Everything is deterministic, so a sound is the same every run.
/// </summary>
public static class Synth
{
    public const double Tau = Math.PI * 2;

    public static int Frames(double seconds, int rate) => (int)Math.Round(seconds * rate);

    /// <summary>Attack up, hold, release down over <paramref name="length"/> seconds.</summary>
    public static double Adsr(double t, double length, double attack, double release, double sustain = 1)
    {
        if (t < 0 || t > length) return 0;
        if (t < attack) return t / attack;
        if (t > length - release) return Math.Max(0, (length - t) / release) * sustain;
        return sustain;
    }

    /// <summary>Fast attack, exponential decay: plucks, hits, bells.</summary>
    public static double Strike(double t, double attack, double decayPerSecond) =>
        t < 0 ? 0 : Math.Min(1, t / attack) * Math.Exp(-t * decayPerSecond);

    /// <summary>Frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Adds a voice into <paramref name="s"/> from <paramref name="start"/> seconds for <paramref name="length"/>
    /// seconds; with <paramref name="wrap"/> the samples past the end land at the start (seamless loops).</summary>
    public static void Add(float[] s, int rate, double start, double length, Func<double, double> voice, bool wrap = false)
    {
        int from = Frames(start, rate), count = Frames(length, rate);
        for (int k = 0; k < count; k++)
        {
            int i = from + k;
            if (i >= s.Length)
            {
                if (!wrap) break;
                i %= s.Length;
            }
            s[i] += (float)voice(k / (double)rate);
        }
    }

    /// <summary>Low-pass in place; running round the buffer twice keeps a loop's ends matched.</summary>
    public static void LowPass(float[] s, double smoothing, bool loop = false)
    {
        double y = 0;
        int laps = loop ? 2 : 1;
        for (int lap = 0; lap < laps; lap++)
            for (int i = 0; i < s.Length; i++)
            {
                y += smoothing * (s[i] - y);
                if (lap == laps - 1) s[i] = (float)y;
            }
    }

    /// <summary>High-pass in place: the signal minus its low-passed self.</summary>
    public static void HighPass(float[] s, double smoothing, bool loop = false)
    {
        var low = (float[])s.Clone();
        LowPass(low, smoothing, loop);
        for (int i = 0; i < s.Length; i++) s[i] -= low[i];
    }

    /// <summary>Seeded white noise, <paramref name="n"/> samples in -1..1.</summary>
    public static float[] NoiseBuffer(int n, uint seed)
    {
        var rng = new Noise(seed);
        var o = new float[n];
        for (int i = 0; i < n; i++) o[i] = rng.Next();
        return o;
    }

    /// <summary>Soft saturation, so stacked voices round off rather than clip.</summary>
    public static double Soft(double x) => Math.Tanh(x);

    /// <summary>Scales to <paramref name="peak"/> and names the clip.</summary>
    public static AudioClip Finish(string name, float[] s, int rate, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return AudioClip.FromSamples(name, s, rate);
    }

    /// <summary>Xorshift noise: uniform in -1..1, the same sequence for the same seed.</summary>
    public struct Noise(uint seed)
    {
        private uint _x = seed == 0 ? 1u : seed;

        public float Next()
        {
            _x ^= _x << 13;
            _x ^= _x >> 17;
            _x ^= _x << 5;
            return (_x >> 8) * (2f / 16777216f) - 1f;
        }
    }
}
