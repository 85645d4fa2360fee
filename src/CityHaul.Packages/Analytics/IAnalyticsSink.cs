namespace CityHaul.Packages.Analytics;

/// <summary>
/// Where the SDK stand-in delivers what collection lets through. Called from the main thread and from
/// workers (the start-up continuation), so implementations must be thread-safe. Write must not block
/// the frame on disk.
/// </summary>
public interface IAnalyticsSink
{
    void Write(AnalyticsEvent analyticsEvent);

    void SetUserProperty(DateTime timeUtc, string name, string value);
}
