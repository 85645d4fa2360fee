using System.Runtime.InteropServices;

namespace CityHaul.Desktop.Host;

/// <summary>The C library's clocks, for the CPU clocks and the frame pacer (Linux).</summary>
internal static class PosixClock
{
    public const int Monotonic = 1, ProcessCpuTime = 2, ThreadCpuTime = 3; // CLOCK_MONOTONIC, _PROCESS_CPUTIME_ID, _THREAD_CPUTIME_ID
    public const int AbsoluteTime = 1; // TIMER_ABSTIME

    [StructLayout(LayoutKind.Sequential)]
    public struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    public static extern int GetTime(int clock, out TimeSpec time);

    [DllImport("libc", EntryPoint = "clock_nanosleep")]
    public static extern int NanoSleep(int clock, int flags, ref TimeSpec request, IntPtr remain);
}
