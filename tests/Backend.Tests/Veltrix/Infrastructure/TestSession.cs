/*
 * Gives tests a session from a player id, also accepted as plain text.
 */
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure.Session;

namespace Backend.Tests.Veltrix.Infrastructure;

internal sealed record TestSession(PlayerId PlayerId) : IPlayerSession
{
    public TestSession(string playerId)
        : this(new PlayerId(playerId))
    {
    }
}
