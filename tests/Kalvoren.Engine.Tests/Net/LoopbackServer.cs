/*
 * Provides in-process servers on the loopback address, so that HTTP client code can be tested
 * without an outside network. Each constructor starts listening and then hands accepting to a
 * background task, so the address can be used as soon as the object exists. Dispose closes the
 * listener, which makes the pending accept throw and so ends that task, then waits up to two
 * seconds for it.
 */
using System.Net;
using System.Net.Sockets;

namespace Kalvoren.Engine.Tests.Net;

/// <summary>An HTTP server on 127.0.0.1 and a free port, answering every request with a handler.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerContext, Task> handler;
    private readonly Task loop;

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        this.handler = handler;
        // The prefix below needs a definite port number, so a free one is looked up first.
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url(string path = "") => $"http://127.0.0.1:{Port}/{path}";

    /// <summary>A port that nothing listens on (connections to it are refused).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system pick a free port, and the number can be read only after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes this wait throw; that is the normal way out of the loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Each request runs in its own task, so a slow handler does not keep the next request
            // waiting.
            _ = Task.Run(async () =>
            {
                try
                {
                    await handler(context);
                    // Closing completes the response, so a handler only has to write.
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                {
                    // The client went away (oversize bodies, aborts): expected here.
                }
            });
        }
    }

    public void Dispose()
    {
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}

/// <summary>Accepts connections and never answers (timeouts).</summary>
internal sealed class SilentServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keeps the accepted connections open until Dispose. The accept loop and Dispose use the list
    /// from different threads, hence the lock.
    /// </summary>
    private readonly List<TcpClient> held = new();
    private readonly Task loop;

    public SilentServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var client = await listener.AcceptTcpClientAsync();
                    lock (held) held.Add(client);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
    }

    public int Port { get; }
    public string Url(string path = "") => $"http://127.0.0.1:{Port}/{path}";

    public void Dispose()
    {
        listener.Stop();
        lock (held) foreach (var c in held) c.Dispose();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
