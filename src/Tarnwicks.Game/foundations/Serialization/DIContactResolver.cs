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
        var property = base.CreateProperty(member, memberSerialization);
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

    /// <summary>What the "leave defaults out" check of a property compares against, so a writer that reads the value
    /// typed can make the same choice without reading it twice.</summary>
    internal sealed record DefaultRule(Predicate<object> Installed, Predicate<object>? Previous, object? DefaultValue);

    // Kept as long as the resolver, which keeps every contract it made and so every property: no weak table needed,
    // whose lock the readings of a start would take turns on.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<JsonProperty, DefaultRule> _defaultRules = new(ReferenceEqualityComparer.Instance);

    /// <summary>The default check this resolver put on the property, while it is still the one in place.</summary>
    internal DefaultRule? DefaultRuleOf(JsonProperty property) =>
        _defaultRules.TryGetValue(property, out var rule) && ReferenceEquals(property.ShouldSerialize, rule.Installed) ? rule : null;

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
