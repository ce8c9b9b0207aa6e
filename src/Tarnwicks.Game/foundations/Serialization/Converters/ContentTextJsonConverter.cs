using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarnwicks.Config;
using Tarnwicks.Diagnostics;

namespace Tarnwicks.Serialization.Converters;

/// <summary>A text field of a setting: a JSON string (or number or boolean) becomes a content text through the
/// localization manager's factory; written back in its own JSON form.</summary>
public sealed class ContentTextJsonConverter : JsonConverter
{
    private readonly Func<string, object> _create;

    public ContentTextJsonConverter(Func<string, object> create) => _create = create;

    public static Type? ContentTextType { get; set; }

    public override bool CanConvert(Type objectType) => ContentTextType is not null && objectType == ContentTextType;

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        switch (value)
        {
            case null: writer.WriteNull(); break;
            case ContentText text: Stringify(text).WriteTo(writer); break;
            default: writer.WriteValue(value.ToString()); break;
        }
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var token = JToken.Load(reader);
        var text = Parse(token);
        // An object or array where a text belongs reads as no text; the rest of the setting still loads.
        if (text is null) Debugger.LogWarning("ContentTextJsonConverter", "Not a text value", token.Path, token.Type);
        return text;
    }

    /// <summary>A content text from a JSON value; none for objects, arrays and null.</summary>
    public object? Parse(JToken? token) => token switch
    {
        JValue { Type: JTokenType.String } v => _create((string)v.Value!),
        JValue { Type: JTokenType.Integer or JTokenType.Float or JTokenType.Boolean } v => _create(v.ToString(Formatting.None)),
        _ => null,
    };

    public static JToken Stringify(ContentText? text) => text?.JsonStringify() ?? JValue.CreateNull();
}
