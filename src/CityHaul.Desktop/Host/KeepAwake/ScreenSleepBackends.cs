/*
 * Tries the one mechanism that matches the running system and passes on its null when it cannot be
 * opened; only the X11 one is given the environment lookup.
 */
using CityHaul.Engine.Platform;

namespace CityHaul.Desktop.Host.KeepAwake;

/// <summary>Picks this desktop's keep-awake mechanism; null where there is none the game can use.</summary>
internal static class ScreenSleepBackends
{
    public static IScreenSleepControl? ForThisDesktop(Func<string, string?> environment)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return WindowsScreenSleep.TryOpen();
            if (OperatingSystem.IsMacOS()) return MacScreenSleep.TryOpen();
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return X11ScreenSleep.TryOpen(environment);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // A missing or mismatched native library counts as no mechanism; other exceptions
            // reach the caller.
            return null;
        }
        return null;
    }
}
