using System.Diagnostics;

namespace CityHaul.Desktop.Host;

/// <summary>
/// Paces window frames on Linux: raylib's own wait sleeps most of a frame's spare time and spins the main
/// thread through the last twentieth of it (about half a millisecond a frame at 60 Hz, as much as the frame's
/// simulation); a sleep to an absolute time just short of the slot leaves a spin of a fifth of a
/// millisecond at most. The wait comes after the present and before the input is read, where raylib's is.
/// Elsewhere (or with <c>CITYHAUL_RAYLIB_PACING=1</c>) raylib paces as before.
/// </summary>
internal static class FramePacer
{
    // The sleep wakes a little late, by the timer's slack: it aims this much before the slot.
    private static readonly long Early = Stopwatch.Frequency / 5000;

    private static int _rate;
    private static long _next, _last;

    /// <summary>True where the game paces its frames itself (raylib's cap is then off).</summary>
    public static bool Active { get; } =
        OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000 && Environment.GetEnvironmentVariable("CITYHAUL_RAYLIB_PACING") != "1";

    /// <summary>Seconds from the end of the wait before the last frame to the end of the last wait.</summary>
    public static float FrameTime { get; private set; } = 1f / 60f;

    /// <summary>The window was asked to close before the wait (the events read after it say so no more).</summary>
    public static bool CloseRequested { get; private set; }

    public static void NoteCloseRequest() => CloseRequested = true;

    /// <summary>Frames a second to pace at; 0 for none.</summary>
    public static void SetRate(int fps)
    {
        _rate = Math.Max(fps, 0);
        _next = 0;
    }

    /// <summary>After the frame is presented: waits for the next frame's slot.</summary>
    public static void Wait()
    {
        long now = Stopwatch.GetTimestamp();
        if (_rate > 0)
        {
            long period = Stopwatch.Frequency / _rate;
            if (_next == 0) _next = now;
            bool onTime = now < _next;
            if (onTime)
            {
                SleepUntil(_next - Early);
                while (Stopwatch.GetTimestamp() < _next) Thread.SpinWait(16);
                now = Stopwatch.GetTimestamp();
            }
            // On time, the slots keep their cadence; a late frame starts it again from now rather than
            // rushing the next one to catch up, as raylib's wait does.
            _next = onTime ? _next + period : now + period;
        }
        if (_last != 0) FrameTime = (float)((now - _last) / (double)Stopwatch.Frequency);
        _last = now;
    }

    private static void SleepUntil(long timestamp)
    {
        // Stopwatch runs on the monotonic clock in nanoseconds here (checked by Active).
        var at = new PosixClock.TimeSpec { Seconds = timestamp / 1_000_000_000, Nanoseconds = timestamp % 1_000_000_000 };
        PosixClock.NanoSleep(PosixClock.Monotonic, PosixClock.AbsoluteTime, ref at, IntPtr.Zero);
    }
}
