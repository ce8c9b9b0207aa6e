using System.Reflection;
using Newtonsoft.Json.Serialization;

namespace Tarnwicks.Serialization;

/// <summary>Type names in JSON resolve only to the game's own data classes and to plain collections of them.
/// Texts come from outside the program (configuration, saves, caches, gifts), so a "$type" may never load an
/// arbitrary class.</summary>
public sealed class GameTypeBinder : ISerializationBinder
{
    /// <summary>The one module word written after every game class name.</summary>
    public const string ModuleName = "Tarnwicks";

    private static readonly HashSet<Type> CollectionDefinitions = new()
    {
        typeof(List<>), typeof(HashSet<>), typeof(Dictionary<,>), typeof(SortedDictionary<,>), typeof(Queue<>),
        typeof(LinkedList<>), typeof(SortedSet<>), typeof(Stack<>),
    };

    private static readonly HashSet<Type> Primitives = new()
    {
        typeof(string), typeof(bool), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal), typeof(char), typeof(DateTime),
        typeof(DateTimeOffset), typeof(TimeSpan), typeof(Guid), typeof(object),
    };

    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type?> _byShortName = new(StringComparer.Ordinal); // null: ambiguous
    private readonly HashSet<Type> _registered = new();
    // Classes named by an assembly's metadata and not loaded yet: a full name, then a short name, to the assemblies
    // that hold one by that name, in the order they were registered. Loading every type of the game takes a tenth
    // of a second at start; a reading names a few hundred of them.
    private readonly Dictionary<string, List<Assembly>> _pendingByFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _pendingByShortName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _assemblyNames = new(StringComparer.Ordinal);

    public static GameTypeBinder Instance { get; } = new(typeof(GameTypeBinder).Assembly);

    public GameTypeBinder(params Assembly[] assemblies)
    {
        foreach (var asm in assemblies) RegisterAssembly(asm);
    }

    /// <summary>Every concrete class of the game's namespaces in the assembly. Each is loaded when a name first asks
    /// for it.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        if (!TryListFromMetadata(assembly))
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
                if (Accepts(t)) Register(t);
        }
    }

    private static bool Accepts(Type t)
    {
        if (t.IsAbstract || t.IsInterface || t.IsGenericTypeDefinition || t.FullName is null) return false;
        if (t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false) || t.Name.Contains('<')) return false;
        return IsGameNamespace(t) || IsConfigurationTypeName(t);
    }

    // Lists the names of the classes that may be accepted without loading a type; loading one checks the rest.
    private unsafe bool TryListFromMetadata(Assembly assembly)
    {
        if (assembly.IsDynamic || !System.Reflection.Metadata.AssemblyExtensions.TryGetRawMetadata(assembly, out var blob, out var length)) return false;
        var reader = new System.Reflection.Metadata.MetadataReader(blob, length);
        var found = new List<(string FullName, string Name)>();
        foreach (var handle in reader.TypeDefinitions)
        {
            var definition = reader.GetTypeDefinition(handle);
            var attributes = definition.Attributes;
            if ((attributes & (TypeAttributes.Interface | TypeAttributes.Abstract)) != 0 || definition.GetGenericParameters().Count > 0) continue;
            var name = reader.GetString(definition.Name);
            if (name.Contains('<')) continue;
            // A nested class takes its outermost class's namespace; one without a namespace is never accepted.
            var fullName = name;
            var outer = definition;
            var nested = false;
            while (outer.GetDeclaringType() is { IsNil: false } declaring)
            {
                outer = reader.GetTypeDefinition(declaring);
                fullName = reader.GetString(outer.Name) + "+" + fullName;
                nested = true;
            }
            var space = reader.GetString(outer.Namespace);
            if (space.Length == 0 ? nested : !space.StartsWith("Tarnwicks", StringComparison.Ordinal)) continue;
            found.Add((space.Length == 0 ? fullName : space + "." + fullName, name));
        }
        lock (_registered)
        {
            _assemblyNames.Add(assembly.GetName().Name ?? "");
            foreach (var (fullName, name) in found)
            {
                if (!_pendingByFullName.TryGetValue(fullName, out var holders)) _pendingByFullName[fullName] = holders = new List<Assembly>(1);
                if (holders.Contains(assembly)) continue;
                holders.Add(assembly);
                if (!_pendingByShortName.TryGetValue(name, out var names)) _pendingByShortName[name] = names = new List<string>(1);
                names.Add(fullName);
            }
        }
        return true;
    }

    // Under the lock: loads and registers the listed classes of that full name.
    private void LoadPending(string fullName)
    {
        if (!_pendingByFullName.Remove(fullName, out var holders)) return;
        foreach (var assembly in holders)
            if (assembly.GetType(fullName, throwOnError: false) is { } t && Accepts(t)) Register(t);
    }

    // Under the lock: every listed class of that short name, so that an ambiguous one is known as such.
    private void LoadPendingShort(string name)
    {
        if (!_pendingByShortName.Remove(name, out var names)) return;
        foreach (var fullName in names) LoadPending(fullName);
    }

    private static bool IsGameNamespace(Type t) => t.Namespace is not null && t.Namespace.StartsWith("Tarnwicks", StringComparison.Ordinal);

    /// <summary>The configuration names some classes by short names with underscores ("Timed_Achievement"): classes
    /// without a namespace that stand for the game class they derive from.</summary>
    public static bool IsConfigurationTypeName(Type t) =>
        t.Namespace is null && !t.IsNested && t.BaseType is { } parent && (IsGameNamespace(parent) || parent.Namespace is null && IsConfigurationTypeName(parent));

    public void Register(Type t)
    {
        lock (_registered)
        {
            if (!_registered.Add(t)) return;
            _byFullName[t.FullName!] = t;
            _byShortName[t.Name] = _byShortName.ContainsKey(t.Name) && _byShortName[t.Name] != t ? null : t;
            _assemblyNames.Add(t.Assembly.GetName().Name ?? "");
        }
    }

    public bool IsRegistered(Type t)
    {
        lock (_registered)
        {
            if (t.FullName is { } fullName) LoadPending(fullName);
            return _registered.Contains(t);
        }
    }

    public Type BindToType(string? assemblyName, string typeName)
    {
        var t = Resolve(assemblyName, typeName);
        return t ?? throw new Newtonsoft.Json.JsonSerializationException($"The type name '{typeName}' is not one of the game's data types.");
    }

    private Type? Resolve(string? assemblyName, string typeName)
    {
        if (string.IsNullOrWhiteSpace(typeName)) return null;
        var bracket = typeName.IndexOf('[');
        if (bracket < 0)
        {
            if (assemblyName is not null && assemblyName != ModuleName && !IsGameAssembly(assemblyName)) return null;
            lock (_registered)
            {
                LoadPending(typeName);
                if (_byFullName.TryGetValue(typeName, out var full)) return full;
                if (typeName.Contains('.')) return null;
                LoadPendingShort(typeName);
                if (_byShortName.TryGetValue(typeName, out var shortType)) return shortType;
            }
            return null;
        }
        return ResolveGeneric(typeName);
    }

    private bool IsGameAssembly(string name)
    {
        lock (_registered) return _assemblyNames.Contains(name);
    }

    // "System.Collections.Generic.List`1[[Tarnwicks.X, Tarnwicks]]": the definition must be a plain collection and
    // every argument a registered type or a primitive.
    private Type? ResolveGeneric(string typeName)
    {
        var bracket = typeName.IndexOf('[');
        var definitionName = typeName[..bracket];
        var definition = CollectionDefinitions.FirstOrDefault(d => d.FullName == definitionName);
        if (definition is null) return null;
        var args = SplitArguments(typeName[(bracket + 1)..^1]);
        if (args is null || args.Count != definition.GetGenericArguments().Length) return null;
        var resolved = new Type[args.Count];
        for (var i = 0; i < args.Count; i++)
        {
            var (name, asm) = SplitAssembly(args[i]);
            var p = Primitives.FirstOrDefault(x => x.FullName == name);
            resolved[i] = p ?? Resolve(asm, name)!;
            if (resolved[i] is null) return null;
        }
        return definition.MakeGenericType(resolved);
    }

    private static List<string>? SplitArguments(string inner)
    {
        var list = new List<string>();
        var depth = 0;
        var start = -1;
        for (var i = 0; i < inner.Length; i++)
        {
            var c = inner[i];
            if (c == '[') { if (depth++ == 0) start = i + 1; }
            else if (c == ']') { if (--depth == 0) list.Add(inner[start..i]); }
            if (depth < 0) return null;
        }
        return depth == 0 ? list : null;
    }

    private static (string Name, string? Assembly) SplitAssembly(string qualified)
    {
        // The name may itself be generic; the assembly follows the last comma outside brackets.
        var depth = 0;
        for (var i = 0; i < qualified.Length; i++)
        {
            if (qualified[i] == '[') depth++;
            else if (qualified[i] == ']') depth--;
            else if (qualified[i] == ',' && depth == 0)
            {
                var asm = qualified[(i + 1)..].Trim();
                var comma = asm.IndexOf(',');
                return (qualified[..i].Trim(), comma < 0 ? asm : asm[..comma].Trim());
            }
        }
        return (qualified.Trim(), null);
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        if (serializedType.IsGenericType && CollectionDefinitions.Contains(serializedType.GetGenericTypeDefinition()))
        {
            var args = serializedType.GetGenericArguments().Select(a =>
            {
                BindToName(a, out var an, out var tn);
                return $"[{tn}, {an}]";
            });
            typeName = $"{serializedType.GetGenericTypeDefinition().FullName}[{string.Join(",", args)}]";
            assemblyName = serializedType.Assembly.GetName().Name;
            return;
        }
        if (Primitives.Contains(serializedType))
        {
            typeName = serializedType.FullName;
            assemblyName = serializedType.Assembly.GetName().Name;
            return;
        }
        typeName = serializedType.FullName;
        assemblyName = ModuleName;
    }
}
