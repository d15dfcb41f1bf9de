/*
 * Checks how ActionInfoExtension.CollectData turns equipment actions into display rows grouped by
 * trigger. The helpers build options, actions and a small catalog; Collect runs the collector on
 * one item with a fresh dictionary and returns both the rows and the attack summary. Rows of the
 * main attack go under TriggerInfoTuple.Empty, and other actions go under a key made from their
 * trigger. Characters and character items are described through their first passive item, so those
 * tests call the overloads directly on a dictionary they keep across calls.
 */
using QorPlay.Catalog;
using Utility;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Meta.Tests;

public class ActionInfoExtensionTests
{
    /// <summary>
    /// Grows linearly from level one, where the base value is returned unchanged: with a base of 1
    /// and a step of 5, level 1 gives 1 and level 2 gives 6.
    /// </summary>
    private sealed class PerLevel(float step) : IUpgradableValue
    {
        public float Evaluate(float baseValue, Grade grade) => baseValue + (step * (grade.Level - 1));
    }

    /// <summary>
    /// The value keeps its static type T inside the variant, so 2 and 2f make different variants.
    /// Without a script the option has nothing to scale it by level.
    /// </summary>
    private static EquipmentOptionEntry Option<T>(EquipmentOption id, T value, IUpgradableValue? script = null) =>
        new() { Id = id, Value = new VariantValue<T>(id.ToString(), value), Script = script };

    private static EquipmentActionDefinition Action(BattleEquipmentActionType type, EquipmentTriggerType trigger, params EquipmentOptionEntry[] options) =>
        new() { ActionType = type, TriggerType = trigger, Options = options };

    /// <summary>
    /// Only the equipment differs between tests. The ranger refers to its passive item by the id
    /// "quiver", and most tests build the catalog without that item, so building must not require
    /// the reference to resolve. The status effect "rage" has one modification with a positive
    /// factor and one with a negative factor, to cover both directions.
    /// </summary>
    private static DefinitionCatalog Catalog(params EquipmentDefinition[] items) => new(new CatalogContent
    {
        Equipment = items,
        StatusEffects =
        [
            new StatusEffectDefinition { Id = "burn" },
            new StatusEffectDefinition { Id = "rage", Modifications = ["rage-up", "slow-down"] },
        ],
        Modifications =
        [
            new ModificationDefinition { Id = "rage-up", Type = ModificationType.Damage, Factor = 0.1, Format = "+{1:P0}" },
            new ModificationDefinition { Id = "slow-down", Type = ModificationType.Speed, Factor = -0.25, Format = "{1}" },
        ],
        Characters =
        [
            new CharacterDefinition { Id = "plain" },
            new CharacterDefinition { Id = "ranger", PassiveItems = [BlueprintReference<EquipmentBlueprint>.FromId("quiver")] },
        ],
    });

    /// <summary>
    /// The dictionary starts empty and the described item is the catalog's sole equipment, so the
    /// keys found come from this one call.
    /// </summary>
    private static (Dictionary<TriggerInfoTuple, List<ActionInfoTuple>> Data, AttackInfo Attack) Collect(EquipmentDefinition item, int level = 1)
    {
        var data = new Dictionary<TriggerInfoTuple, List<ActionInfoTuple>>();
        var attack = ActionInfoExtension.CollectData(data, Catalog(item), item, level);
        return (data, attack);
    }

    [Fact]
    public void An_item_without_actions_has_only_the_empty_key_and_its_cooldown()
    {
        var (data, attack) = Collect(new EquipmentDefinition { Id = "rock", EquipmentOptions = [Option(EquipmentOption.Cooldown, 1.5f)] });
        Assert.Equal([TriggerInfoTuple.Empty], data.Keys);
        Assert.Empty(data[TriggerInfoTuple.Empty]);
        // The fields are, in order, whether there is a main attack, minimum damage, maximum
        // damage, stamina usage and cooldown. The cooldown comes from the item's own options, so
        // it is reported even without an attack.
        Assert.Equal(new AttackInfo(false, 0, 0, 0, 1.5f), attack);

        (_, attack) = Collect(new EquipmentDefinition { Id = "bare" });
        Assert.Equal(new AttackInfo(false, 0, 0, 0, 0), attack);
    }

    [Fact]
    public void The_main_attack_reports_truncated_damage_at_the_level_and_lists_its_extras_in_order()
    {
        // The action's options are listed in a different order from the expected rows, so the test
        // shows that the collector sets the row order, not the option order.
        var item = new EquipmentDefinition
        {
            Id = "axe",
            EquipmentOptions = [Option(EquipmentOption.Cooldown, 2f)],
            EquipmentActions =
            [
                Action(BattleEquipmentActionType.Attack, EquipmentTriggerType.WhenCooldown,
                    Option(EquipmentOption.ManaUsage, 3f),
                    Option(EquipmentOption.Chance, 0.25f),
                    Option(EquipmentOption.ByStackAttackModifier, 2f),
                    Option(EquipmentOption.ByStackTarget, "Enemy"),
                    Option(EquipmentOption.ByStackStatusEffectId, "burn"),
                    Option(EquipmentOption.ArmorOnlyDamage, 4f),
                    Option(EquipmentOption.IgnoreThorns, true),
                    Option(EquipmentOption.IgnoreArmor, true),
                    Option(EquipmentOption.MinDamage, 10.9f, new PerLevel(1)),
                    Option(EquipmentOption.MaxDamage, 20f, new PerLevel(1)),
                    Option(EquipmentOption.StaminaUsage, 1.5f)),
            ],
        };

        var (data, attack) = Collect(item, level: 2);
        // At level 2 the step of 1 is added once: 10.9 becomes 11.9 and is truncated to 11, and 20
        // becomes 21. Rounding would give 12 for the minimum.
        Assert.Equal(new AttackInfo(true, 11, 21, 1.5f, 2f), attack);
        // The stack target "Enemy" becomes part of the row's name and the status effect id becomes
        // its icon text, so three stack options give one row. The chance has no value text; it
        // goes in the last field as a percentage.
        Assert.Equal(
            [
                new ActionInfoTuple("IgnoreArmor", "", "", 0, ""),
                new ActionInfoTuple("IgnoreThorns", "", "thorns", 0, ""),
                new ActionInfoTuple("ArmorOnlyDamage", "4", "armor", 0, ""),
                new ActionInfoTuple("ByStackEnemyAttack", "2", "burn", 0, ""),
                new ActionInfoTuple("AttackChance", "", "", 0, "25 %"),
                new ActionInfoTuple("ManaUsage", "3", "mana", 0, ""),
            ],
            data[TriggerInfoTuple.Empty]);
        // The main attack adds no WhenCooldown key of its own.
        Assert.Single(data);
    }

    [Fact]
    public void A_main_attack_with_only_one_damage_bound_reports_no_damage()
    {
        // Only the minimum is given, and both damage fields are expected to be 0 rather than 5 and
        // 0; the attack itself is still reported.
        var (_, attack) = Collect(new EquipmentDefinition
        {
            EquipmentActions = [Action(BattleEquipmentActionType.Attack, EquipmentTriggerType.WhenCooldown, Option(EquipmentOption.MinDamage, 5f))],
        });
        Assert.Equal(new AttackInfo(true, 0, 0, 0, 0), attack);
    }

    /// <summary>
    /// Each row gives an action, the key it goes under and its entries. Number handling differs by
    /// field: a health recovery of 2.46 is shown as "2.5", 3.9 charges become 3, and a swap value
    /// of 2.7 becomes "2". Modification factors are multiplied by the effect amount: 0.1 times 2 is
    /// shown as "+20 %" and -0.25 times 2 as "-0.5". An unknown status effect still creates its
    /// key, with an empty list.
    /// </summary>
    public static TheoryData<EquipmentActionDefinition, TriggerInfoTuple, ActionInfoTuple[]> SingleActions => new()
    {
        {
            Action(BattleEquipmentActionType.HealthRecovery, EquipmentTriggerType.WhenCooldown,
                Option(EquipmentOption.HealthRecovery, 2.46f), Option(EquipmentOption.Charges, 3.9f), Option(EquipmentOption.Chance, 0.5f)),
            new("WhenCooldown", "2.5", ""), [new("HealthRecovery", "2.5", "health", 3, "50 %")]
        },
        {
            Action(BattleEquipmentActionType.StatusEffectAdd, EquipmentTriggerType.WhenOnHit,
                Option(EquipmentOption.Target, "Enemy"), Option(EquipmentOption.IsRandom, true), Option(EquipmentOption.StatusEffectAmount, 2)),
            new("WhenOnHit", "", ""), [new("StatusEffectAddEnemyRandom", "2", "", 0, "")]
        },
        {
            Action(BattleEquipmentActionType.StatusEffectRemove, EquipmentTriggerType.WhenOwnerHealthBelow,
                Option(EquipmentOption.Target, "Self"), Option(EquipmentOption.StatusEffectId, "burn"),
                Option(EquipmentOption.StatusEffectAmount, 1), Option(EquipmentOption.TriggerThreshold, 0.3f)),
            new("WhenOwnerHealthBelow", "30 %", "health"), [new("StatusEffectRemoveSelfId", "1", "burn", 0, "")]
        },
        {
            Action(BattleEquipmentActionType.Swap, EquipmentTriggerType.WhenEffectStack,
                Option(EquipmentOption.SwapBuffValue, 2.7f), Option(EquipmentOption.SwapDebuffValue, 1f), Option(EquipmentOption.EffectStackId, "burn")),
            new("WhenEffectStack", "1", "burn"), [new("SwapBuff", "2", "", 0, ""), new("SwapDebuff", "1", "", 0, "")]
        },
        {
            Action(BattleEquipmentActionType.UnpackCrystals, EquipmentTriggerType.WhenBought,
                Option(EquipmentOption.UnpackCrystals, 3f), Option(EquipmentOption.ManaUsage, 1.5f)),
            new("WhenBought", "", ""), [new("UnpackCrystals", "3", "crystal", 0, ""), new("ManaUsage", "1.5", "mana", 0, "")]
        },
        {
            Action(BattleEquipmentActionType.ModificatorAdd, EquipmentTriggerType.WhenStartBattle,
                Option(EquipmentOption.StatusEffectId, "rage"), Option(EquipmentOption.StatusEffectAmount, 2)),
            new("WhenStartBattle", "", ""), [new("ModificationIncreases", "+20 %", "damage", 0, ""), new("ModificationDecreases", "-0.5", "speed", 0, "")]
        },
        {
            Action(BattleEquipmentActionType.ModificatorAdd, EquipmentTriggerType.WhenStartBattle, Option(EquipmentOption.StatusEffectId, "missing")),
            new("WhenStartBattle", "", ""), []
        },
    };

    [Theory]
    [MemberData(nameof(SingleActions))]
    public void A_non_main_action_goes_under_its_trigger_key(EquipmentActionDefinition action, TriggerInfoTuple key, ActionInfoTuple[] entries)
    {
        // The item's cooldown of 2.46 supplies the "2.5" in the WhenCooldown key; the keys of the
        // other triggers do not use it.
        var (data, _) = Collect(new EquipmentDefinition { EquipmentOptions = [Option(EquipmentOption.Cooldown, 2.46f)], EquipmentActions = [action] });
        // The empty key is expected first even though no main attack fills it. Comparing keys in
        // order relies on the dictionary listing them as they were inserted, which holds while
        // nothing is removed.
        Assert.Equal([TriggerInfoTuple.Empty, key], data.Keys);
        Assert.Equal(entries, data[key]);
    }

    [Fact]
    public void Actions_of_one_trigger_share_a_key_in_action_order_and_a_refill_keeps_other_keys()
    {
        // An attack triggered by WhenDead sits between the two WhenStartBattle actions. It gets
        // its own key, and the third action must join the first one's list instead of starting
        // another.
        var item = new EquipmentDefinition
        {
            EquipmentActions =
            [
                Action(BattleEquipmentActionType.ArmorGain, EquipmentTriggerType.WhenStartBattle, Option(EquipmentOption.ArmorGain, 5f)),
                Action(BattleEquipmentActionType.Attack, EquipmentTriggerType.WhenDead),
                Action(BattleEquipmentActionType.StaminaRecovery, EquipmentTriggerType.WhenStartBattle, Option(EquipmentOption.StaminaRecovery, 1f)),
            ],
        };
        var (data, _) = Collect(item);
        var start = new TriggerInfoTuple("WhenStartBattle", "", "");
        Assert.Equal([TriggerInfoTuple.Empty, start, new("WhenDead", "", "")], data.Keys);
        Assert.Equal([new("ArmorGain", "5", "armor", 0, ""), new("StaminaRecovery", "1", "stamina", 0, "")], data[start]);

        var empty = data[TriggerInfoTuple.Empty];
        // Collecting again into the same dictionary treats the keys differently: the empty key
        // gets a new list, while the two start actions are appended to the list already there,
        // making 2 + 2 = 4. A caller that wants fresh rows must clear the dictionary first.
        ActionInfoExtension.CollectData(data, Catalog(item), item, 1);
        Assert.NotSame(empty, data[TriggerInfoTuple.Empty]);
        Assert.Equal(4, data[start].Count);
    }

    [Fact]
    public void A_character_is_described_by_its_first_passive_item_at_level_one()
    {
        // The step of 5 makes the level visible: level 1 gives 1, while level 2 would give 6.
        var quiver = new EquipmentDefinition
        {
            Id = "quiver",
            EquipmentActions = [Action(BattleEquipmentActionType.ArmorGain, EquipmentTriggerType.WhenStartBattle, Option(EquipmentOption.ArmorGain, 1f, new PerLevel(5)))],
        };
        var catalog = Catalog(quiver);
        // The interface type selects the character lookup of the catalog, which also holds
        // equipment definitions.
        IRegistryDefinitionProvider<CharacterBlueprint, CharacterDefinition> characters = catalog;
        characters.TryGetBlueprint("ranger", out var ranger);
        characters.TryGetBlueprint("plain", out var plain);

        var data = new Dictionary<TriggerInfoTuple, List<ActionInfoTuple>>();
        // A character without passive items and the invalid blueprint add nothing at all, not even
        // the empty key that an item without actions gets.
        ActionInfoExtension.CollectData(data, catalog, plain);
        ActionInfoExtension.CollectData(data, catalog, CharacterBlueprint.Invalid);
        Assert.Empty(data);

        ActionInfoExtension.CollectData(data, catalog, ranger);
        Assert.Equal([new("ArmorGain", "1", "armor", 0, "")], data[new("WhenStartBattle", "", "")]);
    }

    [Fact]
    public void A_character_item_is_described_as_its_character_and_any_other_item_adds_nothing()
    {
        var quiver = new EquipmentDefinition
        {
            Id = "quiver",
            EquipmentActions = [Action(BattleEquipmentActionType.ArmorGain, EquipmentTriggerType.WhenStartBattle, Option(EquipmentOption.ArmorGain, 1f, new PerLevel(5)))],
        };
        var catalog = Catalog(quiver);
        var data = new Dictionary<TriggerInfoTuple, List<ActionInfoTuple>>();

        // An equipment item, an unknown id and a character without passive items.
        ActionInfoExtension.CollectData(data, catalog, Item("quiver"));
        ActionInfoExtension.CollectData(data, catalog, Item("nobody"));
        ActionInfoExtension.CollectData(data, catalog, Item("plain"));
        Assert.Empty(data);

        // The item's own level of 7 must not be used: it would give 1 + 5 * 6 = 31, while the
        // expected "1" is the level-one value.
        ActionInfoExtension.CollectData(data, catalog, Item("ranger", 7));
        Assert.Equal([new("ArmorGain", "1", "armor", 0, "")], data[new("WhenStartBattle", "", "")]);
    }

    /// <summary>
    /// With null the item has no level attribute, and the level falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(4, 4)]
    public void An_items_level_is_its_attribute_or_one(int? level, int expected)
    {
        Assert.Equal(expected, ActionInfoExtension.GetLevel(Item("ranger", level)));
    }

    /// <summary>
    /// Leaves the level attribute out when none is given, instead of storing a zero, so that a test
    /// can reach the fallback in GetLevel.
    /// </summary>
    private static Veltrix.Domain.Model.Items.ItemUnion Item(string blueprintId, int? level = null)
    {
        var attributes = new Veltrix.Domain.Model.Bundles.DetachedBundle();
        if (level is { } value)
        {
            attributes.Set("level", value);
        }

        return Veltrix.Domain.Model.Items.ItemUnion.Wrap(new Veltrix.Domain.Model.Items.ItemSnapshot(
            Veltrix.Domain.Model.Items.ItemId.ValueOf(1), new Veltrix.Domain.Model.Items.ItemBlueprintId(blueprintId), DateTime.UnixEpoch, attributes.ToReadonly()));
    }
}
