using Lattix;
using Lattix.Network;

namespace Vantor.Foundation.Satchel;

/// <summary>A client refreshes each player's cell occupancy once for the default items it receives.</summary>
public sealed class UpdateBagCellsForDefaultEquipmentSystem : BattleSystem
{
    private Group _players = null!;

    protected override void Initialize() =>
        _players = CreateGroup().Require<ClientId>(true).ExcludeTag<CharacterDefaultEquipmentCreatedTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        _players.AddTags<BagCellEntityUpdateTag>();
        _players.AddTags<CharacterDefaultEquipmentCreatedTag>();
    }
}
