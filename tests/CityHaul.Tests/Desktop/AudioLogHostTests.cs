using CityHaul.Desktop.Audio;
using CityHaul.Desktop.Host;
using CityHaul.Engine.Audio;
using CityHaul.Game.Menu.Settings;

namespace CityHaul.Tests.Desktop;

/// <summary>The game as a player starts it, with its sound recorded: what was heard, and the silent fallback.</summary>
public sealed class AudioLogHostTests
{
    private static void AssertRecorded(TempFolder dir, string music)
    {
        string log = File.ReadAllText(dir.File(HostServices.AudioLogFile));
        Assert.Contains($"play #1 '{music}'", log);
        Assert.Contains("'engine loop'", log);
        Assert.Matches(@"status #\d+ 'engine loop' volume [0-9.]+ pitch [0-9.]+ \| player rpm \d+ gear", log);
        Assert.True(WavFile.TryDecode(File.ReadAllBytes(dir.File(HostServices.AudioMixFile)), out var mix, out var info));
        Assert.Equal(RecordingAudioBackend.MixRate, info.SampleRate);
        Assert.Contains(mix, v => MathF.Abs(v) > 0.01f);
    }

    [Fact]
    public void A_headless_drive_records_the_music_and_the_engine()
    {
        using var dir = new TempFolder();
        var result = HostProcess.Run(["--headless", "--scene", "2", "--level", "0", "--frames", "120", "--audio-log", "--data-dir", dir.Path]);
        Assert.True(result.ExitCode == 0, result.ToString());
        AssertRecorded(dir, "driving music");
    }

    [WindowFact]
    public void A_window_run_without_a_sound_device_plays_on_silently_with_one_warning()
    {
        using var dir = new TempFolder();
        // Other tests' windows on the same display take the focus; a paused game would record no engine.
        using (var prefs = CityHaul.Engine.Storage.FilePreferenceStore.Open(dir.Path))
            prefs.SetInt(SettingKeys.PauseOnFocusLoss, 0);
        var result = HostProcess.Run(["--scene", "2", "--level", "0", "--frames", "240", "--fixed-step", "--audio-log", "--data-dir", dir.Path]);
        Assert.True(result.ExitCode == 0, result.ToString());
        var warnings = File.ReadAllLines(dir.File("logs", LogFileSink.FileName)).Where(l => l.Contains(" W ", StringComparison.Ordinal)).ToList();
        var audioWarnings = warnings.Where(l => l.Contains("Audio", StringComparison.OrdinalIgnoreCase)).ToList();
        // With a device there is none; without one, exactly this one.
        Assert.True(audioWarnings.Count == 0 || (audioWarnings.Count == 1 && audioWarnings[0].EndsWith(RaylibAudioBackend.UnavailableMessage, StringComparison.Ordinal)),
            string.Join("\n", warnings));
        // The console too: raylib's own line about the device is not repeated beside the game's.
        var console = (result.Stdout + "\n" + result.Stderr).Split('\n')
            .Where(l => l.Contains("warn", StringComparison.OrdinalIgnoreCase) && l.Contains("audio", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(console.Count <= 1, string.Join("\n", console));
        AssertRecorded(dir, "driving music");
    }
}
