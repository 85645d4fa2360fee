namespace CityHaul.Packages.Analytics;

/// <summary>Keeps every event and user property in memory, in arrival order; for tests and debug panels.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly object _gate = new();
    private readonly List<AnalyticsEvent> _events = [];
    private readonly Dictionary<string, string> _userProperties = [];

    public void Write(AnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        lock (_gate) _events.Add(analyticsEvent);
    }

    public void SetUserProperty(DateTime timeUtc, string name, string value)
    {
        lock (_gate) _userProperties[name] = value;
    }

    /// <summary>A copy of the events so far, oldest first.</summary>
    public AnalyticsEvent[] Events
    {
        get { lock (_gate) return [.. _events]; }
    }

    /// <summary>A copy of the user properties so far.</summary>
    public Dictionary<string, string> UserProperties
    {
        get { lock (_gate) return new Dictionary<string, string>(_userProperties); }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _events.Clear();
            _userProperties.Clear();
        }
    }
}
