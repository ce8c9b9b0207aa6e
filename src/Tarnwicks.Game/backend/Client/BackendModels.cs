/*
 * Holds the bodies of the service's operations. BackendServiceClient serializes a request object
 * whole as the POST body and fills a result object from the "data" member of the answer, so
 * adding, renaming or retyping a property here changes what is sent or understood. The types
 * contain no logic or checks. Nullable properties may stay null when the answer leaves the member
 * out, and code that reads a result has to test them before use.
 */
using Newtonsoft.Json.Converters;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tarnwicks.Server;

// Requests and results of the backend service's operations, named as they travel on the wire.

public sealed class LoginResult
{
    /// <summary>
    /// The client copies this together with the ticket once a login succeeds; the cloud save later
    /// uses that copy as the owner of the file and entries.
    /// </summary>
    public string? PlayFabId { get; set; }
    /// <summary>
    /// Being logged in is judged by this value alone: with a null or empty ticket the client still
    /// counts as logged out after a successful answer.
    /// </summary>
    public string? SessionTicket { get; set; }
    public bool NewlyCreated { get; set; }
    /// <summary>
    /// Nullable so that an answer without the member gives null instead of the date 0001-01-01.
    /// </summary>
    public DateTime? LastLoginTime { get; set; }
}

public sealed class LoginWithCustomIDRequest
{
    public string? CustomId { get; set; }
    public bool CreateAccount { get; set; }
}

public sealed class LoginWithAndroidDeviceIDRequest
{
    public string? AndroidDeviceId { get; set; }
    public string? AndroidDevice { get; set; }
    public string? OS { get; set; }
    public bool CreateAccount { get; set; }
}

public sealed class LoginWithIOSDeviceIDRequest
{
    public string? DeviceId { get; set; }
    public string? DeviceModel { get; set; }
    public string? OS { get; set; }
    public bool CreateAccount { get; set; }
}

/// <summary>The login of a device whose custom identifier is not linked: the server finds the account by the saved
/// player id and lets the device in when its device identifier (one of the two) is linked to that account.</summary>
public sealed class LoginWithSavedPlayerIDRequest
{
    public string? PlayFabId { get; set; }
    public string? CustomId { get; set; }
    public string? AndroidDeviceId { get; set; }
    public string? DeviceId { get; set; }
}

public sealed class LoginWithGoogleAccountRequest
{
    public string? ServerAuthCode { get; set; }
    public bool CreateAccount { get; set; }
}

public sealed class LinkCustomIDRequest
{
    public string? CustomId { get; set; }
    public bool ForceLink { get; set; }
}

public sealed class LinkAppleRequest
{
    public string? IdentityToken { get; set; }
    public bool ForceLink { get; set; }
}

public sealed class LinkFacebookAccountRequest
{
    public string? AccessToken { get; set; }
    public bool ForceLink { get; set; }
}

/// <summary>
/// Result of operations that return nothing useful. The answer must still hold a "data" object, and
/// {"data":{}} is enough, because the client reports missing or null data as an error.
/// </summary>
public sealed class EmptyResult { }

public sealed class GetUserAccountInfoRequest
{
    public string? PlayFabId { get; set; }
}

public sealed class GetUserAccountInfoResult
{
    public UserAccountInfo? UserInfo { get; set; }
}

/// <summary>
/// Has no player id, unlike GetUserAccountInfoRequest, so the session ticket in the header is what
/// tells whose account is meant.
/// </summary>
public sealed class GetAccountInfoRequest { }

public sealed class GetAccountInfoResult
{
    public UserAccountInfo? AccountInfo { get; set; }
}

public sealed class UserAccountInfo
{
    public string? PlayFabId { get; set; }
    public DateTime Created { get; set; }
    public UserTitleInfo? TitleInfo { get; set; }
    public UserCustomIdInfo? CustomIdInfo { get; set; }
    public UserAndroidDeviceInfo? AndroidDeviceInfo { get; set; }
    public UserIosDeviceInfo? IosDeviceInfo { get; set; }
}

public sealed class UserTitleInfo
{
    public string? DisplayName { get; set; }
}

public sealed class UserCustomIdInfo
{
    public string? CustomId { get; set; }
}

public sealed class UserAndroidDeviceInfo
{
    public string? AndroidDeviceId { get; set; }
}

public sealed class UserIosDeviceInfo
{
    public string? IosDeviceId { get; set; }
}

public sealed class GetTimeRequest { }

public sealed class GetTimeResult
{
    /// <summary>
    /// ServerTimeSource passes this on as received, with no allowance for the time the answer
    /// travelled.
    /// </summary>
    public DateTime Time { get; set; }
}

/// <summary>
/// Travels as "Private" or "Public", not as 0 or 1, so the order of the members may change but
/// their names may not. The converter sits on the type and therefore covers the nullable properties
/// that use it too.
/// </summary>
[JsonConverter(typeof(StringEnumConverter))]
public enum UserDataPermission { Private, Public }

public sealed class UserDataRecord
{
    public string? Value { get; set; }
    public DateTime LastUpdated { get; set; }
    public UserDataPermission? Permission { get; set; }
}

public sealed class GetUserDataRequest
{
    public string? PlayFabId { get; set; }
    public List<string>? Keys { get; set; }
}

public sealed class GetUserDataResult
{
    /// <summary>
    /// Keyed by entry name. A requested key may be absent, so look entries up with TryGetValue as
    /// CloudSaveUploader does.
    /// </summary>
    public Dictionary<string, UserDataRecord>? Data { get; set; }
    public long DataVersion { get; set; }
}

public sealed class UpdateUserDataRequest
{
    /// <summary>
    /// Values are plain strings, so structured content must be serialized beforehand: the cloud
    /// save stores a file address under one key and a JSON overview under the other.
    /// </summary>
    public Dictionary<string, string>? Data { get; set; }
    public List<string>? KeysToRemove { get; set; }
    public UserDataPermission? Permission { get; set; }
}

public sealed class UpdateUserDataResult
{
    public long DataVersion { get; set; }
}

public sealed class UpdateUserTitleDisplayNameRequest
{
    public string? DisplayName { get; set; }
}

public sealed class UpdateUserTitleDisplayNameResult
{
    public string? DisplayName { get; set; }
}

public sealed class AndroidDevicePushNotificationRegistrationRequest
{
    public string? DeviceToken { get; set; }
    public bool SendPushNotificationConfirmation { get; set; }
    public string? ConfirmationMessage { get; set; }
}

/// <summary>An account id at an outside service.</summary>
public sealed class GenericServiceId
{
    public string? ServiceName { get; set; }
    public string? UserId { get; set; }
}

public sealed class GetPlayFabIDsFromGenericIDsRequest
{
    public List<GenericServiceId>? GenericIDs { get; set; }
}

public sealed class GenericPlayFabIdPair
{
    /// <summary>
    /// Repeats the outside id next to the player found for it, so a pair can be matched without
    /// relying on its place in the list.
    /// </summary>
    public GenericServiceId? GenericId { get; set; }
    public string? PlayFabId { get; set; }
}

public sealed class GetPlayFabIDsFromGenericIDsResult
{
    public List<GenericPlayFabIdPair>? Data { get; set; }
}

public sealed class AddGenericIDRequest
{
    public GenericServiceId? GenericId { get; set; }
}

public sealed class ExecuteCloudScriptRequest
{
    public string? FunctionName { get; set; }
    /// <summary>
    /// Typed as object because the parameter's shape depends on the function; the serializer writes
    /// whatever the runtime value holds.
    /// </summary>
    public object? FunctionParameter { get; set; }
    /// <summary>Asks the service to record an event for the execution.</summary>
    public bool GenerateEvent { get; set; }
}

public sealed class ExecuteCloudScriptResult
{
    public string? FunctionName { get; set; }
    /// <summary>
    /// Left as a raw token since its shape depends on the function; the caller converts it to the
    /// type it expects.
    /// </summary>
    public JToken? FunctionResult { get; set; }
    public List<string>? Logs { get; set; }
    public double ExecutionTimeSeconds { get; set; }
}
