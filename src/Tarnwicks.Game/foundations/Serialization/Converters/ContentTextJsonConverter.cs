using Newtonsoft.Json;

namespace Tarnwicks.Serialization.Converters;

/// <summary>A text field of a setting: read from a JSON string through the localization manager's factory, written back as its raw text.</summary>
public sealed class ContentTextJsonConverter : JsonConverter
{
    private readonly Func<string, object> _create;

    public ContentTextJsonConverter(Func<string, object> create) => _create = create;

    public static Type? ContentTextType { get; set; }

    public override bool CanConvert(Type objectType) => ContentTextType is not null && ContentTextType.IsAssignableFrom(objectType);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null) { writer.WriteNull(); return; }
        writer.WriteValue(value.ToString());
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        if (reader.TokenType != JsonToken.String)
            throw new JsonSerializationException($"A content text must be a JSON string, found {reader.TokenType} at '{reader.Path}'.");
        return _create((string)reader.Value!);
    }
}
