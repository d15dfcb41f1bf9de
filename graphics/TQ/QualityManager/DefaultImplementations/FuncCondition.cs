using TQ.QualityManager.Infrastructure;

namespace TQ.QualityManager.DefaultImplementations;

/// <summary>A condition asked of a callback; false without one.</summary>
public sealed class FuncCondition(Func<bool>? condition) : ICondition
{
    private readonly Func<bool>? _condition = condition;

    public bool IsInCondition() => _condition?.Invoke() ?? false;
}
