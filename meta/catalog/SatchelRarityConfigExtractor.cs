/*
 * Reads one rarity item into its definition and the level prices of its characters and equipment.
 * Extract matches the item's id to a rarity name, reads the item's own attributes, then calls
 * ExtractLevelPrices twice, which searches the whole catalog for price items by an id prefix made
 * from that name. Problems are registered on the cursor and reading goes on, so the caller must
 * check the errors before using the results.
 */
using System.Globalization;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.MetaDefinitions;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>A rarity item (its id a rarity's name): the start grade, guaranteed shop rolls and level prices.</summary>
public static class SatchelRarityConfigExtractor
{
    public static readonly Tag LevelPriceTag = "satchel_rarity_level";

    public static void Extract(
        CatalogExtractor cursor, SatchelProgressionSettings progression, out RarityDefinition rarity, out SatchelRarityPriceDefinition prices)
    {
        // An unknown name leaves id at Rarity.None and the method continues, so that mistakes in
        // the item's other attributes are reported in the same run.
        if (!TryParseRarityName(cursor.Id, out var id))
        {
            cursor.RegisterError(new ValidationError("Id", "Value should has id matching one of enum 'Rarity' options.", cursor.ErrorLocation));
        }

        GradeExtractor.Extract(cursor, "StartRank", "StartLevel", out var startGrade);
        cursor.Extract("ShopGuaranteedRolls", out int rolls);
        rarity = new RarityDefinition { Id = id, StartGrade = startGrade, ShopGuaranteedRolls = rolls };

        // The prefix uses the enum's own spelling of the name, whatever letter case the item's id
        // has. For a rarity X it is "X_character_level", which matches both "x_character_level_2"
        // and "X_character_level10".
        ExtractLevelPrices(cursor, LevelPriceTag, id + "_character_level", progression.CharacterMaxGrade, out var characterPrices);
        ExtractLevelPrices(cursor, LevelPriceTag, id + "_equipment_level", progression.EquipmentMaxGrade, out var equipmentPrices);
        prices = new SatchelRarityPriceDefinition(characterPrices, equipmentPrices);
    }

    /// <summary>
    /// The prices of the items whose id begins with the prefix, letter case ignored, in catalog order; the maximum
    /// grade only sizes the list.
    /// </summary>
    public static void ExtractLevelPrices(CatalogExtractor cursor, Tag tag, string prefix, Grade maxGrade, out LevelPrice[] prices)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        // The level is only a starting capacity: with a maximum of 5 and seven matching items,
        // seven prices are returned. A negative level would make the list's constructor throw.
        var found = new List<LevelPrice>(maxGrade.Level);
        foreach (var item in cursor.Catalog.FindItemBlueprints(tag))
        {
            if (!item.Id.Value.StartsWith(prefix, true, CultureInfo.InvariantCulture))
                continue;
            var level = cursor.WrapItem(item);
            GradeExtractor.Extract(level, "Rank", "Level", out var grade);
            // A missing price counts as 0, so an item needs to list only the currencies it uses.
            level.Extract("SoftPrice", out int soft, 0);
            level.Extract("HardPrice", out int hard, 0);
            level.Extract("StackablePrice", out int shards, 0);
            level.Extract("DollarPrice", out float dollars, 0f);
            // The constructor takes hard before soft, the reverse of the reading order above; both
            // are int, so swapping them would still compile.
            found.Add(new LevelPrice(grade, hard, soft, shards, dollars));
        }

        prices = [.. found];
    }

    // A rarity is named, never numbered: "3" is no rarity item's id.
    private static bool TryParseRarityName(string text, out Rarity rarity)
    {
        // Comparing with the declared names first matters because Enum.TryParse alone also accepts
        // numeric text.
        foreach (var name in Enum.GetNames<Rarity>())
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
                return Enum.TryParse(name, out rarity);
        }

        rarity = Rarity.None;
        return false;
    }
}
