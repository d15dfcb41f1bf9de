/*
 * Ties a player's id to an Offline or Online status; both are set once and kept as passed.
 */
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Profiles.Public.OnlineStatus;

/// <summary>Whether one player is connected.</summary>
public sealed class PlayerOnlineStatus
{
    public PlayerOnlineStatus(PlayerId id, OnlineStatus status)
    {
        Id = id;
        Status = status;
    }

    public PlayerId Id { get; }

    public OnlineStatus Status { get; }
}
