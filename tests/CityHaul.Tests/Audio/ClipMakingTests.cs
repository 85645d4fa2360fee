/*
 * Holds the generated stock sounds to measurable limits on length, peak, seam and repeatability,
 * and checks the WAV encoder and decoder against each other. The stock theory takes a name and
 * limits from a table and turns the name into a clip through a switch, so the two must stay in
 * step. The round-trip test encodes a generated clip, decodes it in memory, then reads the same
 * bytes through a temporary file. Temporary names carry a fresh GUID so that runs do not collide,
 * and the files are deleted even when an assertion fails.
 */
using CityHaul.Engine.Audio;

namespace CityHaul.Tests.Audio;

public class ClipMakingTests
{
    /// <summary>
    /// A new row needs its own arm in Make: a name without one falls to the default arm, gets the
    /// ambient loop and fails the name check.
    /// </summary>
    public static TheoryData<string, double, double, bool> Stock => new()
    {
        // name, shortest, longest (seconds), loops
        { "click", 0.01, 0.1, false },
        { "horn", 0.3, 1.0, false },
        { "coin", 0.2, 0.8, false },
        { "engine loop", 0.5, 2.0, true },
        { "ambient loop", 4.0, 16.0, true },
    };

    private static AudioClip Make(string name) => name switch
    {
        "click" => ToneGenerator.Click(),
        "horn" => ToneGenerator.Horn(),
        "coin" => ToneGenerator.Coin(),
        "engine loop" => ToneGenerator.EngineLoop(),
        _ => ToneGenerator.AmbientLoop(),
    };

    [Theory]
    [MemberData(nameof(Stock))]
    public void Stock_sounds_are_short_audible_and_never_clip(string name, double shortest, double longest, bool loops)
    {
        var clip = Make(name);
        var s = clip.Samples!;
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, shortest, longest);

        float peak = s.Max(MathF.Abs);
        // The lower bound keeps a sound audible; the upper one leaves headroom below full scale at
        // 1.
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));

        // The wrap from the last sample back to the first must be no bigger a step than the sound takes
        // anywhere else, or a loop clicks; a one-shot must start and end near silence.
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        float seam = MathF.Abs(s[0] - s[^1]);
        // The limit for a one-shot follows its loudness: with a peak of 0.8 the last sample must
        // be below 0.04.
        if (loops) Assert.True(seam <= largestStep, $"seam {seam} > largest step {largestStep}");
        else Assert.True(MathF.Abs(s[^1]) < 0.05f * peak, $"ends at {s[^1]}");
    }

    [Fact]
    public void Stock_sounds_are_the_same_every_time()
    {
        Assert.Equal(ToneGenerator.Horn().Samples, ToneGenerator.Horn().Samples);
        Assert.Equal(ToneGenerator.EngineLoop().Samples, ToneGenerator.EngineLoop().Samples);
    }

    [Fact]
    public void Wav_bytes_read_back_to_the_same_samples_and_a_file_clip_knows_its_length()
    {
        var clip = ToneGenerator.Coin();
        var bytes = WavFile.Encode(clip.Samples, clip.SampleRate);

        Assert.True(WavFile.TryDecode(bytes, out var back, out var info));
        Assert.Equal(new WavInfo(clip.SampleRate, 1, 16, clip.Samples!.Length), info);
        // The tolerance of 0.0000625 is about two steps of 16-bit audio, so rounding passes but a
        // wrong scale or a shifted sample does not.
        for (int i = 0; i < back.Length; i++) Assert.Equal(clip.Samples[i], back[i], 1f / 16000f);

        var path = Path.Combine(Path.GetTempPath(), $"cityhaul-coin-{Guid.NewGuid():N}.wav");
        try
        {
            File.WriteAllBytes(path, bytes);
            var fromFile = AudioClip.FromFile(path);
            Assert.Equal(Path.GetFileNameWithoutExtension(path), fromFile.Name);
            Assert.Equal(clip.Length, fromFile.Length, 6);
            Assert.Null(fromFile.Samples);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    public void Broken_wav_data_is_refused(byte[] bytes)
    {
        // The rows are empty input, a RIFF/WAVE header with no chunks after it, and bytes without
        // the RIFF mark. Refusal means returning false; an exception would fail the test too.
        Assert.False(WavFile.TryDecode(bytes, out _, out _));
    }

    [Fact]
    public void A_file_clip_that_is_not_a_wav_has_an_unknown_length()
    {
        var path = Path.Combine(Path.GetTempPath(), $"cityhaul-{Guid.NewGuid():N}.ogg");
        try
        {
            File.WriteAllBytes(path, [1, 2, 3]);
            Assert.Equal(0, AudioClip.FromFile(path).Length);
            // A missing file gives length 0, as unreadable content does, instead of throwing.
            Assert.Equal(0, AudioClip.FromFile(path + ".missing").Length);
        }
        finally { File.Delete(path); }
    }
}
