/*
 * Runs the game as a separate process through HostProcess and judges it from outside, by its exit
 * code, console lines, log file, screenshot and saved preferences. Each test passes its own
 * temporary folder as the data directory, so runs share no logs or settings. One run ends by
 * itself at a frame limit, the other when X11Close sends its window a close message after the
 * output shows the frame loop running.
 */
using CityHaul.Desktop.Host;
using Raylib_cs;

namespace CityHaul.Tests.Desktop;

/// <summary>Runs the real game in a window; needs a display (xvfb-run on a server).</summary>
public sealed class WindowHostTests
{
    [WindowFact]
    public void A_windowed_run_saves_its_last_frame_as_a_real_picture()
    {
        using var dir = new TempFolder();
        string shot = dir.File("shots", "shot.png");

        var result = HostProcess.Run(["--scene", "0", "--frames", "60", "--screenshot", shot, "--data-dir", dir.Path]);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        Assert.Contains("Screenshot saved", File.ReadAllText(dir.File("logs", LogFileSink.FileName)));

        // raylib decodes PNGs without a window.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width >= 320 && image.Height >= 180, $"{image.Width}x{image.Height}");
            // Sampling one pixel in 8 each way still gives 40 x 23 = 920 points at the smallest
            // accepted size, 320x180. A blank frame would give a single colour.
            var seen = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < image.Height; y += 8)
                for (int x = 0; x < image.Width; x += 8)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    seen.Add((c.R, c.G, c.B));
                }
            Assert.True(seen.Count >= 16, $"the frame is (nearly) one flat colour: {seen.Count} distinct colours");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void The_window_s_close_button_quits_the_game_normally_and_saves()
    {
        using var dir = new TempFolder();
        // The limit of 100000 frames is there so the run cannot end by itself soon; the log check
        // below tells a close from reaching that limit.
        using var game = HostProcess.Start(["--scene", "2", "--level", "3", "--frames", "100000", "--data-dir", dir.Path]);
        Assert.True(game.WaitForLine(l => l.StartsWith("Scene 2", StringComparison.Ordinal), 60), game.ToString());
        // The scene is built before the window opens; the frame loop's first line says the window is up.
        Assert.True(game.WaitForLine(l => l.StartsWith("Frame cap", StringComparison.Ordinal), 60), game.ToString());
        Assert.True(X11Close.Send(Window.Title, game.Id) > 0, "no game window on the display");

        var result = game.WaitForExit(60);
        Assert.True(result.ExitCode == 0, result.ToString());
        string log = File.ReadAllText(dir.File("logs", LogFileSink.FileName));
        Assert.Matches(@"Quit after \d+ frames", log);
        Assert.DoesNotContain("Quit after 100000 frames", log);
        // Opened only after the process has exited, so it reads what the game left on disk.
        using var saved = CityHaul.Engine.Storage.FilePreferenceStore.Open(dir.Path);
        Assert.Equal(3, saved.GetInt("Select_L"));
        Assert.Equal(1, saved.GetInt("S_Mode"));
    }
}
