using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure.Session;

namespace Vantor.Gateway.Execution;

/// <summary>The session of a player whose commands the peer's engine runs.</summary>
public sealed class PeerPlayerSession(PlayerId playerId) : IPlayerSession
{
    public PlayerId PlayerId { get; } = playerId ?? throw new ArgumentNullException(nameof(playerId));
}
