/*
 * Carries a bundle but no player id, so the visitor must learn from elsewhere whose attributes to
 * set; null is refused at construction.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Gateway.ClientServer.Model.Squads;

/// <summary>Replaces the acting member's own attributes.</summary>
public sealed class SetMemberAttributesSquadAction(IReadonlyBundle attributes) : ISquadAction
{
    public readonly IReadonlyBundle Attributes = Ensure.NotNull(attributes, nameof(attributes));

    public T Visit<T>(ISquadActionVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);
}
