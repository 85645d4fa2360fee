namespace CityHaul.Game.App.Connectivity;

/// <summary>
/// One reachability check. The task ends true when the network answered, false otherwise; it may also
/// fault or be cancelled, which the caller counts as offline. Called from the main thread; the work
/// itself may run anywhere.
/// </summary>
public interface IConnectivityProbe
{
    Task<bool> ProbeAsync(CancellationToken cancellation);
}
