/*
 * Holds a player that the constructor requires to be non-null.
 */
using Vantor.Meta.Model.SatchelModel;

namespace Vantor.Meta.Model;

public readonly struct Taverns
{
    private readonly Player _player;

    public Taverns(Player player) => _player = player ?? throw new ArgumentNullException(nameof(player));
}
