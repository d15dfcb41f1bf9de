using System.Globalization;
using Vantor.Foundation.Analytics;

namespace Vantor.Analytics;

/// <summary>The network battle's sender: every battle event and attachment goes to the client analytics, flushed at once.</summary>
public sealed class ClientBattleAnalyticsSender(IClientAnalytics clientAnalytics) : IBattleAnalyticsSender
{
    private readonly IClientAnalytics _clientAnalytics = clientAnalytics ?? throw new ArgumentNullException(nameof(clientAnalytics));

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object?> parameters, string? userId) =>
        _clientAnalytics.TrackEvent(eventName, parameters, true);

    public void AttachEntityProperties(string entityName, string entityValue, IReadOnlyDictionary<string, object?> parameters, string? userId) =>
        _clientAnalytics.AttachEntityAttributes(entityName, entityValue, parameters, true);
}

/// <summary>The local battle's sender when it was given none: it sends nothing and only writes what it got to the log.</summary>
public sealed class MockClientBattleAnalyticsSender : IBattleAnalyticsSender
{
    private static readonly Trace Trace = Trace.ForType<MockClientBattleAnalyticsSender>();

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object?> parameters, string? userId) =>
        Log("Track event " + eventName, parameters);

    public void AttachEntityProperties(string entityName, string entityValue, IReadOnlyDictionary<string, object?> parameters, string? userId) =>
        Log("Attach entity " + entityName + "; Entity name " + entityValue, parameters);

    private static void Log(string head, IReadOnlyDictionary<string, object?> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Trace.Info(head);
        foreach (var (key, value) in parameters)
        {
            Trace.Info(string.Format(CultureInfo.InvariantCulture, "{0} {1}", key, value));
        }
    }
}
