/*
 * Runs the real host in a separate process and judges it by what it leaves behind: its exit code,
 * its log and its screenshots. Settings go in through a preference store written to a temporary
 * data folder before the run, or are changed by the host's own settings demo during it. The log is
 * read after the process has ended, and the two patterns at the bottom pull the frame rate and the
 * mesh count out of it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using CityHaul.Desktop.Host;
using CityHaul.Engine.Storage;
using CityHaul.Game.Menu.Settings;
using Raylib_cs;

namespace CityHaul.Tests.Desktop;

/// <summary>Stored settings reach the real window and renderer (needs a display: xvfb-run on a server).</summary>
public sealed partial class SettingsWindowTests
{
    private static void Store(TempFolder dir, Action<FilePreferenceStore> write)
    {
        // Disposed on return, so this store is closed before the caller starts a host on the same
        // folder.
        using var prefs = FilePreferenceStore.Open(dir.Path);
        write(prefs);
    }

    private static string Log(TempFolder dir) => File.ReadAllText(dir.File("logs", LogFileSink.FileName));

    [WindowFact]
    public void The_host_opens_the_stored_window_size_with_the_stored_frame_cap()
    {
        using var dir = new TempFolder();
        Store(dir, p =>
        {
            p.SetInt(SettingKeys.WindowWidth, 1024);
            p.SetInt(SettingKeys.WindowHeight, 576);
            p.SetInt(SettingKeys.FrameCap, 30);
            p.SetInt(SettingKeys.VSync, 0);
        });
        string shot = dir.File("shot.png");

        var result = HostProcess.Run(["--scene", "1", "--frames", "120", "--screenshot", shot, "--data-dir", dir.Path]);

        Assert.True(result.ExitCode == 0, result.ToString());
        string log = Log(dir);
        Assert.Contains("Display: windowed 1024x576, vsync off, frame cap 30", log);
        var fps = FrameRate().Match(log);
        Assert.True(fps.Success, log);
        // The cap is 30 and the bound 34: a little timing error passes, a run that ignores the cap
        // at 60 fails.
        Assert.True(double.Parse(fps.Groups[1].Value, CultureInfo.InvariantCulture) < 34, fps.Value);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Loads into unmanaged memory without needing a window, hence the unload in the finally
        // block even when the size check fails.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1024, 576), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void A_change_made_during_the_run_resizes_the_window_and_caps_the_frames_at_once_and_each_page_is_pictured()
    {
        using var dir = new TempFolder();
        string shots = dir.File("shots");

        // Nothing is stored beforehand, so the 1024x576 size and the cap of 30 in the log come
        // from the demo run itself.
        var result = HostProcess.Run(["--scene", "2", "--settings-demo", shots, "--data-dir", dir.Path]);

        Assert.True(result.ExitCode == 0, result.ToString());
        string log = Log(dir);
        Assert.Contains("Display: windowed 1024x576, vsync on, frame cap 30", log);
        Assert.Contains("Settings demo: window now 1024x576", log);
        Assert.Contains("Settings demo: 9 screenshots", log);
        Assert.Equal(9, Directory.GetFiles(shots, "*.png").Length);
    }

    [WindowFact]
    public void Low_quality_draws_less_of_the_city_than_high()
    {
        int Drawn(int quality)
        {
            // A fresh folder per quality keeps the two runs' settings and logs apart, so the
            // pattern can't match the other run's line.
            using var dir = new TempFolder();
            Store(dir, p => p.SetInt(SettingKeys.Quality, quality));
            var result = HostProcess.Run(["--scene", "2", "--frames", "90", "--data-dir", dir.Path]);
            Assert.True(result.ExitCode == 0, result.ToString());
            var m = Meshes().Match(Log(dir));
            Assert.True(m.Success, "no frame-rate line");
            return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }

        int low = Drawn(0), high = Drawn(2);

        // Asks for a clear gap, not just a smaller number: with 1000 meshes at high, low must stay
        // under 900.
        Assert.True(low < high * 0.9, $"low {low}, high {high} meshes per frame");
    }

    [GeneratedRegex(@"Frame rate: ([0-9.]+) fps")]
    private static partial Regex FrameRate();

    [GeneratedRegex(@"fps over the last \d+ frames, (\d+) meshes drawn per frame")]
    private static partial Regex Meshes();
}
