/*
 * Checks that an AnalyticsSdk forwards events and user properties to its sink only while
 * collection is switched on, and how it stamps and copies them. A memory sink records what
 * arrives, so the tests read the results straight after each call. Collection starts off, so a
 * test that expects output must enable it first.
 */
using CityHaul.Packages.Analytics;

namespace CityHaul.Tests.Analytics;

public class AnalyticsSdkTests
{
    private readonly MemoryAnalyticsSink _sink = new();

    [Fact]
    public void Only_what_is_sent_while_collection_is_on_reaches_the_sink()
    {
        var sdk = new AnalyticsSdk(_sink);
        sdk.LogEvent("early");
        sdk.SetUserProperty("sign_up_method", "early");

        sdk.SetAnalyticsCollectionEnabled(true);
        sdk.LogEvent("kept", "level", 3);
        sdk.SetUserProperty("sign_up_method", "Google");

        // Switching collection off again drops later events but leaves what the sink already has.
        sdk.SetAnalyticsCollectionEnabled(false);
        sdk.LogEvent("late");

        var only = Assert.Single(_sink.Events);
        Assert.Equal("kept", only.Name);
        // The int argument is stored as a long, hence 3L.
        Assert.Equal([new Parameter("level", 3L)], only.Parameters);
        Assert.Equal("Google", Assert.Single(_sink.UserProperties).Value);
    }

    [Fact]
    public void Events_carry_the_clock_time_and_a_copy_of_the_callers_parameters()
    {
        var clock = new ManualClock("2025-03-09T14:05:06.789Z");
        var sdk = new AnalyticsSdk(_sink, clock);
        sdk.SetAnalyticsCollectionEnabled(true);
        Parameter[] reused = [new("a", "x"), new("b", 1.5)];

        sdk.LogEvent("ev", reused);
        // Changes the caller's array after the send; the recorded event must still hold "a" and
        // "x".
        reused[0] = new Parameter("changed", 0L);

        var ev = Assert.Single(_sink.Events);
        Assert.Equal(clock.Now.UtcDateTime, ev.TimeUtc);
        Assert.Equal(DateTimeKind.Utc, ev.TimeUtc.Kind);
        Assert.Equal([new Parameter("a", "x"), new Parameter("b", 1.5)], ev.Parameters);
    }

    [Fact]
    public async Task Dependency_check_reports_available_at_once_unless_configured()
    {
        var sdk = new AnalyticsSdk(_sink);
        var check = sdk.CheckAndFixDependenciesAsync();
        // The default check is already complete when returned, so callers need not wait for it.
        Assert.True(check.IsCompletedSuccessfully);
        Assert.Equal(DependencyStatus.Available, await check);

        sdk.DependencyResult = DependencyStatus.Missing;
        Assert.Equal(DependencyStatus.Missing, await sdk.CheckAndFixDependenciesAsync());
    }
}
