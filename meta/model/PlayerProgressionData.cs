/*
 * Keeps the player and profile it is given without a null check, and reports level 1 whatever they
 * hold.
 */
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Model.Profiles;

namespace Vantor.Meta.Model;

public readonly struct PlayerProgressionData
{
    private readonly Player _player;
    private readonly ProfileUnion _profile;

    public PlayerProgressionData(Player player, ProfileUnion profile)
    {
        _player = player;
        _profile = profile;
    }

    public int MaxReachedLevel => 1;
}
