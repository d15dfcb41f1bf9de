/*
 * Registers, for two popup maker types, a static lambda that builds the matching satchel popup
 * from the maker's arguments; inside each lambda `popups` is its own parameter, not the registry.
 */
namespace Vantor.Popups;

/// <summary>The popups of the collection's information, registered by their makers' types.</summary>
public static class ProgressionPopupMakers
{
    public static void AddTo(PopupMakers popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Add<CharacterInfoPopupMaker>(static (data, player, collection, scenarios, popups) =>
            new Satchel.SatchelCharacterInfoPopup(data, player, collection, scenarios, popups));
        popups.Add<EquipmentInfoPopupMaker>(static (player, data, popups) => new Satchel.SatchelEquipmentInfoPopup(player, data, popups));
    }
}
