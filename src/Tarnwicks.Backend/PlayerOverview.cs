using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarnwicks.Backend;

/// <summary>The overview a player keeps of its save ("shortplayerstate"), which its friends are shown: the server
/// takes it only when every number in it is finite, its chapter a whole number and its completion a share, and reads
/// it as if it might not be (a row stored before), so no player's overview can make a friend's call fail.</summary>
public static class PlayerOverview
{
    public const int MaxChapter = 10_000;
    public const int MaxAmountLength = 64;

    public static bool Holds(string text)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) is JsonObject o
                && NumbersHold(o)
                && (o["chapter"] is null || Chapter(o) is not null)
                && (o["completion"] is null || Completion(o) is not null);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public static JsonObject? Parse(string? text)
    {
        if (text is null) return null;
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>A member as a finite number, else null. Counters of an idle game grow huge: any finite size passes.</summary>
    public static double? Number(JsonObject? o, string name) =>
        o?[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? d : null;

    /// <summary>The share of the chapter's goals reached, 0 to 1.</summary>
    public static double? Completion(JsonObject? o) => Number(o, "completion") is { } d && d is >= 0 and <= 1 ? d : null;

    public static int? Chapter(JsonObject? o) =>
        Number(o, "chapter") is { } d && d == Math.Floor(d) && d is >= 0 and <= MaxChapter ? (int)d : null;

    /// <summary>A currency amount as the game writes it (a number's text), short; anything else is "0".</summary>
    public static string Amount(JsonObject? o, string name) => o?[name] switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) && s.Length <= MaxAmountLength => s,
        JsonValue when Number(o, name) is { } d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => "0",
    };

    private static bool NumbersHold(JsonNode? node) => node switch
    {
        JsonObject o => o.All(p => NumbersHold(p.Value)),
        JsonArray a => a.All(NumbersHold),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number =>
            v.TryGetValue<double>(out var d) && double.IsFinite(d),
        _ => true,
    };
}
