using System.Text;
using System.Text.RegularExpressions;

namespace Tarnwicks.Server.Classes;

/// <summary>What went wrong in a call to one of the game's own HTTP services.</summary>
public sealed partial class ServerlessError
{
    public string? ErrorMessage;
    /// <summary>The answer's status; -504 for a time-out; 0 when no exchange was recorded.</summary>
    public long HTTPCode;
    public string? RequestBody;
    public string? RequestVerb;
    public string? URL;

    public ServerlessError() { }

    public ServerlessError(BackendWebRequest? request) => PopulateFromWebRequest(request);

    public void PopulateFromWebRequest(BackendWebRequest? request)
    {
        if (request is null) return;
        URL = request.URL;
        RequestVerb = request.Method;
        if (request.UploadData is { Length: > 0 } data) RequestBody = Encoding.UTF8.GetString(data);
        HTTPCode = request.ResponseCode;
    }

    /// <summary>A copy fit for analytics and logs: e-mail addresses in the body are masked.</summary>
    public ServerlessError Redacted() => new()
    {
        ErrorMessage = ErrorMessage,
        HTTPCode = HTTPCode,
        RequestBody = RedactEmails(RequestBody),
        RequestVerb = RequestVerb,
        URL = URL,
    };

    public static string? RedactEmails(string? text) =>
        string.IsNullOrEmpty(text) ? text : EmailPattern().Replace(text, "[redacted]");

    [GeneratedRegex(@"[A-Za-z0-9._%+\-]+@[A-Za-z0-9.\-]+\.[A-Za-z]{2,}")]
    private static partial Regex EmailPattern();

    public override string ToString() => $"{RequestVerb} {URL} -> {HTTPCode}: {ErrorMessage}";
}
