/*
 * Stands in for a web server in connectivity tests by speaking just enough HTTP over a raw TCP
 * listener. The constructor starts listening and launches an accept loop, which hands each client
 * to its own task, so one held connection does not block the next. Those tasks share a request
 * counter and a list of held clients, and a single cancellation source ends both the loop and
 * pending reads and writes on disposal.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CityHaul.Tests.Connectivity;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 (a free port) that answers every request the same way: with a status
/// code, or never (it reads the request and holds the connection open).
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Address reads the real one back once the listener
    /// has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];
    private readonly int? _status;
    private int _requests;

    /// <param name="status">The status to answer with; null hangs.</param>
    public LoopbackServer(int? status)
    {
        _status = status;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    public int Requests => Volatile.Read(ref _requests);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var seen = new StringBuilder();
            // A blank line ends the HTTP headers. Searching the accumulated text finds it even
            // when it arrives split across two reads.
            while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // Counted before the reply goes out, so a client that has its answer already sees its
            // request in Requests. Hung requests count too.
            Interlocked.Increment(ref _requests);
            if (_status is not int status)
            {
                lock (_held) _held.Add(client);
                return;
            }
            // Content-Length 2 matches the body "ok", and the close header stops the client from
            // reusing the connection.
            string reply = $"HTTP/1.1 {status} X\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), _stop.Token);
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
        {
            foreach (var c in _held) c.Dispose();
            _held.Clear();
        }
    }
}
