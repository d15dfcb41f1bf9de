using Veltrix.Common;
using Veltrix.Domain.Model.Profiles.Public;

namespace Veltrix.Gateway.ClientServer.Model.Squads;

/// <summary>Invites a player by the public id other players see.</summary>
public sealed class InvitePlayerByPublicId(PublicId publicId) : ISquadAction
{
    public readonly PublicId PublicId = Ensure.NotNull(publicId, nameof(publicId));

    public T Visit<T>(ISquadActionVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);
}
