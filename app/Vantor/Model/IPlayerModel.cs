using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Experiments;

namespace Vantor.Model;

/// <summary>
/// The current player, as the meta session offers it to the kernel. This declaration holds only what the client
/// reads of the player so far (the experiments, which the UI analytics reads its group from, the player and its
/// changes, the commands the lobby tutorial sends); the meta session's own contract (the player, its ids, reload and
/// commands) takes its place.
/// </summary>
public interface IPlayerModel
{
    /// <summary>
    /// The experiments of the last player snapshot the player was rebuilt from (groups are read with
    /// <see cref="ExperimentsSnapshot.GetExperimentGroup"/>); none before the first rebuild.
    /// </summary>
    ExperimentsSnapshot? Experiments { get; }

    /// <summary>The current player; none before the first snapshot.</summary>
    Player? Player => null;

    /// <summary>The highest level the player has reached (the profile's progression); 0 before the first snapshot.</summary>
    int HighestReachedLevel => Player?.Profile.ProgressionData.MaxReachedLevel ?? 0;

    /// <summary>Whether the profile carries the boolean attribute at <paramref name="path"/> set to true.</summary>
    bool HasBoolAttribute(string path) => Player is { } player && player.Profile.RawProfile.Attributes.GetBool(path, false);

    /// <summary>Sends the command that sets the profile's boolean attribute at <paramref name="path"/>; it does not wait for it.</summary>
    /// <exception cref="NotSupportedException">The model runs no commands.</exception>
    void ApplyBoolAttribute(string path, bool value) => Execute(new ApplyBoolAttributeCommand(path, value));

    /// <summary>The player's quest of the id; false when the player's quests hold none.</summary>
    bool TryGetQuest(string questId, out PlayerQuest quest)
    {
        quest = default;
        return false;
    }

    /// <summary>Tells <paramref name="onChanged"/> after each change of the player until the subscription is disposed.</summary>
    IDisposable Subscribe(Action onChanged) => NoSubscription.Instance;

    /// <summary>Runs the command on the player; its change arrives through <see cref="Subscribe"/>, not here.</summary>
    /// <exception cref="NotSupportedException">The model runs no commands.</exception>
    void Execute(IPlayerCommand command) => throw new NotSupportedException("This player model runs no commands.");

    private sealed class NoSubscription : IDisposable
    {
        public static readonly NoSubscription Instance = new();

        public void Dispose()
        {
        }
    }
}
