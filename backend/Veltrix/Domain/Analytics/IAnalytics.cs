namespace Veltrix.Domain.Analytics;

/// <summary>Records the analytics actions of one operation of one player.</summary>
public interface IAnalytics
{
    IAnalyticsAction TrackPlayerPropertiesEvent();

    IAnalyticsAction TrackPlayerEvent(string name);

    /// <summary>The type names the transaction too.</summary>
    IResourceMovementAnalyticsAction TrackResourceMovementEvent(string transactionType);

    IResourceMovementAnalyticsAction TrackResourceMovementEvent(string transactionType, string transaction);

    IResourceMovementAnalyticsAction TrackResourceMovementEvent(string transactionType, string transaction, string transactionId);

    IResourceMovementAnalyticsAction TrackResourceMovementEvent(ResourceMovementTransaction transaction);
}
