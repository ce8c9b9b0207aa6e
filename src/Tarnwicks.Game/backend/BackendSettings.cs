using Newtonsoft.Json;
using Tarnwicks.Diagnostics;

namespace Tarnwicks.Server;

/// <summary>Addresses and credentials of the backend and the game's own services, read from
/// "content/settings/backend.json" (the local server reads the same file). Hosts may hold "{backend}", replaced
/// by the address of the server the game talks to. Credentials never appear in <see cref="ToString"/> or a log.</summary>
public sealed class BackendSettings
{
    public const string BackendPlaceholder = "{backend}";
    public const string RelativePath = "content/settings/backend.json";

    public int Port { get; set; } = 5080;
    public string ServiceHost { get; set; } = "{backend}/service";
    public string ContentHost { get; set; } = "{backend}/content";
    public string CloudSaveURL { get; set; } = "{backend}/uploadMulti";
    public string LeaderboardHost { get; set; } = "{backend}/leaderboard";
    public string EventHost { get; set; } = "{backend}/events";
    public string EventHostDev { get; set; } = "{backend}/events-dev";
    public string SignupHost { get; set; } = "{backend}/signup";
    public string SignupHostDev { get; set; } = "{backend}/signup-dev";
    public string LeaderboardCredential { get; set; } = "";
    public string EventCredential { get; set; } = "";
    public string EventCredentialDev { get; set; } = "";
    /// <summary>The store's side of the local store, which signs the receipts of paid purchases.</summary>
    public string StoreHost { get; set; } = "{backend}/store";

    /// <summary>The file next to the executable, or found by walking up from it (tests, dotnet run).</summary>
    public static string? FindFile(string? startDirectory = null)
    {
        var dir = new DirectoryInfo(startDirectory ?? AppContext.BaseDirectory);
        for (; dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, RelativePath);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Reads the settings file; a missing or unreadable file is logged and gives the defaults, which have
    /// no credentials, so the services that need one refuse the calls instead of the game failing to start.</summary>
    public static BackendSettings Load(string? path = null)
    {
        path ??= FindFile();
        if (path is null)
        {
            Debugger.LogError("BackendSettings", "Settings file not found", RelativePath);
            return new BackendSettings();
        }
        try
        {
            return JsonConvert.DeserializeObject<BackendSettings>(File.ReadAllText(path), BackendJson.Settings) ?? new BackendSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debugger.LogError("BackendSettings", "Settings file unreadable", path, e.Message);
            return new BackendSettings();
        }
    }

    /// <summary>A copy whose hosts point at the given server (no trailing slash needed).</summary>
    public BackendSettings Resolve(string baseAddress)
    {
        var root = baseAddress.TrimEnd('/');
        string R(string host) => host.Replace(BackendPlaceholder, root, StringComparison.Ordinal);
        var copy = (BackendSettings)MemberwiseClone();
        copy.ServiceHost = R(ServiceHost);
        copy.ContentHost = R(ContentHost);
        copy.CloudSaveURL = R(CloudSaveURL);
        copy.LeaderboardHost = R(LeaderboardHost);
        copy.EventHost = R(EventHost);
        copy.EventHostDev = R(EventHostDev);
        copy.SignupHost = R(SignupHost);
        copy.SignupHostDev = R(SignupHostDev);
        copy.StoreHost = R(StoreHost);
        return copy;
    }

    public override string ToString() => $"BackendSettings(ServiceHost={ServiceHost}, LeaderboardHost={LeaderboardHost})";
}
