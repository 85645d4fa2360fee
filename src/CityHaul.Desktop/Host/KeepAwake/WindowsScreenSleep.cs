/*
 * Keeps display and system awake through an execution state that Inhibit sets and Allow, also
 * called by Dispose, clears. Windows holds this state per thread, so both must run on the same
 * thread.
 */
using System.Runtime.InteropServices;
using CityHaul.Engine.Platform;

namespace CityHaul.Desktop.Host.KeepAwake;

/// <summary>Windows: SetThreadExecutionState on the main thread, display and system both required while held.</summary>
internal sealed unsafe class WindowsScreenSleep : IScreenSleepControl
{
    private const uint Continuous = 0x80000000, SystemRequired = 0x1, DisplayRequired = 0x2;

    private readonly delegate* unmanaged<uint, uint> _setState;
    private bool _held;

    private WindowsScreenSleep(delegate* unmanaged<uint, uint> setState) => _setState = setState;

    public string Mechanism => "SetThreadExecutionState";

    public static WindowsScreenSleep? TryOpen()
    {
        if (!NativeLibrary.TryLoad("kernel32.dll", out var kernel)) return null;
        if (!NativeLibrary.TryGetExport(kernel, "SetThreadExecutionState", out var setState)) return null;
        return new WindowsScreenSleep((delegate* unmanaged<uint, uint>)setState);
    }

    /// <summary>
    /// Setting the flags again replaces the state rather than adding to it, so repeated calls still
    /// need only one Allow.
    /// </summary>
    public bool Inhibit()
    {
        // 0 is the call's failure answer.
        _held = _setState(Continuous | SystemRequired | DisplayRequired) != 0;
        return _held;
    }

    public void Allow()
    {
        if (!_held) return;
        // Continuous alone drops the two requirements; without this call they would stay in force
        // for the thread.
        _setState(Continuous);
        _held = false;
    }

    public void Dispose() => Allow();
}
