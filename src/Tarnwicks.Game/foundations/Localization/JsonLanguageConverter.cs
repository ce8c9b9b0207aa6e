/*
 * Builds nested LanguageTable objects by walking the JSON tokens itself, without calling back into
 * the serializer. ReadJson requires an object at the root, then ReadTable recurses into nested
 * objects and hands values that are neither text nor object to SkipToEmpty. They share one
 * forward-only reader, so each leaves it on the last token it consumed.
 */
using Newtonsoft.Json;

namespace Tarnwicks.Localization;

/// <summary>Reads a language file into tables: a string member is a text, an object member a nested table, and any
/// other value (number, truth value, null, array) an empty table. Databases are never written back.</summary>
public sealed class JsonLanguageConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => true;

    public override bool CanWrite => false;

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotImplementedException("Language databases are read only.");

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        // A reader that has not started yet stands on None and needs one Read to reach the root
        // token.
        if (reader.TokenType == JsonToken.None) reader.Read();
        if (reader.TokenType != JsonToken.StartObject)
            throw new JsonSerializationException($"A language database must be a JSON object, found {reader.TokenType}.");
        return ReadTable(reader);
    }

    /// <summary>
    /// Expects the reader on StartObject; a nested call returns on its own EndObject, so the outer
    /// loop's next Read finds the following member.
    /// </summary>
    private static LanguageTable ReadTable(JsonReader reader)
    {
        var table = new LanguageTable();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonToken.EndObject:
                    return table;
                case JsonToken.Comment:
                    continue;
                case JsonToken.PropertyName:
                    var name = (string)reader.Value!;
                    if (!reader.Read()) throw new JsonSerializationException($"The member '{name}' has no value.");
                    while (reader.TokenType == JsonToken.Comment && reader.Read()) { }
                    table[name] = reader.TokenType switch
                    {
                        JsonToken.String => (string)reader.Value!,
                        JsonToken.StartObject => ReadTable(reader),
                        _ => SkipToEmpty(reader),
                    };
                    break;
                default:
                    throw new JsonSerializationException($"Unexpected {reader.TokenType} in a language database at '{reader.Path}'.");
            }
        }
        // Input that runs out before EndObject throws, so no half-read table is returned.
        throw new JsonSerializationException("The language database ends inside a table.");
    }

    private static LanguageTable SkipToEmpty(JsonReader reader)
    {
        // Skip moves from an array's start to its end and leaves a scalar in place: after [1,2]
        // the reader stands on the closing bracket.
        reader.Skip();
        return new LanguageTable();
    }
}
