/*
 * Extension methods that wrap a catalog load's state or error text in a one-entry dictionary and
 * hand it to the analytics client's TrackEvent.
 */
using Vantor.Analytics;

namespace Vantor.Meta.Core;

/// <summary>The catalog-loading events, both flushed at once.</summary>
public static class MetaAnalyticsExtension
{
    public const string LoadCatalogEvent = "load-catalog";
    public const string LoadCatalogErrorEvent = "load-catalog-error";
    /// <summary>
    /// CatalogDownloads.ReportFailure sends this state first, then the exception's message as the
    /// second event.
    /// </summary>
    public const string CdnErrorState = "cdn_error";

    public static void TrackCatalogLoad(this IClientAnalytics analytics, string state)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        analytics.TrackEvent(LoadCatalogEvent, new Dictionary<string, object?> { ["state"] = state }, true);
    }

    public static void TrackCatalogLoadError(this IClientAnalytics analytics, string error)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        analytics.TrackEvent(LoadCatalogErrorEvent, new Dictionary<string, object?> { ["error"] = error }, true);
    }
}
