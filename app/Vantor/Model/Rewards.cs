/*
 * Models what a grant gives the player as a list of small value types behind one interface, one
 * type per kind of reward. A reader either asks an entry for its type, id, priority and rarity, or
 * hands it a presenter, and the entry calls back the overload for its own type. ReceivedReward
 * groups the entries into granted items and unlocks, and the extension methods filter such a
 * group, merge two of them or pick one icon for a player level. Entries are structs held through
 * an interface, so they are boxed, and a change made to an unboxed copy does not reach the list.
 */
using System.Text;
using ReactiveBindings;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.SatchelModel.Utilities;

namespace Vantor.Model;

/// <summary>
/// Most reward structs answer one fixed value of this enum, while BaseReward carries whichever
/// value its creator passes. The type alone therefore does not prove which struct is behind an
/// entry; code that needs the struct's own fields must test the struct, as Merge does.
/// </summary>
public enum RewardItemType
{
    None = 0,
    Character = 1,
    Equipment = 2,
    CharacterShard = 3,
    EquipmentShard = 4,
    Currency = 5,
    Chest = 6,
    Mode = 7,
    Pack = 8,
    Stage = 9,
    Skin = 10,
    BattlePass = 11,
    UncertainShard = 12,
    Tavern = 13,
}

/// <summary>One entry of what a grant gives the player.</summary>
public interface IReward
{
    RewardItemType Type { get; }

    string Id { get; }

    RewardPriority Priority { get; }

    /// <summary>
    /// The character, equipment and shard kinds look their blueprint up in the given catalog on
    /// each call. The other kinds ignore the catalog and answer from their own type or id.
    /// </summary>
    Rarity GetRarity(ISatchelServerCatalog catalog);

    /// <summary>Draws the entry with the presenter's overload for its kind.</summary>
    void Present(IRewardItemPresenter presenter, IViewModel viewModel);
}

/// <summary>A reward granted in a quantity between <see cref="Amount"/> and <see cref="MaxAmount"/>.</summary>
public interface IAmountableReward : IReward
{
    /// <summary>
    /// The lower bound of the quantity. The constructors store both bounds as given, so their
    /// caller has to pass them in order; a fixed quantity has the same number in both.
    /// </summary>
    int Amount { get; }

    int MaxAmount { get; }
}

/// <summary>
/// The second half of a double dispatch: an entry passes itself as its concrete type, so the
/// compiler picks the overload and no reader has to switch on the type. A new reward struct needs
/// an overload here, or an empty Present of its own.
/// </summary>
public interface IRewardItemPresenter
{
    void Present(CharacterItemReward reward, IViewModel viewModel);

    void Present(CharacterShardReward reward, IViewModel viewModel);

    void Present(EquipmentItemReward reward, IViewModel viewModel);

    void Present(EquipmentShardReward reward, IViewModel viewModel);

    void Present(CurrencyReward reward, IViewModel viewModel);

    /// <summary>
    /// Serves several reward types at once, so an implementation has to read the reward's Type to
    /// tell them apart.
    /// </summary>
    void Present(BaseReward reward, IViewModel viewModel);

    void Present(ChestReward reward, IViewModel viewModel);
}

/// <summary>A reward of a kind without a record of its own: a battle mode, or any other rewarded type by name.</summary>
public readonly struct BaseReward(RewardItemType type, string id, RewardPriority priority) : IReward
{
    public RewardItemType Type { get; } = type;

    public string Id { get; } = id;

    public RewardPriority Priority { get; } = priority;

    public Rarity GetRarity(ISatchelServerCatalog catalog) => Type == RewardItemType.Mode ? Rarity.Epic : Rarity.None;

    public void Present(IRewardItemPresenter presenter, IViewModel viewModel) => presenter.Present(this, viewModel);

    public override string ToString() => RewardText.Plain(Type, Id, Priority);
}

/// <summary>
/// What an item reward holds, a character's and an equipment item's alike: an item granted at its grade, or unlocked
/// without one (<see cref="Grade.Empty"/>).
/// </summary>
public readonly struct ItemRewardFields<TBlueprint>(string id, RewardPriority priority, TBlueprint blueprint, Grade? grade)
{
    public string Id { get; } = id;

    public RewardPriority Priority { get; } = priority;

    public TBlueprint Blueprint { get; } = blueprint;

    /// <summary>
    /// Decided by the missing grade, not by the grade's value: an item granted explicitly with
    /// Grade.Empty still counts as granted. Read this flag rather than comparing Grade, which is
    /// Grade.Empty in both cases.
    /// </summary>
    public bool IsUnlock { get; } = grade is null;

    public Grade Grade { get; } = grade ?? Grade.Empty;
}

/// <summary>
/// Wraps the shared item fields in a type of its own, which is what the presenter overload and the
/// pattern match in Merge select on. The constructor chosen decides between a grant and an unlock:
/// the one without a grade passes null on to the fields.
/// </summary>
public readonly struct CharacterItemReward : IReward
{
    private readonly ItemRewardFields<CharacterBlueprint> _fields;

    /// <summary>A granted character at its grade.</summary>
    public CharacterItemReward(string id, RewardPriority priority, CharacterBlueprint blueprint, Grade grade) => _fields = new(id, priority, blueprint, grade);

    /// <summary>An unlocked character: no grade.</summary>
    public CharacterItemReward(string id, RewardPriority priority, CharacterBlueprint blueprint) => _fields = new(id, priority, blueprint, null);

    public string Id => _fields.Id;

    public RewardPriority Priority => _fields.Priority;

    public CharacterBlueprint Blueprint => _fields.Blueprint;

    public bool IsUnlock => _fields.IsUnlock;

    public Grade Grade => _fields.Grade;

    public RewardItemType Type => RewardItemType.Character;

    /// <summary>
    /// Rarity is not stored in the reward, so the answer follows the catalog passed in and the same
    /// entry can differ between two catalogs.
    /// </summary>
    public Rarity GetRarity(ISatchelServerCatalog catalog) => SatchelItemsUtilities.GetRarity(catalog, Blueprint);

    public string GetSpecialization(ISatchelServerCatalog catalog) => catalog.GetDefinition(Blueprint).Specialization;

    public void Present(IRewardItemPresenter presenter, IViewModel viewModel) => presenter.Present(this, viewModel);

    public override string ToString() => RewardText.Item(Type, IsUnlock, Id, Priority);
}

/// <summary>
/// The equipment twin of CharacterItemReward, over the same shared fields; a rule changed in one
/// usually has to be changed in the other. It differs in its blueprint type and in also reading a
/// view id from the catalog.
/// </summary>
public readonly struct EquipmentItemReward : IReward
{
    private readonly ItemRewardFields<EquipmentBlueprint> _fields;

    /// <summary>A granted equipment item at its grade.</summary>
    public EquipmentItemReward(string id, RewardPriority priority, EquipmentBlueprint blueprint, Grade grade) => _fields = new(id, priority, blueprint, grade);

    /// <summary>An unlocked equipment item: no grade.</summary>
    public EquipmentItemReward(string id, RewardPriority priority, EquipmentBlueprint blueprint) => _fields = new(id, priority, blueprint, null);

    public string Id => _fields.Id;

    public RewardPriority Priority => _fields.Priority;

    public EquipmentBlueprint Blueprint => _fields.Blueprint;

    public bool IsUnlock => _fields.IsUnlock;

    public Grade Grade => _fields.Grade;

    public RewardItemType Type => RewardItemType.Equipment;

    public Rarity GetRarity(ISatchelServerCatalog catalog) => SatchelItemsUtilities.GetRarity(catalog, Blueprint);

    public string GetSpecialization(ISatchelServerCatalog catalog) => catalog.GetDefinition(Blueprint).Specialization;

    public string GetViewId(ISatchelServerCatalog catalog) => catalog.GetDefinition(Blueprint).ViewId;

    public void Present(IRewardItemPresenter presenter, IViewModel viewModel) => presenter.Present(this, viewModel);

    public override string ToString() => RewardText.Item(Type, IsUnlock, Id, Priority);
}

/// <summary>
/// Mutable because of WithItem, unlike the item rewards. Set that flag on the struct before storing
/// it as an IReward: storing boxes a copy, and later changes to the variable do not reach it.
/// </summary>
public struct CharacterShardReward(string id, RewardPriority priority, int minAmount, int maxAmount, CharacterBlueprint blueprint) : IAmountableReward
{
    public string Id { get; } = id;

    public RewardPriority Priority { get; } = priority;

    public CharacterBlueprint Blueprint { get; } = blueprint;

    public int Amount { get; } = minAmount;

    public int MaxAmount { get; } = maxAmount;

    /// <summary>The character item itself follows this entry in the merged reward.</summary>
    public bool WithItem { get; set; }

    public readonly RewardItemType Type => RewardItemType.CharacterShard;

    public readonly Rarity GetRarity(ISatchelServerCatalog catalog) => SatchelItemsUtilities.GetRarity(catalog, Blueprint);

    /// <summary>
    /// Passes the struct by value, so the presenter sees WithItem as it stands at this call.
    /// </summary>
    public readonly void Present(IRewardItemPresenter presenter, IViewModel viewModel) => presenter.Present(this, viewModel);

    public readonly override string ToString() => RewardText.Amount(Type, Id, Amount, MaxAmount, Priority);
}

public struct EquipmentShardReward(string id, RewardPriority priority, int minAmount, int maxAmount, EquipmentBlueprint blueprint) : IAmountableReward
{
    public string Id { get; } = id;

    public RewardPriority Priority { get; } = priority;

    public EquipmentBlueprint Blueprint { get; } = blueprint;

    public int Amount { get; } = minAmount;

    public int MaxAmount { get; } = maxAmount;

    /// <summary>
    /// Merge passes equipment shards through unchanged, so this keeps the value it had when the
    /// entry was boxed.
    /// </summary>
    public bool WithItem { get; set; }

    public readonly RewardItemType Type => RewardItemType.EquipmentShard;

    public readonly Rarity GetRarity(ISatchelServerCatalog catalog) => SatchelItemsUtilities.GetRarity(catalog, Blueprint);

    public readonly void Present(IRewardItemPresenter presenter, IViewModel viewModel) => presenter.Present(this, viewModel);

    public readonly override string ToString() => RewardText.Amount(Type, Id, Amount, MaxAmount, Priority);
}

/// <summary>An amount of a currency; <see cref="Id"/> is the currency's name.</summary>
public readonly struct CurrencyReward(string id, RewardPriority priority, int minAmount, int maxAmount) : IAmountableReward
{
    public string Id { get; } = id;

    public RewardPriority Priority { get; } = priority;

    public int Amount { get; } = minAmount;

    public int MaxAmount { get; } = maxAmount;

    public RewardItemType Type => RewardItemType.Currency;

    /// <summary>
    /// Only the hard currency has a rarity. The comparison is ordinal, so an id that differs from
    /// the currency's name in letter case alone gives None.
    /// </summary>
    public Rarity GetRarity(ISatchelServerCatalog catalog) => string.Equals(Id, Currencies.Hard.Name, StringComparison.Ordinal) ? Rarity.Epic : Rarity.None;

    public void Present(IRewardItemPresenter presenter, IViewModel viewModel) => presenter.Present(this, viewModel);

    public override string ToString() => RewardText.Amount(Type, Id, Amount, MaxAmount, Priority);
}

/// <summary>
/// Holds three separate ids: ToString prints Id, while GetIdAndType shows a level's chest by its
/// ViewId.
/// </summary>
public readonly struct ChestReward(string id, string lootBoxId, string viewId, RewardPriority priority) : IReward
{
    public string Id { get; } = id;

    public string LootBoxId { get; } = lootBoxId;

    public string ViewId { get; } = viewId;

    public RewardPriority Priority { get; } = priority;

    public RewardItemType Type => RewardItemType.Chest;

    public Rarity GetRarity(ISatchelServerCatalog catalog) => Rarity.None;

    public void Present(IRewardItemPresenter presenter, IViewModel viewModel) => presenter.Present(this, viewModel);

    public override string ToString() => RewardText.Plain(Type, Id, Priority);
}

/// <summary>A pack; the presenters draw none, so it presents nothing.</summary>
public readonly struct PackReward(string id, RewardPriority priority, int minAmount, int maxAmount) : IAmountableReward
{
    public string Id { get; } = id;

    public RewardPriority Priority { get; } = priority;

    public int Amount { get; } = minAmount;

    public int MaxAmount { get; } = maxAmount;

    public RewardItemType Type => RewardItemType.Pack;

    public Rarity GetRarity(ISatchelServerCatalog catalog) => Rarity.None;

    /// <summary>
    /// Left empty because the presenter has no overload that accepts a pack; the interface still
    /// requires the method, so a loop over mixed rewards can call it on this entry without a check.
    /// </summary>
    public void Present(IRewardItemPresenter presenter, IViewModel viewModel)
    {
    }

    public override string ToString() => RewardText.Amount(Type, Id, Amount, MaxAmount, Priority);
}

/// <summary>Random shards of a kind (<see cref="Id"/> is its stackable-item id); no rarity, nothing to present.</summary>
public readonly struct UncertainShardReward(string id, RewardPriority priority, int minAmount, int maxAmount) : IAmountableReward
{
    public string Id { get; } = id;

    public RewardPriority Priority { get; } = priority;

    public int Amount { get; } = minAmount;

    public int MaxAmount { get; } = maxAmount;

    public RewardItemType Type => RewardItemType.UncertainShard;

    public Rarity GetRarity(ISatchelServerCatalog catalog) => Rarity.None;

    /// <summary>
    /// Empty for the same reason as a pack's: no presenter overload takes this type.
    /// </summary>
    public void Present(IRewardItemPresenter presenter, IViewModel viewModel)
    {
    }

    public override string ToString() => RewardText.Amount(Type, Id, Amount, MaxAmount, Priority);
}

/// <summary>What one grant gives: the granted items and the unlocks earned, each in the builder's order. Never changed.</summary>
public sealed class ReceivedReward(IReadOnlyList<IReward> items, IReadOnlyList<IReward> unlocks)
{
    /// <summary>
    /// The list is kept, not copied, so whoever built it must not change it afterwards. An empty
    /// list is accepted, null throws.
    /// </summary>
    public IReadOnlyList<IReward> Items { get; } = items ?? throw new ArgumentNullException(nameof(items));

    public IReadOnlyList<IReward> Unlocks { get; } = unlocks ?? throw new ArgumentNullException(nameof(unlocks));

    /// <summary>
    /// Counts entries, not quantities: two items and one unlock make 3, even when one item is 500
    /// of a currency.
    /// </summary>
    public int Count => Items.Count + Unlocks.Count;

    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (var item in Items)
        {
            Line(text, "Item: ", item);
        }

        foreach (var unlock in Unlocks)
        {
            Line(text, "Unlock: ", unlock);
        }

        return text.ToString();
    }

    private static void Line(StringBuilder text, string label, IReward reward)
    {
        // The break goes before each line except the first, so the text has no trailing newline
        // and an empty reward gives an empty string.
        if (text.Length > 0)
        {
            text.Append('\n');
        }

        text.Append(label).Append(reward);
    }
}

public static class ReceivedRewardExtension
{
    /// <summary>A new list of the granted items of the type, in their order; the unlocks are not searched.</summary>
    public static IReadOnlyList<IReward> GetRewardsByType(this ReceivedReward reward, RewardItemType type)
    {
        ArgumentNullException.ThrowIfNull(reward);
        var found = new List<IReward>();
        foreach (var item in reward.Items)
        {
            // Compares the exact type, so asking for Character does not return character shards.
            if (item.Type == type)
            {
                found.Add(item);
            }
        }

        return found.AsReadOnly();
    }

    /// <summary>
    /// The main reward's items, each character shard followed by the additional reward's item of that character when
    /// it has one (the shard then marked <see cref="CharacterShardReward.WithItem"/>); the additional reward's other
    /// items are not taken. The unlocks are the main reward's.
    /// </summary>
    public static ReceivedReward Merge(this ReceivedReward mainReward, ReceivedReward additionalReward)
    {
        ArgumentNullException.ThrowIfNull(mainReward);
        ArgumentNullException.ThrowIfNull(additionalReward);
        // Example: main items [shard of A, currency] and additional items [character A, character
        // B] give [shard of A, character A, currency]; B is dropped. The capacity is only a
        // starting size, and the list grows with each character added.
        var items = new List<IReward>(mainReward.Items.Count);
        foreach (var item in mainReward.Items)
        {
            // The pattern unboxes into a local copy, so marking the shard below leaves the main
            // reward's own entry untouched.
            if (item is not CharacterShardReward shard)
            {
                items.Add(item);
                continue;
            }

            CharacterItemReward? character = null;
            // The first character with an equal blueprint wins; its grade and unlock flag play no
            // part. The match is not used up, so a second shard entry of the same character finds
            // it again.
            foreach (var candidate in additionalReward.Items)
            {
                if (candidate is CharacterItemReward found && found.Blueprint.Equals(shard.Blueprint))
                {
                    character = found;
                    break;
                }
            }

            // Has to come before the Add, which boxes the struct as it is now. It also clears a
            // flag set earlier when no character matches.
            shard.WithItem = character.HasValue;
            items.Add(shard);
            if (character is { } withItem)
            {
                items.Add(withItem);
            }
        }

        return new ReceivedReward(items.AsReadOnly(), mainReward.Unlocks);
    }

    /// <summary>The id and type a player level is shown by with one icon; (empty, None) for a level without items.</summary>
    public static (string Id, RewardItemType Type) GetIdAndType(this ProgressionItem item)
    {
        // The null check covers a default ProgressionItem, whose Rewards was never set.
        var items = item.Rewards?.Items;
        if (items is not { Count: > 0 })
        {
            return (string.Empty, RewardItemType.None);
        }

        // Only the first item represents the level, so the order in which the builder listed the
        // items decides the icon.
        var first = items[0];
        // Tested before the level's own icon, so a chest in first place is shown by its view id
        // even when the level has a ViewId.
        if (first is ChestReward chest)
        {
            return (chest.ViewId, RewardItemType.Chest);
        }

        // A level icon is reported as Currency whatever the first item is: ViewId "x" with an
        // equipment item first gives ("x", Currency). Without a ViewId the same level gives the
        // equipment's id and type.
        return string.IsNullOrEmpty(item.ViewId) ? (first.Id, first.Type) : (item.ViewId, RewardItemType.Currency);
    }
}

/// <summary>
/// Builds the ToString texts of the reward structs in one place, so kinds with the same fields
/// print alike.
/// </summary>
internal static class RewardText
{
    public static string Plain(RewardItemType type, string id, RewardPriority priority) =>
        $"reward (type: {type}, id: '{id}', priority: {priority})";

    public static string Item(RewardItemType type, bool unlock, string id, RewardPriority priority) =>
        $"reward (type: {type} {(unlock ? "(unlock)" : string.Empty)}, id: '{id}', priority: {priority})";

    /// <summary>
    /// Formatted with the invariant culture, so the numbers read the same on every device. Both
    /// bounds are printed even when equal: a fixed 5 appears as "5-5".
    /// </summary>
    public static string Amount(RewardItemType type, string id, int amount, int maxAmount, RewardPriority priority) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"reward (type: {type}, id: '{id}', amount: {amount}-{maxAmount}, priority: {priority})");
}
