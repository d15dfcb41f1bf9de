namespace Playhost;

public abstract partial class Behaviour
{
    private int? _executionOrder;

    /// <summary>The class's <see cref="ExecutionOrderAttribute"/> order, 0 without one.</summary>
    public int ExecutionOrder => _executionOrder ??= ExecutionOrderAttribute.Of(GetType());
}
