/*
 * Checks how a screenshot path is built from a folder, a time and a test for paths in use, here
 * answered by a set.
 */
using CityHaul.Desktop.Host;

namespace CityHaul.Tests.Desktop;

public sealed class ScreenshotPathTests
{
    [Fact]
    public void Shots_are_named_by_time_and_never_overwrite_one_taken_the_same_second()
    {
        var now = new DateTime(2025, 3, 7, 9, 5, 1);
        var taken = new HashSet<string>();
        string dir = Path.Combine("data");

        string first = Screenshots.NextPath(dir, now, taken.Contains);
        Assert.Equal(Path.Combine("data", "screenshots", "cityhaul-20250307-090501.png"), first);
        // NextPath has no memory of its first answer here; adding it to the set makes the same
        // second yield -2, then -3.
        taken.Add(first);
        string second = Screenshots.NextPath(dir, now, taken.Contains);
        Assert.Equal(Path.Combine("data", "screenshots", "cityhaul-20250307-090501-2.png"), second);
        taken.Add(second);
        Assert.EndsWith("-3.png", Screenshots.NextPath(dir, now, taken.Contains));
    }
}
