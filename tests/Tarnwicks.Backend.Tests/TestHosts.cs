/*
 * Supplies what the backend tests run against: a real server, client sets that talk to it, and a
 * small socket server with fixed replies. xUnit creates one BackendFixture for the whole
 * collection, awaits InitializeAsync before the first test and DisposeAsync after the last. Tests
 * take a ClientSet from NewClient, which reads the settings resolved during that start.
 * CannedServer needs no fixture and serves the cases where a reply must be broken, scripted or
 * missing.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarnwicks.Backend;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;

namespace Tarnwicks.Backend.Tests;

public sealed class SwitchableInternet : IInternetAvailability
{
    /// <summary>
    /// The property below reads this field on each check, so a test can go offline between two
    /// calls.
    /// </summary>
    public bool Online = true;
    public bool IsInternetAvailable => Online;
}

public sealed class RecordingAnalytics : IHttpCallErrorAnalytics
{
    public readonly List<ServerlessError> Errors = new();
    public readonly List<string> Order = new();
    public void OnHTTPCallError(ServerlessError error)
    {
        // Each list is guarded by its own lock, and Errors is filled first, so a reader may
        // briefly see an error that Order does not show yet.
        lock (Errors) Errors.Add(error);
        lock (Order) Order.Add("analytics");
    }
}

/// <summary>The real backend server on a loopback port, with a content folder of test files.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    public readonly string Root = Directory.CreateTempSubdirectory("tarnwicks-backend-").FullName;
    public BackendServer Server = null!;
    public BackendSettings Settings = null!;
    public string BaseAddress = "";
    public string ContentDirectory => Path.Combine(Root, "content");
    /// <summary>
    /// Follows the DataDirectory given to the server in InitializeAsync, so the two must change
    /// together.
    /// </summary>
    public string DatabasePath => Path.Combine(Root, "data", "backend.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(ContentDirectory, "settings"));
        var settingsFile = BackendSettings.FindFile() ?? throw new InvalidOperationException("backend settings missing");
        // Puts a real settings file inside the served folder, so that a test can show that the
        // content host refuses to hand it out.
        File.Copy(settingsFile, Path.Combine(ContentDirectory, "settings", "backend.json"));
        Server = new BackendServer(new BackendServerOptions
        {
            DataDirectory = Path.Combine(Root, "data"),
            ContentDirectory = ContentDirectory,
            SettingsPath = settingsFile,
            // Every test client is a new account from the one loopback address.
            AccountCreationLimit = 100_000,
        });
        // The port is known only once the server has started, so the settings are resolved after
        // this line.
        BaseAddress = await Server.StartAsync(0);
        Settings = BackendSettings.Load(settingsFile).Resolve(BaseAddress);
        // This is shared by the whole process. A test that replaces it has to put it back, or
        // later tests will call the wrong server.
        LeaderboardServerConfiguration.Current = new LeaderboardServerConfiguration(Settings);
    }

    public async Task DisposeAsync()
    {
        // The server stops first, because its open database could keep the folder from being
        // deleted.
        await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    /// <summary>A fresh game-side client set: its own session, internet switch and analytics recorder.</summary>
    public ClientSet NewClient(string? serviceHost = null) => new(this, serviceHost ?? Settings.ServiceHost);
}

public sealed class ClientSet
{
    /// <summary>
    /// HttpClient's own limit of 100 seconds is switched off, so that only the time limits of the
    /// code under test apply.
    /// </summary>
    public readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    public readonly SwitchableInternet Internet = new();
    public readonly RecordingAnalytics Analytics = new();
    public readonly BackendServiceClient Client;
    public readonly BackendTransport Transport;

    public ClientSet(BackendFixture fixture, string serviceHost)
    {
        // The transport gets this same client object, and Raw reads the session ticket from it, so
        // both act for one session.
        Client = new BackendServiceClient(Http, serviceHost);
        Transport = new BackendTransport(Http, Client, Internet, Analytics);
    }

    public async Task<LoginResult> LoginAsync(string customId)
    {
        // With CreateAccount set, an unknown id makes an account, and the same id used again logs
        // in to it.
        var (login, error) = await Transport.MakeAsync<LoginWithCustomIDRequest, LoginResult>(Client.LoginWithCustomID,
            new LoginWithCustomIDRequest { CustomId = customId, CreateAccount = true });
        Assert.Null(error);
        return login!;
    }

    /// <summary>A fresh account of its own.</summary>
    public Task<LoginResult> NewAccountAsync(string name = "player") => LoginAsync(name + "-" + Guid.NewGuid().ToString("N"));

    /// <summary>A raw request carrying this client's session ticket (when it has one).</summary>
    public HttpRequestMessage Raw(HttpMethod method, string url, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, url) { Content = content };
        // Before a login there is no ticket and the request goes out without the header, which
        // lets a test call the server as a stranger.
        if (Client.SessionTicket is { } ticket) request.Headers.Add(BackendServiceClient.SessionHeader, ticket);
        return request;
    }
}

/// <summary>
/// Needs no code: xUnit finds it by its name and gives the same fixture to the classes marked with
/// that name. Those classes do not run in parallel with each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class BackendCollection : ICollectionFixture<BackendFixture>
{
    public const string Name = "backend";
}

/// <summary>A loopback listener that answers every request with one canned response and keeps what it received,
/// or never answers at all.</summary>
public sealed class CannedServer : IDisposable
{
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Holds the connections of a silent server open. A closed one would give the client an error
    /// at once instead of a long wait.
    /// </summary>
    private readonly List<TcpClient> mHeld = new();
    private readonly CancellationTokenSource mStop = new();
    public readonly List<string> Requests = new();

    /// <summary>
    /// Answers still to be given before the default one. The request tasks take from it under the
    /// lock on Requests.
    /// </summary>
    private readonly Queue<(int Status, string Body)> mScript = new();

    public CannedServer(int status = 200, string body = "{}", bool silent = false, string reason = "OK")
    {
        // Listening starts before the constructor returns, so Address has its port and a client
        // can connect even before the loop accepts.
        mListener.Start();
        _ = Task.Run(() => Loop(status, body, silent, reason));
    }

    /// <summary>Answers in turn with each scripted response, then with the last one again.</summary>
    public CannedServer(params (int Status, string Body)[] script) : this(script[^1].Status, script[^1].Body)
    {
        // The last step is already the default answer, so only the earlier ones are queued. With
        // 500, 503, 200 the queue holds two, and the third and later requests get 200. An empty
        // script throws at script[^1].
        foreach (var step in script[..^1]) mScript.Enqueue(step);
    }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)mListener.LocalEndpoint).Port}";

    private async Task Loop(int status, string body, bool silent, string reason)
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient client;
            // Dispose cancels the token and stops the listener. Either one makes the accept throw,
            // which ends the loop.
            try { client = await mListener.AcceptTcpClientAsync(mStop.Token); }
            catch (Exception) { return; }
            if (silent)
            {
                lock (mHeld) mHeld.Add(client);
                continue;
            }
            // Each connection has its own task, so one slow request does not hold up the next
            // accept.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var request = await ReadRequest(stream);
                    (int Status, string Body) answer;
                    // Recording and choosing the answer happen under one lock, so the first
                    // recorded request gets the first scripted answer even when calls overlap.
                    lock (Requests)
                    {
                        Requests.Add(request);
                        answer = mScript.Count > 0 ? mScript.Dequeue() : (status, body);
                    }
                    var bytes = Encoding.UTF8.GetBytes(answer.Body);
                    // The length counts bytes, not characters: "é" is 2. Closing after each reply
                    // fits the task, which reads a single request per connection.
                    var head = $"HTTP/1.1 {answer.Status} {(answer.Status == status ? reason : "Scripted")}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                    await stream.WriteAsync(bytes);
                }
            });
        }
    }

    private static async Task<string> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headerEnd = -1, length = 0;
        while (true)
        {
            var n = await stream.ReadAsync(chunk);
            // The client closed early, so whatever arrived is returned.
            if (n == 0) break;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            var text = Encoding.UTF8.GetString(buffer.ToArray());
            if (headerEnd < 0 && (headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
            {
                // Without a Content-Length header the body counts as empty, and the request ends
                // with its headers.
                var match = System.Text.RegularExpressions.Regex.Match(text[..headerEnd], @"Content-Length:\s*(\d+)", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
                length = match.Success ? int.Parse(match.Groups[1].Value) : 0;
            }
            // The 4 is the blank line after the headers. With headers ending at 100 and a length
            // of 20, reading goes on until 124 bytes are there.
            if (headerEnd >= 0 && buffer.Count >= headerEnd + 4 + length) return text;
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static string DownAddress()
    {
        // Binding finds a free port and stopping gives it up again, so a connection to it is
        // refused instead of left waiting.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
        lock (mHeld) foreach (var c in mHeld) c.Dispose();
    }
}
