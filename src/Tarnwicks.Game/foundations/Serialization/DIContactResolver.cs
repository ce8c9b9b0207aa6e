using System.Reflection;
using Newtonsoft.Json.Serialization;

namespace Tarnwicks.Serialization;

/// <summary>The creation hook of every reading: each object, dictionary and list the reader creates is injected
/// and offered to the reading's collectors before its members are filled.</summary>
public class DIContactResolver : DefaultContractResolver
{
    public SerializationManager SerializationManager { get; private set; } = null!;
    public Action<object>? DiContainer { get; private set; }

    /// <summary>Collaborators: the manager (collectors) and the container's inject step.</summary>
    public void Construct(SerializationManager serializationManager, Action<object>? inject)
    {
        SerializationManager = serializationManager;
        DiContainer = inject;
    }

    // Set on a thread while it reads a throwaway text to get contracts built early: what it creates belongs to no one.
    [ThreadStatic] internal static bool t_warmingUp;

    public virtual void Inject(object element)
    {
        if (t_warmingUp) return;
        DiContainer?.Invoke(element);
        SerializationManager.ProcessCreatedType(element);
    }

    // Defaults are left out when writing only. The serializer's own "ignore defaults" also skips a default that a
    // text spells out ("lvl": 0) when reading, which would keep the constructor's value instead.
    protected override JsonProperty CreateProperty(MemberInfo member, Newtonsoft.Json.MemberSerialization memberSerialization)
    {
        var property = LibraryProperty(member, memberSerialization);
        if (property.DefaultValueHandling is not null || property.PropertyType is null) return property;
        property.DefaultValueHandling = Newtonsoft.Json.DefaultValueHandling.Include;
        var type = property.PropertyType;
        var defaultValue = property.DefaultValue ?? (type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null);
        var provider = property.ValueProvider;
        var previous = property.ShouldSerialize;
        Predicate<object> rule = target =>
        {
            if (previous is not null && !previous(target)) return false;
            var value = provider?.GetValue(target);
            return value is not null && !Equals(value, defaultValue);
        };
        property.ShouldSerialize = rule;
        _defaultRules[property] = new DefaultRule(rule, previous, defaultValue);
        return property;
    }

    /// <summary>Every contract and property made by the library's own steps alone, to compare against.</summary>
    internal bool LibraryOnly { get; init; }

    // Every class lists the members of its base classes again, and the library makes the same property of a member
    // whichever class listed it: each member's is made once and copied for every class after the first.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(Type?, int, Newtonsoft.Json.MemberSerialization), JsonProperty> _memberProperties = new();

    private static readonly Func<object, object> s_copy =
        typeof(object).GetMethod(nameof(MemberwiseClone), BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    private JsonProperty LibraryProperty(MemberInfo member, Newtonsoft.Json.MemberSerialization memberSerialization)
    {
        if (LibraryOnly) return MakeLibraryProperty(member, memberSerialization);
        var key = (member.DeclaringType, member.MetadataToken, memberSerialization);
        // The one kept is never handed out, so nothing the serializer or this resolver sets on a property reaches it.
        if (!_memberProperties.TryGetValue(key, out var kept))
            kept = _memberProperties.GetOrAdd(key, MakeLibraryProperty(member, memberSerialization));
        return (JsonProperty)s_copy(kept);
    }

    private JsonProperty MakeLibraryProperty(MemberInfo member, Newtonsoft.Json.MemberSerialization memberSerialization) =>
        base.CreateProperty(member, memberSerialization);

    /// <summary>What the "leave defaults out" check of a property compares against, so a writer that reads the value
    /// typed can make the same choice without reading it twice.</summary>
    internal sealed record DefaultRule(Predicate<object> Installed, Predicate<object>? Previous, object? DefaultValue);

    // Kept as long as the resolver, which keeps every contract it made and so every property: no weak table needed,
    // whose lock the readings of a start would take turns on.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<JsonProperty, DefaultRule> _defaultRules = new(ReferenceEqualityComparer.Instance);

    /// <summary>The default check this resolver put on the property, while it is still the one in place.</summary>
    internal DefaultRule? DefaultRuleOf(JsonProperty property) =>
        _defaultRules.TryGetValue(property, out var rule) && ReferenceEquals(property.ShouldSerialize, rule.Installed) ? rule : null;

    // To choose a contract the library asks the component model whether the class converts to a string, which
    // reads every attribute of the class, its bases and interfaces: a plain class of the game never does.
    protected override JsonContract CreateContract(Type objectType) =>
        LibraryOnly ? base.CreateContract(objectType)
        : _making.GetOrAdd(objectType, static (type, self) => new Lazy<JsonContract>(() => self.MakeContract(type)), this).Value;

    // The readings of a start (the warm-ups' and the boot's) meet the same classes at about the same time: one makes
    // a class's contract while the others wait for it, instead of each making its own.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Lazy<JsonContract>> _making = new();

    private JsonContract MakeContract(Type objectType) =>
        IsPlainGameClass(objectType) ? CreateObjectContract(objectType) : base.CreateContract(objectType);

    /// <summary>A class of the game's own that the library would read member by member: no collection, no JSON token,
    /// nothing the library converts or serializes its own way, and no attribute that steers its choice.</summary>
    internal static bool IsPlainGameClass(Type type)
    {
        if (!type.IsClass || type.IsArray || type.Assembly.GetName().Name?.StartsWith("Tarnwicks", StringComparison.Ordinal) != true) return false;
        if (typeof(System.Collections.IEnumerable).IsAssignableFrom(type) || typeof(Newtonsoft.Json.Linq.JToken).IsAssignableFrom(type)
            || typeof(System.Runtime.Serialization.ISerializable).IsAssignableFrom(type) || typeof(IConvertible).IsAssignableFrom(type)
            || typeof(System.Dynamic.IDynamicMetaObjectProvider).IsAssignableFrom(type) || typeof(Type).IsAssignableFrom(type)) return false;
        foreach (var attribute in type.GetCustomAttributes(inherit: true))
            if (attribute is Newtonsoft.Json.JsonContainerAttribute or System.ComponentModel.TypeConverterAttribute
                || attribute.GetType().FullName == "System.ComponentModel.DataAnnotations.MetadataTypeAttribute") return false;
        foreach (var face in type.GetInterfaces())
            if (face.IsDefined(typeof(Newtonsoft.Json.JsonContainerAttribute), false) || face.IsDefined(typeof(System.ComponentModel.TypeConverterAttribute), false)) return false;
        return true;
    }

    protected override JsonObjectContract CreateObjectContract(Type objectType)
    {
        var contract = base.CreateObjectContract(objectType);
        Hook(contract);
        return contract;
    }

    protected override JsonDictionaryContract CreateDictionaryContract(Type objectType)
    {
        var contract = base.CreateDictionaryContract(objectType);
        Hook(contract);
        return contract;
    }

    protected override JsonArrayContract CreateArrayContract(Type objectType)
    {
        var contract = base.CreateArrayContract(objectType);
        if (!objectType.IsArray) Hook(contract);
        return contract;
    }

    // Members are read and written through reflection, which costs nothing to set up; the library's default compiles a
    // small method per member on its first use, thousands of them on a cold start, most then used a few times.
    protected override IValueProvider CreateMemberValueProvider(MemberInfo member) =>
        member is FieldInfo { IsStatic: false } or PropertyInfo { GetMethod.IsStatic: false } or PropertyInfo { SetMethod.IsStatic: false }
            ? new MemberValueProvider(member) : base.CreateMemberValueProvider(member);

    private void Hook(JsonContract contract)
    {
        var creator = contract.DefaultCreator;
        var type = contract.CreatedType;
        // The runtime's own activator in place of a method compiled per type on its first use.
        if (creator is not null && (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null))
            creator = () => Activator.CreateInstance(type, nonPublic: true)!;
        if (creator is null)
        {
            if (type.IsAbstract || type.IsInterface) return;
            // A non-public parameterless constructor still counts; without any, build the object bare.
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            creator = ctor is not null
                ? () => ctor.Invoke(null)
                : () => System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            contract.DefaultCreatorNonPublic = false;
        }
        var inner = creator;
        contract.DefaultCreator = () =>
        {
            var o = inner();
            Inject(o);
            return o;
        };
        if (contract is JsonObjectContract { OverrideCreator: { } over } oc)
            oc.OverrideCreator = args =>
            {
                var o = over(args);
                Inject(o);
                return o;
            };
    }
}

/// <summary>Reads and writes a field or property through reflection. A fault of the member's own code comes out as the
/// library's own providers report it, "Error setting value to ..." around the member's exception itself.</summary>
public sealed class MemberValueProvider : IValueProvider
{
    public MemberValueProvider(MemberInfo member)
    {
        if (member is not (FieldInfo or PropertyInfo)) throw new ArgumentException("Only a field or a property holds a value: " + member.Name, nameof(member));
        Member = member;
    }

    public MemberInfo Member { get; }

    public void SetValue(object target, object? value)
    {
        try
        {
            if (Member is FieldInfo field) field.SetValue(target, value);
            else ((PropertyInfo)Member).SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
        catch (Exception e)
        {
            throw new Newtonsoft.Json.JsonSerializationException($"Error setting value to '{Member.Name}' on '{target.GetType()}'.", e);
        }
    }

    public object? GetValue(object target)
    {
        try
        {
            return Member is FieldInfo field ? field.GetValue(target) : ((PropertyInfo)Member).GetValue(target, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
        catch (Exception e)
        {
            throw new Newtonsoft.Json.JsonSerializationException($"Error getting value from '{Member.Name}' on '{target.GetType()}'.", e);
        }
    }
}
