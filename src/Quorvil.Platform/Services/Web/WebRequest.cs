using System.Net;
using System.Net.Http;

namespace Quorvil.Platform.Services.Web;

/// <summary>A web request in flight, polled from the main thread (a frame routine waits until <see cref="IsDone"/>).</summary>
public interface IWebRequest
{
    /// <summary>True once the request has an answer, failed or timed out.</summary>
    bool IsDone { get; }
    /// <summary>True when it ended with a success answer (HTTP 2xx).</summary>
    bool Succeeded { get; }
    /// <summary>Why it failed ("connection refused", "HTTP 503 Service Unavailable", "timed out"); null while running and on success.</summary>
    string? Error { get; }
    /// <summary>The HTTP status code, 0 when no answer came.</summary>
    int StatusCode { get; }
    /// <summary>The answer's body as text (up to <see cref="WebRequests.MaxBodyBytes"/>); empty until done.</summary>
    string Text { get; }
}

/// <summary>Starts web requests (the connection watcher's check); tests substitute their own.</summary>
public interface IWebRequests
{
    /// <summary>Starts an HTTP GET of <paramref name="address"/>; poll the result every frame.</summary>
    IWebRequest Get(string address);
}

/// <summary>
/// Sends HTTP GET requests with one shared HttpClient. Each request runs off the main thread; its
/// result is published when complete, so polling it every frame never blocks. Only http and https
/// addresses are sent.
/// </summary>
public sealed class WebRequests : IWebRequests, IDisposable
{
    private readonly HttpClient _client;

    /// <param name="timeout">How long a request may take before it fails with "timed out".</param>
    public WebRequests(TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        Timeout = timeout ?? TimeSpan.FromSeconds(10);
        _client = handler == null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = System.Threading.Timeout.InfiniteTimeSpan; // each request has its own
    }

    public TimeSpan Timeout { get; }

    /// <summary>The largest body kept as <see cref="IWebRequest.Text"/>; longer answers are cut.</summary>
    public const int MaxBodyBytes = 1 << 20;

    /// <summary>Starts a GET of <paramref name="address"/>.</summary>
    public IWebRequest Get(string address)
    {
        var request = new Request();
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(false, 0, $"'{address}' is not an http or https address", "");
            return request;
        }
        _ = Run(uri, request);
        return request;
    }

    private async Task Run(Uri uri, Request request)
    {
        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var body = await ReadBody(response, cts.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            bool ok = response.IsSuccessStatusCode;
            request.Finish(ok, code, ok ? null : $"HTTP {code} {response.ReasonPhrase}", body);
        }
        catch (OperationCanceledException)
        {
            request.Finish(false, 0, $"timed out after {Timeout.TotalSeconds:0.#} s", "");
        }
        catch (HttpRequestException e)
        {
            request.Finish(false, e.StatusCode.HasValue ? (int)e.StatusCode.Value : 0, e.Message, "");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or WebException)
        {
            request.Finish(false, 0, e.Message, "");
        }
    }

    private static async Task<string> ReadBody(HttpResponseMessage response, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[MaxBodyBytes];
        int total = 0, read;
        while (total < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false)) > 0) total += read;
        return System.Text.Encoding.UTF8.GetString(buffer, 0, total);
    }

    public void Dispose() => _client.Dispose();

    private sealed class Request : IWebRequest
    {
        private volatile bool _done;
        private bool _succeeded;
        private string? _error;
        private int _status;
        private string _text = "";

        public bool IsDone => _done;
        public bool Succeeded => _done && _succeeded;
        public string? Error => _done ? _error : null;
        public int StatusCode => _done ? _status : 0;
        public string Text => _done ? _text : "";

        // The fields are written before the volatile flag, so a reader that sees IsDone sees them too.
        public void Finish(bool succeeded, int status, string? error, string text)
        {
            _succeeded = succeeded;
            _status = status;
            _error = error;
            _text = text;
            _done = true;
        }
    }
}
