using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Diagnostics;
using Tarnwicks.State.Entity.Base;

namespace Tarnwicks.Serialization.Converters;

/// <summary>A state's link to its setting, written as {"$v": id} and resolved against the configuration in force.</summary>
public sealed class EntitySettingReferenceConverter : JsonConverter
{
    public static readonly Type SupportedInterfaceType = typeof(IEntitySettingReference);

    public EntitySettingReferenceConverter(SerializationManager? serializationManager) => SerializationManager = serializationManager;

    public SerializationManager? SerializationManager { get; }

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
        var json = JObject.Load(reader);
        var referenceId = json.Value<string>("$ref");
        if (!string.IsNullOrEmpty(referenceId))
            return serializer.ReferenceResolver?.ResolveReference(serializer, referenceId) as IEntitySettingReference;

        var concrete = ConcreteType(objectType);
        if (serializer.ContractResolver.ResolveContract(concrete).DefaultCreator is not { } create)
            throw new JsonSerializationException($"Cannot create a setting link of type {concrete}.");
        var created = create();
        var id = json.Value<string>("$v");
        var graph = SerializationOperation.Current?.ActiveGraphContainer;
        if (!string.IsNullOrEmpty(id) && graph is not null && created is EntitySettingReference link)
        {
            try { link.SetValue(graph.ResolveReference(id)); }
            catch (Exception e) { Debugger.LogException("EntitySettingReferenceConverter", "Parse", e); }
        }
        return created;
    }

    private static Type ConcreteType(Type declared)
    {
        if (!declared.IsInterface && !declared.IsAbstract) return declared;
        var generic = declared.IsGenericType ? declared : declared.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEntitySettingReference<>));
        if (generic is not null && generic.GetGenericArguments() is [var settingType])
            return typeof(EntitySettingReference<>).MakeGenericType(settingType);
        throw new JsonSerializationException($"A setting link declared as {declared} names no setting type.");
    }
}

/// <summary>A saved reactive property: {"Value": v, "HasValue": true}, "Value" left out at its type's default. Read
/// back into the property the member already holds, so its subscribers hear of the loaded value.</summary>
public sealed class ReactivePropertyConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => ValueTypeOf(objectType) is not null;

    private static Type? ValueTypeOf(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ReactiveProperty<>)) return t.GetGenericArguments()[0];
        return null;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null) { writer.WriteNull(); return; }
        var valueType = ValueTypeOf(value.GetType())!;
        var current = value.GetType().GetProperty("Value")!.GetValue(value);
        writer.WriteStartObject();
        if (!IsDefault(current, valueType))
        {
            writer.WritePropertyName("Value");
            serializer.Serialize(writer, current, valueType);
        }
        writer.WritePropertyName("HasValue");
        writer.WriteValue(true);
        writer.WriteEndObject();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return existingValue;
        if (reader.TokenType != JsonToken.StartObject)
            throw new JsonSerializationException($"A reactive value must be an object, not {reader.TokenType}.");
        var property = existingValue;
        if (property is null)
        {
            var create = serializer.ContractResolver.ResolveContract(objectType).DefaultCreator
                ?? throw new JsonSerializationException($"Cannot create {objectType}.");
            property = create();
        }
        var valueType = ValueTypeOf(objectType)!;
        var valueProperty = property.GetType().GetProperty("Value")!;
        while (reader.Read() && reader.TokenType != JsonToken.EndObject)
        {
            if (reader.TokenType != JsonToken.PropertyName) continue;
            var name = (string)reader.Value!;
            reader.Read();
            if (name == "Value") valueProperty.SetValue(property, serializer.Deserialize(reader, valueType));
            else reader.Skip();
        }
        return property;
    }

    private static bool IsDefault(object? value, Type type) =>
        value is null || (type.IsValueType && value.Equals(Activator.CreateInstance(type)));
}
