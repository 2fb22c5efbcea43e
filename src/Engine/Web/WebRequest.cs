using Korvastad.Engine.Core;

namespace Korvastad.Engine.Web;

/// <summary>
/// An HTTP GET whose result arrives on the frame loop: a routine can wait for it with
/// <c>yield return Wait.For(request)</c>. An HTTP error status is an answer, not a network error.
/// </summary>
public sealed class WebRequest : IPendingOperation
{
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
        var client = new HttpClient();
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Korvastad/1.0");
        return client;
    }

    private async Task SendAsync(Uri uri, Runtime runtime)
    {
        int code = 0;
        string text = "";
        string error = "";
        bool networkError = false;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            code = (int)response.StatusCode;
            text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                error = $"HTTP {code}";
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            networkError = true;
            error = ex.Message;
        }

        runtime.Post(() =>
        {
            ResponseCode = code;
            Text = text;
            Error = error;
            IsNetworkError = networkError;
            IsDone = true;
        });
    }
}
