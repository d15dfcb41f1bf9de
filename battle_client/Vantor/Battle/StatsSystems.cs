/*
 * Turns the protagonist's items into per-second rates and shows their sums in the battle overlay.
 * Data moves through components in three steps: ProtagonistEquipmentStatsSystem puts
 * EquipmentStats on each item, ProtagonistTotalEquipmentStatsSystem sums these into the in-bag,
 * dragged and stamina-level components on the player, and ProtagonistBagStatsSystem copies those
 * into the overlay's two stat lists. A system that runs ahead of its source therefore works on
 * older figures. The sums are rebuilt from zero on each run, while the item rates are computed
 * once and the overlay texts only when a figure moves.
 */
using System.Globalization;
using Lattix;
using Lattix.Network;
using NativeMemory.Extensions;
using Reactive;
using Reactive.Extensions;
using ReactiveBindings;
using Vantor.Battle.Utility;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Battle;

/// <summary>Per-second rates of one item or a sum of items; client-side only.</summary>
public struct EquipmentStats : IComponentData
{
    public float HealthRecovery;
    public float StaminaRecovery;
    public float Damage;
    public float StaminaUsage;

    public override readonly string ToString() => StatsText.Of(Damage, StaminaUsage, StaminaRecovery, HealthRecovery);
}

/// <summary>On the protagonist's player: the sums over the items counted in the bag, with the character's stamina regeneration.</summary>
public struct InBagEquipmentStats : IComponentData
{
    public float HealthRecovery;
    public float StaminaRecovery;
    public float Damage;
    public float StaminaUsage;

    public override readonly string ToString() => StatsText.Of(Damage, StaminaUsage, StaminaRecovery, HealthRecovery);
}

/// <summary>On the protagonist's player: the sums over the items being dragged.</summary>
public struct DraggingEquipmentStats : IComponentData
{
    public float HealthRecovery;
    public float StaminaRecovery;
    public float Damage;
    public float StaminaUsage;

    public override readonly string ToString() => StatsText.Of(Damage, StaminaUsage, StaminaRecovery, HealthRecovery);
}

/// <summary>On the protagonist's player: the stamina-usage level with the held items dropped in, and its change.</summary>
public struct StaminaVisualUsageStats : IComponentData
{
    public float Usage;
    public float Changed;
}

/// <summary>
/// Shared by the ToString of the three stats components. The parameters do not follow the order of
/// the fields, and all four are floats, so a swapped pair would still compile and print under the
/// wrong label.
/// </summary>
internal static class StatsText
{
    public static string Of(float damage, float usage, float recovery, float health) =>
        string.Format(CultureInfo.InvariantCulture, "Damage: {0} Stamina Usage: {1} Stamina Recovery: {2} HealthRecovery: {3}", damage, usage, recovery, health);
}

/// <summary>Each protagonist item's rates, once, from its cooldown-triggered actions without charges.</summary>
public sealed class ProtagonistEquipmentStatsSystem : PresentationSystem
{
    private Group _group = null!;

    /// <summary>
    /// Excluding EquipmentStats is what makes the work happen once: an item leaves this group as
    /// soon as its rates are added. A grade changed afterwards does not alter the rates while that
    /// component stays.
    /// </summary>
    protected override void Initialize() =>
        _group = CreateGroup().RequireTag<ProtagonistEquipmentTag>().Require<Equipment>(true).Require<Grade>(true)
            .Exclude<EquipmentStats>().EnsureNotEmpty();

    protected override void Execute()
    {
        // Copied because adding EquipmentStats below takes these same entities out of the group.
        var entities = Arena.TakeCopy(_group.Entities);
        var items = _group.GetComponents<Equipment>();
        var grades = _group.GetComponents<Grade>();
        var stats = Arena.Take<EquipmentStats>(entities.Length);
        for (var i = 0; i < entities.Length; i++)
        {
            stats[i] = Rates(Loop.SatchelCatalog.GetEquipment(items[i].Blueprint), grades[i].Level);
        }

        // Each entity gets the rates at its own index. The copy keeps the group's order, and the
        // call is told that the list is sorted, so do not reorder it in between.
        World.AddComponents(entities, stats, sorted: true);
    }

    /// <summary>
    /// Sums over the actions, so two actions of one type add up. With a cooldown of 2, an attack of
    /// 4 to 6 damage that uses 3 stamina gives Damage 2.5 and StaminaUsage 1.5.
    /// </summary>
    public static EquipmentStats Rates(in EquipmentDefinition definition, int level)
    {
        var stats = default(EquipmentStats);
        // One cooldown, taken from the item and not from the action, divides every rate. The check
        // below also keeps a zero divisor out, which in float would give infinity or NaN and
        // spread into the player's sums.
        var cooldown = definition.GetScaledOption(EquipmentOption.Cooldown, level, 0f);
        // Without a cooldown nothing repeats: no rate.
        if (cooldown <= 0)
        {
            return stats;
        }

        foreach (var action in definition.EquipmentActions)
        {
            ReadOnlySpan<EquipmentOptionEntry> options = action.Options;
            // Only the presence of the Charges option matters; its value is discarded.
            if (action.TriggerType != EquipmentTriggerType.WhenCooldown
                || EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.Charges, level, out _))
            {
                continue;
            }

            // Action types without a case here add nothing to the rates.
            switch (action.ActionType)
            {
                case BattleEquipmentActionType.StaminaRecovery:
                    stats.StaminaRecovery += EquipmentOptionHelper.GetScaledOption(options, EquipmentOption.StaminaRecovery, level, 0f) / cooldown;
                    break;
                case BattleEquipmentActionType.HealthRecovery:
                    stats.HealthRecovery += EquipmentOptionHelper.GetScaledOption(options, EquipmentOption.HealthRecovery, level, 0f) / cooldown;
                    break;
                case BattleEquipmentActionType.Attack:
                    var min = EquipmentOptionHelper.GetScaledOption(options, EquipmentOption.MinDamage, level, 0f);
                    var max = EquipmentOptionHelper.GetScaledOption(options, EquipmentOption.MaxDamage, level, 0f);
                    // The mean of the two bounds stands for the damage of one hit.
                    stats.Damage += (min + max) * 0.5f / cooldown;
                    stats.StaminaUsage += EquipmentOptionHelper.GetScaledOption(options, EquipmentOption.StaminaUsage, level, 0f) / cooldown;
                    break;
            }
        }

        return stats;
    }
}

/// <summary>Every frame: the in-bag and dragged sums and the stamina-usage level on the protagonist's player.</summary>
public sealed class ProtagonistTotalEquipmentStatsSystem : PresentationSystem
{
    /// <summary>
    /// Thresholds for Level, in net stamina per second. A list from the catalog replaces these four
    /// as a whole; its length sets the highest level, and an empty one leaves the level at 1.
    /// </summary>
    private float[] _staminaUsageIntervals = [0.5f, 1.0f, 1.5f, 2.0f];
    private Group _items = null!;
    private Group _player = null!;

    protected override void Initialize()
    {
        if (Loop.SatchelCatalog.GlobalValues.TryGetValue<float[]>("stats/sps-limits", out var limits) && limits is not null)
        {
            _staminaUsageIntervals = limits;
        }

        // Requiring EquipmentStats leaves an item out of the sums until it has been rated. This
        // group may be empty: the player then still gets zero sums plus the character's own
        // regeneration.
        _items = CreateGroup().RequireTag<ProtagonistEquipmentTag>().Require<Equipment>(true).Require<Grade>(true)
            .Require<EquipmentStats>(true).RequireManaged<EquipmentViewReference>().ExcludeTag<LoadingTag>();
        // Execute takes the first entity without checking the length, so it depends on this group
        // not being empty.
        _player = CreateGroup().RequireTag<ProtagonistTag>().Require<ClientId>(true).Require<StaminaRegen>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var inBag = default(InBagEquipmentStats);
        var dragged = default(DraggingEquipmentStats);
        var entities = _items.Entities;
        var stats = _items.GetComponents<EquipmentStats>();
        var views = _items.GetManagedComponents<EquipmentViewReference>();
        for (var i = 0; i < entities.Length; i++)
        {
            // An item without a view counts in neither sum, since its drag state cannot be read.
            if (!views[i].TryGetView(out var view))
            {
                continue;
            }

            var s = stats[i];
            var mergeResult = World.HasTag<NotificationEquipmentIsMergeResultTag>(entities[i]);
            // A dragged merge result counts in both sums: with Damage 2 it adds 2 to the bag and 2
            // to the drag. Other dragged items count only as dragged, even if they have a
            // BagPosition. An item that is not dragged and has neither the tag nor a position
            // counts nowhere.
            if (view.IsDragging)
            {
                Add(ref dragged, s);
                if (mergeResult)
                {
                    Add(ref inBag, s);
                }
            }
            else if (mergeResult || World.HasComponent<BagPosition>(entities[i]))
            {
                Add(ref inBag, s);
            }
        }

        var player = _player.Entities[0];
        // Added before the level is worked out and before the component is written, so both the
        // level and the displayed recovery include it.
        inBag.StaminaRecovery += _player.GetComponents<StaminaRegen>()[0].Value;
        // Net drain, usage minus recovery. With the default thresholds, a bag using 2.0 and
        // recovering 1.2 drains 0.8, which is level 2. Dragging an item that uses 0.9 and recovers
        // 0.1 raises the drain to 1.6, level 4, so Usage is 4 and Changed is 2.
        var without = inBag.StaminaUsage - inBag.StaminaRecovery;
        var with = without + dragged.StaminaUsage - dragged.StaminaRecovery;
        var g = Level(without);
        var f = Level(with);
        // All three are written on each run, zero or not, because ProtagonistBagStatsSystem only
        // finds a player that carries them together.
        World.AddComponent(player, inBag);
        World.AddComponent(player, dragged);
        World.AddComponent(player, new StaminaVisualUsageStats { Usage = f, Changed = f - g });
    }

    // 1 plus the thresholds strictly passed.
    private int Level(float usage)
    {
        // A usage equal to a threshold has not passed it: with the defaults, 1.0 gives 2 and 1.2
        // gives 3. A negative drain gives 1. The thresholds are counted, so their order does not
        // matter.
        var level = 1;
        foreach (var t in _staminaUsageIntervals)
        {
            if (usage > t)
            {
                level++;
            }
        }

        return level;
    }

    /// <summary>
    /// The sum is passed by ref because it is a struct; by value the additions would be lost. A new
    /// rate has to be added in both overloads.
    /// </summary>
    private static void Add(ref InBagEquipmentStats sum, in EquipmentStats s)
    {
        sum.HealthRecovery += s.HealthRecovery;
        sum.StaminaRecovery += s.StaminaRecovery;
        sum.Damage += s.Damage;
        sum.StaminaUsage += s.StaminaUsage;
    }

    private static void Add(ref DraggingEquipmentStats sum, in EquipmentStats s)
    {
        sum.HealthRecovery += s.HealthRecovery;
        sum.StaminaRecovery += s.StaminaRecovery;
        sum.Damage += s.Damage;
        sum.StaminaUsage += s.StaminaUsage;
    }
}

/// <summary>While packing: the short and long stat lists of the overlay, each value with the change the held item would bring.</summary>
public sealed class ProtagonistBagStatsSystem : PresentationSystem
{
    /// <summary>
    /// These numbers index _values, _changes and Keys alike, so the order of Keys must match them.
    /// A new stat needs a constant, a key at that position and a place in one of the slot lists.
    /// </summary>
    public const int DpsIndex = 0;
    public const int HealthIndex = 1;
    public const int HealthRegIndex = 2;
    public const int StaminaIndex = 3;
    public const int StaminaRegIndex = 4;
    public const int StaminaUseVisualIndex = 5;
    public const int StaminaUseIndex = 6;

    public const string ShortListKey = "battle/bag-stats";
    public const string LongListKey = "battle/player-stats";

    private static readonly string[] Keys = ["dps", "health", "health_regen", "stamina", "stamina_regen", "stamina_usage", "stamina_cons"];
    /// <summary>
    /// The order here is the order of the rows in the overlay list.
    /// </summary>
    private static readonly int[] ShortSlots = [DpsIndex, HealthRegIndex, StaminaUseVisualIndex];
    private static readonly int[] LongSlots = [DpsIndex, HealthIndex, HealthRegIndex, StaminaIndex, StaminaRegIndex, StaminaUseIndex];

    private readonly float[] _values = new float[Keys.Length];
    private readonly float[] _changes = new float[Keys.Length];
    /// <summary>
    /// Holds what each row last showed, by row and not by stat. NaN differs from any real figure,
    /// so the first Write fills each row. The comparison uses Equals, for which NaN equals NaN,
    /// unlike the == operator.
    /// </summary>
    private readonly (float Value, float Change)[] _shortWritten = [.. ShortSlots.Select(static _ => (float.NaN, float.NaN))];
    private readonly (float Value, float Change)[] _longWritten = [.. LongSlots.Select(static _ => (float.NaN, float.NaN))];
    private Group _packing = null!;
    private Group _character = null!;
    private Group _player = null!;
    private IMutableCollection _short = null!;
    private IMutableCollection _long = null!;

    protected override void Initialize()
    {
        // Only decides whether the system runs; its entities are never read.
        _packing = CreateGroup().Require<RoundPackingTimer>(true).EnsureNotEmpty();
        _character = CreateGroup().RequireTag<ProtagonistTag>().Require<HealthMax>(true).Require<StaminaMax>(true);
        _player = CreateGroup().Require<StaminaVisualUsageStats>(true).Require<InBagEquipmentStats>(true).Require<DraggingEquipmentStats>(true);
        // A missing overlay or list stops the setup here with an exception, so Execute can use
        // both lists without null checks.
        var overlay = Loop.OverlayViewModel ?? throw new InvalidOperationException("The presentation loop has no overlay view model.");
        _short = RequiredList(overlay, ShortListKey);
        _long = RequiredList(overlay, LongListKey);
        Fill(_short, ShortSlots);
        Fill(_long, LongSlots);
    }

    protected override void Execute()
    {
        // Without a character, health and stamina keep their last figures, unlike the slots below,
        // which drop to zero.
        if (_character.Entities.Length > 0)
        {
            _values[HealthIndex] = _character.GetComponents<HealthMax>()[0].Value;
            _values[StaminaIndex] = _character.GetComponents<StaminaMax>()[0].Value;
        }

        if (_player.Entities.Length == 1)
        {
            var inBag = _player.GetComponents<InBagEquipmentStats>()[0];
            var dragged = _player.GetComponents<DraggingEquipmentStats>()[0];
            var usage = _player.GetComponents<StaminaVisualUsageStats>()[0];
            Slot(DpsIndex, inBag.Damage, dragged.Damage);
            Slot(HealthRegIndex, inBag.HealthRecovery, dragged.HealthRecovery);
            Slot(StaminaRegIndex, inBag.StaminaRecovery, dragged.StaminaRecovery);
            Slot(StaminaUseIndex, inBag.StaminaUsage, dragged.StaminaUsage);
            // The value here already includes the dragged items, as Usage is the level with them.
            // The four slots above hold the bag's sum alone, with the drag only in the change.
            Slot(StaminaUseVisualIndex, usage.Usage, usage.Changed);
        }
        else
        {
            // Must name the same slots as the branch above; one left out would keep showing stale
            // figures.
            foreach (var slot in (ReadOnlySpan<int>)[DpsIndex, HealthRegIndex, StaminaRegIndex, StaminaUseIndex, StaminaUseVisualIndex])
            {
                Slot(slot, 0, 0);
            }
        }

        Write(_short, ShortSlots, _shortWritten);
        Write(_long, LongSlots, _longWritten);
    }

    /// <summary>A stat's texts: the value with at most one decimal, the change signed in brackets; the invariant culture throughout.</summary>
    public static (string Value, bool HasChange, string Change, bool IsUpgrade) Texts(float value, float change) =>
        (string.Format(CultureInfo.InvariantCulture, "{0:0.#}", value), MathF.Abs(change) > Epsilon,
            string.Format(CultureInfo.InvariantCulture, "({0:+0.#;-0.#})", change), change > 0);

    private void Slot(int slot, float value, float change)
    {
        _values[slot] = value;
        _changes[slot] = change;
    }

    private void Write(IMutableCollection list, int[] slots, (float Value, float Change)[] written)
    {
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            // The character's health and stamina never show a change.
            var change = slot is HealthIndex or StaminaIndex ? 0 : _changes[slot];
            // Texts are made only when a figure moved: a frame of the same figures formats nothing.
            if (written[i].Value.Equals(_values[slot]) && written[i].Change.Equals(change))
            {
                continue;
            }

            written[i] = (_values[slot], change);
            // A value of 2.54 with a change of -0.5 gives "2.5" and "(-0.5)". A change of 0 still
            // yields the text "(+0)", so the flag, not the text, tells whether there is a change.
            var (value, hasChange, changeText, upgrade) = Texts(_values[slot], change);
            list.GetItem(i)
                .Set(OverlayKeys.StatValue, value)
                .Set(OverlayKeys.StatHasChange, hasChange)
                .Set(OverlayKeys.StatChangeValue, changeText)
                .Set(OverlayKeys.StatIsUpgrade, upgrade);
        }
    }

    /// <summary>
    /// Must run before the first Write, which addresses rows by index and never sets StatId. Notify
    /// comes last, so that listeners are told of a finished list.
    /// </summary>
    private static void Fill(IMutableCollection list, int[] slots)
    {
        list.Resize(slots.Length);
        for (var i = 0; i < slots.Length; i++)
        {
            list.GetItem(i)
                .Set(OverlayKeys.StatId, Keys[slots[i]])
                .Set(OverlayKeys.StatValue, "0")
                .Set(OverlayKeys.StatHasChange, false)
                .Set(OverlayKeys.StatChangeValue, string.Empty)
                .Set(OverlayKeys.StatIsUpgrade, false);
        }

        list.Notify();
    }

    /// <summary>
    /// Run during Initialize, so a key missing from the overlay fails at setup with its name in the
    /// message.
    /// </summary>
    private static IMutableCollection RequiredList(IViewModel overlay, string key)
    {
        overlay.Lookup(key, out IMutableCollection? list);
        return list ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
            "Unable to resolve property {0} of type {1}", key, nameof(ICollection)));
    }
}
