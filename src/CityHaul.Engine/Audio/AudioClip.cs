namespace CityHaul.Engine.Audio;

/// <summary>
/// A sound: either a file (WAV, OGG, MP3 as the backend can read) or mono samples made in code. Backends load a
/// clip once, the first time it plays. Samples must not change after the clip first plays.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, string? path, float[]? samples, int sampleRate, double length)
    {
        Name = name;
        FilePath = path;
        Samples = samples;
        SampleRate = sampleRate;
        Length = length;
    }

    public string Name { get; }

    /// <summary>File to load, or null for a clip made from samples.</summary>
    public string? FilePath { get; }

    /// <summary>Mono samples in -1..1, or null for a file clip.</summary>
    public float[]? Samples { get; }

    public int SampleRate { get; }

    /// <summary>Seconds at normal pitch; 0 when unknown (a file that is not a readable WAV).</summary>
    public double Length { get; }

    public static AudioClip FromSamples(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return new AudioClip(name, null, samples, sampleRate, samples.Length / (double)sampleRate);
    }

    /// <summary>A clip read from a file by the backend. The length is known up front for WAV files only.</summary>
    public static AudioClip FromFile(string path, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        double length = 0;
        int rate = 0;
        if (WavFile.TryReadInfo(path, out var info))
        {
            length = info.Length;
            rate = info.SampleRate;
        }
        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), path, null, rate, length);
    }

    public override string ToString() => Name;
}
