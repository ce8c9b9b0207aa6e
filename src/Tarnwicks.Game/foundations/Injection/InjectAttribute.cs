namespace Tarnwicks.Injection;

/// <summary>Marks the members through which a class receives its collaborators: by convention one method named
/// Construct, at times a field or a setter. The marker decides, not the name.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class InjectAttribute : Attribute
{
}

/// <summary>A failure while filling an object's collaborators.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Something that is set up once after it was made and injected.</summary>
public interface IInitializable
{
    void Initialize();
}

public static class TypeExtensions
{
    public static Type[] GenericArguments(this Type type) => type.IsGenericType ? type.GetGenericArguments() : Type.EmptyTypes;
}

public static class LinqExtensions
{
    public static bool IsEmpty<T>(this IEnumerable<T>? sequence)
    {
        if (sequence is null) return true;
        if (sequence is ICollection<T> collection) return collection.Count == 0;
        using var e = sequence.GetEnumerator();
        return !e.MoveNext();
    }
}
