/*
 * Fetches text, headers or pictures over HTTP and hands back either a result or an error text. The
 * three public fetches start their internal counterpart at once and pass the running task to Race,
 * which applies the time limit and logs a failure. The internal methods check the connection, send
 * one BackendWebRequest and turn its body into text or, through the decoder, into a texture.
 * Calling an internal method directly leaves out the race and the log entry, though the request's
 * own time-out still applies.
 */
using System.IO.Compression;
using System.Text;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;

namespace Tarnwicks.Server;

/// <summary>Turns a downloaded picture into a texture.</summary>
public interface IWebTextureDecoder
{
    /// <summary>
    /// Report unreadable data with InvalidDataException, IOException or ArgumentException: those
    /// are the kinds the picture fetch turns into an error text, and others pass on to its caller.
    /// </summary>
    Texture Decode(string url, byte[] data);
}

/// <summary>Decodes through the drawing back end, which reads picture files: the bytes pass through a
/// temporary file that is removed at once.</summary>
public sealed class EngineTextureDecoder(IRenderBackend backend) : IWebTextureDecoder
{
    public Texture Decode(string url, byte[] data)
    {
        // ImageCodec works on the byte array and gives null for data it cannot read. The exception
        // made from that null is caught in GetWebTexture2DInternalAsync and becomes the error text
        // of the pair.
        var decoded = ImageCodec.Decode(data) ?? throw new InvalidDataException($"'{url}' is not a PNG or JPEG picture.");
        return backend.CreateTexture(url, decoded.Width, decoded.Height, decoded.Rgba);
    }
}

/// <summary>The body of a text fetch, and the finished request for its headers and status.</summary>
public sealed class WebTextResponse
{
    /// <summary>
    /// Keeps the request next to the text because a status below 400 other than 200 also counts as
    /// a successful fetch; a caller that cares reads WebRequest.ResponseCode.
    /// </summary>
    public WebTextResponse(string content, BackendWebRequest webRequest)
    {
        Content = content;
        WebRequest = webRequest;
    }

    public string Content { get; }
    public BackendWebRequest WebRequest { get; }
}

/// <summary>Plain GET and HEAD fetches of static files and pictures, raced against the caller's time-out.
/// Failures come back as the error text of the pair, never as exceptions.</summary>
public sealed class WebFetcher
{
    public const string NoInternet = "No Internet";
    public const string ConnectionTimeout = "Connection Timeout";
    public const string UnknownError = "Unknown Error";

    private readonly HttpClient mHttp;
    private readonly IInternetAvailability mInternet;
    private readonly TimeProvider mTime;
    /// <summary>
    /// Without a decoder, text and HEAD fetches work as usual, while a picture is still downloaded
    /// and then answered with an error.
    /// </summary>
    private readonly IWebTextureDecoder? mDecoder;

    public WebFetcher(HttpClient http, IInternetAvailability internet, IWebTextureDecoder? decoder = null, TimeProvider? time = null)
    {
        mHttp = http;
        mInternet = internet;
        mDecoder = decoder;
        mTime = time ?? TimeProvider.System;
    }

    public Task<(WebTextResponse? Result, string? Error)> GetWebTextAsync(string url, TimeSpan timeOut) =>
        Race(GetWebInternalTextAsync(url, timeOut), url, timeOut);

    /// <summary>The same with request headers of the caller's (the session ticket of a save download).</summary>
    public Task<(WebTextResponse? Result, string? Error)> GetWebTextAsync(string url, TimeSpan timeOut, IReadOnlyDictionary<string, string> headers) =>
        Race(GetWebInternalTextAsync(url, timeOut, headers), url, timeOut);

    public Task<(BackendWebRequest? Result, string? Error)> HeadWebAsync(string url, TimeSpan timeOut) =>
        Race(HeadWebInternalAsync(url, timeOut), url, timeOut);

    /// <summary>The token is not used: a picture fetch runs to its end or its time-out.</summary>
    public Task<(Texture? Result, string? Error)> GetWebTexture2DAsync(string url, TimeSpan timeOut, CancellationToken cancellation = default) =>
        Race(GetWebTexture2DInternalAsync(url, timeOut), url, timeOut);

    public async Task<(WebTextResponse? Result, string? Error)> GetWebInternalTextAsync(string url, TimeSpan timeOut,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        if (!mInternet.IsInternetAvailable) return (null, NoInternet);
        var web = new BackendWebRequest(url, "GET", Seconds(timeOut));
        // Names are matched without regard to case, so of two entries that differ just in case the
        // later one wins.
        if (headers is not null)
            foreach (var (name, value) in headers) web.SetRequestHeader(name, value);
        var (failed, message) = await web.SendAsync(mHttp);
        if (failed) return (null, message);
        if (web.IsNetworkError || web.IsHttpError || !web.IsDone) return (null, ErrorText(web));
        var bytes = web.DownloadedData ?? [];
        // Gzip is recognised by the two bytes that open its format and not by a response header,
        // so a compressed file is unpacked even when the server does not declare it. Bodies of 0
        // or 1 byte skip the test and are read as UTF-8; a missing body gives empty text.
        var text = bytes.Length >= 2 && bytes[0] == 0x1F && bytes[1] == 0x8B
            ? await Task.Run(() => Gunzip(url, bytes))
            : Encoding.UTF8.GetString(bytes);
        return (new WebTextResponse(text, web), null);
    }

    public async Task<(BackendWebRequest? Result, string? Error)> HeadWebInternalAsync(string url, TimeSpan timeOut)
    {
        if (!mInternet.IsInternetAvailable) return (null, NoInternet);
        // No body is kept, so the finished request is itself the result, to be read for its status
        // and response headers.
        var web = new BackendWebRequest(url, "HEAD", Seconds(timeOut)) { BufferDownload = false };
        var (failed, message) = await web.SendAsync(mHttp);
        if (failed) return (null, message);
        if (web.IsNetworkError || web.IsHttpError || !web.IsDone) return (web, ErrorText(web));
        return (web, null);
    }

    public async Task<(Texture? Result, string? Error)> GetWebTexture2DInternalAsync(string url, TimeSpan timeOut)
    {
        if (!mInternet.IsInternetAvailable) return (null, NoInternet);
        var web = new BackendWebRequest(url, "GET", Seconds(timeOut));
        var (failed, message) = await web.SendAsync(mHttp);
        if (failed) return (null, message);
        if (web.IsNetworkError || web.IsHttpError || !web.IsDone) return (null, ErrorText(web));
        if (mDecoder is null) return (null, "No picture decoder");
        try
        {
            // An empty download reaches the decoder as an empty array, so it is up to the decoder
            // to refuse it.
            return (mDecoder.Decode(url, web.DownloadedData ?? []), null);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            return (null, "Failed to decode the picture: " + e.Message);
        }
    }

    private async Task<(T? Result, string? Error)> Race<T>(Task<(T? Result, string? Error)> fetch, string url, TimeSpan timeOut) where T : class
    {
        using var timer = new CancellationTokenSource();
        // Limits below 0 count as 0. The delay keeps milliseconds while the request's own time-out
        // is in whole seconds: for 2.5 s the request gives up after 2 s with "Request timeout",
        // whereas for 3.5 s it would wait 4 s and the race ends first with "Connection Timeout".
        var delay = Task.Delay(TimeSpan.FromMilliseconds(Math.Max(0, Math.Round(timeOut.TotalMilliseconds))), mTime, timer.Token);
        (T? Result, string? Error) pair;
        if (await Task.WhenAny(fetch, delay) == fetch)
        {
            await timer.CancelAsync();
            pair = await fetch;
        }
        else
        {
            // The fetch is not cancelled and its late pair is ignored. Reading the exception marks
            // it as observed, so a late fault does not surface as an unobserved task exception.
            _ = fetch.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            pair = (null, ConnectionTimeout);
        }
        if (pair.Error is not null) Debugger.LogError("WebFetcher", "Fetch failed", url, pair.Error);
        return pair;
    }

    private static string ErrorText(BackendWebRequest web) => string.IsNullOrEmpty(web.Error) ? UnknownError : web.Error;

    /// <summary>
    /// Gives 0, meaning no time-out of the request's own, for anything up to half a second; the
    /// race then sets the limit.
    /// </summary>
    private static int Seconds(TimeSpan timeOut) => (int)Math.Max(0, Math.Round(timeOut.TotalSeconds));

    private static string Gunzip(string url, byte[] bytes)
    {
        try
        {
            using var input = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
            using var reader = new StreamReader(input, Encoding.UTF8);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // The fetch still counts as successful in this case, so the caller receives empty
            // Content with a null error, and the log entry is the trace of the damaged body.
            Debugger.LogError("WebFetcher", "Body is not valid gzip", url, e.Message);
            return "";
        }
    }
}
