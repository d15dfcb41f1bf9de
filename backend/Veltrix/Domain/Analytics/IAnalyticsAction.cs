namespace Veltrix.Domain.Analytics;

/// <summary>One recorded analytics action, with custom properties its caller may set after registering it.</summary>
public interface IAnalyticsAction
{
    AnalyticsActionCustomProperties Properties { get; }
}
