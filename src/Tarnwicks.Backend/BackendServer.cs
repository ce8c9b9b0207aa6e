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
    /// <summary>Receives the server's warnings and errors (never a credential or a request body).</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>The local server that plays the backend service, the game's own services and the content host.</summary>
public sealed class BackendServer : IAsyncDisposable
{
    public const long MaxBodyBytes = 8 * 1024 * 1024;

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = null, IncludeFields = true };

    private readonly BackendServerOptions mOptions;
    private readonly Action<string> mLog;
    private WebApplication? mApp;
    private BackendStore? mStore;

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
        var functions = new CloudScriptFunctions(mStore);
        var service = new ServiceApi(mStore, settings, functions);
        var own = new OwnServices(mStore);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = mOptions.DataDirectory, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.Listen(mOptions.BindAddress, port);
        });
        var app = builder.Build();

        app.Use(async (context, next) =>
        {
            try { await next(context); }
            catch (BadHttpRequestException e)
            {
                await Error(context, e.StatusCode, e.Message);
            }
            catch (Exception e) when (!context.Response.HasStarted)
            {
                mLog($"{context.Request.Method} {context.Request.Path} failed: {e.GetType().Name}: {e.Message}");
                await Error(context, 500, "Internal error");
            }
        });

        MapService(app, service);
        MapOwnServices(app, own, settings);
        MapSaves(app, mStore);
        MapContent(app);

        await app.StartAsync(cancellation);
        mApp = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = address.TrimEnd('/');
        return BaseAddress;
    }

    public async Task StopAsync()
    {
        if (mApp is null) return;
        await mApp.StopAsync();
        await mApp.DisposeAsync();
        mApp = null;
        mStore?.Dispose();
        mStore = null;
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>Runs standalone until the token ends (Ctrl+C in the game's "--backend" mode).</summary>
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
                var body = await ReadObject(context) ?? throw ServiceError.Invalid("The body is not a JSON object.");
                var data = service.Handle(operation, body,
                    context.Request.Headers[ServiceApi.SessionHeader].FirstOrDefault(),
                    context.Request.Headers[ServiceApi.ServerKeyHeader].FirstOrDefault());
                return Results.Json(new { code = 200, status = "OK", data }, Json);
            }
            catch (ServiceError e)
            {
                return Results.Json(new { code = e.Status, status = e.Name, error = e.Name, errorCode = e.Code, errorMessage = e.Message }, Json, statusCode: e.Status);
            }
        });
    }

    private void MapOwnServices(WebApplication app, OwnServices own, ServerSettings settings)
    {
        IResult Run(Func<IResult> work)
        {
            try { return work(); }
            catch (OwnServices.Refusal e) { return Results.Json(new { error = e.Message }, Json, statusCode: e.Status); }
        }

        IResult Ok(object value) => Results.Json(value, Json);

        async Task<JsonObject> Body(HttpContext context) =>
            await ReadObject(context) ?? throw new OwnServices.Refusal(400, "The body is not a JSON object.");

        app.MapPost("/leaderboard/join_leaderboard_group", async Task<IResult> (HttpContext c) =>
        {
            if (!Authorized(c, settings.LeaderboardCredential)) return Results.Json(new { error = "Unauthorized" }, Json, statusCode: 401);
            return await RunAsync(async () => Ok(own.Join("leaderboard", await Body(c))));
        });
        app.MapPut("/leaderboard/leaderboard_groups/{group}/players/{player}", async Task<IResult> (HttpContext c, string group, string player) =>
        {
            if (!Authorized(c, settings.LeaderboardCredential)) return Results.Json(new { error = "Unauthorized" }, Json, statusCode: 401);
            return await RunAsync(async () => Ok(own.UpdateScore("leaderboard", group, player, await Body(c))));
        });
        app.MapGet("/leaderboard/leaderboard_groups/{group}/players", (string group, string? current_player_id) =>
            Run(() => Ok(own.List(group, current_player_id))));
        app.MapPost("/leaderboard/profanity_check", async Task<IResult> (HttpContext c) => await RunAsync(async () => Ok(own.ProfanityCheck(await Body(c)))));

        foreach (var (prefix, env, credential) in new[] { ("/events", "events", settings.EventCredential), ("/events-dev", "events-dev", settings.EventCredentialDev) })
        {
            app.MapPost(prefix + "/api/join_leaderboard_group", async Task<IResult> (HttpContext c) =>
                !Authorized(c, credential) ? Results.Json(new { error = "Unauthorized" }, Json, statusCode: 401)
                    : await RunAsync(async () => Ok(own.Join(env, await Body(c)))));
            app.MapPost(prefix + "/api/player_leaderboard_group", async Task<IResult> (HttpContext c) =>
                !Authorized(c, credential) ? Results.Json(new { error = "Unauthorized" }, Json, statusCode: 401)
                    : await RunAsync(async () =>
                    {
                        var body = await Body(c);
                        return Ok(own.UpdateScore(env, body.Str("leaderboard_group_uid") ?? "", body.Str("player_uid") ?? "", body));
                    }));
            app.MapPost(prefix + "/api/webhooks/ostrel_events", async Task<IResult> (HttpContext c) =>
                !Authorized(c, credential) ? Results.Json(new { error = "Unauthorized" }, Json, statusCode: 401)
                    : await RunAsync(async () => Ok(own.Webhook(env, await Body(c)))));
        }
        foreach (var (prefix, env, credential) in new[] { ("/signup", "signup", settings.EventCredential), ("/signup-dev", "signup-dev", settings.EventCredentialDev) })
            app.MapPost(prefix + "/api/email_signup", async Task<IResult> (HttpContext c) =>
                !Authorized(c, credential) ? Results.Json(new { error = "Unauthorized" }, Json, statusCode: 401)
                    : await RunAsync(async () => Ok(own.EmailSignup(env, await Body(c)))));

        async Task<IResult> RunAsync(Func<Task<IResult>> work)
        {
            try { return await work(); }
            catch (OwnServices.Refusal e) { return Results.Json(new { error = e.Message }, Json, statusCode: e.Status); }
        }
    }

    private static void MapSaves(WebApplication app, BackendStore store)
    {
        app.MapPost("/uploadMulti", async Task<IResult> (HttpContext context) =>
        {
            if (!context.Request.HasFormContentType) return Results.Json(new { error = "A multipart form is expected." }, Json, statusCode: 400);
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            var player = form["playerID"].FirstOrDefault();
            var data = form["data"].FirstOrDefault();
            if (string.IsNullOrEmpty(player) || player.Length > 128 || string.IsNullOrEmpty(data))
                return Results.Json(new { error = "\"playerID\" and \"data\" are required." }, Json, statusCode: 400);
            // The file's name is ours, never the player's: nothing in the request shapes a path.
            var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            store.Run(c => BackendStore.Exec(c, "INSERT INTO saves (id, player_id, data, created) VALUES ($id, $p, $d, $now)",
                ("$id", id), ("$p", player), ("$d", data), ("$now", BackendStore.Now())));
            var location = $"{context.Request.Scheme}://{context.Request.Host}/saves/{id}.json";
            return Results.Json(new { Location = location }, Json);
        });
        app.MapGet("/saves/{file}", (string file) =>
        {
            var id = file.EndsWith(".json", StringComparison.Ordinal) ? file[..^5] : file;
            if (id.Length != 32 || !id.All(char.IsAsciiHexDigitLower)) return Results.NotFound();
            var data = store.Run(c => BackendStore.Scalar(c, "SELECT data FROM saves WHERE id = $id", ("$id", id)) as string);
            return data is null ? Results.NotFound() : Results.Text(data, "application/json", Encoding.UTF8);
        });
    }

    private void MapContent(WebApplication app)
    {
        if (mOptions.ContentDirectory is not { } dir || !Directory.Exists(dir)) return;
        // The settings folder holds credentials; it is never served.
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "";
            if (path.StartsWith("/content/settings", StringComparison.OrdinalIgnoreCase))
            {
                context.Response.StatusCode = 404;
                return;
            }
            await next(context);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Path.GetFullPath(dir)),
            RequestPath = "/content",
            ServeUnknownFileTypes = true,
        });
    }

    private static bool Authorized(HttpContext context, string credential)
    {
        var header = context.Request.Headers.Authorization.FirstOrDefault();
        return header is not null && header.StartsWith("Basic ", StringComparison.Ordinal)
               && ServiceApi.KeyMatches(header["Basic ".Length..], credential);
    }

    private static async Task<JsonObject?> ReadObject(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        var text = await reader.ReadToEndAsync(context.RequestAborted);
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static Task Error(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new { error = message, errorCode = 1, errorMessage = message }, Json);
    }
}
