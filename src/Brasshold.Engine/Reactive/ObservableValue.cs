using R3;

namespace Brasshold.Engine.Reactive;

/// <summary>
/// A value cell: a new subscriber gets the current value at once; assigning an equal value
/// notifies nobody; subscribers are called synchronously in subscription order.
/// </summary>
public class ObservableValue<T> : ReactiveProperty<T>
{
    public ObservableValue() : base(default!) { }
    public ObservableValue(T value) : base(value) { }

    /// <summary>Assigns and notifies even when the value is unchanged.</summary>
    public void SetValueAndForceNotify(T value) => OnNext(value);

    public static implicit operator T(ObservableValue<T> cell) => cell.Value;
}
