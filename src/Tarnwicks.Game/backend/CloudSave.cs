/*
 * Saves the logged-in player's state to the cloud, reads back its overview and asks the service
 * for its time. An upload runs in two steps: S3Manager posts the state text and returns the
 * address of the stored file, then CloudSaveUploader writes that address and the overview into the
 * player's user data. Reading fetches those two entries and returns the overview without
 * downloading the file. The classes receive their collaborators through Construct and share the
 * one login held by BackendServiceClient.
 */
using Newtonsoft.Json.Linq;
using Tarnwicks.Diagnostics;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.State;

namespace Tarnwicks.Server
{
    /// <summary>Stores a save text as a file of the cloud-save service and answers its address. The upload carries
    /// the session ticket: the service stores a save for its session's player only.</summary>
    public class S3Manager
    {
        private const string LogTag = nameof(S3Manager);
        private HttpClient? mHttp;
        private BackendServiceClient? mClient;
        private string? mUploadURL;

        /// <summary>
        /// Must run before an upload; until then UploadAsync returns null without sending anything.
        /// </summary>
        [Inject]
        public void Construct(HttpClient http, BackendServiceClient client, BackendSettings settings)
        {
            mHttp = http;
            mClient = client;
            mUploadURL = settings.CloudSaveURL;
        }

        /// <summary>The stored file's address, or null when the upload failed (logged).</summary>
        public async Task<string?> UploadAsync(string playerID, string text, CancellationToken token)
        {
            // A missing upload address is treated like a missing client: null, with no request and
            // no log entry.
            if (mHttp is null || string.IsNullOrEmpty(mUploadURL)) return null;
            using var form = new MultipartFormDataContent
            {
                { new StringContent(playerID), "playerID" },
                { new StringContent(text), "data" },
            };
            // The form is turned into bytes first because the request takes its body as an array.
            // The limit is 60 seconds.
            var request = new BackendWebRequest(mUploadURL, "POST", 60) { UploadData = await form.ReadAsByteArrayAsync(token) };
            // The header must come from the form itself: it carries the generated boundary that
            // separates the two parts, without which the receiver could not split them.
            request.SetRequestHeader("Content-Type", form.Headers.ContentType!.ToString());
            if (mClient?.SessionTicket is { Length: > 0 } ticket) request.SetRequestHeader(BackendServiceClient.SessionHeader, ticket);
            var (failed, message) = await request.SendAsync(mHttp, token);
            if (failed)
            {
                Debugger.LogError(LogTag, "Save upload failed", message);
                return null;
            }
            try
            {
                // An object with a missing, null or empty "Location" gives null here; text that is
                // not a JSON object throws and is handled below.
                return JObject.Parse(request.DownloadedText ?? "")["Location"]?.ToString() is { Length: > 0 } location ? location : null;
            }
            catch (Newtonsoft.Json.JsonException e)
            {
                Debugger.LogError(LogTag, "Save upload answered no address", e.Message);
                return null;
            }
        }
    }

    /// <summary>The cloud save of the logged-in player: the file of the state and the two user-data entries that
    /// point at it.</summary>
    public class CloudSaveUploader : ICloudSaveUploader
    {
        public const string StateKey = "playerstate.txt";
        public const string OverviewKey = "shortplayerstate";
        private const string LogTag = nameof(CloudSaveUploader);

        private BackendTransport? mTransport;
        private BackendServiceClient? mClient;
        private S3Manager? mS3;

        [Inject]
        public void Construct(BackendTransport transport, BackendServiceClient client, S3Manager s3)
        {
            mTransport = transport;
            mClient = client;
            mS3 = s3;
        }

        public bool IsLoggedIn => mClient?.IsClientLoggedIn() ?? false;

        /// <summary>
        /// Has three outcomes: an overview when a save exists, null when there is none, and an
        /// exception when the entries could not be read.
        /// </summary>
        public async Task<IShortState?> FetchOverviewAsync(CancellationToken token)
        {
            if (mTransport is null || mClient is null) return null;
            var (data, error) = await mTransport.MakeAsync<GetUserDataRequest, GetUserDataResult>(mClient.GetUserData,
                new GetUserDataRequest { PlayFabId = mClient.PlayFabId, Keys = new List<string> { StateKey, OverviewKey } });
            // Thrown instead of returning null, so that a failed read is not taken for a player
            // without a save.
            if (error is not null) throw new InvalidOperationException("The cloud save could not be read: " + error.ErrorMessage);
            var entries = data?.Data;
            // Both entries must be present and filled; an address without an overview, or the
            // reverse, counts as no save.
            if (entries is null || !entries.TryGetValue(StateKey, out var state) || string.IsNullOrEmpty(state.Value)
                || !entries.TryGetValue(OverviewKey, out var overview) || string.IsNullOrEmpty(overview.Value))
                return null;
            try { return SerializationManager.JsonDeserializeStatic<FormattedPlayerState>(overview.Value); }
            catch (Newtonsoft.Json.JsonException e)
            {
                // An overview nobody can read still names a save that is there.
                Debugger.LogWarning(LogTag, "The cloud save's overview is unreadable", e.Message);
                return new FormattedPlayerState();
            }
        }

        /// <summary>
        /// The file goes first because the entries need its address. If that step fails, the
        /// entries are left untouched and still describe the earlier save.
        /// </summary>
        public async Task<bool> UploadAsync(string stateText, string overviewText, CancellationToken token)
        {
            // The player id is taken once here, and without one nothing is sent.
            if (mTransport is null || mClient is null || mS3 is null || mClient.PlayFabId is not { Length: > 0 } player) return false;
            var address = await mS3.UploadAsync(player, stateText, token);
            if (string.IsNullOrEmpty(address)) return false;
            // Address and overview go in a single request, since FetchOverviewAsync accepts them
            // only as a pair.
            var (_, error) = await mTransport.MakeAsync<UpdateUserDataRequest, UpdateUserDataResult>(mClient.UpdateUserData,
                new UpdateUserDataRequest { Data = new Dictionary<string, string> { [StateKey] = address, [OverviewKey] = overviewText } });
            if (error is null) return true;
            Debugger.LogError(LogTag, "The cloud save entries could not be written", error.ErrorMessage);
            return false;
        }
    }

    /// <summary>The server clock through the backend service.</summary>
    public class ServerTimeSource : IServerTimeSource
    {
        private BackendTransport? mTransport;
        private BackendServiceClient? mClient;

        [Inject]
        public void Construct(BackendTransport transport, BackendServiceClient client)
        {
            mTransport = transport;
            mClient = client;
        }

        /// <summary>
        /// Reports failure as text instead of throwing; one of Time and Error is set and the other
        /// is null.
        /// </summary>
        public async Task<(DateTime? Time, string? Error)> GetTimeAsync(CancellationToken token)
        {
            if (mTransport is null || mClient is null) return (null, "No backend client");
            var (result, error) = await mTransport.MakeAsync<GetTimeRequest, GetTimeResult>(mClient.GetTime, new GetTimeRequest());
            return error is null && result is not null ? (result.Time, null) : (null, error?.ErrorMessage ?? "No answer");
        }
    }
}
