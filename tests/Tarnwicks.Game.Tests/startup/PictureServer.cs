/*
 * Answers HTTP requests on a free local port from a background loop started by the constructor.
 * Requests are handled one at a time: each is counted, then passed to Answer. Dispose stops the
 * listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>A loopback web server whose answer per request the test chooses; it counts the requests of each path.</summary>
public sealed class PictureServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, int> _hits = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards the hit counts, which the background loop writes while a test reads them.
    /// </summary>
    private readonly object _gate = new();

    public PictureServer()
    {
        // Binding to port 0 lets the system pick a free port, which is released again so that
        // HttpListener can take it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Address);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string Address { get; }
    /// <summary>The answer to a path: a status and a body.</summary>
    public Func<string, (int Status, byte[] Body)> Answer { get; set; } = _ => (404, []);

    public int Hits(string path) { lock (_gate) return _hits.GetValueOrDefault(path); }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, so these exceptions are the
            // normal way out.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var path = context.Request.Url!.AbsolutePath;
            lock (_gate) _hits[path] = _hits.GetValueOrDefault(path) + 1;
            var (status, body) = Answer(path);
            context.Response.StatusCode = status;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
