/*
 * Runs HttpsConnectivityProbe against a small loopback server, so real requests are made without
 * leaving the machine. Tests cover how a status, a time-out, a refused connection and disposal
 * each turn into an online or offline answer, and which addresses the constructor accepts.
 * Failures must come back as false, not as exceptions.
 */
using CityHaul.Game.App.Connectivity;

namespace CityHaul.Tests.Connectivity;

/// <summary>The real probe's client against a server of the test's own on the loopback address.</summary>
public sealed class HttpsConnectivityProbeTests
{
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromMilliseconds(400);

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(302, true)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    [InlineData(503, false)]
    public async Task A_status_below_400_is_online_and_anything_else_offline(int status, bool online)
    {
        using var server = new LoopbackServer(status);
        // Redirects are not followed, so the 302 itself is judged, and no proxy can stand between
        // probe and server.
        using var probe = new HttpsConnectivityProbe(server.Address, TimeSpan.FromSeconds(10), new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false });

        Assert.Equal(online, await probe.ProbeAsync(CancellationToken.None));
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public async Task A_hung_server_times_out_as_offline_and_the_same_client_probes_again()
    {
        // A null status makes a server that leaves the request unanswered.
        using var hung = new LoopbackServer(status: null);
        using var probe = new HttpsConnectivityProbe(hung.Address, ShortTimeout);

        var first = probe.ProbeAsync(CancellationToken.None);
        // The time-out answers, not the test: give it twenty times as long before calling it hung.
        Assert.Same(first, await Task.WhenAny(first, Task.Delay(ShortTimeout * 20)));
        Assert.False(await first);
        // The time-out must end only the request, not the client, so a second probe has to run its
        // full course too.
        var second = probe.ProbeAsync(CancellationToken.None);
        Assert.Same(second, await Task.WhenAny(second, Task.Delay(ShortTimeout * 20)));
        Assert.False(await second);
        // How many requests the server read in time depends on the machine's load; the time-out does not.
    }

    [Fact]
    public async Task A_refused_connection_is_offline()
    {
        Uri closed;
        // Leaving the block disposes the server, so its address remains known but nothing listens
        // there.
        using (var server = new LoopbackServer(200)) closed = server.Address;
        using var probe = new HttpsConnectivityProbe(closed, TimeSpan.FromSeconds(5));

        Assert.False(await probe.ProbeAsync(CancellationToken.None));
    }

    [Fact]
    public async Task Quitting_cancels_a_request_in_flight_and_later_probes_send_nothing()
    {
        using var hung = new LoopbackServer(status: null);
        // Five minutes rules out the time-out as what ends the request. There is no using, because
        // disposal is the act under test.
        var probe = new HttpsConnectivityProbe(hung.Address, TimeSpan.FromMinutes(5));
        var inFlight = probe.ProbeAsync(CancellationToken.None);
        while (hung.Requests == 0) await Task.Yield();

        // The loop above has seen the request arrive, so this disposal hits one that is truly in
        // flight.
        probe.Dispose();

        Assert.Same(inFlight, await Task.WhenAny(inFlight, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.False(await inFlight);
        // After disposal a probe answers false instead of throwing, and the server's count stays
        // at 1.
        Assert.False(await probe.ProbeAsync(CancellationToken.None));
        Assert.Equal(1, hung.Requests);
    }

    [Theory]
    [InlineData("https://www.example.com/", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("http://localhost/", true)]
    [InlineData("http://[::1]/", true)]
    [InlineData("http://www.example.com/", false)]
    [InlineData("http://10.0.0.1/", false)]
    [InlineData("ftp://www.example.com/", false)]
    [InlineData("file:///etc/passwd", false)]
    public void Only_https_or_loopback_http_is_accepted_as_an_address(string address, bool allowed)
    {
        var uri = new Uri(address);
        Assert.Equal(allowed, HttpsConnectivityProbe.IsAllowed(uri));
        // The constructor must refuse what IsAllowed refuses; plain http to a private network
        // address is refused just like a public one.
        if (!allowed) Assert.Throws<ArgumentException>(() => new HttpsConnectivityProbe(uri));
    }
}
