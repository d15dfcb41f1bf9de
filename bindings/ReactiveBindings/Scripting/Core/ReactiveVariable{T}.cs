namespace ReactiveBindings.Scripting.Core;

/// <summary>A script variable that is also a reactive value: hosts are told when a script assigns a new value.</summary>
public interface IReactiveVariable<T> : IVariable<T>, IMutableProperty<T>
{
    new T Value { get; set; }
}

/// <summary>Compares with plain equality: exact for floats, ordinal for texts.</summary>
public class ReactiveVariable<T> : ReactiveValue<T>, IReactiveVariable<T>
{
    public ReactiveVariable()
        : base(EqualityComparer<T>.Default)
    {
    }

    public string? Id { get; set; }

    public virtual Node ToNode() => NodeConverter<T>.Default.Convert(Value);

    public virtual void FromNode(Node node) => Value = NodeConverter<T>.Default.Convert(node);

    /// <summary>Drops every subscriber still attached, reporting each as leaked under <see cref="Id"/>.</summary>
    public void UnsubscribeAll() => Dispatcher.Release(Id);
}
