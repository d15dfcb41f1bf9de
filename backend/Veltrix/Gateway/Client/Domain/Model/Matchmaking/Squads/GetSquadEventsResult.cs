using Veltrix.Domain.Model.Squads;

namespace Veltrix.Gateway.Client.Domain.Model.Matchmaking.Squads;

/// <summary>A squad's events since the client's version, with the server's version after them.</summary>
public sealed class GetSquadEventsResult(int version, IReadOnlyList<ISquadEvent> events)
{
    /// <summary>No events, version -1.</summary>
    public static readonly GetSquadEventsResult Empty = new(-1, []);

    public readonly int Version = version;

    public readonly IReadOnlyList<ISquadEvent> Events = events;
}
