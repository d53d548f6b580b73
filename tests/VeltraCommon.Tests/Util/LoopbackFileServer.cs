/*
 * Lets download code be tested over real HTTP without leaving the machine. The constructor stores
 * the routes, picks a free port and starts one background loop that answers requests one after
 * another. Dispose stops the listener, which also ends the loop. The routes are filled before the
 * loop starts and never change afterwards, so they need no lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VeltraCommon.Tests.Util;

/// <summary>A tiny HTTP server on 127.0.0.1 answering fixed paths with a status and a body.</summary>
public sealed class LoopbackFileServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, byte[] Body)> _routes = new(StringComparer.Ordinal);
    private readonly Task _loop;
    private readonly int _port;

    public LoopbackFileServer(params (string Path, int Status, string Body)[] routes)
    {
        foreach (var (path, status, body) in routes)
            _routes[path] = (status, Encoding.UTF8.GetBytes(body));
        // The listener's prefix needs a definite port. Binding to port 0 makes the system pick a
        // free one, and the probe must let go of it before the listener can take it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        _port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public string Url(string path) => $"http://127.0.0.1:{_port}{path}";

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending wait throw. That is the normal end of
                // the loop, so the task finishes without a fault.
                return;
            }
            // AbsolutePath leaves out the query string, so "/a?x=1" finds the route "/a". Unknown
            // paths get 404 with an empty body.
            var (status, body) = _routes.TryGetValue(context.Request.Url!.AbsolutePath, out var route) ? route : (404, []);
            context.Response.StatusCode = status;
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        // The listener has to stop first, since the loop ends only when its wait is broken off.
        // The five-second limit keeps a stuck request from hanging the test run.
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
