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
}
