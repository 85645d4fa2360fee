using CityHaul.Engine.Diagnostics;
using Jitter2;

namespace CityHaul.Desktop.Host;

/// <summary>
/// Type loading that the game's setup would otherwise do on the main thread, done on a worker while the display
/// is checked and the store loads: the physics library's first world costs 10 to 15 ms of static set-up, a later
/// one about 3. Nothing made here is kept, and a failure only costs that time back.
/// </summary>
internal static class StartupWarmup
{
    public static Task Start() => Task.Run(Warm);

    private static void Warm()
    {
        try
        {
            new World().Dispose();
        }
        catch (Exception e)
        {
            Log.Warning($"Start-up warm-up skipped: {e.Message}");
        }
    }
}
