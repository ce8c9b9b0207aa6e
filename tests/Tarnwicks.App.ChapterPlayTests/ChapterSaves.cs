using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tarnwicks.App.Tests.Play;

/// <summary>The saved games the chapter's segments start from, one for the end of each segment but the last. The
/// committed ones (saves/ beside the tests) were made by the segments themselves, one after another from a fresh folder
/// (saves/make.sh). A run with $TARNWICKS_CHAPTER_SAVES set keeps each segment's end there and starts each from the one
/// its segment before left there, which is how make.sh plays the whole chapter in order.</summary>
internal static partial class ChapterSaves
{
    // The install's own keys: a segment's game keeps the account of its own first start.
    private static readonly string[] InstallKeys = ["InstallID", "LoginSecret", "PlayerID", "persistentPath"];

    private static string? Chained => Environment.GetEnvironmentVariable("TARNWICKS_CHAPTER_SAVES") is { Length: > 0 } dir ? dir : null;

    /// <summary>The save named <paramref name="name"/>: the one this run's segment before made when the run keeps
    /// them, else the committed one.</summary>
    public static JsonObject Read(string name)
    {
        var path = Chained is { } dir && File.Exists(Path.Combine(dir, name + ".json"))
            ? Path.Combine(dir, name + ".json")
            : Path.Combine(AppContext.BaseDirectory, "saves", name + ".json");
        Assert.True(File.Exists(path), $"no saved game '{name}' to start from ({path}); saves/make.sh makes them");
        return JsonNode.Parse(File.ReadAllText(path))!.AsObject();
    }

    /// <summary>Keeps what the closed game left in <paramref name="dataDir"/> as the save named
    /// <paramref name="name"/>, beside the segment's screenshots and, when the run keeps them, for the next segment.</summary>
    public static void Keep(string name, string dataDir, string shots)
    {
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")))!.AsObject();
        foreach (var key in InstallKeys) prefs.Remove(key);
        var text = prefs.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(Path.Combine(shots, name + ".json"), text);
        if (Chained is { } dir)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, name + ".json"), text);
        }
    }

    /// <summary>A new player's first start (consent and download), then a start on the save: the first start's
    /// preferences take the save's, its install and account kept. Every moment in the saved state moves on by the
    /// time since it was saved, so the game finds itself closed a moment ago, whenever the save was made.</summary>
    public static GamePlayer Start(DisplayFixture display, string data, string shots, JsonObject save) =>
        GamePlayer.AfterAFirstStart(display, data, shots, () =>
        {
            var path = Path.Combine(data, "prefs.json");
            var prefs = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            foreach (var (key, value) in save)
                if (!InstallKeys.Contains(key)) prefs[key] = value?.DeepClone();
            var state = prefs["statev20"]!["s"]!.GetValue<string>();
            prefs["statev20"]!["s"] = MovedOn(state, DateTime.UtcNow);
            File.WriteAllText(path, prefs.ToJsonString());
        });

    [GeneratedRegex(@"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d(\.\d+)?(Z|[+-]\d\d:\d\d)?")]
    private static partial Regex Moment();

    /// <summary>The state's text with every moment in it moved on by the same span: the player's own clock, the
    /// moment it was saved at, to <paramref name="now"/>. Spans and counts are left as they are.</summary>
    internal static string MovedOn(string state, DateTime now)
    {
        static DateTimeOffset Read(string text) =>
            DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, text.EndsWith('Z') || text.Contains('+') || text.LastIndexOf('-') > 10
                ? DateTimeStyles.None : DateTimeStyles.AssumeUniversal);
        var saved = JsonNode.Parse(state)?["timeStamp"]?["Value"]?.GetValue<string>();
        Assert.True(saved is not null, "the saved state holds no clock of its own");
        var by = now - Read(saved!).UtcDateTime;
        return Moment().Replace(state, m =>
        {
            var zone = m.Groups[2].Value;
            var moved = Read(m.Value) + by;
            return zone switch
            {
                "Z" => moved.UtcDateTime.ToString("o", CultureInfo.InvariantCulture),
                "" => moved.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture),
                _ => moved.ToString("o", CultureInfo.InvariantCulture),
            };
        });
    }
}
