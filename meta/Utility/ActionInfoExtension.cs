/*
 * Turns an equipment definition into texts and figures for display. The equipment overload of
 * CollectData does the work: it walks the actions once, folds attacks triggered by the cooldown
 * into the returned AttackInfo plus the list under the empty key, and files other actions under a
 * key built by TriggerKey. The two character overloads lead to it by resolving inventory item,
 * then character, then first passive item. No state is kept between calls, so results live only in
 * the caller's map and the return value.
 */
using System.Globalization;
using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;

namespace Utility;

/// <summary>
/// Describes an item by what it does in a round battle: its main attack and, per trigger, the effects it causes with
/// their numbers as texts. Reads catalog definitions only; the map it fills belongs to the caller and keeps insertion order.
/// </summary>
public static class ActionInfoExtension
{
    /// <summary>
    /// These names fill the stat slot of the rows built below. AddModifications writes its stat
    /// names in lower case too, so keep new ones lower case.
    /// </summary>
    public const string HealthStat = "health";
    public const string StaminaStat = "stamina";
    public const string ArmorStat = "armor";
    public const string CrystalStat = "crystal";
    public const string ThornsStat = "thorns";
    public const string ManaStat = "mana";

    private static readonly BundlePath LevelPath = "level";

    // The screens pin the texts to one culture so a device language cannot change a figure's form.
    private static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    /// <summary>
    /// Fills <paramref name="data"/> for one item at <paramref name="level"/>; the empty key's list is replaced, other keys
    /// are appended to.
    /// </summary>
    public static AttackInfo CollectData(IDictionary<TriggerInfoTuple, List<ActionInfoTuple>> data, ISatchelDefinitionCatalog catalog,
        in EquipmentDefinition definition, int level)
    {
        // The map is checked here only. The character overloads hand it on unchecked and leave it
        // untouched when they find nothing to describe, so a list already under the empty key then
        // stays.
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(catalog);
        var main = new List<ActionInfoTuple>();
        data[TriggerInfoTuple.Empty] = main;
        // Read before the loop because the figure is used twice: TriggerKey writes it into keys of
        // time-based triggers, and AttackInfo returns it even when the item has no attack.
        var cooldown = definition.GetScaledOption(EquipmentOption.Cooldown, level, 0f);
        float staminaUsage = 0;
        int damageMin = 0, damageMax = 0;
        var hasAttack = false;

        foreach (var action in definition.EquipmentActions)
        {
            ReadOnlySpan<EquipmentOptionEntry> options = action.Options;
            // The chance is a fraction shown as a whole percentage, so 0.25 becomes "25 %". An
            // empty text means the action names no chance, and AddMainAttackExtras relies on that
            // to leave its chance row out.
            var chance = EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.Chance, level, out var chanceValue)
                ? string.Format(Culture, "{0:P0}", chanceValue)
                : string.Empty;

            // Only an attack triggered by the cooldown is the main attack. An attack under another
            // trigger falls through to the keyed lists, where it gets a row without damage
            // figures.
            if (action.TriggerType == EquipmentTriggerType.WhenCooldown && action.ActionType == BattleEquipmentActionType.Attack)
            {
                // Damage counts only as a pair: if either bound is missing, both become 0. The
                // casts cut the fraction off, so a scaled 7.9 is shown as 7.
                if (EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.MinDamage, level, out var min)
                    && EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.MaxDamage, level, out var max))
                {
                    damageMin = (int)min;
                    damageMax = (int)max;
                }
                else
                {
                    damageMin = damageMax = 0;
                }

                // Damage and stamina are assigned, not summed, so with two cooldown attacks the
                // later one decides these figures, while the extras of both are appended to the
                // main list.
                staminaUsage = EquipmentOptionHelper.GetScaledOption(options, EquipmentOption.StaminaUsage, level, 0f);
                AddMainAttackExtras(main, options, catalog, level, chance);
                hasAttack = true;
                // Skips the keyed part below, which would otherwise list the main attack a second
                // time under its trigger and repeat its mana row.
                continue;
            }

            var key = TriggerKey(action, options, level, cooldown);
            // Actions that yield the same key share one list, in the order the definition holds
            // them. A list the caller's map already has under that key is extended, which lets
            // several items be collected into one map.
            if (!data.TryGetValue(key, out var list))
            {
                list = [];
                data[key] = list;
            }

            var charges = EquipmentOptionHelper.GetScaledOption(options, EquipmentOption.Charges, level, 0);
            AddActionEntries(list, action.ActionType, options, catalog, level, charges, chance);
            // Mana is a cost of the action, not an effect, so it gets its own row after the effect
            // rows, with 0 charges and no chance.
            if (EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.ManaUsage, level, out var mana))
            {
                list.Add(new("ManaUsage", Plain(mana), ManaStat, 0, string.Empty));
            }
        }

        // Without a cooldown attack the damage and stamina figures are still 0, so hasAttack is
        // what tells "no attack" from an attack with no damage.
        return new AttackInfo(hasAttack, damageMin, damageMax, staminaUsage, cooldown);
    }

    /// <summary>Describes the character of an inventory item; an item that is no character of the catalog adds nothing.</summary>
    public static void CollectData(IDictionary<TriggerInfoTuple, List<ActionInfoTuple>> data, ISatchelDefinitionCatalog catalog,
        ItemUnion characterItem)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(characterItem);
        // Viewing the catalog as the provider of one blueprint kind settles which registry the id
        // is looked up in and which type comes out.
        IRegistryDefinitionProvider<CharacterBlueprint, CharacterDefinition> characters = catalog;
        if (characters.TryGetBlueprint(characterItem.BlueprintId.Value, out var character))
        {
            CollectData(data, catalog, character);
        }
    }

    /// <summary>The item's "level" attribute; 1 when absent.</summary>
    public static int GetLevel(ItemUnion item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return item.Attributes.GetInt(LevelPath, 1);
    }

    /// <summary>Describes a character by its first passive item at level 1; a character without one adds nothing.</summary>
    public static void CollectData(IDictionary<TriggerInfoTuple, List<ActionInfoTuple>> data, ISatchelDefinitionCatalog catalog,
        CharacterBlueprint character)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        IRegistryDefinitionProvider<CharacterBlueprint, CharacterDefinition> characters = catalog;
        IRegistryDefinitionProvider<EquipmentBlueprint, EquipmentDefinition> equipment = catalog;
        characters.GetRegistry(out var registry);
        // Guards the GetDefinition call below against an unset blueprint or an index beyond this
        // catalog's registry: with 10 blueprints, an index of 10 is already turned away.
        if (!character.IsValid || character.ToIndex() >= registry.Blueprints.Count)
        {
            return;
        }

        var passives = characters.GetDefinition(character).PassiveItems;
        // Further passive items are ignored. An id the catalog does not know ends here without an
        // entry, like a character with no passives.
        if (passives.Length > 0 && equipment.TryGetBlueprint(passives[0], out var item))
        {
            CollectData(data, catalog, equipment.GetDefinition(item), 1);
        }
    }

    /// <summary>
    /// Appends the main attack's special properties in a fixed order, each as its own row and only
    /// when its option is present or set. The rows carry 0 charges, since charges are not read for
    /// a main attack.
    /// </summary>
    private static void AddMainAttackExtras(List<ActionInfoTuple> main, ReadOnlySpan<EquipmentOptionEntry> options,
        ISatchelDefinitionCatalog catalog, int level, string chance)
    {
        if (EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.IgnoreArmor, false))
        {
            main.Add(new("IgnoreArmor", string.Empty, string.Empty, 0, string.Empty));
        }

        if (EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.IgnoreThorns, false))
        {
            main.Add(new("IgnoreThorns", string.Empty, ThornsStat, 0, string.Empty));
        }

        if (EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.ArmorOnlyDamage, level, out var armorOnly))
        {
            main.Add(new("ArmorOnlyDamage", Plain(armorOnly), ArmorStat, 0, string.Empty));
        }

        // Both the stack source and the modifier must be present. The row's name is built from the
        // enum member, so a target text that differs only in case gives the same name.
        if (TryByStacksTarget(options, catalog, out var target, out var effectId)
            && EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.ByStackAttackModifier, level, out var modifier))
        {
            main.Add(new("ByStack" + target + "Attack", Plain(modifier), effectId, 0, string.Empty));
        }

        // AttackInfo has no place for a chance, so the main attack's chance becomes a row whose
        // only content is the percentage text.
        if (chance.Length > 0)
        {
            main.Add(new("AttackChance", string.Empty, string.Empty, 0, chance));
        }

        if (EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.ManaUsage, level, out var mana))
        {
            main.Add(new("ManaUsage", Plain(mana), ManaStat, 0, string.Empty));
        }
    }

    /// <summary>
    /// Builds the key that groups actions, with the trigger's figure as part of it: health triggers
    /// at 0.3 and 0.5 get the texts "30 %" and "50 %" and so different keys.
    /// </summary>
    private static TriggerInfoTuple TriggerKey(in EquipmentActionDefinition action, ReadOnlySpan<EquipmentOptionEntry> options, int level,
        float cooldown)
    {
        var type = action.TriggerType.ToString();
        switch (action.TriggerType)
        {
            // Both triggers show the item's own cooldown, not an option of the action. A cooldown
            // of 2 gives "2" and one of 2.5 gives "2.5".
            case EquipmentTriggerType.WhenCooldown:
            case EquipmentTriggerType.WhenStartBattleAfterDelay:
                return new(type, OneDecimal(cooldown), string.Empty);
            case EquipmentTriggerType.WhenOwnerHealthBelow:
            case EquipmentTriggerType.WhenEnemyHealthBelow:
                var threshold = EquipmentOptionHelper.GetScaledOption(options, EquipmentOption.TriggerThreshold, level, 0f);
                return new(type, string.Format(Culture, "{0:P0}", threshold), HealthStat);
            case EquipmentTriggerType.WhenEffectStack:
                // The stack amount is read unscaled, so the level does not change this key. A
                // missing amount counts as 1.
                var amount = EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.EffectStackAmount, 1);
                var id = EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.EffectStackId, string.Empty) ?? string.Empty;
                return new(type, amount.ToString(Culture), id);
            default:
                return new(type, string.Empty, string.Empty);
        }
    }

    /// <summary>
    /// Translates one action into rows. An action type without a case adds none, though its key and
    /// list already exist in the map by then.
    /// </summary>
    private static void AddActionEntries(List<ActionInfoTuple> list, BattleEquipmentActionType type, ReadOnlySpan<EquipmentOptionEntry> options,
        ISatchelDefinitionCatalog catalog, int level, int charges, string chance)
    {
        switch (type)
        {
            case BattleEquipmentActionType.Attack:
                list.Add(new("Attack", string.Empty, string.Empty, charges, chance));
                break;
            case BattleEquipmentActionType.HealthRecovery:
                list.Add(Scaled("HealthRecovery", options, EquipmentOption.HealthRecovery, level, HealthStat, charges, chance));
                break;
            case BattleEquipmentActionType.StaminaRecovery:
                list.Add(Scaled("StaminaRecovery", options, EquipmentOption.StaminaRecovery, level, StaminaStat, charges, chance));
                break;
            case BattleEquipmentActionType.ArmorGain:
                list.Add(Scaled("ArmorGain", options, EquipmentOption.ArmorGain, level, ArmorStat, charges, chance));
                break;
            case BattleEquipmentActionType.StatusEffectAdd:
            case BattleEquipmentActionType.StatusEffectRemove:
                // The target goes into the row's name as the catalog writes it, without parsing:
                // "Enemy" without the random flag gives "StatusEffectAddEnemyId". The amount is
                // unscaled and is 0 when missing.
                var target = EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.Target, string.Empty) ?? string.Empty;
                var random = EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.IsRandom, false);
                var amount = EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.StatusEffectAmount, 0);
                var effect = EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.StatusEffectId, string.Empty) ?? string.Empty;
                list.Add(new(type + target + (random ? "Random" : "Id"), amount.ToString(Culture), effect, charges, chance));
                break;
            case BattleEquipmentActionType.ModificatorAdd:
                AddModifications(list, options, catalog, charges, chance);
                break;
            case BattleEquipmentActionType.Swap:
                // A swap can yield two rows, one or none, depending on which values the options
                // hold. Fractions are cut off, so 2.9 is shown as "2".
                if (EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.SwapBuffValue, level, out var buff))
                {
                    list.Add(new("SwapBuff", ((int)buff).ToString(Culture), string.Empty, charges, chance));
                }

                if (EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.SwapDebuffValue, level, out var debuff))
                {
                    list.Add(new("SwapDebuff", ((int)debuff).ToString(Culture), string.Empty, charges, chance));
                }

                break;
            case BattleEquipmentActionType.HealthSetter:
                list.Add(Scaled("HealthSetter", options, EquipmentOption.HealthSetter, level, HealthStat, charges, chance));
                break;
            case BattleEquipmentActionType.UnpackCrystals:
                list.Add(Scaled("UnpackCrystals", options, EquipmentOption.UnpackCrystals, level, CrystalStat, charges, chance));
                break;
        }
    }

    /// <summary>
    /// A missing option still gives a row, with the value "0", unlike the optional rows that are
    /// added only when TryGetScaledOption succeeds.
    /// </summary>
    private static ActionInfoTuple Scaled(string name, ReadOnlySpan<EquipmentOptionEntry> options, EquipmentOption option, int level, string stat,
        int charges, string chance) =>
        new(name, OneDecimal(EquipmentOptionHelper.GetScaledOption(options, option, level, 0f)), stat, charges, chance);

    private static void AddModifications(List<ActionInfoTuple> list, ReadOnlySpan<EquipmentOptionEntry> options, ISatchelDefinitionCatalog catalog,
        int charges, string chance)
    {
        var amount = EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.StatusEffectAmount, 0);
        var id = EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.StatusEffectId, string.Empty);
        IRegistryDefinitionProvider<StatusEffectBlueprint, StatusEffectDefinition> effects = catalog;
        IRegistryDefinitionProvider<ModificationBlueprint, ModificationDefinition> modifications = catalog;
        // The catalog is expected to hold every id it names; one it lacks is shown as nothing rather than failing the screen.
        if (!effects.TryGetBlueprint(id, out var effectBlueprint))
        {
            return;
        }

        // One status effect can change several stats, so each modification it names gets its own
        // row, and one unknown id does not stop the others.
        foreach (var modificationId in effects.GetDefinition(effectBlueprint).Modifications)
        {
            if (!modifications.TryGetBlueprint(modificationId, out var blueprint))
            {
                continue;
            }

            var definition = modifications.GetDefinition(blueprint);
            // The rows describe the whole stack: a single modification is created and multiplied
            // by the option's amount before it is formatted.
            var modification = definition.Create().Times(amount);
            // The format text comes from the catalog definition. Its placeholders are {0} for the
            // term, {1} for the factor and {2} for the divisor.
            var value = string.Format(Culture, definition.Format, modification.Term, modification.Factor, modification.Divisor);
            // Applies the modification to a base of 1 and compares. Factor 1 with term and divisor
            // 0 gives 2, an increase; divisor 1 with the others 0 gives less than 1, a decrease. A
            // result of exactly 1 takes the decrease name.
            var increases = modification.Term + ((modification.Factor + 1) / (modification.Divisor + 1)) > 1;
            var stat = definition.Type.ToString().ToLowerInvariant();
            list.Add(new(increases ? "ModificationIncreases" : "ModificationDecreases", value, stat, charges, chance));
        }
    }

    /// <summary>
    /// Finds which side's stacks of which status effect drive a bonus. Use the out values only when
    /// it returns true: on false the effect id may already be filled in.
    /// </summary>
    private static bool TryByStacksTarget(ReadOnlySpan<EquipmentOptionEntry> options, ISatchelDefinitionCatalog catalog,
        out ActionTargetType target, out string effectId)
    {
        IRegistryDefinitionProvider<StatusEffectBlueprint, StatusEffectDefinition> effects = catalog;
        target = default;
        effectId = EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.ByStackStatusEffectId, string.Empty) ?? string.Empty;
        // Enum.TryParse also accepts numbers, which the letter check keeps out, and
        // comma-separated names, whose combined value IsDefined refuses unless it is a member
        // itself.
        return effects.TryGetBlueprint(effectId, out _)
            && EquipmentOptionHelper.TryGetOption<string>(options, EquipmentOption.ByStackTarget, out var text)
            && text.Length > 0 && char.IsLetter(text[0])
            && Enum.TryParse(text, ignoreCase: true, out target) && Enum.IsDefined(target);
    }

    /// <summary>
    /// Rounds to at most one decimal and drops a trailing zero: 3 gives "3" and 2.54 gives "2.5".
    /// </summary>
    private static string OneDecimal(float value) => string.Format(Culture, "{0:0.#}", value);

    /// <summary>
    /// Keeps the decimals the value has, so 2.54 stays "2.54" where OneDecimal would shorten it.
    /// </summary>
    private static string Plain(float value) => string.Format(Culture, "{0}", value);
}
