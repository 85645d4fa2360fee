namespace CityHaul.Engine.Audio;

/// <summary>
/// Makes the game's stock sounds in code, so a fresh checkout plays something without sound files: short
/// sine and noise voices shaped by envelopes. The loops wrap round seamlessly (their last sample leads into
/// the first). Everything is deterministic.
/// </summary>
public static class ToneGenerator
{
    public const int DefaultSampleRate = 22050;

    /// <summary>A soft UI tick: a 2 kHz blip over a breath of noise, 40 ms.</summary>
    public static AudioClip Click(int sampleRate = DefaultSampleRate)
    {
        var s = new float[Frames(0.04, sampleRate)];
        var rng = new Synth.Noise(17);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)sampleRate;
            double env = Math.Exp(-t * 140);
            s[i] = (float)(env * (0.7 * Math.Sin(Tau * 2000 * t) + 0.25 * rng.Next() * Math.Exp(-t * 400)));
        }
        return Synth.Finish("click", s, sampleRate, 0.6f);
    }

    /// <summary>A two-note truck horn (a minor third, F#4 and A4) with a reedy timbre, 0.6 s.</summary>
    public static AudioClip Horn(int sampleRate = DefaultSampleRate)
    {
        const double length = 0.6;
        var s = new float[Frames(length, sampleRate)];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)sampleRate;
            double env = Adsr(t, length, attack: 0.02, release: 0.09, sustain: 1);
            double wobble = 1 + 0.004 * Math.Sin(Tau * 5.5 * t);
            double v = Reed(370 * wobble, t) + 0.8 * Reed(440 * wobble, t);
            s[i] = (float)(env * v);
        }
        return Synth.Finish("horn", s, sampleRate, 0.7f);
    }

    /// <summary>A pickup chime: B5 then E6, a bright bell with a quick decay, 0.45 s.</summary>
    public static AudioClip Coin(int sampleRate = DefaultSampleRate)
    {
        var s = new float[Frames(0.45, sampleRate)];
        AddBell(s, sampleRate, 0.0, 987.8, 0.08, 0.8);
        AddBell(s, sampleRate, 0.07, 1318.5, 0.38, 1.0);
        return Synth.Finish("coin", s, sampleRate, 0.6f);
    }

    /// <summary>
    /// A one-second idling diesel loop: a 50 Hz fundamental and its harmonics, pulsed by the firing rhythm,
    /// over low rumbling noise. Play it looped and raise the pitch with engine speed.
    /// </summary>
    public static AudioClip EngineLoop(int sampleRate = DefaultSampleRate)
    {
        int n = sampleRate; // 1 s: every partial below makes whole cycles, so the loop wraps cleanly
        var s = new float[n];
        var rumble = LoopedLowNoise(n, 23, 0.04);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)sampleRate;
            double firing = 0.6 + 0.4 * Math.Pow(0.5 + 0.5 * Math.Sin(Tau * 25 * t), 3);
            double tone = 0;
            for (int h = 1; h <= 8; h++) tone += Math.Sin(Tau * 50 * h * t + h * 0.7) / (h * 1.3);
            s[i] = (float)(firing * tone * 0.5 + rumble[i] * 0.8);
        }
        return Synth.Finish("engine loop", s, sampleRate, 0.55f);
    }

    /// <summary>
    /// Eight seconds of calm background music that loops: soft pad chords (C, Am, F, G) and a plucked
    /// arpeggio above them, rendered round a circular buffer so notes that ring past the end carry into the start.
    /// </summary>
    public static AudioClip AmbientLoop(int sampleRate = DefaultSampleRate)
    {
        const double length = 8.0, bar = 2.0;
        int n = Frames(length, sampleRate);
        var s = new float[n];
        double[][] chords =
        [
            [261.63, 329.63, 392.00],   // C
            [220.00, 261.63, 329.63],   // Am
            [174.61, 220.00, 261.63],   // F
            [196.00, 246.94, 293.66],   // G
        ];
        for (int c = 0; c < chords.Length; c++)
        {
            double start = c * bar;
            foreach (var f in chords[c])
            {
                AddPad(s, sampleRate, start, bar + 0.6, f, 0.16);
                AddPad(s, sampleRate, start, bar + 0.6, f * 1.003, 0.08); // slight detune for width
            }
            AddPad(s, sampleRate, start, bar + 0.6, chords[c][0] / 2, 0.18); // bass an octave down
            // Arpeggio: up the chord an octave higher, eighth notes.
            for (int k = 0; k < 8; k++)
            {
                double f = chords[c][k % 3] * 2 * (k >= 6 ? 2 : 1);
                AddPluck(s, sampleRate, start + k * bar / 8, f, 0.10);
            }
        }
        return Synth.Finish("ambient loop", s, sampleRate, 0.5f);
    }

    // Voices ----------------------------------------------------------------

    private const double Tau = Math.PI * 2;

    private static int Frames(double seconds, int rate) => (int)Math.Round(seconds * rate);

    private static double Adsr(double t, double length, double attack, double release, double sustain)
    {
        if (t < attack) return t / attack;
        if (t > length - release) return Math.Max(0, (length - t) / release) * sustain;
        return sustain;
    }

    /// <summary>A few odd and even partials, softer than a real square wave.</summary>
    private static double Reed(double f, double t) =>
        Math.Sin(Tau * f * t) + 0.45 * Math.Sin(Tau * 2 * f * t) + 0.3 * Math.Sin(Tau * 3 * f * t) + 0.12 * Math.Sin(Tau * 5 * f * t);

    private static void AddBell(float[] s, int rate, double start, double f, double decay, double gain)
    {
        int from = Frames(start, rate);
        for (int i = from; i < s.Length; i++)
        {
            double t = (i - from) / (double)rate;
            double env = Math.Min(1, t / 0.003) * Math.Exp(-t / decay * 4);
            s[i] += (float)(gain * env * (Math.Sin(Tau * f * t) + 0.3 * Math.Sin(Tau * 2.76 * f * t) * Math.Exp(-t * 30)));
        }
    }

    /// <summary>A slow-swelling sine pair; wraps round the end of the buffer.</summary>
    private static void AddPad(float[] s, int rate, double start, double length, double f, double gain)
    {
        int from = Frames(start, rate), count = Frames(length, rate);
        for (int k = 0; k < count; k++)
        {
            double t = k / (double)rate;
            double env = Math.Sin(Math.PI * Math.Min(1, t / length)); // swell and fade
            env *= env;
            double v = Math.Sin(Tau * f * t) + 0.2 * Math.Sin(Tau * 2 * f * t);
            s[(from + k) % s.Length] += (float)(gain * env * v);
        }
    }

    /// <summary>A short plucked note with a fast attack and a gentle tail; wraps round the end.</summary>
    private static void AddPluck(float[] s, int rate, double start, double f, double gain)
    {
        int from = Frames(start, rate), count = Frames(0.9, rate);
        for (int k = 0; k < count; k++)
        {
            double t = k / (double)rate;
            double env = Math.Min(1, t / 0.005) * Math.Exp(-t * 5);
            double v = Math.Sin(Tau * f * t) + 0.25 * Math.Sin(Tau * 3 * f * t) * Math.Exp(-t * 12);
            s[(from + k) % s.Length] += (float)(gain * env * v);
        }
    }

    /// <summary>Low-passed noise that is periodic over <paramref name="n"/> samples: the filter runs round the loop
    /// twice and the second lap is kept, so its state at the end matches the start.</summary>
    private static float[] LoopedLowNoise(int n, uint seed, double smoothing)
    {
        var raw = new float[n];
        var rng = new Synth.Noise(seed);
        for (int i = 0; i < n; i++) raw[i] = rng.Next();
        var o = new float[n];
        double y = 0;
        for (int lap = 0; lap < 2; lap++)
            for (int i = 0; i < n; i++)
            {
                y += smoothing * (raw[i] - y);
                o[i] = (float)y;
            }
        return o;
    }
}
