using System.Text.Json;

namespace Tarnwicks.Backend;

/// <summary>The server's view of the shared backend settings file: which port to take standalone and the
/// credentials it checks. Never printed.</summary>
public sealed class ServerSettings
{
    public const string RelativePath = "content/settings/backend.json";

    public int Port { get; set; } = 5080;
    public string LeaderboardCredential { get; set; } = "";
    public string EventCredential { get; set; } = "";
    public string EventCredentialDev { get; set; } = "";
    /// <summary>House players seeded into every new group of the named leaderboards, so a lone player meets rivals.</summary>
    public List<LeaderboardRivals> LeaderboardRivals { get; set; } = new();

    public static string? FindFile(string? startDirectory = null)
    {
        for (var dir = new DirectoryInfo(startDirectory ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, RelativePath);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Reads the file; without one every credentialed call is refused rather than accepted.</summary>
    public static ServerSettings Load(string? path, Action<string>? warn = null)
    {
        path ??= FindFile();
        if (path is null)
        {
            warn?.Invoke($"Backend settings '{RelativePath}' not found; credentialed services will refuse every call.");
            return new ServerSettings();
        }
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), ServerSettingsJson.Default.ServerSettings) ?? new ServerSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            warn?.Invoke($"Backend settings '{path}' unreadable ({e.Message}); credentialed services will refuse every call.");
            return new ServerSettings();
        }
    }

    public override string ToString() => $"ServerSettings(Port={Port})";
}

/// <summary>The settings file's reader, made at build time: the game's in-process backend reads it on every start,
/// and a reader made by reflection cost a few dozen milliseconds of processor time there.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(ServerSettings))]
internal sealed partial class ServerSettingsJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>The house players of one leaderboard id: how many, the best one's final score, and how long they take
/// to get there from the group's creation.</summary>
public sealed class LeaderboardRivals
{
    public string Leaderboard { get; set; } = "";
    public int Count { get; set; }
    public double TopScore { get; set; }
    public double RampHours { get; set; } = 72;
}
