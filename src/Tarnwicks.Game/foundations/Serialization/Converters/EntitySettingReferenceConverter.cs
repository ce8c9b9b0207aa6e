/*
 * Writes a setting link as an object holding its id and reads it back as a live link. Reading
 * either follows a "$ref" to an instance the serializer already knows, or creates a link and fills
 * it from the graph container of the current SerializationContext. A malformed token or a failed
 * lookup is logged and loading continues, whereas a declared type that names no setting type
 * throws.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarnwicks.Diagnostics;
using Tarnwicks.State;

namespace Tarnwicks.Serialization.Converters;

/// <summary>A state's link to its setting, written as {"$v": id} and resolved against the active configuration.</summary>
public sealed class EntitySettingReferenceConverter : JsonConverter
{
    public static readonly Type SupportedInterfaceType = typeof(IEntitySettingReference);

    public EntitySettingReferenceConverter(SerializationManager serializationManager) => SerializationManager = serializationManager;

    public SerializationManager SerializationManager { get; }

    public override bool CanConvert(Type objectType) => SupportedInterfaceType.IsAssignableFrom(objectType);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is not IEntitySettingReference reference)
        {
            writer.WriteNull();
            return;
        }
        writer.WriteStartObject();
        writer.WritePropertyName("$v");
        writer.WriteValue(reference.ReferenceID);
        writer.WriteEndObject();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        // Loading a token of whatever kind moves the reader past the damaged value, so the caller
        // can carry on after null is returned.
        var token = JToken.Load(reader);
        if (token is not JObject obj)
        {
            // One damaged link costs the state that holds it (its collection drops a state without a setting), not
            // the whole save or configuration it stands in.
            Debugger.LogError("EntitySettingReferenceConverter", "Parse", "A setting link must be a JSON object", token.Type.ToString(), token.Path);
            return null;
        }

        // The pattern accepts a non-empty JSON string; a "$ref" of another kind is ignored and
        // reading falls through to "$v".
        if (obj["$ref"] is JValue { Value: string refId } && refId.Length > 0)
            return serializer.ReferenceResolver?.ResolveReference(serializer, refId) as IEntitySettingReference;

        var type = objectType.IsAbstract || objectType.IsInterface ? ConcreteFor(objectType) : objectType;
        var contract = serializer.ContractResolver.ResolveContract(type);
        // The contract's creator comes first, so construction set up in the resolver is respected;
        // Activator serves contracts without one.
        var reference = contract.DefaultCreator?.Invoke() ?? Activator.CreateInstance(type)!;

        var context = SerializationContext.Current;
        // With no usable id or no active graph, the new link is returned unfilled.
        if (obj["$v"] is JValue { Value: string id } && id.Length > 0 && context?.ActiveGraphContainer is { } graph
            && reference is EntitySettingReference typed)
        {
            try
            {
                typed.SetValueUntyped(graph.ResolveReference(id));
            }
            catch (Exception e)
            {
                Debugger.LogException("EntitySettingReferenceConverter", "Parse", e);
            }
        }
        return reference;
    }

    /// <summary>
    /// Maps an abstract or interface declaration to a class that can be created:
    /// IEntitySettingReference&lt;Foo&gt; gives EntitySettingReference&lt;Foo&gt;. The first type
    /// argument is taken as the setting type, so a generic declaration must put it there.
    /// </summary>
    private static Type ConcreteFor(Type declared)
    {
        if (declared.IsGenericType)
        {
            var arg = declared.GetGenericArguments()[0];
            return typeof(EntitySettingReference<>).MakeGenericType(arg);
        }
        throw new JsonSerializationException($"Cannot create a setting link for the declared type {declared.Name}.");
    }
}
