using Veltrix.Common;
using Veltrix.Domain.Model.Squads;

namespace Veltrix.Gateway.ClientServer.Model.Squads;

/// <summary>The squad's version after an action, the events the caller had missed before it and the action's own.</summary>
public sealed class SquadActionResult(int version, IReadOnlyList<ISquadEvent> missedEvents, IReadOnlyList<ISquadEvent> actionEvents)
{
    public int Version { get; } = version;

    public IReadOnlyList<ISquadEvent> MissedEvents { get; } = Ensure.NotNull(missedEvents, nameof(missedEvents));

    public IReadOnlyList<ISquadEvent> ActionEvents { get; } = Ensure.NotNull(actionEvents, nameof(actionEvents));

    /// <summary>The missed events, then the action's own: the order they apply in. A new list on each read.</summary>
    public IReadOnlyList<ISquadEvent> AllEvents => [.. MissedEvents, .. ActionEvents];
}
