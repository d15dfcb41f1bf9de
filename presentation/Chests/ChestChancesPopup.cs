/*
 * Fills a popup's view model with drop chances and then waits for the popup to close. The
 * constructors fix a place and a reward id; Show picks the probability query for that place and
 * hands the result to PresentChest or PresentWheel, which write the totals and rebuild the row
 * lists. The model's chances are fractions and are summed as such, and GetFormattedProbability
 * turns them into percentages only when they are written. Each list is cleared, sized, filled by
 * index and then notified, in that order. The static property tables declare the same keys for
 * whoever builds the view.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;

namespace Vantor.Popups;

/// <summary>The published drop chances of a chest, a loot box or the lucky wheel, as percentages.</summary>
public sealed class ChestChancesPopup : Popup, IChestChancesPopup
{
    /// <summary>
    /// The member's name, not its number, reaches the view: it is written under "type", so renaming
    /// a member changes what the view reads.
    /// </summary>
    public enum PopupPlace
    {
        Chest = 0,
        Kit = 1,
        LuckyWheel = 2,
        TempChest = 3,
        GuaranteedChest = 4,
        AdsChest = 5,
        ContentGuaranteedChest = 6,
    }

    /// <summary>
    /// Written as the type of the rows in "meta/items", where it tells a character row from an
    /// equipment row of the same rarity.
    /// </summary>
    private const string Robot = "Robot";
    private const string Weapon = "Weapon";

    /// <summary>
    /// The text of each key is the contract with the view. A new scalar key also needs an entry in
    /// Properties, a new row key one in RowProperties and a new list one in Collections, since the
    /// view's table is built from those.
    /// </summary>
    internal static readonly NameId TypeKey = NameId.Intern("type");
    internal static readonly NameId IdKey = NameId.Intern("id");
    internal static readonly NameId SoftDetailedKey = NameId.Intern("soft/detailed");
    internal static readonly NameId HardDetailedKey = NameId.Intern("hard/detailed");
    internal static readonly NameId SoftMinKey = NameId.Intern("soft/min");
    internal static readonly NameId SoftMaxKey = NameId.Intern("soft/max");
    internal static readonly NameId SoftTotalChanceKey = NameId.Intern("soft/total-chance");
    internal static readonly NameId HardMinKey = NameId.Intern("hard/min");
    internal static readonly NameId HardMaxKey = NameId.Intern("hard/max");
    internal static readonly NameId HardTotalChanceKey = NameId.Intern("hard/total-chance");
    internal static readonly NameId SoftItemsKey = NameId.Intern("soft/items");
    internal static readonly NameId HardItemsKey = NameId.Intern("hard/items");
    internal static readonly NameId BlocksCountKey = NameId.Intern("blocks/count");
    internal static readonly NameId BlocksItemsKey = NameId.Intern("blocks/items");
    internal static readonly NameId BlocksTotalChanceKey = NameId.Intern("blocks/total-chance");
    internal static readonly NameId MetaItemsKey = NameId.Intern("meta/items");
    internal static readonly NameId StacksItemsKey = NameId.Intern("stacks/items");
    internal static readonly NameId MetaTotalChanceKey = NameId.Intern("meta/total-chance");
    internal static readonly NameId MetaTotalCountKey = NameId.Intern("meta/total-count");
    internal static readonly NameId MetaTypeKey = NameId.Intern("meta/type");
    internal static readonly NameId MetaIdKey = NameId.Intern("meta/id");
    internal static readonly NameId MinKey = NameId.Intern("min");
    internal static readonly NameId MaxKey = NameId.Intern("max");
    internal static readonly NameId ChanceKey = NameId.Intern("chance");
    internal static readonly NameId IndexKey = NameId.Intern("index");
    internal static readonly NameId RarityKey = NameId.Intern("rarity");
    /// <summary>
    /// Has the same text as TypeKey but lives on a list row, where it names the row's kind; TypeKey
    /// sits on the popup itself and holds the place.
    /// </summary>
    internal static readonly NameId ItemTypeKey = NameId.Intern("type");

    /// <summary>The popup's keys with their types: the one declaration the popup writes and its view's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(TypeKey.ToString(), PropertyType.String), new(IdKey.ToString(), PropertyType.String), new(SoftDetailedKey.ToString(), PropertyType.Boolean),
        new(HardDetailedKey.ToString(), PropertyType.Boolean), new(SoftMinKey.ToString(), PropertyType.Integer), new(SoftMaxKey.ToString(), PropertyType.Integer),
        new(SoftTotalChanceKey.ToString(), PropertyType.Float), new(HardMinKey.ToString(), PropertyType.Integer), new(HardMaxKey.ToString(), PropertyType.Integer),
        new(HardTotalChanceKey.ToString(), PropertyType.Float), new(BlocksCountKey.ToString(), PropertyType.Integer),
        new(BlocksTotalChanceKey.ToString(), PropertyType.Float), new(MetaTotalChanceKey.ToString(), PropertyType.Float),
        new(MetaTotalCountKey.ToString(), PropertyType.Integer), new(MetaTypeKey.ToString(), PropertyType.String), new(MetaIdKey.ToString(), PropertyType.String),
    ];

    /// <summary>The keys of a row of the popup's lists.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] RowProperties =
    [
        new(RarityKey.ToString(), PropertyType.String), new(ChanceKey.ToString(), PropertyType.Float), new(IndexKey.ToString(), PropertyType.Integer),
        new(ItemTypeKey.ToString(), PropertyType.String), new(MinKey.ToString(), PropertyType.Integer), new(MaxKey.ToString(), PropertyType.Integer),
    ];

    /// <summary>The popup's lists, each of rows of <see cref="RowProperties"/>.</summary>
    public static readonly (string Id, Vantor.Battle.Utility.TableJson.Property[] Row)[] Collections =
    [
        (SoftItemsKey.ToString(), RowProperties), (HardItemsKey.ToString(), RowProperties), (BlocksItemsKey.ToString(), RowProperties),
        (MetaItemsKey.ToString(), RowProperties), (StacksItemsKey.ToString(), RowProperties),
    ];

    /// <summary>
    /// Used for the probability lookup, and shown as the popup's id only when there is no custom
    /// chest id.
    /// </summary>
    private readonly string rewardId;
    private readonly IGachaProbabilitiesModel gachaProbabilitiesModel;
    private readonly string placeType;
    private readonly PopupPlace place;
    /// <summary>
    /// Replaces the reward id in what the view shows; it has no effect on which probabilities are
    /// fetched.
    /// </summary>
    private readonly string? customChestId;
    /// <summary>
    /// Set only by the constructor that takes a shop item; PresentGuaranteed reads it to name the
    /// featured content and writes nothing when it is null.
    /// </summary>
    private readonly IShopItem? chestItem;

    public ChestChancesPopup(PopupPlace place, string rewardId, IGachaProbabilitiesModel gachaProbabilitiesModel, string? customChestId = null)
        : base(PopupId.ChestChancesPopup)
    {
        this.place = place;
        this.rewardId = rewardId ?? throw new ArgumentNullException(nameof(rewardId));
        this.gachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
        this.customChestId = customChestId;
        placeType = place.ToString();
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the null check in the second one runs before
    /// chestItem.Id is read in the last, and a null item gives an ArgumentNullException. The item's
    /// id serves as both the reward id and the shown id.
    /// </summary>
    public ChestChancesPopup(PopupPlace place, IGachaProbabilitiesModel gachaProbabilitiesModel, IShopItem chestItem)
        : this(place, (chestItem ?? throw new ArgumentNullException(nameof(chestItem))).Id, gachaProbabilitiesModel, chestItem.Id)
    {
        this.chestItem = chestItem;
    }

    /// <summary>A model's fraction as the view's percentage.</summary>
    public static float GetFormattedProbability(float fraction) => fraction * 100f;

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // An empty custom id counts as none, so the view then gets the reward id.
        viewModel.Set(TypeKey, placeType).Set(IdKey, string.IsNullOrEmpty(customChestId) ? rewardId : customChestId);
        switch (place)
        {
            case PopupPlace.Chest:
                PresentChest(viewModel, gachaProbabilitiesModel.GetChestProbabilitiesFromChest(rewardId));
                break;
            case PopupPlace.Kit:
                PresentChest(viewModel, gachaProbabilitiesModel.GetChestProbabilitiesFromLootBox(rewardId));
                break;
            case PopupPlace.LuckyWheel:
                PresentWheel(viewModel, gachaProbabilitiesModel.GetLuckyWheelProbabilities(rewardId));
                break;
            case PopupPlace.TempChest:
                PresentChest(viewModel, gachaProbabilitiesModel.GetTempChestProbabilitiesFromChest(rewardId));
                break;
            // This query takes no id, so the reward id matters here only for the id shown to the
            // view.
            case PopupPlace.AdsChest:
                PresentChest(viewModel, gachaProbabilitiesModel.GetAdsChestProbabilitiesFromChest());
                break;
            // Both guaranteed places share one query and differ for the view only in the "type"
            // already written. The featured content comes from the shop item, not from the
            // probabilities, hence the second call.
            case PopupPlace.GuaranteedChest:
            case PopupPlace.ContentGuaranteedChest:
                PresentChest(viewModel, gachaProbabilitiesModel.GetGuaranteedChestProbabilitiesFromChest(rewardId));
                PresentGuaranteed(viewModel);
                break;
        }

        // Comes last so that the view model is filled before the wait begins; the task returned by
        // Show ends with this wait.
        await WaitForClose(viewModel, token);
    }

    private static void PresentChest(IViewModel viewModel, ChestProbabilities chances)
    {
        // A chest has one amount range per currency, so the view is told not to expect the range
        // lists that PresentWheel fills.
        viewModel.Set(SoftDetailedKey, false).Set(HardDetailedKey, false);
        Currency(viewModel, chances.SoftProbabilities, SoftTotalChanceKey, SoftMinKey, SoftMaxKey);
        Currency(viewModel, chances.HardProbabilities, HardTotalChanceKey, HardMinKey, HardMaxKey);
        viewModel.Set(BlocksCountKey, chances.TotalShardsCount);

        var blocks = viewModel.GetMutableCollection(BlocksItemsKey, required: true)!.Clear();
        // The rows must exist before GetItem can address them, so the cleared list is sized in one
        // step and then filled by index.
        blocks.Insert(0, chances.ShardsProbabilities.Count);
        var i = 0;
        var blocksTotal = 0f;
        foreach (var (rarity, chance) in chances.ShardsProbabilities)
        {
            blocks.GetItem(i).SetEnum(RarityKey, rarity).Set(ChanceKey, GetFormattedProbability(chance)).Set(IndexKey, i);
            // The sum stays a fraction and is scaled once after the loop: chances 0.5 and 0.25 add
            // up to 0.75 and are shown as 75.
            blocksTotal += chance;
            i++;
        }

        blocks.Notify();
        viewModel.Set(BlocksTotalChanceKey, GetFormattedProbability(blocksTotal));

        // Stacks of no rarity (the card currency) read as a currency does: the thing, its amounts and its chance.
        var stacks = viewModel.GetMutableCollection(StacksItemsKey, required: false)?.Clear();
        // This list is optional: a view that does not declare it gets no stack rows, and the rest
        // of the popup is filled as usual.
        if (stacks is not null)
        {
            stacks.Insert(0, chances.Stacks.Count);
            for (var s = 0; s < chances.Stacks.Count; s++)
            {
                var (id, amount, chance) = chances.Stacks[s];
                // The stack's id goes into the row's type key, as these rows have no rarity to be
                // told apart by.
                stacks.GetItem(s).Set(ItemTypeKey, id).Set(MinKey, amount.Min).Set(MaxKey, amount.Max).Set(ChanceKey, GetFormattedProbability(chance)).Set(IndexKey, s);
            }

            stacks.Notify();
        }

        // Characters and equipment alternate by rarity, two rows per character rarity, so a rarity the equipment
        // lacks still gets its row (chance 0) instead of running past the list.
        var meta = viewModel.GetMutableCollection(MetaItemsKey, required: true)!.Clear();
        // Three character rarities give six rows: characters at 0, 2 and 4, equipment at 1, 3 and
        // 5. The rarities come from RobotsProbability, which therefore also sets the order.
        meta.Insert(0, chances.RobotsProbability.Count * 2);
        var row = 0;
        var metaTotal = 0f;
        foreach (var (rarity, robot) in chances.RobotsProbability)
        {
            var weapon = chances.WeaponsProbabilities.GetValueOrDefault(rarity);
            MetaRow(meta.GetItem(row), rarity, robot, row, Robot);
            MetaRow(meta.GetItem(row + 1), rarity, weapon, row + 1, Weapon);
            // Both rows of the pair count towards the total: a character chance of 0.1 and an
            // equipment chance of 0.2 add 0.3, or 30 once scaled.
            metaTotal += robot + weapon;
            row += 2;
        }

        meta.Notify();
        // The count is written as it comes from the model; only the chance is scaled to a
        // percentage.
        viewModel.Set(MetaTotalChanceKey, GetFormattedProbability(metaTotal)).Set(MetaTotalCountKey, chances.TotalContentGrangted);
    }

    private static void Currency(IViewModel viewModel, (MinMax Amount, float Chance) currency, NameId totalKey, NameId minKey, NameId maxKey)
    {
        // A maximum below 1 means the chest gives none of this currency. The total is then written
        // as 0 whatever chance the model holds, and the minimum and maximum keys are left
        // untouched, so a reader should look at the total first.
        if (currency.Amount.Max >= 1)
        {
            viewModel.Set(totalKey, GetFormattedProbability(currency.Chance)).Set(minKey, currency.Amount.Min).Set(maxKey, currency.Amount.Max);
        }
        else
        {
            viewModel.Set(totalKey, 0f);
        }
    }

    private static void MetaRow(IViewModel item, Rarity rarity, float chance, int index, string type) =>
        item.SetEnum(RarityKey, rarity).Set(ChanceKey, GetFormattedProbability(chance)).Set(IndexKey, index).Set(ItemTypeKey, type);

    private static void PresentWheel(IViewModel viewModel, LuckyWheelProbabilities chances)
    {
        // Tells the view to read the range lists, because the wheel can hold several amount ranges
        // of one currency, each with its own chance.
        viewModel.Set(SoftDetailedKey, true).Set(HardDetailedKey, true);
        // Ranges fills the list as a side effect and returns the summed fraction, so the rows are
        // in place before the total is written.
        viewModel.Set(SoftTotalChanceKey, GetFormattedProbability(Ranges(viewModel, SoftItemsKey, chances.SoftProbabilities)));
        viewModel.Set(HardTotalChanceKey, GetFormattedProbability(Ranges(viewModel, HardItemsKey, chances.HardProbabilities)));

        var blocks = viewModel.GetMutableCollection(BlocksItemsKey, required: true)!.Clear();
        // Shards come grouped by rarity but are shown as one flat list, so its size is the sum of
        // the groups: groups of 2 and 1 entries need 3 rows.
        blocks.Insert(0, chances.Shards.Values.Sum(static list => list.Count));
        var i = 0;
        var total = 0f;
        foreach (var (rarity, list) in chances.Shards)
        {
            foreach (var shard in list)
            {
                blocks.GetItem(i).SetEnum(RarityKey, rarity).Set(ChanceKey, GetFormattedProbability(shard.Probability)).Set(IndexKey, i)
                    .Set(MinKey, shard.Count.Min).Set(MaxKey, shard.Count.Max).SetEnum(ItemTypeKey, shard.ContentType);
                total += shard.Probability;
                // Runs on across rarities and does not restart per group, which keeps each row's
                // index equal to its position in the flat list.
                i++;
            }
        }

        viewModel.Set(BlocksTotalChanceKey, GetFormattedProbability(total));
        blocks.Notify();
        // The wheel writes no character or equipment rows, so the list is emptied and notified to
        // drop any rows it held.
        viewModel.GetMutableCollection(MetaItemsKey, required: true)!.Clear().Notify();
    }

    /// <summary>
    /// Fills one currency's list with a row per amount range and returns the sum of the chances as
    /// a fraction; the caller does the scaling. An empty dictionary leaves an empty list and
    /// returns 0.
    /// </summary>
    private static float Ranges(IViewModel viewModel, NameId key, IReadOnlyDictionary<MinMax, float> ranges)
    {
        var items = viewModel.GetMutableCollection(key, required: true)!.Clear();
        items.Insert(0, ranges.Count);
        var i = 0;
        var total = 0f;
        foreach (var (range, chance) in ranges)
        {
            items.GetItem(i).Set(MinKey, range.Min).Set(MaxKey, range.Max).Set(ChanceKey, GetFormattedProbability(chance)).Set(IndexKey, i);
            total += chance;
            i++;
        }

        items.Notify();
        return total;
    }

    private void PresentGuaranteed(IViewModel viewModel)
    {
        // Any other item, or none, leaves the featured content keys unwritten. Missing featured
        // content is written as an empty string, not as null.
        if (chestItem is GuaranteedChestShopItem guaranteed)
        {
            viewModel.SetEnum(MetaTypeKey, guaranteed.ContentType).Set(MetaIdKey, guaranteed.FeaturedContent ?? string.Empty);
        }
    }
}
