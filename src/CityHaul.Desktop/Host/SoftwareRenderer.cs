using System.Runtime.InteropServices;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Desktop.Host;

/// <summary>
/// Settings for Mesa's CPU rasteriser (llvmpipe), made before any OpenGL library is loaded. With a thread per
/// core its raster threads spend more time handing tiles around than drawing a frame this size, so unless the
/// player chose a count we use a few; GPU drivers ignore the variable.
/// </summary>
internal static class SoftwareRenderer
{
    public const string ThreadsVariable = "LP_NUM_THREADS";
    public const int DefaultThreads = 4;

    /// <summary>The raster thread count to use on a machine of <paramref name="cores"/>, or null to leave the player's own.</summary>
    public static int? ThreadsFor(string? chosen, int cores) =>
        !string.IsNullOrEmpty(chosen) ? null : Math.Clamp(cores - 1, 1, DefaultThreads);

    /// <summary>Sets the count for this process unless the player chose one; the count set, or null.</summary>
    public static int? LimitThreads(int cores)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (ThreadsFor(Environment.GetEnvironmentVariable(ThreadsVariable), cores) is not int threads) return null;
        // The native environment, which Mesa reads; Environment.SetEnvironmentVariable keeps its own copy.
        return SetEnv(ThreadsVariable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) == 0 ? threads : null;
    }

    /// <summary>The log line for a count <see cref="LimitThreads"/> set.</summary>
    public static void Report(int? threads)
    {
        if (threads is int n) Log.Info($"{ThreadsVariable}={n} for a software renderer (set it to choose another count)");
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
