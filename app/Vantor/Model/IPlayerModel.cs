using Veltrix.Domain.Model.Experiments;

namespace Vantor.Model;

/// <summary>
/// The current player, as the meta session offers it to the kernel. This declaration holds only what the client
/// reads of the player so far (the experiments, which the UI analytics reads its group from); the client start-up,
/// the lobby tutorial and the meta session add the members they read, and the meta session's own contract (the
/// player, its ids, reload and commands) takes its place.
/// </summary>
public interface IPlayerModel
{
    /// <summary>
    /// The experiments of the last player snapshot the player was rebuilt from (groups are read with
    /// <see cref="ExperimentsSnapshot.GetExperimentGroup"/>); none before the first rebuild.
    /// </summary>
    ExperimentsSnapshot? Experiments { get; }

    /// <summary>The current player; none before the first snapshot.</summary>
    Meta.Model.SatchelModel.Player? Player => null;

    /// <summary>The highest level the player has reached (the profile's progression); 0 before the first snapshot.</summary>
    int HighestReachedLevel => 0;

    /// <summary>Whether the profile carries the boolean attribute at <paramref name="path"/>.</summary>
    bool HasBoolAttribute(string path) => false;

    /// <summary>Sends the command that sets the profile's boolean attribute at <paramref name="path"/>; it does not wait for it.</summary>
    void ApplyBoolAttribute(string path, bool value)
    {
    }

    /// <summary>The player's quest of the id; false when the player's quests hold none.</summary>
    bool TryGetQuest(string questId, out PlayerQuest quest)
    {
        quest = default;
        return false;
    }
}
