using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Tarnwicks.Backend;

public sealed class BackendServerOptions
{
    /// <summary>Where the database lives.</summary>
    public required string DataDirectory { get; init; }
    /// <summary>The game's content folder, served under "/content" (its "settings" folder never is).</summary>
    public string? ContentDirectory { get; init; }
    /// <summary>The shared settings file; found next to the executable when not given.</summary>
    public string? SettingsPath { get; init; }
    /// <summary>Loopback unless asked otherwise.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;
    /// <summary>A socket already listening (<see cref="BackendServer.OpenListenSocket"/>): the server takes it over
    /// instead of binding a port, so its address is known, and calls can be made, before the server is up. Calls made
    /// meanwhile wait in the socket's queue. Its address wins over <see cref="BindAddress"/> and the port.</summary>
    public System.Net.Sockets.Socket? ListenSocket { get; init; }
    /// <summary>Receives the server's warnings and errors (never a credential or a request body).</summary>
    public Action<string>? Log { get; init; }
    /// <summary>Accounts one address may create per <see cref="AccountCreationWindow"/>.</summary>
    public int AccountCreationLimit { get; init; } = 20;
    /// <summary>User data one player may write, in characters a second, after a burst of twice its whole allowance.</summary>
    public double UserDataWriteRate { get; init; } = 32 * 1024;
    public TimeSpan AccountCreationWindow { get; init; } = TimeSpan.FromHours(1);
    /// <summary>The largest save text an upload may carry, in UTF-8 bytes.</summary>
    public int MaxSaveBytes { get; init; } = 4 * 1024 * 1024;
    /// <summary>How many uploaded saves are kept per player; older ones are deleted.</summary>
    public int KeptSavesPerPlayer { get; init; } = 5;
}

/// <summary>The local server that plays the backend service, the game's own services and the content host.</summary>
public sealed class BackendServer : IAsyncDisposable
{
    /// <summary>The largest request body (a save upload); JSON calls take at most <see cref="MaxJsonBodyBytes"/>.</summary>
    public const long MaxBodyBytes = 8 * 1024 * 1024;
    public const int MaxJsonBodyBytes = 2 * 1024 * 1024;
    public const int MaxJsonDepth = 32;

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = null, IncludeFields = true };
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false, MaxDepth = MaxJsonDepth };

    private readonly BackendServerOptions mOptions;
    private readonly Action<string> mLog;
    private WebApplication? mApp;
    private BackendStore? mStore;
    private StoreSide? mStoreSide;
    private ServiceApi? mService;
    private CancellationTokenSource? mMaintenanceStop;
    private Task? mMaintenance;

    public BackendServer(BackendServerOptions options)
    {
        mOptions = options;
        mLog = options.Log ?? (line => Console.Error.WriteLine("[Backend] " + line));
    }

    public string? BaseAddress { get; private set; }

    /// <summary>Starts listening; port 0 takes any free port. Returns the base address, e.g. "http://127.0.0.1:5080".</summary>
    public async Task<string> StartAsync(int port = 0, CancellationToken cancellation = default)
    {
        if (mApp is not null) throw new InvalidOperationException("The backend server is already running.");
        var settings = ServerSettings.Load(mOptions.SettingsPath, mLog);
        Directory.CreateDirectory(mOptions.DataDirectory);
        mStore = new BackendStore(Path.Combine(mOptions.DataDirectory, "backend.db"));
        mStoreSide = StoreSide.Open(Path.Combine(mOptions.DataDirectory, "store"));
        var functions = new CloudScriptFunctions(mStoreSide.Verifier());
        var service = new ServiceApi(mStore, functions, new AccountCreationLimiter(mOptions.AccountCreationLimit, mOptions.AccountCreationWindow),
            new WriteBudget(mOptions.UserDataWriteRate, 2.0 * ServiceApi.MaxDataPerPlayer));
        var own = new OwnServices(mStore, settings.LeaderboardRivals,
            new WriteBudget(OwnServices.EventBytesPerSecond, OwnServices.EventBurstBytes, minimumCost: 512));
        var catalogue = StoreCatalogue.Find(mLog, mOptions.ContentDirectory,
            (mOptions.SettingsPath ?? ServerSettings.FindFile()) is { } settingsFile ? Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(settingsFile))) : null);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = mOptions.DataDirectory, Args = [] });
        builder.Logging.ClearProviders();
        var handed = mOptions.ListenSocket;
        var endpoint = handed?.LocalEndPoint as IPEndPoint ?? new IPEndPoint(mOptions.BindAddress, port);
        builder.WebHost.UseKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.Listen(endpoint);
        });
        if (handed is not null)
            builder.WebHost.UseSockets(o =>
            {
                // A server inside the game has one client: its requests are handled on the socket's own thread rather
                // than handed to the pool through queues, which cost the start processor time for nothing.
                o.UnsafePreferInlineScheduling = true;
                o.IOQueueCount = 0;
                o.CreateBoundListenSocket = at =>
                    Equals(at, endpoint) ? handed : Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions.CreateDefaultBoundListenSocket(at);
            });
        var app = builder.Build();

        app.Use(async (context, next) =>
        {
            if (Unreadable(context.Request) is { } refused)
            {
                await Error(context, refused.Status, refused.Message);
                return;
            }
            try { await next(context); }
            catch (BadHttpRequestException e)
            {
                await Error(context, e.StatusCode, e.Message);
            }
            catch (Exception e) when (e is InvalidDataException or IOException && !context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                // A multipart body that does not parse.
                await Error(context, 400, "The request body is malformed.");
            }
            catch (Exception e) when (!context.Response.HasStarted)
            {
                mLog($"{context.Request.Method} {context.Request.Path} failed: {e.GetType().Name}: {e.Message}");
                await Error(context, 500, "Internal error");
            }
        });

        MapService(app, service);
        MapOwnServices(app, own, service, settings);
        MapSaves(app, mStore, service);
        MapStore(app, mStore, mStoreSide, service, catalogue);
        MapContent(app);

        await app.StartAsync(cancellation);
        mApp = app;
        mService = service;
        mMaintenanceStop = new CancellationTokenSource();
        mMaintenance = MaintainAsync(mStore, service, mMaintenanceStop.Token);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = address.TrimEnd('/');
        return BaseAddress;
    }

    /// <summary>A loopback socket on a free port, listening already: hand it to <see cref="BackendServerOptions.ListenSocket"/>
    /// and the server's address is known at once.</summary>
    public static System.Net.Sockets.Socket OpenListenSocket(IPAddress? address = null)
    {
        var socket = new System.Net.Sockets.Socket((address ?? IPAddress.Loopback).AddressFamily, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(address ?? IPAddress.Loopback, 0));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The base address a server on this socket answers on, e.g. "http://127.0.0.1:40123".</summary>
    public static string AddressOf(System.Net.Sockets.Socket socket) =>
        "http://" + (socket.LocalEndPoint as IPEndPoint ?? throw new ArgumentException("The socket is not bound.", nameof(socket)));

    /// <summary>One request to itself for a content file: a server builds its route matcher and its file serving on
    /// its first requests, a fifth of a second on a cold process, and a game that starts its backend beside its
    /// window should not pay that on its first real call.</summary>
    public async Task WarmUpAsync()
    {
        if (BaseAddress is not { } address) return;
        try
        {
            var file = mOptions.ContentDirectory is { } dir && Directory.Exists(dir)
                ? Directory.EnumerateFiles(dir, "*.json").Select(Path.GetFileName).FirstOrDefault()
                : null;
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var _ = await client.GetAsync(address + (file is null ? "/warm-up" : "/content/" + Uri.EscapeDataString(file)));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException)
        {
            // Only time is lost.
        }
    }

    public async Task StopAsync()
    {
        if (mApp is null) return;
        await mApp.StopAsync();
        await mApp.DisposeAsync();
        mApp = null;
        mMaintenanceStop?.Cancel();
        if (mMaintenance is { } maintenance) await maintenance;
        mMaintenanceStop?.Dispose();
        mMaintenanceStop = null;
        mMaintenance = null;
        if (mService is { } service) await service.FlushExecutionLogAsync();
        mService = null;
        mStore?.Dispose();
        mStore = null;
        mStoreSide?.Dispose();
        mStoreSide = null;
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>Writes the function-call log each second and purges what has expired each <see cref="StoragePurge.Interval"/>.
    /// A pass that fails is logged and tried again at the next turn.</summary>
    private async Task MaintainAsync(BackendStore store, ServiceApi service, CancellationToken stop)
    {
        // The first purge waits a minute, so a start spends nothing on it.
        var nextPurge = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            do
            {
                try
                {
                    await service.FlushExecutionLogAsync();
                    if (DateTime.UtcNow >= nextPurge)
                    {
                        nextPurge = DateTime.UtcNow + StoragePurge.Interval;
                        await StoragePurge.RunAsync(store);
                    }
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException)
                {
                    mLog($"Storage maintenance failed: {e.GetType().Name}: {e.Message}");
                }
            } while (await timer.WaitForNextTickAsync(stop));
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Runs standalone until the token ends (SIGINT or SIGTERM in the game's "--backend" mode).</summary>
    public async Task RunAsync(int port, CancellationToken cancellation)
    {
        var address = await StartAsync(port, cancellation);
        Console.WriteLine($"Backend listening on {address}");
        try { await Task.Delay(Timeout.Infinite, cancellation); }
        catch (OperationCanceledException) { }
        await StopAsync();
    }

    private void MapService(WebApplication app, ServiceApi service)
    {
        app.MapPost("/service/{operation}", async (HttpContext context, string operation) =>
        {
            try
            {
                var prepaid = service.TakeUpdateAdvance(operation, Ticket(context), context.Request.ContentLength);
                var (body, status, problem) = await ReadObject(context, MaxJsonBodyBytes);
                if (body is null) throw new ServiceError(ServiceError.InvalidParams, status == 413 ? "RequestTooLarge" : "InvalidParams", problem!, status);
                var data = await service.Handle(operation, body, Ticket(context), context.Connection.RemoteIpAddress?.ToString() ?? "", prepaid);
                return Results.Json(new { code = 200, status = "OK", data }, Json);
            }
            catch (ServiceError e)
            {
                return Results.Json(new { code = e.Status, status = e.Name, error = e.Name, errorCode = e.Code, errorMessage = e.Message }, Json, statusCode: e.Status);
            }
        });
    }

    private void MapOwnServices(WebApplication app, OwnServices own, ServiceApi service, ServerSettings settings)
    {
        IResult Ok(object value) => Results.Json(value, Json);
        IResult Refused(int status, string message) => Results.Json(new { error = message }, Json, statusCode: status);

        async Task<JsonObject> Body(HttpContext context)
        {
            var (body, status, problem) = await ReadObject(context, OwnServices.MaxBodyBytes);
            return body ?? throw new OwnServices.Refusal(status, problem!);
        }

        // The Basic credential is what every copy of the game holds; the session ticket says who is calling. The
        // credential is checked now, the ticket in the transaction of the work it allows.
        Func<Microsoft.Data.Sqlite.SqliteConnection, Caller> Session(HttpContext context, string? credential)
        {
            if (credential is not null && !Authorized(context, credential)) throw new OwnServices.Refusal(401, "Unauthorized");
            var ticket = Ticket(context);
            if (string.IsNullOrEmpty(ticket)) throw new OwnServices.Refusal(401, "This call needs a session ticket; log in first.");
            return db =>
            {
                try { return ServiceApi.Authenticate(db, ticket); }
                catch (ServiceError e) { throw new OwnServices.Refusal(401, e.Message); }
            };
        }

        async Task<IResult> Run(Func<Task<IResult>> work)
        {
            try { return await work(); }
            catch (OwnServices.Refusal e) { return Refused(e.Status, e.Message); }
            catch (ServiceError e) { return Refused(e.Status, e.Message); }
        }

        app.MapPost("/leaderboard/join_leaderboard_group", Task<IResult> (HttpContext c) => Run(async () =>
        {
            var caller = Session(c, settings.LeaderboardCredential);
            return Ok(await own.Join("leaderboard", caller, await Body(c)));
        }));
        app.MapPut("/leaderboard/leaderboard_groups/{group}/players/{player}", Task<IResult> (HttpContext c, string group, string player) => Run(async () =>
        {
            var caller = Session(c, settings.LeaderboardCredential);
            return Ok(await own.UpdateScore("leaderboard", caller, group, player, await Body(c)));
        }));
        app.MapGet("/leaderboard/leaderboard_groups/{group}/players", Task<IResult> (HttpContext c, string group) => Run(() =>
        {
            var caller = Session(c, credential: null);
            var named = c.Request.Query["current_player_id"];
            if (named.Count > 1) throw new OwnServices.Refusal(400, "One current player at most.");
            return Task.FromResult(Ok(own.List(caller, group, named.FirstOrDefault())));
        }));
        app.MapPost("/leaderboard/profanity_check", Task<IResult> (HttpContext c) => Run(async () => Ok(own.ProfanityCheck(await Body(c)))));

        foreach (var (prefix, env, credential) in new[] { ("/events", "events", settings.EventCredential), ("/events-dev", "events-dev", settings.EventCredentialDev) })
        {
            app.MapPost(prefix + "/api/join_leaderboard_group", Task<IResult> (HttpContext c) => Run(async () =>
            {
                var caller = Session(c, credential);
                return Ok(await own.Join(env, caller, await Body(c)));
            }));
            app.MapPost(prefix + "/api/player_leaderboard_group", Task<IResult> (HttpContext c) => Run(async () =>
            {
                var caller = Session(c, credential);
                var body = await Body(c);
                return Ok(await own.UpdateScore(env, caller, body.Str("leaderboard_group_uid") ?? "", body.Str("player_uid"), body));
            }));
            // Analytics events act for no player and may come before any login.
            app.MapPost(prefix + "/api/webhooks/ostrel_events", Task<IResult> (HttpContext c) => Run(async () =>
                !Authorized(c, credential) ? Refused(401, "Unauthorized") : Ok(await own.Webhook(env, Address(c), await Body(c)))));
        }
        foreach (var (prefix, env, credential) in new[] { ("/signup", "signup", settings.EventCredential), ("/signup-dev", "signup-dev", settings.EventCredentialDev) })
            app.MapPost(prefix + "/api/email_signup", Task<IResult> (HttpContext c) => Run(async () =>
            {
                var caller = Session(c, credential);
                return Ok(await own.EmailSignup(env, caller, await Body(c)));
            }));
    }

    private void MapSaves(WebApplication app, BackendStore store, ServiceApi service)
    {
        IResult Refused(int status, string message) => Results.Json(new { error = message }, Json, statusCode: status);

        app.MapPost("/uploadMulti", async Task<IResult> (HttpContext context) =>
        {
            Caller caller;
            try { caller = service.Authenticate(Ticket(context)); }
            catch (ServiceError e) { return Refused(401, e.Message); }
            if (!context.Request.HasFormContentType) return Refused(400, "A multipart form is expected.");
            // The form reader would put U+FFFD in place of bytes that are not UTF-8, storing a save that is not the
            // one sent: such an upload is refused whole.
            var raw = new MemoryStream();
            await context.Request.Body.CopyToAsync(raw, context.RequestAborted);
            if (!System.Text.Unicode.Utf8.IsValid(raw.GetBuffer().AsSpan(0, (int)raw.Length))) return Refused(400, "The upload is not UTF-8 text.");
            raw.Position = 0;
            context.Request.Body = raw;
            // The save's own cap is checked below, with its own answer; the form reader only bounds the whole body.
            var form = await context.Request.ReadFormAsync(new FormOptions { ValueLengthLimit = (int)MaxBodyBytes, MultipartBodyLengthLimit = MaxBodyBytes }, context.RequestAborted);
            var player = form["playerID"].FirstOrDefault();
            var data = form["data"].FirstOrDefault();
            if (string.IsNullOrEmpty(player) || string.IsNullOrEmpty(data)) return Refused(400, "\"playerID\" and \"data\" are required.");
            if (player != caller.PlayerId) return Refused(403, "A save is stored for its own session's player only.");
            if (Encoding.UTF8.GetByteCount(data) > mOptions.MaxSaveBytes) return Refused(413, "The save is too large.");
            // The file's name is ours, never the player's: nothing in the request shapes a path.
            var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            await store.WriteAsync(c =>
            {
                BackendStore.Exec(c, "INSERT INTO saves (id, player_id, data, created) VALUES ($id, $p, $d, $now)",
                    ("$id", id), ("$p", caller.PlayerId), ("$d", data), ("$now", BackendStore.Now()));
                BackendStore.Exec(c, """
                    DELETE FROM saves WHERE player_id = $p AND id NOT IN
                        (SELECT id FROM saves WHERE player_id = $p ORDER BY created DESC, rowid DESC LIMIT $keep)
                    """, ("$p", caller.PlayerId), ("$keep", mOptions.KeptSavesPerPlayer));
            });
            var location = $"{context.Request.Scheme}://{context.Request.Host}/saves/{id}.json";
            return Results.Json(new { Location = location }, Json);
        });
        // A save goes to its owner, or to a session that proved an identity of the owner's account.
        app.MapGet("/saves/{file}", (HttpContext context, string file) =>
        {
            var id = file.EndsWith(".json", StringComparison.Ordinal) ? file[..^5] : file;
            var ticket = Ticket(context);
            try
            {
                // The ticket, the save and the grant are read in one transaction.
                var data = store.Read(c =>
                {
                    var caller = ServiceApi.Authenticate(c, ticket);
                    if (id.Length != 32 || !id.All(char.IsAsciiHexDigitLower)) return null;
                    var row = BackendStore.Query(c, "SELECT player_id, data FROM saves WHERE id = $id",
                        r => (Owner: r.GetString(0), Data: r.GetString(1)), ("$id", id)).FirstOrDefault();
                    return row.Data is not null && (row.Owner == caller.PlayerId || ServiceApi.HasGrant(c, caller, row.Owner)) ? row.Data : null;
                });
                return data is null ? Results.NotFound() : Results.Text(data, "application/json", Encoding.UTF8);
            }
            catch (ServiceError e)
            {
                return Refused(401, e.Message);
            }
        });
    }

    /// <summary>The store's own service: it completes a purchase of the logged-in player, as a store knows its
    /// buyer's account, and answers its signed receipt.</summary>
    private static void MapStore(WebApplication app, BackendStore store, StoreSide side, ServiceApi service, StoreCatalogue catalogue)
    {
        app.MapPost("/store/purchase", async Task<IResult> (HttpContext context) =>
        {
            try
            {
                var ticket = Ticket(context);
                try { service.Authenticate(ticket); }
                catch (ServiceError e) { throw new OwnServices.Refusal(401, e.Message); }
                var (body, status, problem) = await ReadObject(context, OwnServices.MaxBodyBytes);
                if (body is null) throw new OwnServices.Refusal(status, problem!);
                // Read here the first time, never on the writer's thread.
                var products = catalogue.Products;
                return Results.Json(await store.WriteAsync(c =>
                {
                    Caller caller;
                    try { caller = ServiceApi.Authenticate(c, ticket); }
                    catch (ServiceError e) { throw new OwnServices.Refusal(401, e.Message); }
                    return side.Purchase(c, caller.PlayerId, body, products);
                }), Json);
            }
            catch (OwnServices.Refusal e)
            {
                return Results.Json(new { error = e.Message }, Json, statusCode: e.Status);
            }
            catch (ServiceError e)
            {
                return Results.Json(new { error = e.Message }, Json, statusCode: e.Status);
            }
        });
    }

    private void MapContent(WebApplication app)
    {
        if (mOptions.ContentDirectory is not { } dir || !Directory.Exists(dir)) return;
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new ContentFileProvider(dir),
            RequestPath = "/content",
            ServeUnknownFileTypes = true,
        });
    }

    private static string? Ticket(HttpContext context)
    {
        var values = context.Request.Headers[ServiceApi.SessionHeader];
        return values.Count == 1 ? values[0] : null;
    }

    private static bool Authorized(HttpContext context, string credential)
    {
        var header = context.Request.Headers.Authorization.FirstOrDefault();
        return header is not null && header.StartsWith("Basic ", StringComparison.Ordinal)
               && ServiceApi.KeyMatches(header["Basic ".Length..], credential);
    }

    /// <summary>The body as a JSON object, or why it is not one (with its status: 413 past the limit, else 400).
    /// Repeated member names, nesting deeper than <see cref="MaxJsonDepth"/> and text that is not UTF-8 are refused.</summary>
    private static async Task<(JsonObject? Body, int Status, string? Problem)> ReadObject(HttpContext context, int limit)
    {
        if (context.Request.ContentLength > limit) return (null, 413, "The body is too large.");
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            if (buffer.Length + read > limit) return (null, 413, "The body is too large.");
            buffer.Write(chunk, 0, read);
        }
        try
        {
            // Decoded strictly first: the parser would only find broken UTF-8 later, when a member is read.
            var text = StrictUtf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
            if (!TextIsWhole(buffer.GetBuffer().AsSpan(0, (int)buffer.Length))) return (null, 400, "The body holds an escape that is no character.");
            return JsonNode.Parse(text, documentOptions: StrictJson) is JsonObject body
                ? (body, 200, null)
                : (null, 400, "The body is not a JSON object.");
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            return (null, 400, "The body is not valid JSON (or repeats a member, or nests too deeply).");
        }
    }

    /// <summary>A body no route reads as it is sent: coded (compressed) rather than identity, or of a type other than
    /// the route's (JSON, or the save upload's form), or in a character set other than UTF-8. Refused before any
    /// route runs, so nothing is read as something it is not.</summary>
    private static (int Status, string Message)? Unreadable(HttpRequest request)
    {
        foreach (var coding in request.Headers.ContentEncoding)
            if (!string.IsNullOrWhiteSpace(coding) && !string.Equals(coding.Trim(), "identity", StringComparison.OrdinalIgnoreCase))
                return (415, "Content-Encoding other than identity is not accepted.");
        if (request.ContentType is not { } type) return null;
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(type, out var media)) return (400, "The Content-Type does not parse.");
        var form = request.Path.StartsWithSegments("/uploadMulti", StringComparison.Ordinal);
        var expected = form ? "multipart/form-data" : "application/json";
        if (!media.MediaType.Equals(expected, StringComparison.OrdinalIgnoreCase))
            return (400, $"The body is {expected}.");
        if (media.Charset.HasValue && !media.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase))
            return (400, "The body is UTF-8.");
        return null;
    }

    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    /// <summary>Every string and member name decodes to whole characters: the parser takes an escaped lone surrogate
    /// ("\ud800") and only fails later, when the member is read.</summary>
    private static bool TextIsWhole(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxJsonDepth });
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
                    reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static Task Error(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new { error = message, errorCode = 1, errorMessage = message }, Json);
    }
}
