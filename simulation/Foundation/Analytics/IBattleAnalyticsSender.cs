namespace Vantor.Foundation.Analytics;

/// <summary>Where the battle's analytics go: the client's analytics in a network battle, the log in a local one.</summary>
public interface IBattleAnalyticsSender
{
    /// <summary>One event; <paramref name="userId"/> names the player of a per-player event, none for a match-wide one.</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, object?> parameters, string? userId);

    /// <summary>Attaches the parameters as properties of the analytics entity <paramref name="entityName"/> = <paramref name="entityValue"/>.</summary>
    void AttachEntityProperties(string entityName, string entityValue, IReadOnlyDictionary<string, object?> parameters, string? userId);
}
