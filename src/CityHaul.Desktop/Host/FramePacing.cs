namespace CityHaul.Desktop.Host;

/// <summary>
/// One pacing rule for every run: the window asks for vsync, and frames are also capped at the display's
/// rate, so a display without vsync (Xvfb, some drivers) is paced the same. A game's lower target frame rate
/// is honoured; a higher one, or none, is not, so showing the frame-rate overlay never changes the pace.
/// </summary>
public static class FramePacing
{
    /// <summary>Used when the display does not say its rate.</summary>
    public const int FallbackRate = 60;

    /// <summary>
    /// For measuring only (<c>CITYHAUL_UNCAPPED=1</c>): no frame cap, so a benchmark sees how many frames a
    /// second the machine can draw. Vsync, where the display has it, still holds.
    /// </summary>
    public static bool Uncapped { get; } = Environment.GetEnvironmentVariable("CITYHAUL_UNCAPPED") == "1";

    /// <summary>The frame cap for a game's <paramref name="targetFrameRate"/> (at most 0: none) on a display of <paramref name="displayRate"/> Hz (at most 0: unknown).</summary>
    public static int Cap(int targetFrameRate, int displayRate)
    {
        if (Uncapped) return 0;
        int display = displayRate > 0 ? displayRate : FallbackRate;
        return targetFrameRate > 0 ? Math.Min(targetFrameRate, display) : display;
    }
}
