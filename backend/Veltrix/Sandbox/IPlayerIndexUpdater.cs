using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Sandbox;

/// <summary>Publishes a player's public profile to the backend's player index.</summary>
public interface IPlayerIndexUpdater
{
    /// <param name="attributes">The short public profile.</param>
    /// <param name="snapshot">The full public profile.</param>
    void Update(PlayerId id, PlayerDataVersion playerStateVersion, IReadonlyBundle attributes, PlayerSnapshot snapshot);
}
