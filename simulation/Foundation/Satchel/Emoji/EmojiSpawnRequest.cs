/*
 * Asks for one emoji, as a component on the requesting entity.
 */
using Lattix;

namespace Vantor.Foundation.Satchel.Emoji;

public struct EmojiSpawnRequest : IComponentData
{
    public EmojiBlueprint Blueprint;

    public EmojiSpawnRequest(EmojiBlueprint blueprint) => Blueprint = blueprint;
}
