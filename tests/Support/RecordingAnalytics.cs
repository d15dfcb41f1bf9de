using Vantor.Analytics;

namespace TestSupport;

/// <summary>
/// Client analytics that records every call, copying each map as it stands (callers reuse theirs). Ready unless told
/// otherwise; a subclass may take over a call.
/// </summary>
internal class RecordingAnalytics : IClientAnalytics
{
    public List<Sent> Events { get; } = [];

    public List<Sent> Attachments { get; } = [];

    public List<string> Calls { get; } = [];

    public bool IsReady { get; set; } = true;

    public virtual void Init(string deployKey) => Calls.Add("init");

    public void TrackClientId(string id) => Calls.Add("client " + id);

    public virtual void TrackEvent(string eventName, IReadOnlyDictionary<string, object?> args, bool shouldFlush) =>
        Events.Add(new Sent(eventName, [.. args], shouldFlush));

    public void Flush() => Calls.Add("flush");

    public void AttachEntityAttributes(string entityName, string entityValue, IReadOnlyDictionary<string, object?> parameters, bool shouldFlush) =>
        Attachments.Add(new Sent(entityName + "=" + entityValue, [.. parameters], shouldFlush));

    public void TrackApplicationPause(bool isPaused) => Calls.Add("pause " + isPaused);

    public void HeartbeatSetInBattle(bool inBattle) => Calls.Add("in battle " + inBattle);

    /// <summary>One call: its name, its map's entries in order, and whether it asked for a flush.</summary>
    internal sealed record Sent(string Name, KeyValuePair<string, object?>[] Parameters, bool Flush)
    {
        public object? this[string key] => Parameters.Single(p => p.Key == key).Value;

        public string[] Keys => [.. Parameters.Select(static p => p.Key)];
    }
}
