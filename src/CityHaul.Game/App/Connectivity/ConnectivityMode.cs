namespace CityHaul.Game.App.Connectivity;

/// <summary>How a run learns whether the network is there.</summary>
public enum ConnectivityMode
{
    /// <summary>No request is sent and the network counts as present (tests, bots, benchmarks, screenshots, headless).</summary>
    AssumeOnline,

    /// <summary>The real probe over the network: an ordinary windowed run.</summary>
    Probe,

    /// <summary>No request is sent and the network counts as gone, so the notice shows (--no-network).</summary>
    Offline,
}
