namespace Vantor.Analytics;

/// <summary>Sends the analytics events of one battle.</summary>
public interface IBattleAnalyticsSender
{
    void Send(string eventName, IReadOnlyDictionary<string, object?> arguments);
}

/// <summary>A battle analytics sender that only writes its events to the log.</summary>
public sealed class MockClientBattleAnalyticsSender : IBattleAnalyticsSender
{
    private static readonly Trace Trace = Trace.WithPrefix(nameof(MockClientBattleAnalyticsSender));

    public void Send(string eventName, IReadOnlyDictionary<string, object?> arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        Trace.Info(eventName + " " + string.Join(", ", arguments.Select(static a => a.Key + "=" + a.Value)));
    }
}

/// <summary>A battle analytics sender over the client analytics.</summary>
public sealed class ClientBattleAnalyticsSender(IClientAnalytics analytics) : IBattleAnalyticsSender
{
    private readonly IClientAnalytics _analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));

    public void Send(string eventName, IReadOnlyDictionary<string, object?> arguments) => _analytics.TrackEvent(eventName, arguments, false);
}
