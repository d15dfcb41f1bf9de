/*
 * Describes one avatar, keyed by its Id; unset strings read as empty, even on a default value.
 */
using QorPlay.Catalog;

namespace Vantor.Foundation;

public readonly record struct AvatarDefinition : IReferencedDefinition<AvatarBlueprint>
{
    public string Id { get => field ?? string.Empty; init; }

    public string ViewId { get => field ?? string.Empty; init; }

    public string GetKey() => Id;
}
