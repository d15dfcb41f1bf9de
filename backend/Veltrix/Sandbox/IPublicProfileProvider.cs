using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Sandbox;

/// <summary>Cuts the public profile out of a player's snapshot; resolved in the command's scope.</summary>
public interface IPublicProfileProvider
{
    IReadonlyBundle ProvideShortInfo(PlayerSnapshot snapshot);

    PlayerSnapshot ProvideFullInfo(PlayerSnapshot snapshot);
}
