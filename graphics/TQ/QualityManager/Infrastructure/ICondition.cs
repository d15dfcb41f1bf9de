namespace TQ.QualityManager.Infrastructure;

/// <summary>A condition of a quality adjuster.</summary>
public interface ICondition
{
    bool IsInCondition();
}
