namespace ReactiveBindings.Scripting;

/// <summary>A value a script reads as a node and assigns from one.</summary>
public interface INodeConvertible
{
    Node ToNode();

    void FromNode(Node node);
}

public interface IVariable<T> : INodeConvertible
{
    T Value { get; set; }
}

/// <summary>A script variable of bool, int, float or string; other types fail on first read or write.</summary>
public class Variable<T> : IVariable<T>
{
    private T _value = default!;

    public virtual T Value
    {
        get => _value;
        set => _value = value;
    }

    public virtual Node ToNode() => NodeConverter<T>.Default.Convert(Value);

    public virtual void FromNode(Node node) => Value = NodeConverter<T>.Default.Convert(node);
}
