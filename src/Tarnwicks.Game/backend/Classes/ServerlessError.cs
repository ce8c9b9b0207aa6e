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

    /// <summary>A copy fit for analytics and logs: e-mail addresses, and the values of members and query parameters
    /// whose names say they are secret (tickets, tokens, keys, passwords, credentials, custom ids), are masked in the
    /// address, the body and the message.</summary>
    public ServerlessError Redacted() => new()
    {
        ErrorMessage = RedactSecrets(ErrorMessage),
        HTTPCode = HTTPCode,
        RequestBody = RedactSecrets(RequestBody),
        RequestVerb = RequestVerb,
        URL = RedactSecrets(URL),
    };

    public static string? RedactEmails(string? text) =>
        string.IsNullOrEmpty(text) ? text : EmailPattern().Replace(text, "[redacted]");

    public static string? RedactSecrets(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        text = SecretMemberPattern().Replace(text, m => m.Groups[1].Value + "\"[redacted]\"");
        text = SecretQueryPattern().Replace(text, m => m.Groups[1].Value + "[redacted]");
        text = BasicPattern().Replace(text, "Basic [redacted]");
        return RedactEmails(text);
    }

    // "SessionTicket": "...", "CustomId":"...", "password": "..." and the like in JSON.
    [GeneratedRegex(@"(""[A-Za-z_$]*(?:ticket|token|secret|password|credential|apikey|api_key|key|customid|authorization)""\s*:\s*)""(?:[^""\\]|\\.)*""", RegexOptions.IgnoreCase)]
    private static partial Regex SecretMemberPattern();

    [GeneratedRegex(@"([?&][A-Za-z_]*(?:ticket|token|secret|password|credential|key)=)[^&#\s]*", RegexOptions.IgnoreCase)]
    private static partial Regex SecretQueryPattern();

    [GeneratedRegex(@"Basic\s+[A-Za-z0-9+/=]{8,}")]
    private static partial Regex BasicPattern();

    [GeneratedRegex(@"[A-Za-z0-9._%+\-]+@[A-Za-z0-9.\-]+\.[A-Za-z]{2,}")]
    private static partial Regex EmailPattern();

    public override string ToString() => $"{RequestVerb} {URL} -> {HTTPCode}: {ErrorMessage}";
}
