/*
 * Passes constructed items without LocalizedEntityTag, together with the localized players, to the
 * shared owner localization. The item group excludes that tag, so items that have it are not
 * handled again.
 */
using Lattix;
using Lattix.Network;

namespace Vantor.Foundation.Satchel;

/// <summary>Items follow their owner's localization; items of an owner not localized yet wait.</summary>
public sealed class EquipmentLocalizationSystem : BattleSystem
{
    private Group _players = null!;
    private Group _items = null!;

    protected override void Initialize()
    {
        _players = CreateGroup().Require<ClientId>(true).RequireTag<LocalizedEntityTag>().EnsureNotEmpty();
        _items = CreateGroup().Require<Equipment>(true).RequireTag<ConstructedTag>().Require<OwnerEntity>(true)
            .ExcludeTag<LocalizedEntityTag>().EnsureNotEmpty();
    }

    /// <summary>
    /// The local flags are parallel to the player entities, and the owners to the item entities.
    /// </summary>
    protected override void Execute() =>
        OwnerLocalization.Localize(World, Arena, _players.Entities, _players.HasTags<LocalEntityTag>(), _items.Entities, _items.GetComponents<OwnerEntity>());
}
