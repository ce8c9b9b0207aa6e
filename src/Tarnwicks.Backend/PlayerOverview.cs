using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarnwicks.Backend;

/// <summary>The overview a player keeps of its save ("shortplayerstate"), which its friends are shown: the server
/// takes it only when every number in it is finite and in range, and reads it as if it might not be (a row stored
/// before), so no player's overview can make a friend's call fail.</summary>
public static class PlayerOverview
{
    /// <summary>Past this a double no longer counts in whole units, and no play reaches it.</summary>
    public const double MaxNumber = 1e15;
    public const int MaxChapter = 10_000;
    public const int MaxAmountLength = 64;

    public static bool Holds(string text)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) is JsonObject o
                && NumbersHold(o)
                && (o["chapter"] is null || Chapter(o) is not null);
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

    /// <summary>A member as a finite number in range, else null.</summary>
    public static double? Number(JsonObject? o, string name) =>
        o?[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d)
        && double.IsFinite(d) && Math.Abs(d) <= MaxNumber ? d : null;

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
            v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Abs(d) <= MaxNumber,
        _ => true,
    };
}
