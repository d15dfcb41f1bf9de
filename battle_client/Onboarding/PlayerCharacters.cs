using QorPlay.Catalog;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Model.Items;

namespace Vantor.Game;

/// <summary>What the lobby's stand-ins read of the session player: its characters and its chosen one.</summary>
public static class PlayerCharacters
{
    /// <summary>The longest name the backend takes.</summary>
    public const int MaxNameLength = 16;

    /// <summary>
    /// The name field's rule for what it keeps of the typed text: the letters, digits, spaces, "_" and "-" the
    /// catalog's name pattern is made of (Latin letters only); anything else would only make Done refuse the name.
    /// </summary>
    public static bool IsNameCharacter(char c) => char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '-';

    /// <summary>The catalog's characters in catalog order.</summary>
    public static List<CharacterDefinition> Characters(ISatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var definitions = new List<CharacterDefinition>();
        foreach (var blueprint in catalog.GetBlueprints<CharacterBlueprint>())
        {
            definitions.Add(((IDefinitionProvider<CharacterBlueprint, CharacterDefinition>)catalog).GetDefinition(blueprint));
        }

        return definitions;
    }

    /// <summary>The catalog id of the player's character item; empty when the player has none.</summary>
    public static string SelectedCharacterId(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var id = player.Profile.CharacterId;
        return id >= 0 && player.Inventory.RawInventory.FindItemById(ItemId.ValueOf(id)).TryGetValue(out var item) ? item.BlueprintId.Value : string.Empty;
    }
}
