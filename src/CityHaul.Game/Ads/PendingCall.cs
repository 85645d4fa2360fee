namespace CityHaul.Game.Ads;

/// <summary>
/// The handle of one deferred SDK call. Disposing it before the delivery cancels the call; afterwards it has
/// no effect. <see cref="IsPending"/> tells the debug panel which calls are still waiting.
/// </summary>
internal sealed class PendingCall(string what) : IDisposable
{
    private IDisposable? _subscription;

    public string What { get; } = what;
    public bool IsDelivered { get; private set; }
    public bool IsDisposed { get; private set; }
    public bool IsPending => !IsDelivered && !IsDisposed;

    internal void Attach(IDisposable subscription)
    {
        if (IsDisposed) subscription.Dispose();
        else _subscription = subscription;
    }

    /// <summary>Marks the delivery; false when the call was cancelled in the meantime.</summary>
    internal bool TryDeliver()
    {
        if (IsDisposed || IsDelivered) return false;
        IsDelivered = true;
        return true;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _subscription?.Dispose();
        _subscription = null;
    }
}
