/*
 * Gives tests two local servers that each run an accept loop on a background task. LoopbackServer
 * looks up each request path in a table that tests fill through Route, under a lock shared with
 * the loop, and sends 404 for an unknown path. SilentServer hangs up on every client. Disposing
 * either one stops its listener, which makes the pending accept throw and so ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Sorvane.Tests.Players;

/// <summary>An HTTP server on 127.0.0.1 answering fixed paths: bytes with a status, or a dropped connection.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, byte[] Body, string Type)> _routes = new(StringComparer.Ordinal);
    private readonly Task _loop;

    public LoopbackServer()
    {
        // HttpListener needs a definite port in its prefix, so a probe on port 0 lets the system
        // pick a free one. The probe has to stop before the listener can bind that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = "http://127.0.0.1:" + port + "/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    /// <summary>Answers <paramref name="path"/> with <paramref name="status"/> and <paramref name="body"/>.</summary>
    public LoopbackServer Route(string path, int status, byte[] body, string type = "application/octet-stream")
    {
        // A path given twice keeps the later answer. Keys have no leading slash and are
        // case-sensitive: a request for /a.bin finds "a.bin".
        lock (_routes) _routes[path] = (status, body, type);
        return this;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stop or Close makes the pending call throw, which is the normal way out of the loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            (int Status, byte[] Body, string Type) route;
            lock (_routes)
                if (!_routes.TryGetValue(context.Request.Url!.AbsolutePath.TrimStart('/'), out route)) route = (404, "no such file"u8.ToArray(), "text/plain");
            try
            {
                context.Response.StatusCode = route.Status;
                context.Response.ContentType = route.Type;
                context.Response.ContentLength64 = route.Body.Length;
                await context.Response.OutputStream.WriteAsync(route.Body);
                context.Response.Close();
            }
            catch (Exception)
            {
                // The client went away; serve the next one.
            }
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}

/// <summary>A TCP server on 127.0.0.1 that accepts each connection and closes it without a word.</summary>
internal sealed class SilentServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Task _loop;

    public SilentServer()
    {
        _listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";
        _loop = Task.Run(async () =>
        {
            while (true)
            {
                try
                {
                    // The using disposes the client at the end of this block, so the connection
                    // closes before the next accept.
                    using var client = await _listener.AcceptTcpClientAsync();
                }
                catch (Exception)
                {
                    return;
                }
            }
        });
    }

    public string BaseUrl { get; }

    public void Dispose()
    {
        _listener.Stop();
        // The wait is bounded, so a stuck loop cannot hang the test run.
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
