using Vantor.Meta.Model.Commands;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Receipts.Quests;

namespace Vantor.Model;

/// <summary>One of the player's quests as the battle's screens read it: its state and its description's facts.</summary>
/// <param name="IsSeason">The quest belongs to a quest group whose description is a season group.</param>
public readonly record struct PlayerQuest(QuestState State, bool IsSeason, string QuestType, int Target, string ContentId, string ContentType);

/// <summary>A player model that also answers the player's quests by id.</summary>
public interface IPlayerQuests
{
    bool TryGetQuest(string questId, out PlayerQuest quest);
}

/// <summary>What the battle's screens read of the player model beyond its contract.</summary>
public static class PlayerModelExtensions
{
    /// <summary>The highest level the player has reached (by the highest rating); 0 before the first snapshot.</summary>
    public static int HighestReachedLevel(this IPlayerModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        return model.Player?.Profile.ProgressionData.MaxReachedLevel ?? 0;
    }

    /// <summary>Whether the profile carries the boolean attribute at <paramref name="path"/> set to true.</summary>
    public static bool HasBoolAttribute(this IPlayerModel model, string path)
    {
        ArgumentNullException.ThrowIfNull(model);
        return model.Player is { } player && player.Profile.RawProfile.Attributes.GetBool(path, false);
    }

    /// <summary>Sends the command that sets the boolean attribute; it does not wait for it, and a failure is the session's to log.</summary>
    public static void ApplyBoolAttribute(this IPlayerModel model, string path, bool value)
    {
        ArgumentNullException.ThrowIfNull(model);
        _ = model.ExecuteCommand(new ApplyBoolAttributeCommand(new Dictionary<string, bool> { [path] = value }), CancellationToken.None, inBackground: true);
    }

    /// <summary>The player's quest of the id; false when the model answers no quests or holds none of that id.</summary>
    public static bool TryGetQuest(this IPlayerModel model, string questId, out PlayerQuest quest)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (model is IPlayerQuests quests)
        {
            return quests.TryGetQuest(questId, out quest);
        }

        quest = default;
        return false;
    }
}
