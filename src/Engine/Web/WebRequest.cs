using System.Net;
using System.Text;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Web;

/// <summary>
/// An HTTP GET whose result arrives on the frame loop: a routine can wait for it with
/// <c>yield return Wait.For(request)</c>. An HTTP error status is an answer, not a network error.
/// The answer's body is capped, and redirects are followed only within the host asked, because the
/// answers come from outside: an answer over the cap or a redirect elsewhere fails the request with one
/// log line.
/// </summary>
public sealed class WebRequest : IPendingOperation
{
    /// <summary>The largest body read; the game's services answer with a few hundred bytes.</summary>
    public const int DefaultMaxBodyBytes = 64 * 1024;

    private const int MaxRedirects = 5;

    private static readonly HttpClient Client = CreateClient();

    private WebRequest(string url)
    {
        Url = url;
    }

    public string Url { get; }

    /// <summary>Set on the frame loop once the request has finished, one way or the other.</summary>
    public bool IsDone { get; private set; }

    /// <summary>No answer: the address could not be reached or the connection failed.</summary>
    public bool IsNetworkError { get; private set; }

    public string Error { get; private set; } = "";

    /// <summary>The HTTP status code of the answer; 0 when there was none.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body of the answer as text ("" when there was none).</summary>
    public string Text { get; private set; } = "";

    /// <summary>The current run's <see cref="Runtime.WebDeadline"/>: how long a request may take, answer and all.</summary>
    public static TimeSpan Deadline
    {
        get => Runtime.Current.WebDeadline;
        set => Runtime.Current.WebDeadline = value;
    }

    /// <summary>The current run's <see cref="Runtime.WebMaxBodyBytes"/>: bodies longer than this are refused.</summary>
    public static int MaxBodyBytes
    {
        get => Runtime.Current.WebMaxBodyBytes;
        set => Runtime.Current.WebMaxBodyBytes = value;
    }

    /// <summary>Starts a GET at once; the answer is delivered at the start of a later frame.</summary>
    public static WebRequest Get(string url)
    {
        var runtime = Runtime.Current;
        var request = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            request.IsNetworkError = true;
            request.Error = "Not a web address: " + url;
            request.IsDone = true;
            return request;
        }

        var task = request.SendAsync(uri, runtime);
        runtime.TrackWeb(task);
        return request;
    }

    private static HttpClient CreateClient()
    {
        // Redirects are followed here, one by one, so each target's host can be checked first.
        var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.None });
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Korvastad/1.0");
        return client;
    }

    /// <summary>Where a redirect may lead: the same host and port, over the same scheme or from http up to https.</summary>
    private static bool SameSite(Uri from, Uri to) =>
        (to.Scheme == from.Scheme || (from.Scheme == Uri.UriSchemeHttp && to.Scheme == Uri.UriSchemeHttps))
        && string.Equals(from.IdnHost, to.IdnHost, StringComparison.OrdinalIgnoreCase)
        && (to.Port == from.Port || (from.Scheme != to.Scheme && to.IsDefaultPort));

    private static async Task<string> ReadCapped(HttpContent content, int cap, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > cap)
        {
            throw new AnswerTooLargeException(declared);
        }

        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[Math.Min(cap + 1, 16 * 1024)];
        using var kept = new MemoryStream();
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + read > cap)
            {
                throw new AnswerTooLargeException(-1);
            }

            kept.Write(buffer, 0, read);
        }

        var encoding = Encoding.UTF8;
        var charset = content.Headers.ContentType?.CharSet?.Trim('"');
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                // An unknown charset is read as UTF-8, as browsers do.
            }
        }

        return encoding.GetString(kept.GetBuffer(), 0, (int)kept.Length);
    }

    private async Task SendAsync(Uri uri, Runtime runtime)
    {
        int code = 0;
        string text = "";
        string error = "";
        string? logLine = null;
        bool networkError = false;
        int cap = runtime.WebMaxBodyBytes;
        var allowed = runtime.WebDeadline;
        using var deadline = new CancellationTokenSource(allowed);
        try
        {
            var at = uri;
            for (int hop = 0; ; hop++)
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, at);
                using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                code = (int)response.StatusCode;
                if (code is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is Uri location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(at, location);
                    if (!SameSite(uri, next))
                    {
                        networkError = true;
                        error = "Redirected to another host: " + next.GetLeftPart(UriPartial.Authority);
                        logLine = $"Web: {Url} redirected to {LogText.Escape(next.GetLeftPart(UriPartial.Authority))}, another host; the redirect was not followed.";
                        break;
                    }

                    if (hop >= MaxRedirects)
                    {
                        networkError = true;
                        error = "Too many redirects";
                        logLine = $"Web: {Url} redirected more than {MaxRedirects} times; given up.";
                        break;
                    }

                    at = next;
                    continue;
                }

                text = await ReadCapped(response.Content, cap, deadline.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    error = $"HTTP {code}";
                }

                break;
            }
        }
        catch (AnswerTooLargeException ex)
        {
            networkError = true;
            text = "";
            error = $"The answer is larger than {cap} bytes";
            logLine = ex.Declared > 0
                ? $"Web: {Url} announced an answer of {ex.Declared} bytes, over the {cap}-byte limit; it was not read."
                : $"Web: {Url} sent more than {cap} bytes; the answer was dropped.";
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            networkError = true;
            text = "";
            error = "Timed out";
            logLine = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Web: {Url} did not finish its answer within {allowed.TotalSeconds:0.###} s; given up (a network error).");
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            networkError = true;
            error = ex.Message;
        }

        runtime.Post(() =>
        {
            if (logLine != null)
            {
                Log.Warning(logLine);
            }

            ResponseCode = code;
            Text = text;
            Error = error;
            IsNetworkError = networkError;
            IsDone = true;
        });
    }

    private sealed class AnswerTooLargeException(long declared) : Exception("The web answer is over the size limit.")
    {
        public long Declared { get; } = declared;
    }
}
