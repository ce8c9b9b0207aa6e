/*
 * Moves setting links and reactive values to and from JSON through two independent Json.NET
 * converters. The serializer asks CanConvert about a type and then hands matching values to
 * WriteJson or ReadJson. A link is stored as an id, and reading looks that id up in the graph
 * container of the current SerializationOperation, so a link read without such a container comes
 * back unfilled. Reactive values are reached through accessors compiled once per type and kept in
 * a static cache that converter instances share.
 */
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

    /// <summary>
    /// IsAssignableFrom matches the interface itself, interfaces that extend it and classes that
    /// implement it. Members declared by interface therefore arrive here too, which is why ReadJson
    /// needs ConcreteType.
    /// </summary>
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
        // Load consumes the whole object and leaves the reader on its closing brace, where
        // Json.NET expects a converter to stop. A token that is not an object throws here.
        var json = JObject.Load(reader);
        // "$ref" is checked before "$v": it names an object the serializer has already registered,
        // and that same instance is returned instead of a new link. The cast yields null if the id
        // belongs to something that is not a setting link.
        var referenceId = json.Value<string>("$ref");
        if (!string.IsNullOrEmpty(referenceId))
            return serializer.ReferenceResolver?.ResolveReference(serializer, referenceId) as IEntitySettingReference;

        var concrete = ConcreteType(objectType);
        if (serializer.ContractResolver.ResolveContract(concrete).DefaultCreator is not { } create)
            throw new JsonSerializationException($"Cannot create a setting link of type {concrete}.");
        var created = create();
        var id = json.Value<string>("$v");
        var graph = SerializationOperation.Current?.ActiveGraphContainer;
        // Without an id or an active graph the link is returned just as its creator made it.
        if (!string.IsNullOrEmpty(id) && graph is not null && created is EntitySettingReference link)
        {
            // A failed lookup or assignment is logged and swallowed, so the link is still returned
            // and loading goes on.
            try { link.SetValue(graph.ResolveReference(id)); }
            catch (Exception e) { Debugger.LogException("EntitySettingReferenceConverter", "Parse", e); }
        }
        return created;
    }

    /// <summary>
    /// Picks a type that can be instantiated. A concrete class is used as it is;
    /// IEntitySettingReference&lt;Foo&gt;, or an interface extending it, becomes
    /// EntitySettingReference&lt;Foo&gt;. The bare IEntitySettingReference carries no type
    /// argument, so it ends in the exception.
    /// </summary>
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
    /// <summary>How to reach one property type's value, found once per type (states hold thousands of these).</summary>
    private sealed class Accessor
    {
        public Type ValueType = null!;
        public Func<object, object?> Get = null!;
        public Action<object, object?> Set = null!;
        /// <summary>
        /// Boxed default of a value type, null for reference and nullable types; WriteJson compares
        /// with it to decide whether "Value" is left out.
        /// </summary>
        public object? Default;
        /// <summary>
        /// True when the value can pass between JSON and the property without a nested serializer
        /// call.
        /// </summary>
        public bool Plain;
    }

    private static readonly HashSet<Type> PlainTypes = new() { typeof(string), typeof(bool), typeof(int), typeof(long), typeof(double), typeof(float) };

    /// <summary>
    /// Types that are not reactive properties are stored as null, so asking about them again skips
    /// the walk up their base types.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Accessor?> Accessors = new();

    public override bool CanConvert(Type objectType) => AccessorOf(objectType) is not null;

    private static Accessor? AccessorOf(Type type) => Accessors.GetOrAdd(type, static t =>
    {
        // Climbs until ReactiveProperty<T> itself turns up, so a class derived from
        // ReactiveProperty<int> gets ValueType int. Reaching object, or the null base type of an
        // interface, means no match.
        for (var b = t; b is not null && b != typeof(object); b = b.BaseType)
        {
            if (!b.IsGenericType || b.GetGenericTypeDefinition() != typeof(ReactiveProperty<>)) continue;
            var valueType = b.GetGenericArguments()[0];
            var property = b.GetProperty("Value")!;
            var target = System.Linq.Expressions.Expression.Parameter(typeof(object));
            var value = System.Linq.Expressions.Expression.Parameter(typeof(object));
            var typed = System.Linq.Expressions.Expression.Property(System.Linq.Expressions.Expression.Convert(target, b), property);
            return new Accessor
            {
                ValueType = valueType,
                Get = System.Linq.Expressions.Expression.Lambda<Func<object, object?>>(System.Linq.Expressions.Expression.Convert(typed, typeof(object)), target).Compile(),
                Set = System.Linq.Expressions.Expression.Lambda<Action<object, object?>>(
                    System.Linq.Expressions.Expression.Assign(typed, System.Linq.Expressions.Expression.Convert(value, valueType)), target, value).Compile(),
                Default = valueType.IsValueType ? Activator.CreateInstance(valueType) : null,
                Plain = PlainTypes.Contains(valueType),
            };
        }
        return null;
    });

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null) { writer.WriteNull(); return; }
        var accessor = AccessorOf(value.GetType())!;
        var current = accessor.Get(value);
        writer.WriteStartObject();
        // An int of 0 gives {"HasValue":true}, while 5 gives {"Value":5,"HasValue":true}. A string
        // is left out only when it is null.
        if (current is not null && !current.Equals(accessor.Default))
        {
            writer.WritePropertyName("Value");
            // Plain values go straight to the writer; a nested serializer per value costs more than the value.
            if (accessor.Plain) writer.WriteValue(current);
            else serializer.Serialize(writer, current, accessor.ValueType);
        }
        writer.WritePropertyName("HasValue");
        writer.WriteValue(true);
        writer.WriteEndObject();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        // A JSON null keeps the property the member holds, and with it the existing subscriptions.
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
        // Looked up by the runtime type, since the property already held may be of a class derived
        // from objectType.
        var accessor = AccessorOf(property.GetType())!;
        // Each pass ends on the last token of a value, so the next Read lands on the following
        // name or on the closing brace. Handling that leaves the reader elsewhere would make the
        // loop misread what follows.
        while (reader.Read() && reader.TokenType != JsonToken.EndObject)
        {
            if (reader.TokenType != JsonToken.PropertyName) continue;
            var name = (string)reader.Value!;
            reader.Read();
            // "HasValue" and other names are passed over together with their nested content; the
            // name match is case-sensitive.
            if (name != "Value") { reader.Skip(); continue; }
            // The reader delivers integers as long, so a 5 meant for an int property goes through
            // ChangeType, and a number too large for int throws. Null and date tokens fail this
            // test and go to the serializer.
            var plain = accessor.Plain && reader.TokenType is JsonToken.Integer or JsonToken.Float or JsonToken.String or JsonToken.Boolean;
            accessor.Set(property, plain
                ? Convert.ChangeType(reader.Value, accessor.ValueType, System.Globalization.CultureInfo.InvariantCulture)
                : serializer.Deserialize(reader, accessor.ValueType));
        }
        return property;
    }
}
