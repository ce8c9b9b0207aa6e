namespace Tarnwicks.Server;

/// <summary>An error of the backend service's client. Callers read <see cref="Error"/>, the numeric code;
/// 0 means a bare failure with no code.</summary>
public sealed class BackendError
{
    /// <summary>No connection, or no answer in time.</summary>
    public const int ConnectionError = 2;
    public const int Unknown = 1;
    public const int InvalidParams = 1000;
    public const int AccountNotFound = 1001;
    public const int NotAuthenticated = 1002;
    public const int Forbidden = 1003;
    public const int FunctionNotFound = 1004;
    public const int FunctionFailed = 1005;
    public const int LinkedAccountAlreadyClaimed = 1011;
    public const int NameNotAvailable = 1058;

    public BackendError() { }

    public BackendError(int error, string? message = null, int httpCode = 0)
    {
        Error = error;
        ErrorMessage = message;
        HttpCode = httpCode;
    }

    public int Error { get; set; }
    public string? ErrorMessage { get; set; }
    public int HttpCode { get; set; }

    public override string ToString() => $"BackendError({Error}, {ErrorMessage})";
}
