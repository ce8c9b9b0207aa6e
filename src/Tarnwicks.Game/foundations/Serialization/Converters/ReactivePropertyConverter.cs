/*
 * Saves and loads reactive properties by way of one cached accessor per property type. AccessorFor
 * finds the ReactiveProperty<T> among a type's base types and builds an Accessor<T>, and a null
 * result is how CanConvert refuses a type. Writing uses the typed accessor directly, while reading
 * buffers the JSON object and goes through the untyped Get and Set, which use reflection.
 * Conversion failures on reading are rethrown with the path and a shortened copy of the value.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using R3;

namespace Tarnwicks.Serialization.Converters;

/// <summary>A saved reactive value: {"Value": v, "HasValue": true}, "Value" left out at its type's default.
/// Reading stores "Value" into the property the member already holds, so its subscribers hear about it.</summary>
public sealed class ReactivePropertyConverter : JsonConverter
{
    /// <summary>
    /// Shared by converter instances; null entries remember types that are not reactive properties.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Accessor?> Accessors = new();

    public override bool CanConvert(Type objectType) => AccessorFor(objectType) is not null;

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null) { writer.WriteNull(); return; }
        var accessor = AccessorFor(value.GetType())!;
        writer.WriteStartObject();
        // May write nothing: an int of 0 leaves just "HasValue" in the object, which ReadJson does
        // not look at.
        accessor.WriteValue(writer, value, serializer);
        writer.WritePropertyName("HasValue");
        writer.WriteValue(true);
        writer.WriteEndObject();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return existingValue;
        var accessor = AccessorFor(objectType)!;
        // The inner reader below starts a path of its own, so errors are told with this one.
        var path = reader.Path;
        // Consumes the object up to its closing brace; a token that is not an object throws here,
        // before the property is touched.
        var obj = JObject.Load(reader);
        var target = existingValue;
        if (target is null)
        {
            var contract = serializer.ContractResolver.ResolveContract(objectType);
            target = contract.DefaultCreator?.Invoke() ?? Activator.CreateInstance(objectType)!;
        }
        if (obj.TryGetValue("Value", StringComparison.Ordinal, out var valueToken))
        {
            // Expected conversion failures are wrapped with their location; exceptions of other
            // types pass through unchanged.
            try { ReadValue(serializer, accessor, target, valueToken); }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or OverflowException or TargetInvocationException)
            {
                // PropertyInfo wraps what a getter or setter throws in TargetInvocationException,
                // whose own message says nothing about the cause, so the inner exception is
                // reported.
                var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                throw new JsonSerializationException(
                    $"The value at '{path}.Value' ({Shorten(valueToken)}) does not read as {accessor.ValueType.Name}: {cause.Message}", cause);
            }
        }
        return target;
    }

    /// <summary>
    /// Keeps error messages readable when the value is a large object: 40 characters stay whole, 41
    /// become the first 40 plus "...".
    /// </summary>
    private static string Shorten(JToken token)
    {
        var text = token.ToString(Formatting.None);
        return text.Length <= 40 ? text : text[..40] + "...";
    }

    private static void ReadValue(JsonSerializer serializer, Accessor accessor, object target, JToken valueToken)
    {
        {
            var existingInner = accessor.Get(target);
            object? value;
            // Filling in place needs an object that is already there and JSON with content to fill
            // it from. Value types are excluded because Get returns a boxed copy; they are
            // deserialized afresh, as are null and simple values.
            if (existingInner is not null && valueToken is JObject or JArray && !accessor.ValueType.IsValueType)
            {
                // Fill the object already held (a list or a nested state), as for any other member.
                using var sub = valueToken.CreateReader();
                serializer.Populate(sub, existingInner);
                value = existingInner;
            }
            else
            {
                using var sub = valueToken.CreateReader();
                value = serializer.Deserialize(sub, accessor.ValueType);
            }
            // Set runs in both branches, so a filled object is assigned back to the property that
            // already holds it.
            accessor.Set(target, value);
        }
    }

    private static Accessor? AccessorFor(Type type) => Accessors.GetOrAdd(type, static t =>
    {
        // The walk up the base types lets derived classes match: one built on
        // ReactiveProperty<int> gets an Accessor<int>. Interfaces have no base type and end with
        // null.
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
        {
            if (!x.IsGenericType || x.GetGenericTypeDefinition() != typeof(ReactiveProperty<>)) continue;
            var valueType = x.GetGenericArguments()[0];
            var prop = x.GetProperty(nameof(ReactiveProperty<int>.Value), BindingFlags.Instance | BindingFlags.Public)!;
            // The value type is known only at run time, so the generic accessor is closed and
            // created by reflection, once per cached entry.
            return (Accessor)Activator.CreateInstance(typeof(Accessor<>).MakeGenericType(valueType), prop)!;
        }
        return null;
    });

    /// <summary>
    /// The non-generic face of Accessor&lt;T&gt;, which lets the cache hold accessors for differing
    /// value types and ReadJson work without knowing T.
    /// </summary>
    private abstract class Accessor
    {
        private readonly PropertyInfo _value;

        protected Accessor(Type valueType, PropertyInfo value)
        {
            ValueType = valueType;
            _value = value;
        }

        public Type ValueType { get; }
        public object? Get(object target) => _value.GetValue(target);
        public void Set(object target, object? value) => _value.SetValue(target, value);

        /// <summary>Writes "Value" unless it is the type's default; saving runs on the main thread, so this reads the
        /// property without reflection and writes common values without boxing.</summary>
        public abstract void WriteValue(JsonWriter writer, object target, JsonSerializer serializer);
    }

    private sealed class Accessor<T> : Accessor
    {
        public Accessor(PropertyInfo value) : base(typeof(T), value)
        {
        }

        public override void WriteValue(JsonWriter writer, object target, JsonSerializer serializer)
        {
            // The cast holds because AccessorFor took T from a ReactiveProperty<T> in the target's
            // own base chain.
            var current = ((ReactiveProperty<T>)target).Value;
            // Must come before the property name is written, or a name without a value would be
            // left in the JSON. For int? the default is null, so a held 0 is written.
            if (current is null || EqualityComparer<T>.Default.Equals(current, default!)) return;
            writer.WritePropertyName("Value");
            switch (current)
            {
                case double d: writer.WriteValue(d); break;
                case int i: writer.WriteValue(i); break;
                case long l: writer.WriteValue(l); break;
                case bool b: writer.WriteValue(b); break;
                case float f: writer.WriteValue(f); break;
                case string text: writer.WriteValue(text); break;
                // Passing typeof(T) tells the serializer the declared type, so that with automatic
                // type names it can record a value of a derived type.
                default: serializer.Serialize(writer, current, typeof(T)); break;
            }
        }
    }
}
