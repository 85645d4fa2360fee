namespace CityHaul.Engine.Haptics;

/// <summary>
/// A pad backend opened at its <see cref="OpenAtPoll"/>-th <see cref="Poll"/> (one a frame), not when the host
/// starts: opening the device takes tens of milliseconds that the first frame should not wait for. Until then
/// it has no device and drops requests, as a pad not yet plugged in would. Main thread only, like the backend it
/// wraps; a shutdown before the opening never opens it.
/// </summary>
public sealed class DeferredRumbleBackend(Func<IRumbleBackend> open, int openAtPoll = 2) : IRumbleBackend
{
    private IRumbleBackend? _inner;
    private int _polls;
    private bool _shutDown;

    /// <summary>The poll that opens the device (1 is the first frame's).</summary>
    public int OpenAtPoll { get; } = Math.Max(1, openAtPoll);

    /// <summary>The opened backend, or null before.</summary>
    public IRumbleBackend? Inner => _inner;

    public bool HasDevice => _inner?.HasDevice ?? false;

    public void Rumble(float strength, int milliseconds) => _inner?.Rumble(strength, milliseconds);

    public void Stop() => _inner?.Stop();

    public void Poll()
    {
        if (_shutDown) return;
        if (_inner is null)
        {
            if (++_polls < OpenAtPoll) return;
            _inner = open();
        }
        _inner.Poll();
    }

    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        _inner?.Shutdown();
    }
}
