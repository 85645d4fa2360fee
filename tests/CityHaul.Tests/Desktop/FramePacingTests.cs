using CityHaul.Desktop.Host;

namespace CityHaul.Tests.Desktop;

/// <summary>The host's one pacing rule, the software renderer's thread count and the benchmark's percentile.</summary>
public sealed class FramePacingTests
{
    [Theory]
    // No game target: the display's rate, or 60 when the display does not say.
    [InlineData(-1, 60, 60)]
    [InlineData(0, 144, 144)]
    [InlineData(-1, 0, FramePacing.FallbackRate)]
    // A lower target is honoured, a higher one never outruns the display.
    [InlineData(30, 60, 30)]
    [InlineData(60, 144, 60)]
    [InlineData(120, 60, 60)]
    [InlineData(240, -1, FramePacing.FallbackRate)]
    public void The_cap_is_the_display_rate_unless_the_game_asks_for_less(int target, int display, int expected) =>
        Assert.Equal(expected, FramePacing.Cap(target, display));

    [Fact]
    public void The_frame_rate_overlay_asking_for_sixty_does_not_change_the_pace_on_a_sixty_hertz_display() =>
        Assert.Equal(FramePacing.Cap(-1, 60), FramePacing.Cap(60, 60));

    [Theory]
    [InlineData(null, 16, 4)]
    [InlineData("", 16, 4)]
    [InlineData(null, 3, 2)]
    [InlineData(null, 1, 1)]
    [InlineData("8", 16, null)] // the player's own choice stands
    [InlineData("1", 16, null)]
    public void A_software_renderer_gets_a_few_raster_threads_unless_the_player_chose(string? chosen, int cores, int? expected) =>
        Assert.Equal(expected, SoftwareRenderer.ThreadsFor(chosen, cores));

    [Theory]
    [InlineData(0.50, 5.0)]
    [InlineData(0.99, 40.0)]
    [InlineData(0.10, 1.0)]
    [InlineData(1.00, 40.0)]
    public void Percentiles_are_nearest_rank_over_the_measured_range(double p, double expected)
    {
        // The first and last entries are outside the range: warm-up and the unfinished last frame.
        double[] frames = [999, 4, 1, 5, 3, 40, 2, 6, 7, 8, 9, 999];
        Assert.Equal(expected, FrameStats.Percentile(frames, 1, 11, p));
    }

    [Fact]
    public void Percentiles_of_an_empty_range_are_not_a_number() =>
        Assert.True(double.IsNaN(FrameStats.Percentile([1, 2, 3], 2, 2, 0.5)));
}
