using System.Text.Json.Nodes;

namespace Tarnwicks.Backend;

/// <summary>A refusal of the backend service, with the numeric code the game reads.</summary>
public sealed class ServiceError(int code, string name, string message, int status = 400) : Exception(message)
{
    public const int InvalidParams = 1000;
    public const int AccountNotFound = 1001;
    public const int NotAuthenticated = 1002;
    public const int Forbidden = 1003;
    public const int FunctionNotFound = 1004;
    public const int FunctionFailed = 1005;
    public const int LinkedAccountAlreadyClaimed = 1011;
    public const int NameNotAvailable = 1058;
    public const int TooManyRequests = 1199;

    public int Code { get; } = code;
    public string Name { get; } = name;
    public int Status { get; } = status;

    public static ServiceError Invalid(string message) => new(InvalidParams, "InvalidParams", message);
    public static ServiceError NotFound(string message) => new(AccountNotFound, "AccountNotFound", message);
    public static ServiceError Denied(string message) => new(Forbidden, "Forbidden", message, 403);
}

/// <summary>Reading members of a JSON request body without trusting its shape.</summary>
internal static class JsonArgs
{
    /// <summary>A text member; absent or null is null, any other kind of value is refused rather than read as absent.</summary>
    public static string? Str(this JsonObject? o, string name) => o?[name] switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => throw ServiceError.Invalid($"{name} is a text."),
    };

    public static bool Bool(this JsonObject? o, string name) =>
        o?[name] is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    /// <summary>A list of texts; absent or null is empty. Anything else (a text, a number, an object, a list
    /// holding other than texts) is refused: read as empty it would mean "all" or "none" to the call.</summary>
    public static List<string> StrList(this JsonObject? o, string name)
    {
        var list = new List<string>();
        switch (o?[name])
        {
            case null: return list;
            case JsonArray array:
                foreach (var item in array)
                {
                    if (item is not JsonValue v || !v.TryGetValue<string>(out var s)) throw ServiceError.Invalid($"{name} is a list of texts.");
                    if (s.Length > 0) list.Add(s);
                }
                return list;
            default: throw ServiceError.Invalid($"{name} is a list of texts.");
        }
    }

    /// <summary>A member object; absent or null is null, any other kind of value is refused.</summary>
    public static JsonObject? Obj(this JsonObject? o, string name) => o?[name] switch
    {
        null => null,
        JsonObject inner => inner,
        _ => throw ServiceError.Invalid($"{name} is an object."),
    };

    public static string Required(this JsonObject? o, string name, int maxLength = 256)
    {
        var s = o.Str(name);
        if (string.IsNullOrWhiteSpace(s)) throw ServiceError.Invalid($"{name} is required.");
        if (s.Length > maxLength) throw ServiceError.Invalid($"{name} is too long.");
        return s;
    }
}
