/*
 * Checks the stats shown beside the bag, from the rates of one item to the texts in the overlay.
 * Tests put EquipmentStats on item entities, the totals system sums those that count for the
 * protagonist, and the bag stats system writes the sums to a short and a long list in the
 * overlay's table. Tests then read the rows back from that table by key and index, as a screen
 * would. An item held in the hand is moved from a row's value to its change.
 */
using System.Globalization;
using Lattix;
using ReactiveBindings;
using Vantor.Battle;
using Vantor.Battle.Satchel;
using Vantor.Battle.Utility;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace BattleClient.Tests.Vantor.Battle;

public sealed class StatsSystemsTests : PresentationRig
{
    /// <summary>
    /// The columns of one row, shared by both lists; the ids and types must match those that Stat
    /// and Ids look up.
    /// </summary>
    private static readonly P[] StatItem =
    [
        new("stat/id", PropertyType.String), new("stat/value", PropertyType.String), new("stat/has-change", PropertyType.Boolean),
        new("stat/change-value", PropertyType.String), new("stat/is-upgrade", PropertyType.Boolean),
    ];

    public StatsSystemsTests()
    {
        // The table must hold a collection for the item view models as well as for both lists,
        // since the view systems registered below write to it too.
        Overlay.Table = TableJson.BuildWithCollections([],
            (EquipmentViewModelReference.CollectionId, [.. EquipmentViewModelReference.Schema.Select(s => new P(s.Id, s.Type))]),
            (ProtagonistBagStatsSystem.ShortListKey, StatItem), (ProtagonistBagStatsSystem.LongListKey, StatItem));
        // These values are the protagonist's own share of the stats, and show up with no item in
        // the bag: regeneration 0.5 lowers the net usage, and health 120 is what the long list
        // shows.
        World.AddComponent(Protagonist, new StaminaRegen(0.5f));
        World.AddComponent(Protagonist, new HealthMax(120));
        World.AddComponent(Protagonist, new StaminaMax(40));
        // ProtagonistEquipmentStatsSystem is not registered here, so the EquipmentStats that tests
        // set by hand are the ones summed.
        Systems(new EquipmentViewConstructionSystem(), new EquipmentViewWaitLoadedSystem(), new ProtagonistTotalEquipmentStatsSystem(),
            new ProtagonistBagStatsSystem());
        Packing(true);
    }

    /// <summary>
    /// The variant is named after the option's id, so the two cannot differ.
    /// </summary>
    private static EquipmentOptionEntry Option<T>(EquipmentOption id, T value) => new() { Id = id, Value = new VariantValue<T>(id.ToString(), value) };

    private static EquipmentActionDefinition Action(BattleEquipmentActionType type, EquipmentTriggerType trigger, params EquipmentOptionEntry[] options) =>
        new() { ActionType = type, TriggerType = trigger, Options = options };

    /// <summary>
    /// Expected damage, stamina usage, health and stamina per second at a cooldown of 2. The attack
    /// gives (10 + 20) / 2 / 2 = 7.5 damage and 2 / 2 = 1 usage; the recoveries give 3 / 2 = 1.5
    /// and 1 / 2 = 0.5. The last three rows give nothing: one attack has charges, one recovery runs
    /// at the start of battle, and armour has no rate among the four.
    /// </summary>
    public static TheoryData<EquipmentActionDefinition, float, float, float, float> Rates => new()
    {
        {
            Action(BattleEquipmentActionType.Attack, EquipmentTriggerType.WhenCooldown,
                Option(EquipmentOption.MinDamage, 10f), Option(EquipmentOption.MaxDamage, 20f), Option(EquipmentOption.StaminaUsage, 2f)),
            7.5f, 1f, 0, 0
        },
        { Action(BattleEquipmentActionType.HealthRecovery, EquipmentTriggerType.WhenCooldown, Option(EquipmentOption.HealthRecovery, 3f)), 0, 0, 1.5f, 0 },
        { Action(BattleEquipmentActionType.StaminaRecovery, EquipmentTriggerType.WhenCooldown, Option(EquipmentOption.StaminaRecovery, 1f)), 0, 0, 0, 0.5f },
        {
            Action(BattleEquipmentActionType.Attack, EquipmentTriggerType.WhenCooldown,
                Option(EquipmentOption.MinDamage, 10f), Option(EquipmentOption.MaxDamage, 20f), Option(EquipmentOption.Charges, 1f)),
            0, 0, 0, 0
        },
        { Action(BattleEquipmentActionType.HealthRecovery, EquipmentTriggerType.WhenStartBattle, Option(EquipmentOption.HealthRecovery, 3f)), 0, 0, 0, 0 },
        { Action(BattleEquipmentActionType.ArmorGain, EquipmentTriggerType.WhenCooldown, Option(EquipmentOption.ArmorGain, 3f)), 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void An_items_rates_count_only_cooldown_actions_without_charges(EquipmentActionDefinition action, float damage, float usage,
        float health, float stamina)
    {
        var item = new EquipmentDefinition { EquipmentOptions = [Option(EquipmentOption.Cooldown, 2f)], EquipmentActions = [action] };
        var rates = ProtagonistEquipmentStatsSystem.Rates(item, 1);
        Assert.Equal((damage, usage, health, stamina), (rates.Damage, rates.StaminaUsage, rates.HealthRecovery, rates.StaminaRecovery));

        // Without a cooldown there is no interval to divide by, so every rate must be zero and not
        // infinite.
        var noCooldown = ProtagonistEquipmentStatsSystem.Rates(item with { EquipmentOptions = [] }, 1);
        Assert.Equal(default, noCooldown);
    }

    /// <summary>
    /// The net usages are 1.0, 1.01 and 0, giving levels 2, 3 and 1. A net of exactly 1.0 does not
    /// pass the threshold there, while 1.01 does, and level 1 means that none is passed.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2, 0)]
    [InlineData(1.51f, 3, 0)]
    [InlineData(0.5f, 1, 0)]
    public void The_usage_level_counts_the_thresholds_strictly_passed_by_the_net_usage(float usage, int level, int changed)
    {
        // Net usage = usage - the character's 0.5 regeneration.
        var (club, _) = Item("wooden-club", at: (0, 0));
        World.AddComponent(club, Grade.Default);
        World.AddComponent(club, new EquipmentStats { StaminaUsage = usage });
        Pass(4);
        var stats = World.GetComponentOrDefault<StaminaVisualUsageStats>(Protagonist);
        // Changed stays 0 because no item is in the hand.
        Assert.Equal((level, changed), ((int)stats.Usage, (int)stats.Changed));
    }

    [Fact]
    public void Picking_an_item_up_moves_its_share_from_the_values_to_the_changes_and_merge_results_count_in_the_bag()
    {
        var (club, _) = Item("wooden-club", at: (0, 0));
        // The mace is given no place in the bag, so its damage of 1 is missing from the first sum,
        // which is the club's 2.5 alone.
        var (mace, _) = Item("iron-mace");
        World.AddComponent(club, Grade.Default);
        World.AddComponent(mace, Grade.Default);
        World.AddComponent(club, new EquipmentStats { Damage = 2.5f, StaminaUsage = 1.5f });
        World.AddComponent(mace, new EquipmentStats { Damage = 1 });
        Pass(4);
        Assert.Equal(("dps", "2.5", false, "(+0)"), Stat(ProtagonistBagStatsSystem.ShortListKey, 0));

        // Selecting and dragging the view is what puts the club in the hand; the next pass takes
        // its 2.5 out of the value and shows it as the change.
        ViewOf(club).Select();
        ViewOf(club).SetDragging(1, 1, false, true);
        Pass();
        Assert.Equal(("dps", "0", true, "(+2.5)"), Stat(ProtagonistBagStatsSystem.ShortListKey, 0));
        // Net usage with the club in hand: 1.5 - 0.5 = 1.0, which passes only the first threshold.
        Assert.Equal(("stamina_usage", "2", true, "(+1)"), Stat(ProtagonistBagStatsSystem.ShortListKey, 2));
        // No item restores stamina here, so this is the protagonist's own regeneration.
        Assert.Equal(0.5f, World.GetComponentOrDefault<InBagEquipmentStats>(Protagonist).StaminaRecovery);

        // The tag alone makes the mace count, though it still has no place in the bag: the value
        // becomes 1 while the held club stays in the change.
        World.AddTag<NotificationEquipmentIsMergeResultTag>(mace);
        Pass();
        Assert.Equal(("dps", "1", true, "(+2.5)"), Stat(ProtagonistBagStatsSystem.ShortListKey, 0));
        Assert.Equal(("health", "120", false, "(+0)"), Stat(ProtagonistBagStatsSystem.LongListKey, 1));
    }

    [Fact]
    public void The_lists_show_their_slots_in_order()
    {
        Pass();
        Assert.Equal(["dps", "health_regen", "stamina_usage"], Ids(ProtagonistBagStatsSystem.ShortListKey));
        Assert.Equal(["dps", "health", "health_regen", "stamina", "stamina_regen", "stamina_cons"], Ids(ProtagonistBagStatsSystem.LongListKey));
    }

    /// <summary>
    /// 2.46 rounds to 2.5 and 0.04 to 0. A change of 0.0005 is too small to count, so it reads (+0)
    /// with no change flagged, yet still as an upgrade because it is not negative.
    /// </summary>
    [Theory]
    [InlineData(2.46f, 2.5f, "2.5", true, "(+2.5)", true)]
    [InlineData(3f, -1f, "3", true, "(-1)", false)]
    [InlineData(0.04f, 0.0005f, "0", false, "(+0)", true)]
    public void Stat_texts_keep_one_decimal_and_a_signed_change_in_any_culture(float value, float change, string text, bool hasChange,
        string changeText, bool upgrade)
    {
        var before = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With a comma as separator, any formatting that follows the current culture would give
        // 2,5 and fail.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal((text, hasChange, changeText, upgrade), ProtagonistBagStatsSystem.Texts(value, change));
        }
        finally
        {
            // Restored even when the assertion fails, so that the comma culture does not leak into
            // other code on this thread.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Item_view_models_follow_the_screen_and_show_in_the_packing_stage_only()
    {
        var (club, _) = Item("wooden-club", at: (1, 1));
        // These add to the constructor's systems, which are still needed to load the club's view.
        Systems(new CalculateEquipmentScreenPositionSystem<EquipmentViewReference>(Descriptor), new EquipmentPackTaggingSystem<Equipment>(),
            new PackingEquipmentStatsViewSystem());
        ViewOf(club, pass: true).Rotate(1);
        Pass();
        var model = ModelOf(club);
        var screen = World.GetComponentOrDefault<EquipmentScreenPosition>(club);
        // The model must repeat the position that the screen system stored on the entity, so the
        // test does not depend on the camera's numbers; one turn is 90 degrees.
        Assert.Equal((true, screen.Position.X, screen.Position.Y, 90f, true),
            (model.IsProtagonist.Value, model.PositionX.Value, model.PositionY.Value, model.Rotate.Value, model.IsVisible.Value));

        // Leaving the packing stage hides the model but does not remove it, so the same model
        // object can be read again.
        Packing(false);
        Pass();
        Assert.False(model.IsVisible.Value);
    }

    /// <summary>
    /// With pass set, four passes run first so that the view has time to arrive; the base class's
    /// ViewOf only reads it.
    /// </summary>
    private global::Vantor.Battle.Views.EquipmentView ViewOf(Entity item, bool pass)
    {
        if (pass)
        {
            Pass(4);
        }

        return ViewOf(item);
    }

    /// <summary>
    /// Reads the overlay's row and not the system's own state, so a value that was computed but
    /// never written fails the test.
    /// </summary>
    private (string Id, string Value, bool HasChange, string Change) Stat(string list, int index)
    {
        var item = List(list).GetItem(index);
        return (Value<string>(item, "stat/id", PropertyType.String), Value<string>(item, "stat/value", PropertyType.String),
            Value<bool>(item, "stat/has-change", PropertyType.Boolean), Value<string>(item, "stat/change-value", PropertyType.String));
    }

    private string[] Ids(string list) => [.. Enumerable.Range(0, List(list).Length).Select(i => Value<string>(List(list).GetItem(i), "stat/id", PropertyType.String))];

    private ICollection List(string key) => (ICollection)Overlay.LookupProperty(new PropertyKey(key, PropertyType.Collection))!;
}
