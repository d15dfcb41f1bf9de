/*
 * Gives 1 as the current tavern number for every player.
 */
namespace Vantor.Meta.Model;

public readonly partial struct PlayerTavernData
{
    public byte CurrentTavernNumber => 1;
}
