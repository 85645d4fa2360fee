using CityHaul.Desktop.Host;
using CityHaul.Engine.Platform;

namespace CityHaul.Tests.Desktop;

/// <summary>--monkey through the built game, and the window-size request it uses.</summary>
public sealed class MonkeyRunTests
{
    private static void AssertCleanRun(string[] mode, int frames)
    {
        using var dir = new TempFolder();
        var result = HostProcess.Run([.. mode, "--monkey", "5", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.Path],
            timeoutSeconds: 240);

        Assert.True(result.ExitCode == 0, result.ToString());
        string log = File.ReadAllText(dir.File("logs", LogFileSink.FileName));
        Assert.Contains($"Monkey seed 5: {frames} frames, no exception, not stuck", log);
        Assert.Contains("Scene 1 (Menu)", log);
    }

    [Fact]
    public void A_headless_monkey_run_plays_from_the_splash_and_ends_clean() => AssertCleanRun(["--headless"], 4000);

    // Long enough for a random click to find the privacy notice's accept and the splash's one-second wait to pass.
    [WindowFact]
    public void A_monkey_run_in_a_window_ends_clean() => AssertCleanRun([], 3000);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_window_size_request_is_taken_at_once_without_a_window_and_the_newest_one_by_the_windowed_host(bool headless)
    {
        var app = new ApplicationServices { IsHeadless = headless, ScreenWidth = 1280, ScreenHeight = 720 };
        app.RequestWindowSize(800, 600);
        app.RequestWindowSize(0, -5);

        bool asked = app.TryTakeWindowSizeRequest(out int width, out int height);
        if (headless)
        {
            Assert.False(asked);
            Assert.Equal((1, 1), (app.ScreenWidth, app.ScreenHeight));
        }
        else
        {
            // The host sets the screen size from the real window; a request is taken once, newest first.
            Assert.True(asked);
            Assert.Equal((1, 1), (width, height));
            Assert.Equal((1280, 720), (app.ScreenWidth, app.ScreenHeight));
            Assert.False(app.TryTakeWindowSizeRequest(out _, out _));
        }
    }
}
