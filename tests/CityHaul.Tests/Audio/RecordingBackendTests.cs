using CityHaul.Engine;
using CityHaul.Engine.Audio;

namespace CityHaul.Tests.Audio;

/// <summary>The recording backend: what it logs, and that its mix holds what was played.</summary>
public sealed class RecordingBackendTests
{
    [Fact]
    public void It_logs_plays_stops_and_status_and_mixes_voices_at_their_volume_and_pitch()
    {
        const int rate = RecordingAudioBackend.MixRate;
        var samples = new float[rate / 2];
        Array.Fill(samples, 0.5f);
        var clip = AudioClip.FromSamples("half", samples, rate);
        var log = new StringWriter();
        var rec = new RecordingAudioBackend(new NullAudioBackend(), log) { StatusInterval = 0.25f, Annotate = () => "rpm 900" };
        using var rt = new Runtime();
        rt.Time.MaximumDeltaTime = 1f;
        rt.AddSystem(new AudioSystem(rec));
        var src = rt.CreateObject("src").AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.Clip = clip; s.Volume = 0.5f; s.Pitch = 2f; });
        src.Play();
        rec.Note("button 'Pause' clicked");
        for (int i = 0; i < 30; i++) rt.Step(1 / 60.0);
        rec.Shutdown();

        string text = log.ToString();
        Assert.Contains("load clip 0 'half' 0.50s", text);
        Assert.Contains("play #1 'half' volume 0.50 pitch 2.00", text);
        Assert.Contains("button 'Pause' clicked", text);
        Assert.Contains("status #1 'half' volume 0.500 pitch 2.000 | rpm 900", text);
        Assert.Contains("end #1 'half'", text);
        // Half a second at twice the speed lasts a quarter of a second, at a quarter of full scale.
        int heard = rec.Mix.Count(v => MathF.Abs(v - 0.25f) < 1e-4f);
        Assert.InRange(heard, rate / 4 - rate / 60, rate / 4 + rate / 60);
        Assert.All(rec.Mix.Skip(rate / 4 + rate / 60), v => Assert.Equal(0f, v));
    }
}
