namespace CityHaul.Game.App.Connectivity;

/// <summary>
/// A probe that sends nothing and always gives the same answer: the one runs without a real network use
/// (tests, bots, benchmarks, screenshots, headless, --no-network).
/// </summary>
public sealed class FixedConnectivityProbe(bool online) : IConnectivityProbe
{
    public static readonly FixedConnectivityProbe Online = new(true);
    public static readonly FixedConnectivityProbe Offline = new(false);

    public bool IsOnline { get; } = online;

    public Task<bool> ProbeAsync(CancellationToken cancellation) => Task.FromResult(IsOnline);
}
