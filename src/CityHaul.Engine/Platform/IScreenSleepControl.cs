namespace CityHaul.Engine.Platform;

/// <summary>
/// The desktop's own way to hold off the screen saver and display sleep, supplied by the host. Called on
/// the main thread through <see cref="ApplicationServices.SleepTimeout"/>; each call is made only on a
/// change, and <see cref="Allow"/> follows every successful <see cref="Inhibit"/> before the host disposes it.
/// </summary>
public interface IScreenSleepControl : IDisposable
{
    /// <summary>What the backend uses, for the log ("XScreenSaverSuspend", "SetThreadExecutionState").</summary>
    string Mechanism { get; }

    /// <summary>Holds the screen awake; false when the desktop refused.</summary>
    bool Inhibit();

    /// <summary>Lets the screen sleep again by the system's setting.</summary>
    void Allow();
}
