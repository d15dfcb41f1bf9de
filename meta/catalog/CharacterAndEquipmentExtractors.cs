/*
 * Turns catalog items into character and equipment definitions, reading named fields through a
 * cursor that stands on one item. A character is read in a single pass: base stats first, then the
 * level scripts that take those stats as input. Equipment is read in layers: its own fields, then
 * its actions, then the options of the equipment and of each action, found by searching the
 * catalog by tag and id prefix. Nested items get their own cursor and pin, so a faulty action or
 * option can be dropped without stopping the rest. The extractors keep no state between calls.
 */
using System.Globalization;
using QorPlay.Catalog;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Veltrix.Domain.Model;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

public static class CharacterDefinitionExtractor
{
    public static void Extract(CatalogExtractor cursor, out CharacterDefinition definition)
    {
        cursor.Extract("Rarity", out Rarity rarity);
        cursor.Extract("Specialization", out string? specialization);
        cursor.ExtractAmount("Health", out float health);
        cursor.ExtractAmount("Stamina", out float stamina);
        cursor.ExtractAmount("Armor", out float armor);
        // Unlike the three stats above, this one passes a fallback, 1.
        cursor.ExtractAmount("StaminaRegen", out float staminaRegen, 1f);
        cursor.Extract("StatusEffect", out string[] statusEffects);
        cursor.Extract("PassiveItems", out BlueprintReference<EquipmentBlueprint>[] passiveItems);
        EquipmentPredefinedPresetExtractor.Extract(cursor, "PredefinedItems", out var preset);
        // The scripts must be read after the plain stats, because each takes its stat as an
        // argument together with the character level cap. Moving one above its stat would not
        // compile, but pairing it with the wrong stat would.
        UpgradableValueExtractor.Extract(cursor, "HealthScript", out var healthScript, health, SatchelProgressionSettingsExtractor.CharacterMaxLevel);
        UpgradableValueExtractor.Extract(cursor, "StaminaScript", out var staminaScript, stamina, SatchelProgressionSettingsExtractor.CharacterMaxLevel);
        UpgradableValueExtractor.Extract(cursor, "ArmorScript", out var armorScript, armor, SatchelProgressionSettingsExtractor.CharacterMaxLevel);
        UpgradableValueExtractor.Extract(cursor, "StaminaRegenScript", out var staminaRegenScript, staminaRegen, SatchelProgressionSettingsExtractor.CharacterMaxLevel);
        definition = new CharacterDefinition
        {
            Id = cursor.Id,
            Rarity = rarity,
            Specialization = specialization!,
            Health = health,
            Stamina = stamina,
            Armor = armor,
            StaminaRegen = staminaRegen,
            StatusEffect = statusEffects,
            PassiveItems = passiveItems,
            EquipmentPredefinedPreset = preset,
            HealthWrapper = healthScript,
            StaminaWrapper = staminaScript,
            ArmorWrapper = armorScript,
            StaminaRegenWrapper = staminaRegenScript,
        };
    }
}

/// <summary>
/// An equipment item with its actions and options, which are catalog items of their own named after their owner:
/// the equipment's id and "_action", an owner's id and "_option" (plain, case-sensitive prefixes).
/// </summary>
public static class EquipmentDefinitionExtractor
{
    public const string EquipmentActionsPath = "EquipmentActions";
    public const string EquipmentOptionsPath = "EquipmentOptions";
    /// <summary>
    /// Only the starting capacity of the lists below, for actions as well as options. The lists
    /// grow past it, so an eleventh entry is kept.
    /// </summary>
    public const int MaxOptions = 10;

    public static readonly Tag ActionTag = "equipment_action";
    public static readonly Tag OptionTag = "equipment_option";
    public static readonly Tag ActionOptionTag = "equipment_action_option";

    public static void Extract(CatalogExtractor cursor, out EquipmentDefinition definition)
    {
        cursor.Extract("ViewId", out string? viewId);
        cursor.Extract("Shape", out Shape shape);
        cursor.Extract("Rarity", out Rarity rarity);
        cursor.Extract("Specialization", out string? specialization);
        cursor.Extract("InitialRotate", out int initialRotate, 0);
        cursor.Extract("BuyPrice", out int buyPrice, 1);
        cursor.Extract("SellPrice", out int sellPrice, 1);
        cursor.Extract("MergeResult", out BlueprintReference<EquipmentBlueprint> mergeResult, null);
        cursor.Extract("MergeOrigin", out BlueprintReference<EquipmentBlueprint> mergeOrigin);
        cursor.Extract("MergeStep", out byte mergeStep, 0);
        // Overloads tell these calls apart: four arguments read actions, five read options. The
        // null action id in the second call selects the options that belong to the equipment
        // itself.
        Extract(cursor, EquipmentActionsPath, out var actions, cursor.Id);
        Extract(cursor, EquipmentOptionsPath, out var options, cursor.Id, null);
        definition = new EquipmentDefinition
        {
            Id = cursor.Id,
            ViewId = viewId!,
            Shape = shape,
            Rarity = rarity,
            Specialization = specialization!,
            InitialRotate = initialRotate,
            BuyPrice = buyPrice,
            SellPrice = sellPrice,
            MergeResult = mergeResult,
            MergeOrigin = mergeOrigin,
            MergeStep = mergeStep,
            EquipmentActions = actions,
            EquipmentOptions = options,
        };
    }

    /// <summary>The equipment's actions; one with any error is left out, its errors kept. The key is not read.</summary>
    public static void Extract(CatalogExtractor cursor, string key, out EquipmentActionDefinition[] actions, string equipmentId)
    {
        // Without this check a null id would concatenate to the bare prefix "_action" and match on
        // that instead of failing.
        ArgumentNullException.ThrowIfNull(equipmentId);
        // For equipment "sword" the prefix is "sword_action", so "sword_action_1" matches while
        // "sword_big_action_1" and "Sword_action_1" do not.
        var prefix = equipmentId + "_action";
        var found = new List<EquipmentActionDefinition>(MaxOptions);
        foreach (var item in cursor.Catalog.FindItemBlueprints(ActionTag))
        {
            if (!item.Id.Value.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            var action = cursor.WrapItem(item);
            // Taken before the first field is read, so that the check at the end of the loop body
            // covers the reads in between.
            var pin = action.Pin<EquipmentActionDefinition>();
            action.Extract("ActionType", out BattleEquipmentActionType actionType);
            action.Extract("ActionTrigger", out EquipmentTriggerType trigger);
            // Passing the action's own cursor makes it the owner: an unknown option type is
            // registered on it, between its pin and its error check.
            Extract(action, EquipmentOptionsPath, out var options, equipmentId, action.Id);
            if (!action.HasErrors(pin))
                found.Add(new EquipmentActionDefinition { Id = action.Id, ActionType = actionType, TriggerType = trigger, Options = options });
        }

        actions = [.. found];
    }

    /// <summary>
    /// The options of the equipment itself (no action id) or of one action. An option with any error is left out;
    /// one the option table lacks is registered on the owner. The key is not read.
    /// </summary>
    public static void Extract(CatalogExtractor cursor, string key, out EquipmentOptionEntry[] options, string equipmentId, string? actionId)
    {
        ArgumentNullException.ThrowIfNull(equipmentId);
        // The action id wins when there is one: equipment "sword" alone gives "sword_option", and
        // its action "sword_action_1" gives "sword_action_1_option".
        var prefix = (actionId ?? equipmentId) + "_option";
        var found = new List<EquipmentOptionEntry>(MaxOptions);
        // The tag has to follow the same choice as the prefix, since options of equipment and
        // options of actions are tagged differently.
        foreach (var item in cursor.Catalog.FindItemBlueprints(actionId is null ? OptionTag : ActionOptionTag))
        {
            if (!item.Id.Value.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            var option = cursor.WrapItem(item);
            var pin = option.Pin<EquipmentOptionEntry>();
            option.Extract("OptionId", out EquipmentOption id);
            // The table gives the value type to parse for this option. Without an entry the value
            // cannot be read, so the item is skipped before the error check below.
            if (!EquipmentOptionHelper.OptionToType.TryGetValue(id, out var kind))
            {
                // The script is still read, but its result is discarded.
                UpgradableValueExtractor.Extract(option, "OptionScript", out _);
                cursor.RegisterError(new Veltrix.Common.Validation.ValidationError(
                    item.Id.Value, string.Format(CultureInfo.InvariantCulture, "option type for {0} not found", id), cursor.ErrorLocation));
                continue;
            }

            VariantValueExtractor.Extract(option, id.ToString(), kind, "OptionValue", out var value);
            // The stacks an action gives are one message each in the tick it fires.
            if (id == EquipmentOption.StatusEffectAmount && value is VariantValue<int> stacks)
                option.ValidateRange("OptionValue", stacks.Value, 0, BattleNumbers.MaxStacks);
            // The battle scales only a number by the script, on the item's level.
            IUpgradableValue? script;
            // A float option of 2.5 hands 2.5 and the equipment level cap to the script. An int or
            // other kind, or a null value, fails the pattern and takes the branch without base or
            // cap.
            if (value is VariantValue<float> scaled)
                UpgradableValueExtractor.Extract(option, "OptionScript", out script, scaled.Value, SatchelProgressionSettingsExtractor.EquipmentMaxLevel);
            else
                UpgradableValueExtractor.Extract(option, "OptionScript", out script);
            // Runs after the value, range and script steps, so an error from any of them keeps the
            // option out.
            if (!option.HasErrors(pin))
                found.Add(new EquipmentOptionEntry { Id = id, Value = value, Script = script, EquipmentId = equipmentId, ActionId = actionId! });
        }

        // Entries keep the order in which the catalog search returned them; no match gives an
        // empty array, not null.
        options = [.. found];
    }
}
