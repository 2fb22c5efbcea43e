using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvastad.Testing.Harness;

/// <summary>
/// An HTTP server on 127.0.0.1 that answers every request with one status and body. It listens on a port
/// the system gives it (port 0) and reads the number back, so no other test run can take the port between
/// choosing it and listening on it.
/// </summary>
internal sealed class LocalWebServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LocalWebServer(int status, string body)
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        var answer = Answer(status, body);
        _loop = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
                {
                    return;
                }

                using (client)
                {
                    try
                    {
                        await Serve(client, answer);
                    }
                    catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException)
                    {
                        // The client went away mid-answer: nothing to record.
                    }
                }
            }
        });
    }

    public int Port { get; }

    public List<string> Paths { get; } = [];

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }

    private async Task Serve(TcpClient client, byte[] answer)
    {
        var stream = client.GetStream();
        using var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);

        // "GET /path?query HTTP/1.1", then headers up to an empty line; the requests here carry no body.
        string? requestLine = await reader.ReadLineAsync(_stop.Token);
        if (requestLine == null)
        {
            return;
        }

        string? header;
        do
        {
            header = await reader.ReadLineAsync(_stop.Token);
        }
        while (!string.IsNullOrEmpty(header));

        var parts = requestLine.Split(' ');
        string target = parts.Length > 1 ? parts[1] : "";
        lock (Paths)
        {
            Paths.Add(PathOf(target));
        }

        await stream.WriteAsync(answer, _stop.Token);
        await stream.FlushAsync(_stop.Token);
    }

    private static string PathOf(string target)
    {
        if (Uri.TryCreate(target, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https")
        {
            return absolute.AbsolutePath;
        }

        int query = target.IndexOfAny(['?', '#']);
        return query < 0 ? target : target[..query];
    }

    private static byte[] Answer(int status, string body)
    {
        var content = Encoding.UTF8.GetBytes(body);
        string reason = ReasonPhrase(status);
        var head = string.Create(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {reason}\r\nContent-Type: application/json\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n");
        return [.. Encoding.ASCII.GetBytes(head), .. content];
    }

    private static string ReasonPhrase(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}

/// <summary>
/// A loopback port held bound but not listening: connecting to it is refused at once, and while it is held no
/// other process can start listening there, unlike a port that was free a moment ago.
/// </summary>
internal sealed class ClosedPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Dispose() => _socket.Dispose();
}
