/*
 * Keeps running totals per player and round of what happened in a battle: damage, healing, stamina
 * damage, merges, rerolls and bought cells. A caller asks the log for a client's storage and
 * appends one item per event; the item picks its map by its type, and its hash code is the key
 * under which amounts are summed. Extract hands the six maps' values out as one struct for
 * reading. Storages stay in the log once created, and what readers get are live views, so later
 * appends show through them.
 */
using Vantor.Foundation.Satchel;

namespace Vantor.Foundation.BattleEventLog;

/// <summary>Per player, running totals of what the player did in each round; lives outside the world.</summary>
public sealed class BattleEventsLog
{
    /// <summary>
    /// Keyed by client id; a client whose storage was never asked for has no entry, so readers must
    /// expect missing ids.
    /// </summary>
    private readonly Dictionary<int, IBattleEventStorage> _battleEventsLog = [];

    public IReadOnlyDictionary<int, IBattleEventStorage> BattleEvents => _battleEventsLog;

    /// <summary>The client's storage, created empty on first use.</summary>
    public IBattleEventStorage GetStorageAccess(int clientId)
    {
        if (!_battleEventsLog.TryGetValue(clientId, out var storage))
        {
            storage = new BattleEventStorage();
            _battleEventsLog.Add(clientId, storage);
        }

        return storage;
    }
}

public interface IStorageItem
{
    int Amount { get; set; }
}

public interface IBattleEventStorage
{
    void Append(BattleEventStorage.DamageEventStorageItem item);

    void Append(BattleEventStorage.HealEventStorageItem item);

    void Append(BattleEventStorage.MergeEventStorageItem item);

    void Append(BattleEventStorage.RerollEventStorageItem item);

    void Append(BattleEventStorage.StaminaDamageStorageItem item);

    void Append(BattleEventStorage.BuyCellEventStorageItem item);

    /// <summary>
    /// Finish reading the result, or copy it, before the next Append: an item with a new key
    /// changes its map, and an enumerator already running over that map then throws.
    /// </summary>
    BattleEventsStorageDto Extract();
}

/// <summary>One player's totals, per kind keyed by round (merges by round and resulting item).</summary>
public sealed class BattleEventStorage : IBattleEventStorage
{
    /// <summary>
    /// Shifts the round into the key, so round 3 is stored under 4090; the kinds can share the
    /// shift because each has its own map.
    /// </summary>
    private const int RoundKeyOffset = 4087;

    // Room for a long match's rounds up front: a new round's first event in a fight tick allocates nothing.
    private const int Rounds = 16;

    private readonly Dictionary<int, DamageEventStorageItem> _damageEvents = new(Rounds);
    private readonly Dictionary<int, HealEventStorageItem> _healEvents = new(Rounds);
    private readonly Dictionary<int, StaminaDamageStorageItem> _staminaUsageEvents = new(Rounds);
    private readonly Dictionary<int, MergeEventStorageItem> _mergeEvents = new(Rounds);
    private readonly Dictionary<int, RerollEventStorageItem> _rerollEvents = new(Rounds);
    private readonly Dictionary<int, BuyCellEventStorageItem> _buyCellEvents = new(Rounds);

    public void Append(DamageEventStorageItem item) => Add(_damageEvents, item);

    public void Append(HealEventStorageItem item) => Add(_healEvents, item);

    public void Append(MergeEventStorageItem item) => Add(_mergeEvents, item);

    public void Append(RerollEventStorageItem item) => Add(_rerollEvents, item);

    public void Append(StaminaDamageStorageItem item) => Add(_staminaUsageEvents, item);

    public void Append(BuyCellEventStorageItem item) => Add(_buyCellEvents, item);

    /// <summary>Views of the six maps' items, not copies.</summary>
    public BattleEventsStorageDto Extract() => new(
        _damageEvents.Values, _healEvents.Values, _mergeEvents.Values, _rerollEvents.Values, _staminaUsageEvents.Values, _buyCellEvents.Values);

    private static void Add<T>(Dictionary<int, T> map, T item)
        where T : struct, IStorageItem
    {
        // The hash code serves as the key itself, not as a bucket hint, so two items with equal
        // codes are one entry; a new item field that must keep totals apart has to go into
        // GetHashCode.
        var key = item.GetHashCode();
        if (map.TryGetValue(key, out var stored))
        {
            // Sums into the local copy, which then replaces the stored struct: 5 damage and then 7
            // in round 2 leave one item of 12 under key 4089.
            item.Amount += stored.Amount;
        }

        map[key] = item;
    }

    public struct DamageEventStorageItem : IStorageItem
    {
        public int Round;

        public DamageEventStorageItem(int round)
        {
            Round = round;
            // Starts at zero because the caller sets the amount in an object initializer, which
            // runs after the constructor.
            Amount = 0;
        }

        public int Amount { get; set; }

        public override readonly int GetHashCode() => Round + RoundKeyOffset;
    }

    public struct HealEventStorageItem : IStorageItem
    {
        public int Round;

        public HealEventStorageItem(int round)
        {
            Round = round;
            Amount = 0;
        }

        public int Amount { get; set; }

        public override readonly int GetHashCode() => Round + RoundKeyOffset;
    }

    public struct StaminaDamageStorageItem : IStorageItem
    {
        public int Round;

        public StaminaDamageStorageItem(int round)
        {
            Round = round;
            Amount = 0;
        }

        public int Amount { get; set; }

        public override readonly int GetHashCode() => Round + RoundKeyOffset;
    }

    public struct RerollEventStorageItem : IStorageItem
    {
        public int Round;

        public RerollEventStorageItem(int round)
        {
            Round = round;
            // One item stands for one reroll, so three appended in a round add up to 3.
            Amount = 1;
        }

        public int Amount { get; set; }

        public override readonly int GetHashCode() => Round + RoundKeyOffset;
    }

    public struct BuyCellEventStorageItem : IStorageItem
    {
        public int Round;

        public BuyCellEventStorageItem(int round)
        {
            Round = round;
            Amount = 1;
        }

        public int Amount { get; set; }

        public override readonly int GetHashCode() => Round + RoundKeyOffset;
    }

    public struct MergeEventStorageItem : IStorageItem
    {
        public EquipmentBlueprint ResultEquipment;
        public int Round;

        public MergeEventStorageItem(EquipmentBlueprint resultEquipment, int round)
        {
            ResultEquipment = resultEquipment;
            Round = round;
            Amount = 1;
        }

        public int Amount { get; set; }

        /// <summary>
        /// The low eight bits hold the round and the rest the blueprint's hash, so a round must
        /// stay within 0 to 255 or it would run into the blueprint's bits. With a hash of 5 and
        /// round 3 the key is 1280 + 3 = 1283.
        /// </summary>
        public override readonly int GetHashCode() => Round | (ResultEquipment.GetHashCode() << 8);
    }
}

/// <summary>A player's totals as six collections.</summary>
public readonly record struct BattleEventsStorageDto
{
    // A struct is otherwise read through its empty constructor, which leaves every collection unset.
    [System.Text.Json.Serialization.JsonConstructor]
    public BattleEventsStorageDto(
        IEnumerable<BattleEventStorage.DamageEventStorageItem> damageEvents,
        IEnumerable<BattleEventStorage.HealEventStorageItem> healEvents,
        IEnumerable<BattleEventStorage.MergeEventStorageItem> mergeEvents,
        IEnumerable<BattleEventStorage.RerollEventStorageItem> rerollEvents,
        IEnumerable<BattleEventStorage.StaminaDamageStorageItem> staminaUsageEvents,
        IEnumerable<BattleEventStorage.BuyCellEventStorageItem> buyCellEvents)
    {
        DamageEvents = damageEvents;
        HealEvents = healEvents;
        StaminaUsageEvents = staminaUsageEvents;
        MergeEvents = mergeEvents;
        RerollEvents = rerollEvents;
        BuyCellEvents = buyCellEvents;
    }

    /// <summary>
    /// Get-only, so a JSON read can set it only through the constructor parameter of the same name;
    /// rename both together.
    /// </summary>
    public IEnumerable<BattleEventStorage.DamageEventStorageItem> DamageEvents { get; }

    public IEnumerable<BattleEventStorage.HealEventStorageItem> HealEvents { get; }

    public IEnumerable<BattleEventStorage.StaminaDamageStorageItem> StaminaUsageEvents { get; }

    public IEnumerable<BattleEventStorage.MergeEventStorageItem> MergeEvents { get; }

    public IEnumerable<BattleEventStorage.RerollEventStorageItem> RerollEvents { get; }

    public IEnumerable<BattleEventStorage.BuyCellEventStorageItem> BuyCellEvents { get; }
}
