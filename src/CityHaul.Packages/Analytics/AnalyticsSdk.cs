namespace CityHaul.Packages.Analytics;

/// <summary>The SDK's app handle, obtained once the dependency check succeeded.</summary>
public sealed class AnalyticsApp
{
    internal AnalyticsApp(string name) => Name = name;

    public string Name { get; }
}

/// <summary>
/// Desktop stand-in for the analytics SDK. It behaves like the real one where the game relies on it:
/// an asynchronous dependency check, a collection switch that starts off (events and user properties
/// sent while it is off are dropped, not kept for later), and typed event parameters. What collection
/// lets through goes to an <see cref="IAnalyticsSink"/>. Safe to call from any thread. A sink's
/// exception reaches the caller, as a real SDK call may throw.
/// </summary>
public sealed class AnalyticsSdk : IDisposable
{
    private readonly TimeProvider _time;
    private readonly bool _ownsSink;
    private volatile bool _collectionEnabled;

    public AnalyticsSdk(IAnalyticsSink sink, TimeProvider? time = null, bool ownsSink = false)
    {
        Sink = sink ?? throw new ArgumentNullException(nameof(sink));
        _time = time ?? TimeProvider.System;
        _ownsSink = ownsSink;
    }

    /// <summary>The desktop default: events go to JSON-lines files in <c>analytics/</c> of the data folder.</summary>
    public static AnalyticsSdk CreateDesktop(string dataDirectory) =>
        new(JsonLinesFileSink.ForDataFolder(dataDirectory), ownsSink: true);

    public IAnalyticsSink Sink { get; }

    /// <summary>What the dependency check reports (to try the game with analytics unavailable).</summary>
    public DependencyStatus DependencyResult { get; set; } = DependencyStatus.Available;

    /// <summary>How long the dependency check takes; zero answers with an already-completed task.</summary>
    public TimeSpan DependencyDelay { get; set; }

    /// <summary>When set, replaces the check entirely (tests hand out a task they complete themselves).</summary>
    public Func<Task<DependencyStatus>>? DependencyCheck { get; set; }

    public AnalyticsApp DefaultInstance { get; } = new("default");

    public bool CollectionEnabled => _collectionEnabled;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (DependencyCheck is { } check) return check();
        var result = DependencyResult;
        return DependencyDelay <= TimeSpan.Zero
            ? Task.FromResult(result)
            : Task.Delay(DependencyDelay, _time).ContinueWith(_ => result, TaskScheduler.Default);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => _collectionEnabled = enabled;

    public void SetUserProperty(string name, string? value)
    {
        if (!_collectionEnabled) return;
        Sink.SetUserProperty(Now, name ?? string.Empty, value ?? string.Empty);
    }

    public void LogEvent(string name)
    {
        if (!_collectionEnabled) return;
        Sink.Write(new AnalyticsEvent(Now, name ?? string.Empty, []));
    }

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        LogOne(name, new Parameter(parameterName, parameterValue));

    public void LogEvent(string name, string parameterName, long parameterValue) =>
        LogOne(name, new Parameter(parameterName, parameterValue));

    public void LogEvent(string name, string parameterName, double parameterValue) =>
        LogOne(name, new Parameter(parameterName, parameterValue));

    public void LogEvent(string name, params Parameter[] parameters)
    {
        if (!_collectionEnabled) return;
        // Copied: the caller may reuse its array.
        Parameter[] copy = parameters is { Length: > 0 } ? [.. parameters] : [];
        Sink.Write(new AnalyticsEvent(Now, name ?? string.Empty, copy));
    }

    private void LogOne(string name, Parameter parameter)
    {
        if (!_collectionEnabled) return;
        Sink.Write(new AnalyticsEvent(Now, name ?? string.Empty, [parameter]));
    }

    private DateTime Now => _time.GetUtcNow().UtcDateTime;

    public void Dispose()
    {
        if (_ownsSink && Sink is IDisposable d) d.Dispose();
    }
}
