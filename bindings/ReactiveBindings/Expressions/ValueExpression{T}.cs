namespace ReactiveBindings.Expressions;

/// <summary>An expression that reads as a property.</summary>
public abstract class ValueExpression<T> : Expression, IProperty<T>
{
    public abstract T Value { get; }
}
