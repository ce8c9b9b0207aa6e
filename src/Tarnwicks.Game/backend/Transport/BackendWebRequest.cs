using System.Net.Http.Headers;
using System.Text;

namespace Tarnwicks.Server;

/// <summary>One HTTP exchange, described before it is sent and readable after it ended: the status, the flags,
/// the downloaded body and the response headers. Its own time-out (whole seconds, 0 for none) aborts the exchange.</summary>
public sealed class BackendWebRequest
{
    private readonly Dictionary<string, string> mHeaders = new(StringComparer.OrdinalIgnoreCase);
    private HttpResponseHeaders? mResponseHeaders;
    private HttpContentHeaders? mContentHeaders;

    public BackendWebRequest(string url, string method = "GET", int timeoutSeconds = 0)
    {
        URL = url;
        Method = method;
        Timeout = timeoutSeconds;
    }

    public string URL { get; set; }
    public string Method { get; set; }
    public int Timeout { get; set; }
    /// <summary>The raw upload body; null when the request has none.</summary>
    public byte[]? UploadData { get; set; }
    /// <summary>Whether the answer's body is kept (HEAD requests keep none).</summary>
    public bool BufferDownload { get; set; } = true;

    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
    public bool IsNetworkError { get; private set; }
    public bool IsHttpError { get; private set; }
    public bool IsDone { get; private set; }
    public byte[]? DownloadedData { get; private set; }
    public string? DownloadedText => DownloadedData is null ? null : Encoding.UTF8.GetString(DownloadedData);

    public IReadOnlyDictionary<string, string> RequestHeaders => mHeaders;
    public void SetRequestHeader(string name, string value) => mHeaders[name] = value;
    public string? GetRequestHeader(string name) => mHeaders.TryGetValue(name, out var v) ? v : null;

    public string? GetResponseHeader(string name)
    {
        if (mResponseHeaders is not null && mResponseHeaders.TryGetValues(name, out var values)) return string.Join(", ", values);
        if (mContentHeaders is not null && mContentHeaders.TryGetValues(name, out var content)) return string.Join(", ", content);
        return null;
    }

    /// <summary>Runs the exchange. Reports (failed, message) the way the web layer raises errors: a connection
    /// failure, an HTTP error status (400 and above) or the request's own time-out. Other endings are not failures;
    /// callers read the status and flags. A cancellation through the token is raised.</summary>
    public async Task<(bool Failed, string? Message)> SendAsync(HttpClient client, CancellationToken cancellation = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        if (Timeout > 0) timeout.CancelAfter(TimeSpan.FromSeconds(Timeout));
        HttpRequestMessage message;
        try
        {
            message = new HttpRequestMessage(new HttpMethod(Method), URL);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or FormatException)
        {
            // A bad address is a failed request like any other, never a crash of the caller.
            IsNetworkError = true;
            Error = $"Invalid address '{URL}': {e.Message}";
            return (true, Error);
        }
        using var owned = message;
        foreach (var (name, value) in mHeaders)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) continue;
            message.Headers.TryAddWithoutValidation(name, value);
        }
        var contentType = GetRequestHeader("Content-Type");
        if (UploadData is not null || (contentType is not null && Method is not ("GET" or "HEAD")))
        {
            message.Content = new ByteArrayContent(UploadData ?? []);
            if (contentType is not null) message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        try
        {
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            ResponseCode = (long)response.StatusCode;
            mResponseHeaders = response.Headers;
            mContentHeaders = response.Content.Headers;
            if (BufferDownload && Method != "HEAD")
                DownloadedData = await response.Content.ReadAsByteArrayAsync(timeout.Token);
            IsDone = true;
            if (ResponseCode >= 400)
            {
                IsHttpError = true;
                Error = $"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase}";
                return (true, Error);
            }
            return (false, null);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            IsNetworkError = true;
            Error = "Request timeout";
            return (true, Error);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            // Relative or unsupported addresses are refused by the client at send time.
            IsNetworkError = true;
            Error = $"Invalid address '{URL}': {e.Message}";
            return (true, Error);
        }
        catch (HttpRequestException e)
        {
            IsNetworkError = true;
            Error = e.InnerException?.Message is { Length: > 0 } inner ? $"{e.Message} {inner}" : e.Message;
            return (true, Error);
        }
    }
}
