using System.Collections.Concurrent;
using System.Reflection;

namespace Tarnwicks.Injection;

/// <summary>A member marked for injection, found at <see cref="Depth"/> steps up the base-class chain of the type it
/// was listed for. The member itself is looked up once per concrete type and kept.</summary>
public abstract class BaseMemberReference<TMember> where TMember : MemberInfo
{
    private readonly ConcurrentDictionary<Type, TMember?> _byType = new();

    protected BaseMemberReference(string memberName, int depth)
    {
        MemberName = memberName;
        Depth = depth;
    }

    public string MemberName { get; }
    public int Depth { get; }

    public TMember? Find(Type concrete) => _byType.GetOrAdd(concrete, static (t, self) => self.Search(self.Owner(t)), this);

    private Type? Owner(Type concrete)
    {
        var owner = concrete;
        for (var i = 0; i < Depth && owner is not null; i++) owner = owner.BaseType;
        return owner;
    }

    protected const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    protected abstract TMember? Search(Type? owner);
}

public sealed class FieldReference(string memberName, int depth) : BaseMemberReference<FieldInfo>(memberName, depth)
{
    protected override FieldInfo? Search(Type? owner) => owner?.GetField(MemberName, Flags);
}

public sealed class PropertyReference(string memberName, int depth) : BaseMemberReference<PropertyInfo>(memberName, depth)
{
    protected override PropertyInfo? Search(Type? owner) => owner?.GetProperty(MemberName, Flags);
}

public sealed class MethodParameterReference(string parameterTypeFullName)
{
    public string ParameterTypeFullName { get; } = parameterTypeFullName;
}

public sealed class MethodReference(string memberName, int depth, MethodParameterReference[] parameters) : BaseMemberReference<MethodInfo>(memberName, depth)
{
    public MethodParameterReference[] Parameters { get; } = parameters;

    protected override MethodInfo? Search(Type? owner)
    {
        if (owner is null) return null;
        MethodInfo? byCount = null;
        foreach (var m in owner.GetMethods(Flags))
        {
            if (m.Name != MemberName || !m.IsDefined(typeof(InjectAttribute), false)) continue;
            var ps = m.GetParameters();
            if (ps.Length != Parameters.Length) continue;
            var exact = true;
            for (var i = 0; i < ps.Length && exact; i++) exact = AssemblyReference.NameOf(ps[i].ParameterType) == Parameters[i].ParameterTypeFullName;
            if (exact) return m;
            // A closed generic base names its parameters by their arguments, not by the definition's names.
            byCount ??= m;
        }
        return byCount;
    }
}

/// <summary>The injectable members of one type: fields, then setters, then methods, base-class members first.</summary>
public sealed class TypeReference(string fullName, FieldReference[] fields, PropertyReference[] properties, MethodReference[] methods)
{
    public string FullName { get; } = fullName;
    public FieldReference[] Fields { get; } = fields;
    public PropertyReference[] Properties { get; } = properties;
    public MethodReference[] Methods { get; } = methods;
}

/// <summary>The member database: for every type of the game's assemblies with marked members, those members. A type
/// is described on its first injection and kept, so no injection scans a type twice; a whole assembly is listed only
/// when asked for (<see cref="Include"/>, <see cref="TypeReferences"/>). Safe for concurrent use: objects made on the
/// thread pool are injected there.</summary>
public sealed class AssemblyReference
{
    public const string AssemblyPrefix = "Tarnwicks";

    private readonly ConcurrentDictionary<string, TypeReference> _types = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, TypeReference?> mTypeReferenceLookup = new();
    private readonly ConcurrentDictionary<Assembly, bool> _assemblies = new();
    private readonly object _scanGate = new();

    /// <summary>Every listed type: the game's loaded assemblies are listed first.</summary>
    public IReadOnlyDictionary<string, TypeReference> TypeReferences
    {
        get
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies()) Include(assembly);
            return _types;
        }
    }

    /// <summary>Adds the types of a game assembly; other assemblies hold no injectable members.</summary>
    public void Include(Assembly assembly)
    {
        if (_assemblies.ContainsKey(assembly)) return;
        lock (_scanGate)
        {
            if (_assemblies.ContainsKey(assembly)) return;
            if (IsGameAssembly(assembly))
            {
                Type?[] types;
                try { types = assembly.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types; }
                foreach (var type in types)
                    if (type is not null && Describe(type) is { } reference) _types[reference.FullName] = reference;
            }
            _assemblies[assembly] = true;
        }
    }

    /// <summary>Told each type described on its first injection (the start's list of work done ahead).</summary>
    public static Action<Type>? Described;

    /// <summary>The type's injectable members, or null when it has none. A type of an assembly not listed yet is
    /// described on its own: listing a whole assembly first would keep the first injection waiting for thousands of
    /// types it never needs.</summary>
    public TypeReference? Find(Type concrete)
    {
        if (mTypeReferenceLookup.TryGetValue(concrete, out var known)) return known;
        var key = KeyOf(concrete);
        TypeReference? found;
        if (_types.TryGetValue(key, out var reference)) found = reference;
        else if (_assemblies.ContainsKey(concrete.Assembly) || !IsGameAssembly(concrete.Assembly)) found = null;
        else
        {
            found = Describe(concrete.IsGenericType && !concrete.IsGenericTypeDefinition ? concrete.GetGenericTypeDefinition() : concrete);
            if (found is not null) found = _types.GetOrAdd(key, found);
            Described?.Invoke(concrete);
        }
        mTypeReferenceLookup[concrete] = found;
        return found;
    }

    private static bool IsGameAssembly(Assembly assembly) =>
        assembly.GetName().Name?.StartsWith(AssemblyPrefix, StringComparison.Ordinal) == true && !assembly.IsDynamic;

    /// <summary>A type's full name without generic arguments ("Ns.Outer+Inner`1").</summary>
    public static string KeyOf(Type type)
    {
        var t = type.IsGenericType && !type.IsGenericTypeDefinition ? type.GetGenericTypeDefinition() : type;
        return t.FullName ?? t.Name;
    }

    internal static string NameOf(Type type) => type.FullName ?? type.Name;

    private static TypeReference? Describe(Type type)
    {
        if (type.IsInterface) return null;
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        var fields = new List<FieldReference>();
        var properties = new List<PropertyReference>();
        var methods = new List<MethodReference>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Base classes first, so a base's collaborators are in place when a subclass's Construct runs.
        for (var depth = chain.Count - 1; depth >= 0; depth--)
        {
            var level = chain[depth];
            foreach (var f in level.GetFields(flags).Where(Marked).OrderBy(m => m.MetadataToken)) fields.Add(new FieldReference(f.Name, depth));
            foreach (var p in level.GetProperties(flags).Where(Marked).OrderBy(m => m.MetadataToken))
                if (p.SetMethod is not null) properties.Add(new PropertyReference(p.Name, depth));
            foreach (var m in level.GetMethods(flags).Where(Marked).OrderBy(m => m.MetadataToken))
                methods.Add(new MethodReference(m.Name, depth, m.GetParameters().Select(p => new MethodParameterReference(NameOf(p.ParameterType))).ToArray()));
        }
        if (fields.Count == 0 && properties.Count == 0 && methods.Count == 0) return null;
        return new TypeReference(KeyOf(type), fields.ToArray(), properties.ToArray(), methods.ToArray());
    }

    private static bool Marked(MemberInfo m) => m.IsDefined(typeof(InjectAttribute), false);
}
