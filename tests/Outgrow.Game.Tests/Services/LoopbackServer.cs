/*
 * Serves scripted HTTP answers on the loopback address. The constructor settles on a port, starts
 * listening and launches an accept loop, which hands each request to a task of its own. That task
 * notes the path, asks the handler for an answer, waits out the delay and writes the body. Closing
 * the listener makes the pending accept throw, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Outgrow.Game.Tests.Services;

/// <summary>
/// A small HTTP server on a free loopback port, answering each request from a handler: status, body, and an
/// optional delay before the answer (for slow servers). Stops when disposed.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Func<HttpListenerRequest, (int Status, byte[] Body, int DelayMs)> handler;

    public LoopbackServer(Func<HttpListenerRequest, (int Status, byte[] Body, int DelayMs)> handler)
    {
        this.handler = handler;
        // Binding to port 0 makes the system pick a free port; the listener's prefix needs a real
        // number, so the probe gives the port up first.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = new Uri($"http://127.0.0.1:{port}/");
        listener.Prefixes.Add(Address.AbsoluteUri);
        listener.Start();
        _ = Task.Run(Serve);
    }

    public Uri Address { get; }

    public List<string> Paths { get; } = [];

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            // Runs apart from the loop, so a delayed answer doesn't hold up the next request.
            _ = Task.Run(async () =>
            {
                // Requests can overlap and a List isn't thread-safe. Noting the path before the
                // handler runs counts failed requests too.
                lock (Paths)
                    Paths.Add(context.Request.Url!.PathAndQuery);
                try
                {
                    (int status, byte[] body, int delay) = handler(context.Request);
                    if (delay > 0)
                        await Task.Delay(delay, stop.Token);
                    context.Response.StatusCode = status;
                    context.Response.ContentLength64 = body.Length;
                    await context.Response.OutputStream.WriteAsync(body, stop.Token);
                    context.Response.Close();
                }
                catch (Exception)
                {
                    context.Response.Abort();
                }
            });
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
        stop.Dispose();
    }
}
