using Veltrix.Domain.Model.Experiments;

namespace Vantor.Model;

/// <summary>
/// The current player, as the meta session offers it to the kernel. This declaration holds only what the client
/// reads of the player so far (the UI analytics' experiment group); the client start-up, the lobby tutorial and the
/// meta session add the members they read, and the meta session's own contract (the player, its ids, reload and
/// commands) takes its place.
/// </summary>
public interface IPlayerModel
{
    /// <summary>The player's group in the experiment; none when the player is not enrolled in it (or no player is loaded yet).</summary>
    ExperimentGroup? GetExperimentGroup(ExperimentId experimentId);
}
