/*
 * Gives the same answer on every check, so adjusters can take a constant where a condition is
 * expected.
 */
using TQ.QualityManager.Infrastructure;

namespace TQ.QualityManager.DefaultImplementations;

/// <summary>A condition fixed at construction.</summary>
public sealed class BoolCondition(bool condition) : ICondition
{
    private readonly bool _condition = condition;

    public bool IsInCondition() => _condition;
}
