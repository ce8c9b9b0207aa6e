using Tarnwicks.Engine;

namespace Tarnwicks.Utils;

/// <summary>Places a rented item among its siblings.</summary>
public interface IOrdererPooler
{
    void Reorder(Transform transform);
}

/// <summary>The latest rental comes first.</summary>
public sealed class OrderAsFirst : IOrdererPooler
{
    public void Reorder(Transform transform) => transform.GameObject.SetAsFirstSibling();
}

/// <summary>The latest rental comes last.</summary>
public sealed class OrderAsLast : IOrdererPooler
{
    public void Reorder(Transform transform) => transform.GameObject.SetAsLastSibling();
}

/// <summary>Rentals go just before a fixed sibling (a footer, an "add" button).</summary>
public sealed class OrderAsBefore : IOrdererPooler
{
    public OrderAsBefore(Transform target) => Target = target;

    public Transform Target { get; }

    public void Reorder(Transform transform)
    {
        if (Target.IsMissing()) return;
        // Taking the target's index puts the item just before it when the item comes from after it, and just after
        // it otherwise, so move the item out of the way first.
        var go = transform.GameObject;
        if (!ReferenceEquals(go.Parent, Target.GameObject.Parent)) return;
        if (go.SiblingIndex < Target.SiblingIndex) go.SetAsLastSibling();
        go.SiblingIndex = Target.SiblingIndex;
    }
}

/// <summary>An equality comparer made of two callbacks.</summary>
public sealed class CustomComparer<T> : IEqualityComparer<T>
{
    public CustomComparer(Func<T?, T?, bool> equals, Func<T, int> hash)
    {
        EqualsCallBack = equals;
        GetHashCodeCallBack = hash;
    }

    public Func<T?, T?, bool> EqualsCallBack { get; }
    public Func<T, int> GetHashCodeCallBack { get; }

    public bool Equals(T? x, T? y) => EqualsCallBack(x, y);
    public int GetHashCode(T value) => GetHashCodeCallBack(value);
}
