/*
 * Pins down the text of the diagnostics readouts: how numbers are rounded, how bytes become
 * megabytes and how a frame rate is shown with its frame time.
 */
using CityHaul.Game.Diagnostics;

namespace CityHaul.Tests.Game;

public class ReadoutFormatTests
{
    /// <summary>
    /// A half goes to the even neighbour, so 2.5 falls to 2 while 3.5 rises to 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(0.5f, "0")]
    [InlineData(150f, "150")]
    [InlineData(16.666666f, "17")]
    [InlineData(59.4f, "59")]
    public void Rounds_halves_to_even_in_shortest_form(float value, string expected) =>
        Assert.Equal(expected, ReadoutFormat.Round(value));

    [Fact]
    public void Memory_label_reads_megabytes()
    {
        const long mb = 1 << 20;
        Assert.Equal("Allocated 150Mb / Reserved 256MB",
            ReadoutFormat.Memory(150 * mb * ReadoutFormat.BytesToMegabytes, 256 * mb * ReadoutFormat.BytesToMegabytes));
    }

    [Fact]
    public void Frame_rate_label_carries_the_frame_time() =>
        Assert.Equal("60 FPS (17 ms)", ReadoutFormat.FrameRate(60f));
}
