using Lattix;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.Emoji;

/// <summary>On a player: the emoji it shows now; invalid when none shows.</summary>
public struct EmojiView : IComponentData
{
    public EmojiBlueprint Blueprint;

    public EmojiView(EmojiBlueprint blueprint) => Blueprint = blueprint;
}

/// <summary>On a player in the passes where its <see cref="EmojiView"/> changed.</summary>
public struct EmojiViewChangedTag : ITagComponent;

/// <summary>Which side's bubble a view system drives, and through which overlay keys.</summary>
public readonly struct EmojiViewSystemOptions
{
    public static readonly EmojiViewSystemOptions Protagonist =
        new(true, "message/protagonist-id", "message/protagonist-show", "message/protagonist-hide");

    public static readonly EmojiViewSystemOptions Antagonist =
        new(false, "message/antagonist-id", "message/antagonist-show", "message/antagonist-hide");

    public EmojiViewSystemOptions(bool ally, string emojiId, string showId, string hideId)
    {
        Ally = ally;
        EmojiId = emojiId;
        ShowId = showId;
        HideId = hideId;
    }

    public bool Ally { get; }

    public string EmojiId { get; }

    public string ShowId { get; }

    public string HideId { get; }
}
