/*
 * Catalog entry of an emoji, which carries only the id that serves as its key.
 */
using QorPlay.Catalog;

namespace Vantor.Foundation.Satchel.Definitions;

public readonly record struct EmojiDefinition : IReferencedDefinition<EmojiBlueprint>
{
    public string Id { get => field ?? string.Empty; init; }

    public string GetKey() => Id;
}
