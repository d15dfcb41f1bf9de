using Vantor.Foundation.Analytics;

namespace Server.Tests.Analytics;

/// <summary>Records every event and attachment of a battle, each map copied as it was sent, with the tick it came in.</summary>
internal sealed class RecordingSender(Func<int>? tick = null) : IBattleAnalyticsSender
{
    public List<Sent> All { get; } = [];

    public IEnumerable<Sent> Events(string name) => All.Where(s => !s.IsAttachment && s.Name == name);

    public IEnumerable<Sent> Attachments => All.Where(static s => s.IsAttachment);

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object?> parameters, string? userId) =>
        All.Add(new Sent(false, eventName, [.. parameters], userId, tick?.Invoke() ?? 0));

    public void AttachEntityProperties(string entityName, string entityValue, IReadOnlyDictionary<string, object?> parameters, string? userId) =>
        All.Add(new Sent(true, entityName + "=" + entityValue, [.. parameters], userId, tick?.Invoke() ?? 0));

    internal sealed record Sent(bool IsAttachment, string Name, KeyValuePair<string, object?>[] Parameters, string? UserId, int Tick)
    {
        public object? this[string key] => Parameters.Single(p => p.Key == key).Value;

        /// <summary>"key:Type" per entry, in order: the wire shape of the map.</summary>
        public string Shape => string.Join(" ", Parameters.Select(static p => p.Key + ":" + (p.Value?.GetType().Name ?? "null")));
    }
}
