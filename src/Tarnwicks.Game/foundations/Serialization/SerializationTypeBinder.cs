/*
 * Turns types into text names for JSON and turns those names back into types. Both directions go
 * through one shared instance with a cache each, so a name is built or parsed once. Writing labels
 * every type with the same module name, framework types included. Reading parses the name
 * recursively, through array suffixes and generic arguments, and looks each part up in the
 * primitives, the allowed generic definitions or the classes of the loaded game assemblies. A part
 * that is not found makes the whole name null, which becomes a serialization exception.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Newtonsoft.Json.Serialization;
using Tarnwicks.Reactive;

namespace Tarnwicks.Serialization;

/// <summary>Names types in "$type" as "Full.Name, Tarnwicks" and, when reading, accepts only the game's own data
/// classes and collections of them. Texts come from outside (downloads, saves, caches), so an unknown or foreign
/// name is a reading error, never a type load.</summary>
public sealed class SerializationTypeBinder : ISerializationBinder
{
    public const string ModuleName = "Tarnwicks";

    /// <summary>
    /// Static fields initialise in text order, so this is built before the tables below exist; the
    /// constructor must not read them.
    /// </summary>
    public static readonly SerializationTypeBinder Instance = new();

    private static readonly HashSet<Type> AllowedGenericDefinitions = new()
    {
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(ReactiveCollection<>),
        typeof(R3.ReactiveProperty<>), typeof(Nullable<>), typeof(KeyValuePair<,>),
    };

    /// <summary>
    /// Keyed by full name, so int is found as "System.Int32" and not as "int".
    /// </summary>
    private static readonly Dictionary<string, Type> Primitives = new[]
    {
        typeof(string), typeof(int), typeof(long), typeof(short), typeof(byte), typeof(bool), typeof(double), typeof(float),
        typeof(decimal), typeof(DateTime), typeof(TimeSpan), typeof(Guid), typeof(object),
    }.ToDictionary(t => t.FullName!, StringComparer.Ordinal);

    private readonly ConcurrentDictionary<string, Type?> _resolved = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, string> _names = new();

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        assemblyName = ModuleName;
        typeName = _names.GetOrAdd(serializedType, NameOf);
    }

    public Type BindToType(string? assemblyName, string typeName)
    {
        // A missing assembly name is accepted and only the type name decides; any other module is
        // refused before lookup.
        if (assemblyName is not null && assemblyName != ModuleName)
            throw new Newtonsoft.Json.JsonSerializationException($"Type '{typeName}, {assemblyName}' is not one of the game's data types.");
        // Null results are cached too, so a refused name is not searched again and throws each
        // time.
        var type = _resolved.GetOrAdd(typeName, Resolve);
        return type ?? throw new Newtonsoft.Json.JsonSerializationException($"Type '{typeName}' is not one of the game's data types.");
    }

    private static string NameOf(Type type)
    {
        if (type.IsArray) return NameOf(type.GetElementType()!) + "[]";
        if (!type.IsGenericType) return type.FullName ?? type.Name;
        var definition = type.GetGenericTypeDefinition().FullName!;
        // List<int> becomes "System.Collections.Generic.List`1[[System.Int32, Tarnwicks]]", the
        // form Resolve takes apart.
        return definition + "[" + string.Join(",", type.GetGenericArguments().Select(a => "[" + NameOf(a) + ", " + ModuleName + "]")) + "]";
    }

    private static Type? Resolve(string name)
    {
        name = name.Trim();
        if (Primitives.TryGetValue(name, out var primitive)) return primitive;
        // Must precede the search for '[', which would read an array suffix as generic arguments.
        // Each pass strips one pair, so "System.Int32[][]" resolves from the inside out.
        if (name.EndsWith("[]", StringComparison.Ordinal))
            return Resolve(name[..^2]) is { } element ? element.MakeArrayType() : null;
        var open = name.IndexOf('[');
        if (open < 0) return GameType(name);

        var definition = GameType(name[..open]) ?? AllowedGenericDefinitions.FirstOrDefault(d => d.FullName == name[..open]);
        if (definition is null || !definition.IsGenericTypeDefinition) return null;
        var arguments = SplitArguments(name[(open + 1)..^1]);
        if (arguments is null || arguments.Count != definition.GetGenericArguments().Length) return null;
        var types = new Type[arguments.Count];
        for (var i = 0; i < types.Length; i++)
        {
            var argument = arguments[i];
            // The last comma is the one before the module, since a nested generic argument has
            // commas of its own.
            var comma = argument.LastIndexOf(',');
            if (comma >= 0 && argument[(comma + 1)..].Trim() != ModuleName) return null;
            var resolved = Resolve(comma >= 0 ? argument[..comma] : argument);
            if (resolved is null) return null;
            types[i] = resolved;
        }
        // Nullable`1 over System.String, for example, breaks the struct constraint and ends here
        // as null.
        try { return definition.MakeGenericType(types); }
        catch (ArgumentException) { return null; } // constraints not met
    }

    /// <summary>"[A, M],[B, M]" into "A, M" and "B, M", minding nested brackets.</summary>
    private static List<string>? SplitArguments(string text)
    {
        var result = new List<string>();
        var depth = 0;
        var start = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // Only an outermost bracket sets the start, so inner brackets stay in the argument's
            // text; commas between arguments fall at depth 0 and are ignored.
            if (c == '[') { if (depth++ == 0) start = i + 1; }
            else if (c == ']')
            {
                if (--depth < 0) return null;
                if (depth == 0) result.Add(text[start..i]);
            }
        }
        return depth == 0 ? result : null;
    }

    private static readonly Lazy<Dictionary<string, Type>> GameTypes = new(() =>
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // A prefix match, so assemblies such as "Tarnwicks.Game" count as well.
            if (assembly.IsDynamic || assembly.GetName().Name?.StartsWith(ModuleName, StringComparison.Ordinal) != true) continue;
            Type?[] types;
            // When some types fail to load, the exception's array holds null in their places; the
            // pattern below skips those.
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t is { IsClass: true, FullName: not null } && !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
                    map[t.FullName] = t;
        }
        return map;
    });

    private static Type? GameType(string fullName)
    {
        if (GameTypes.Value.TryGetValue(fullName, out var t)) return t;
        // A game assembly loaded after the table was made.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            if (assembly.GetName().Name?.StartsWith(ModuleName, StringComparison.Ordinal) == true && assembly.GetType(fullName) is { IsClass: true } late)
                return late;
        return null;
    }
}
