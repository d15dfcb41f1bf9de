using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Common;
using Veltrix.Domain.Model.Items;

namespace Vantor.Meta.Model.SatchelModel;

/// <summary>The selected character and its deck of equipment items.</summary>
public readonly struct DeckModel
{
    private readonly Player _player;

    public DeckModel(Player player) => _player = player ?? throw new ArgumentNullException(nameof(player));

    /// <summary>The blueprint id of the selected character's item; empty when none is selected.</summary>
    public string GetSelectedCharacterId() => GetSelectedCharacterItem().TryGetValue(out var item) ? item.BlueprintId.Value : string.Empty;

    /// <summary>None when no character is selected; a selected item the inventory lacks fails.</summary>
    public Option<ItemUnion> GetSelectedCharacterItem()
    {
        var id = _player.Profile.CharacterId;
        return id < 0 ? Option<ItemUnion>.None : Option.Some(_player.Inventory.GetItemWithId(ItemId.ValueOf(id)));
    }

    /// <summary>The view id of each item of the selected character's deck, in deck order.</summary>
    public List<string> GetSelectedEquipmentsIds()
    {
        if (!GetSelectedCharacterItem().TryGetValue(out var character))
            return [];
        var ids = new List<string>();
        foreach (var itemId in CharacterUtilities.GetCharacterDeck(character))
        {
            var item = _player.Inventory.GetItemWithId(ItemId.ValueOf(itemId));
            ids.Add(_player.Catalog.GetEquipmentMetaDefinitionById(item.BlueprintId.Value).Value.ViewId ?? string.Empty);
        }

        return ids;
    }

    /// <summary>Checks that the player owns the character; the selection comes with the backend's transaction.</summary>
    /// <exception cref="ArgumentException">The inventory holds no item of the blueprint id.</exception>
    [BackendOnly]
    public void SelectCharacter(string characterId)
    {
        ArgumentNullException.ThrowIfNull(characterId);
        if (!_player.Inventory.HasItemWithBlueprintId(ItemBlueprintId.ValueOf(characterId)))
            throw new ArgumentException("there is no character with id = " + characterId + " in the inventory");
    }

    /// <summary>
    /// The deck the selected character accepts: of the first "deck-size" ids, those whose equipment has no
    /// specialization or the character's, in list order. A skipped id is not replaced by a later one.
    /// </summary>
    /// <exception cref="ArgumentException">The selected character has no meta definition.</exception>
    [BackendOnly]
    public List<int> SetDeck(IReadOnlyList<int> equipmentItemIds)
    {
        ArgumentNullException.ThrowIfNull(equipmentItemIds);
        var character = _player.Inventory.GetItemWithId(ItemId.ValueOf(_player.Profile.CharacterId));
        if (!_player.Catalog.GetCharacterMetaDefinitionById(character.BlueprintId.Value).TryGetValue(out var meta))
            throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "there is no definition for character {0}", character.Id.Value));
        var specialization = meta.Specialization ?? string.Empty;
        var count = Math.Min(equipmentItemIds.Count, _player.Catalog.GlobalValues.GetValue("deck-size", 0));
        var accepted = new List<int>(Math.Max(count, 0));
        for (var i = 0; i < count; i++)
        {
            var item = _player.Inventory.GetItemWithId(ItemId.ValueOf(equipmentItemIds[i]));
            if (!_player.Catalog.GetEquipmentMetaDefinitionById(item.BlueprintId.Value).TryGetValue(out var equipment))
                continue;
            if (equipment.Specialization.Length == 0 || equipment.Specialization == specialization)
                accepted.Add(equipmentItemIds[i]);
        }

        return accepted;
    }
}
