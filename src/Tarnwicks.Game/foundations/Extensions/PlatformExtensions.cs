using System.Net;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Server;

namespace Tarnwicks.Extension;

/// <summary>The platform services code uses directly: opening addresses and mail links, URL escaping, the
/// clipboard, web requests awaited as (failed, message) pairs, and values chosen by platform.</summary>
public static class PlatformExtensions
{
    private const string Tag = nameof(PlatformExtensions);

    private static readonly Lazy<HttpClient> SharedClient = new(static () => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });

    /// <summary>Opens a web or mail address in the program the system picks; other kinds of address are refused.</summary>
    public static bool OpenURL(string? url) => PlatformServices.OpenURL(url);

    /// <summary>Opens a mail to the recipient with the subject and body filled in. A recipient that is not a plain
    /// address (one that would add fields of its own to the link) is refused.</summary>
    public static bool SendEmail(string? recipient, string? body, string? subject)
    {
        if (!IsPlainAddress(recipient))
        {
            Debugger.LogError(Tag, "Not a mail address; no mail is opened", recipient);
            return false;
        }
        return OpenURL(BuildMailLink(recipient!, body, subject));
    }

    public static string BuildMailLink(string recipient, string? body, string? subject) =>
        "mailto:" + recipient + "?subject=" + EscapeURL(subject) + "&body=" + EscapeURL(body);

    private static bool IsPlainAddress(string? recipient)
    {
        if (string.IsNullOrEmpty(recipient) || recipient.IndexOfAny(['?', '&', '#', '%', '/', ':', ' ', '<', '>', '"', ',']) >= 0) return false;
        if (recipient.Any(char.IsControl)) return false;
        var at = recipient.IndexOf('@');
        return at > 0 && at == recipient.LastIndexOf('@') && at < recipient.Length - 1;
    }

    /// <summary>Form escaping with spaces as "%20" rather than "+", which mail programs show literally.</summary>
    public static string EscapeURL(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : WebUtility.UrlEncode(text).Replace("+", "%20", StringComparison.Ordinal);

    public static string ClipboardText
    {
        get => PlatformServices.ClipboardText;
        set => PlatformServices.ClipboardText = value;
    }

    public static void CopyToClipboard(string? text) => PlatformServices.ClipboardText = text ?? string.Empty;

    /// <summary>Starts the request; the task is its pending exchange.</summary>
    public static Task<(bool Failed, string? Message)> SendWebRequestSafe(this BackendWebRequest request, HttpClient? client = null) =>
        request.SendAsync(client ?? SharedClient.Value);

    /// <summary>(false, none) when the request completed; (true, the error) for a connection failure or an error
    /// status. Anything else fails the task.</summary>
    public static async Task<(bool Failed, string? Message)> SendWebRequestPromise(this BackendWebRequest request, HttpClient? client = null)
    {
        var (failed, message) = await request.SendWebRequestSafe(client);
        return failed ? (true, message) : (false, null);
    }

    public static void SimulateCorruptionEditor(this BackendWebRequest request) { }

    /// <summary>This build takes the Android path: the desktop game shares its store and service setup.</summary>
    public static T PlatformDependedResult<T>(Func<T> android, Func<T> ios) => android();

    public static T PlatformDependedResult<T>(T android, T ios) => android;
}
