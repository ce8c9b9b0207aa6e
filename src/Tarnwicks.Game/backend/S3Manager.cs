using Newtonsoft.Json;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Server;

namespace Tarnwicks.AWS
{
    /// <summary>The answer of the cloud-save upload service: the stored file's address.</summary>
    public sealed class S3UploadResponse
    {
        [JsonProperty("Location")] public string? Location;
    }

    /// <summary>Stores a save JSON as a file of the cloud-save upload service and answers the file's address. The
    /// upload carries the session ticket (the service stores a save for its session's player only), counts an error
    /// status as a failure whatever the body says, and gives up after <see cref="UploadTimeOut"/>.</summary>
    public class S3Manager : BaseMonoManager
    {
        public static readonly TimeSpan UploadTimeOut = TimeSpan.FromMinutes(1);
        private const string LogTag = nameof(S3Manager);

        /// <summary>The input of one upload.</summary>
        public sealed class UploadParameter
        {
            /// <summary>The address of the upload service ("/uploadMulti").</summary>
            public string? AWSLambda;
            public string? PlayerID;
            public string? Content;
        }

        private HttpClient? mHttp;
        private ServerManager? mServer;
        private string? mUploadURL;

        [Inject]
        public void Construct(HttpClient http, ServerManager server, BackendSettings settings)
        {
            mHttp = http;
            // The server manager's own client holds the session; a client of our own would never log in.
            mServer = server;
            mUploadURL = settings.CloudSaveURL;
        }

        /// <summary>The stored file's address, or null when nothing was stored (logged).</summary>
        public Task<string?> UploadAsync(string? playerID, string? content)
        {
            var parameter = new UploadParameter { AWSLambda = mUploadURL, PlayerID = playerID, Content = content };
            var token = AppDestoryCancellationTokenSource?.Token ?? CancellationToken.None;
            return AsyncExtensions.RunOnThreadPool(static p => p.Self.UploadInternalAsync(p.Parameter, p.Token), (Self: this, Parameter: parameter, Token: token), token);
        }

        public async Task<string?> UploadInternalAsync(object? parameter, CancellationToken token = default)
        {
            if (parameter is not UploadParameter { AWSLambda: { Length: > 0 } url, PlayerID: { Length: > 0 } player, Content: { Length: > 0 } content }
                || mHttp is null) return null;
            try
            {
                using var form = new MultipartFormDataContent
                {
                    { new StringContent(player), "playerID" },
                    { new StringContent(content), "data" },
                };
                var request = new BackendWebRequest(url, "POST", (int)UploadTimeOut.TotalSeconds) { UploadData = await form.ReadAsByteArrayAsync(token) };
                request.SetRequestHeader("Content-Type", form.Headers.ContentType!.ToString());
                if (mServer?.ClientOrNull?.SessionTicket is { Length: > 0 } ticket) request.SetRequestHeader(BackendServiceClient.SessionHeader, ticket);
                var (failed, message) = await request.SendAsync(mHttp, token);
                if (failed || request.ResponseCode is < 200 or > 299)
                    throw new HttpRequestException($"The upload was refused: {message ?? request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
                var answer = JsonConvert.DeserializeObject<S3UploadResponse>(request.DownloadedText ?? "", BackendJson.Settings);
                return string.IsNullOrEmpty(answer?.Location) ? null : answer.Location;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { throw; }
            catch (Exception e)
            {
                Debugger.LogExceptionExceptFirebase(LogTag, "UploadAsync", e, url, player);
                return null;
            }
        }
    }
}
