using System.Net;

namespace CityHaul.Game.App.Connectivity;

/// <summary>
/// Probes the network with a plain GET to a web address over one HTTP client kept for the whole run.
/// Any failure (no route, refused, a status of 400 or more, a time-out) is offline. Only the response
/// headers are waited for; the body is never read. Disposing cancels a request in flight.
/// </summary>
public sealed class HttpsConnectivityProbe : IConnectivityProbe, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(8);

    private readonly HttpClient _client;
    private readonly CancellationTokenSource _disposed = new();
    private int _isDisposed;

    /// <param name="address">https, or http to a loopback address (a local test server).</param>
    public HttpsConnectivityProbe(Uri address, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!IsAllowed(address)) throw new ArgumentException($"Not an https address: {address}", nameof(address));
        Address = address;
        Timeout = timeout ?? DefaultTimeout;
        if (Timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "The time-out must be positive.");
        // No proxy: a probe through a proxy answers for the proxy, not for the network.
        _client = new HttpClient(handler ?? new SocketsHttpHandler { UseProxy = false, ConnectTimeout = Timeout }, disposeHandler: true)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    public Uri Address { get; }
    public TimeSpan Timeout { get; }

    /// <summary>https anywhere; plain http only to this machine, where nothing crosses a network.</summary>
    public static bool IsAllowed(Uri address) =>
        address.IsAbsoluteUri
        && (address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && IsLoopback(address)));

    private static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.Host, out var ip) && IPAddress.IsLoopback(ip));

    public async Task<bool> ProbeAsync(CancellationToken cancellation)
    {
        if (Volatile.Read(ref _isDisposed) != 0) return false;
        using var request = new CancellationTokenSource(Timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(request.Token, cancellation, _disposed.Token);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, Address);
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            return (int)response.StatusCode < 400;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _isDisposed, 1) != 0) return;
        _disposed.Cancel();
        _client.Dispose();
        _disposed.Dispose();
    }
}
