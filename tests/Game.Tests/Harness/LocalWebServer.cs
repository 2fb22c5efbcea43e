/*
 * Answers HTTP requests on a free loopback port from a background loop, one request at a time,
 * noting each path before replying. The loop runs from construction until Dispose stops the
 * listener, which ends the pending wait with an exception.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvastad.Game.Tests.Harness;

/// <summary>An HTTP server on 127.0.0.1 that answers every request with one status and body.</summary>
internal sealed class LocalWebServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    public LocalWebServer(int status, string body)
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Stopping the listener makes the pending wait throw, so this is the ordinary
                    // way out of the loop.
                    return;
                }

                Paths.Add(context.Request.Url?.AbsolutePath ?? "");
                var bytes = Encoding.UTF8.GetBytes(body);
                context.Response.StatusCode = status;
                context.Response.ContentType = "application/json";
                // The length is counted in encoded bytes, since a character outside ASCII takes
                // more than one.
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
        });
    }

    public int Port { get; }

    public List<string> Paths { get; } = [];

    /// <summary>
    /// The path must begin with a slash, as it is joined directly to the port.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port nobody listens on (for the no-server case).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose; the number is known only after Start, and stopping the
        // probe frees it for the caller.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        // Waits for the loop to end, but no longer than five seconds.
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
