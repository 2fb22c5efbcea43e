/*
 * Checks how WebRequest treats awkward answers, using a small HTTP server that the test class runs
 * on the loopback address. The constructor starts the listener, its accept loop and a current
 * Runtime; Dispose takes them down again. A test asks for a path, waits for the request and runs
 * one frame before it looks at the result and the log. Each path picks one behaviour in Answer,
 * such as a redirect, a flood or a slow drip. The server's tasks and the test share the count of
 * bytes sent, which shows whether the client stopped reading.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Plain ASCII, so its length in characters can serve as the Content-Length in bytes.
    /// </summary>
    private const string Json = "{\"countryCode\":\"PH\"}";

    /// <summary>
    /// Port 0 lets the system choose a free port; the real number is known only after Start, so
    /// Port is read after that.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly BufferLogSink _log = new();
    private readonly Runtime _runtime;
    /// <summary>
    /// Added to by connection tasks and read by the test's thread, hence Interlocked on both sides.
    /// </summary>
    private long _bytesSent;

    public WebRequestTests()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(Serve);
        _runtime = new Runtime { LogSink = _log };
        _runtime.MakeCurrent();
    }

    private int Port { get; }

    public void Dispose()
    {
        Runtime.ClearCurrent();
        // Cancelling and stopping the listener end the accept loop. It is waited for before the
        // token source is disposed, because the loop still uses that token.
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }

    /// <summary>
    /// A row has either the text of a good answer or a piece of the one log line that a refused
    /// answer must leave; the other is null.
    /// </summary>
    [Theory]
    [InlineData("/json", Json, null)]
    [InlineData("/here", Json, null)]
    [InlineData("/away", null, "another host")]
    [InlineData("/huge", null, "more than 65536 bytes")]
    [InlineData("/declared", null, "announced an answer of 1181116006 bytes")]
    [InlineData("/drip", null, "did not finish its answer within 2 s")]
    [InlineData("/drip-headers", null, "did not finish its answer within 2 s")]
    public void Answers_are_capped_and_redirects_stay_on_the_host_asked(string path, string? text, string? logged)
    {
        // A static setting, so it is set before the request is made; the 2 s also appears in the
        // messages expected of both drip rows.
        Korvastad.Engine.Web.WebRequest.Deadline = TimeSpan.FromSeconds(2);
        var request = Korvastad.Engine.Web.WebRequest.Get($"http://127.0.0.1:{Port}{path}");
        Assert.True(_runtime.WaitForWeb(TimeSpan.FromSeconds(30)), "the request did not finish");
        _runtime.RunFrame(1.0 / 60.0);

        Assert.True(request.IsDone);
        if (text != null)
        {
            Assert.False(request.IsNetworkError, request.Error);
            Assert.Equal(text, request.Text);
            Assert.Empty(_log.Messages);
        }
        else
        {
            Assert.True(request.IsNetworkError);
            Assert.Equal("", request.Text);
            var line = Assert.Single(_log.Messages);
            Assert.Contains(logged!, line, StringComparison.Ordinal);
        }

        // The client stops reading soon after the cap, whatever the server would go on sending.
        Assert.True(Interlocked.Read(ref _bytesSent) < 16 * 1024 * 1024, $"{_bytesSent} bytes were sent");
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }

            // Each connection is answered in its own task, so a slow or endless answer does not
            // keep the loop from accepting the next one, such as the second request of a followed
            // redirect.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        await Answer(client.GetStream());
                    }
                    catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
                    {
                        // The client hung up: what the cap is for.
                    }
                }
            });
        }
    }

    private async Task Answer(NetworkStream stream)
    {
        using var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
        var requestLine = await reader.ReadLineAsync(_stop.Token) ?? "";
        // Skips the headers up to the blank line; a closed connection gives null and ends the loop
        // as well.
        while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token)))
        {
        }

        // The path is the second word: "GET /json HTTP/1.1" gives "/json". Without one it is "/",
        // which falls to the flood in the default case.
        var path = requestLine.Split(' ').ElementAtOrDefault(1) ?? "/";
        switch (path)
        {
            case "/json":
                await Send(stream, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {Json.Length}\r\nConnection: close\r\n\r\n{Json}");
                break;
            case "/here":
                await Send(stream, "HTTP/1.1 302 Found\r\nLocation: /json\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case "/away":
                await Send(stream, $"HTTP/1.1 302 Found\r\nLocation: http://localhost:{Port}/json\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case "/declared":
                // Only a few bytes of the promised body go out and the connection then stays open,
                // so the refusal has to come from the announced length.
                await Send(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1181116006\r\nConnection: close\r\n\r\n{\"countryCode\":");
                await Task.Delay(TimeSpan.FromSeconds(20), _stop.Token);
                break;
            case "/drip":
            case "/drip-headers":
                // A byte at a time, for ever: each read returns something, so no read ever times out by itself.
                string answer = path == "/drip"
                    ? "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n"
                    : "";
                await Send(stream, answer);
                string drip = path == "/drip" ? "{\"countryCode\":\"PH\"" : "HTTP/1.1 200 OK\r\nX-Slow: ";
                for (int i = 0; !_stop.IsCancellationRequested; i++)
                {
                    // Once the text runs out its last character is repeated, a quote in the body
                    // or a space in the header, so neither the JSON nor the headers ever come to
                    // an end.
                    await Send(stream, drip[Math.Min(i, drip.Length - 1)].ToString());
                    await Task.Delay(200, _stop.Token);
                }

                break;
            default:
                // No length given: the body ends when the connection does, after far more than any answer needs.
                await Send(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n");
                var chunk = Encoding.ASCII.GetBytes(new string('x', 16 * 1024));
                // 65536 chunks of 16 KiB make 1 GiB, far over the 16 MiB the test allows, so a
                // client that read on would be noticed. The allowance leaves room for what the
                // socket buffers take in after the client stops.
                for (int i = 0; i < 64 * 1024 && !_stop.IsCancellationRequested; i++)
                {
                    await stream.WriteAsync(chunk, _stop.Token);
                    Interlocked.Add(ref _bytesSent, chunk.Length);
                }

                break;
        }
    }

    private async Task Send(NetworkStream stream, string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        await stream.WriteAsync(bytes, _stop.Token);
        Interlocked.Add(ref _bytesSent, bytes.Length);
        await stream.FlushAsync(_stop.Token);
    }
}
