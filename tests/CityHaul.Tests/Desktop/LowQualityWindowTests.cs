using CityHaul.Desktop.Host;
using Raylib_cs;

namespace CityHaul.Tests.Desktop;

/// <summary>The city drawn in a window; needs a display (xvfb-run on a server).</summary>
public sealed class LowQualityWindowTests
{
    [WindowFact]
    public void The_city_at_low_quality_fills_the_window_with_the_world_and_every_program_compiles()
    {
        using var dir = new TempFolder();
        string shot = dir.File("shot.png");

        // Quality 0 on any renderer: the world drawn at half size and stretched over the window.
        var result = HostProcess.Run(["--scene", "2", "--level", "8", "--quality", "0", "--autoplay", "--fixed-step", "--frames", "240", "--screenshot", shot, "--data-dir", dir.Path],
            new Dictionary<string, string?> { ["LP_NUM_THREADS"] = "2" });

        Assert.True(result.ExitCode == 0, result.ToString());
        string log = File.ReadAllText(dir.File("logs", LogFileSink.FileName));
        Assert.DoesNotContain("did not compile", log);
        Assert.DoesNotContain("Shader files missing", log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(shot);
        try
        {
            // Bands of the world between the UI's panels, top to bottom: none left black or a single colour.
            foreach (var (y0, y1) in new[] { (130, 180), (300, 340), (440, 480) })
            {
                var seen = new HashSet<(byte, byte, byte)>();
                int black = 0, total = 0;
                for (int y = y0 * image.Height / 720; y < y1 * image.Height / 720; y += 4)
                    for (int x = 0; x < image.Width; x += 4)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        seen.Add((c.R, c.G, c.B));
                        if (c.R + c.G + c.B < 12) black++;
                        total++;
                    }
                Assert.True(black < total / 20, $"rows {y0}-{y1}: {black} of {total} samples black");
                Assert.True(seen.Count >= 12, $"rows {y0}-{y1}: {seen.Count} colours");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
