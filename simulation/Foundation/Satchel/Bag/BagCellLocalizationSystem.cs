/*
 * Hands the constructed cells that lack LocalizedEntityTag, with their owners, to
 * OwnerLocalization.Localize, next to the localized players and a flag for each that tells whether
 * it is local. A cell that gains the tag drops out of the query.
 */
using Lattix;
using Lattix.Network;

namespace Vantor.Foundation.Satchel;

/// <summary>Cells follow their owner's localization; cells of an owner not localized yet wait.</summary>
public sealed class BagCellLocalizationSystem : BattleSystem
{
    private Group _players = null!;
    private Group _cells = null!;

    protected override void Initialize()
    {
        _players = CreateGroup().Require<ClientId>(true).RequireTag<LocalizedEntityTag>().EnsureNotEmpty();
        _cells = CreateGroup().Require<BagCellState>(true).Require<OwnerEntity>(true).RequireTag<ConstructedTag>()
            .ExcludeTag<LocalizedEntityTag>().EnsureNotEmpty();
    }

    protected override void Execute() =>
        OwnerLocalization.Localize(World, Arena, _players.Entities, _players.HasTags<LocalEntityTag>(), _cells.Entities, _cells.GetComponents<OwnerEntity>());
}
