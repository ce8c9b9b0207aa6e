using R3;

namespace Tarnwicks.Reactive;

/// <summary>A reactive property for values written every frame (a cycle's clock): while nobody subscribes a write
/// only stores the value, without the comparer and the notification path. A subscriber still gets the current value
/// first and then every change, as from any reactive property.</summary>
public sealed class QuietReactiveProperty<T> : ReactiveProperty<T>
{
    public QuietReactiveProperty() { }

    public QuietReactiveProperty(T value) : base(value) { }

    public override T Value
    {
        set
        {
            // A disposed property keeps throwing on writes, as the base does.
            if (!HasObservers && !IsCompletedOrDisposed) GetValueRef() = value;
            else base.Value = value;
        }
    }
}
