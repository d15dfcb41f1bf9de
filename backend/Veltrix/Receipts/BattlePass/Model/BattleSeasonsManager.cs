using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.BattlePass.Description;
using Keys = Veltrix.Receipts.BattlePass.Constants.SeasonItem;

namespace Veltrix.Receipts.BattlePass.Model;

/// <summary>
/// One season per catalog season, bound to the player's season items; starts the season active now, holds the change
/// back while the last season has rewards to collect, and routes collection, passes and rebalancing.
/// </summary>
public sealed class BattleSeasonsManager
{
    private readonly ProfileUnion _profile;
    private readonly WalletUnion _wallet;

    public BattleSeasonsManager(
        BattleSeasonsCollection seasonsCollection, ProfileUnion profile, WalletUnion wallet, InventoryUnion inventory)
    {
        Ensure.NotNull(seasonsCollection, nameof(seasonsCollection));
        _profile = Ensure.NotNull(profile, nameof(profile));
        _wallet = Ensure.NotNull(wallet, nameof(wallet));
        Ensure.NotNull(inventory, nameof(inventory));
        var seasons = new List<BattleSeason>(seasonsCollection.Seasons.Count);
        // A snapshot: withdrawals must not disturb the scan.
        foreach (var item in inventory.FindAllItems().ToList())
        {
            if (!IsSeasonItem(item))
                continue;
            if (seasonsCollection.Find(new BattleSeasonId(item.BlueprintId.Value)).TryGetValue(out var description))
                seasons.Add(new BattleSeason(description, inventory, wallet, item.Attributes));
            else if (!inventory.IsReadonly)
                inventory.WithdrawItem(item.Id);
        }

        foreach (var description in seasonsCollection.Seasons)
        {
            if (!seasons.Exists(season => season.Id.Equals(description.Id)))
                seasons.Add(new BattleSeason(description, inventory, wallet, CreateBackedBundle(inventory, description.Id)));
        }

        Seasons = seasons;
    }

    /// <summary>Seasons with an item first, in inventory order, then the others by start.</summary>
    public IReadOnlyList<BattleSeason> Seasons { get; }

    /// <summary>Set when the points about to be converted were bought.</summary>
    public bool HasPaidPoints { get; set; }

    private Option<BattleSeasonId> LastSeasonId =>
        _profile.Attributes.GetStringOptional(Constants.Profile.LastSeasonIdAttr).Map(static id => new BattleSeasonId(id));

    /// <summary>Starts the season active now when it may start, then converts its points.</summary>
    public void Update(IAnalytics analytics, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        var lastId = LastSeasonId;
        BattleSeason? last = null;
        BattleSeason? current = null;
        foreach (var season in Seasons)
        {
            if (last is null && lastId.Match(season.Id))
                last = season;
            if (season.IsActive(now))
                current = season;
        }

        if (current is null)
            return;
        if (last is null || !last.Id.Equals(current.Id))
        {
            if (last is not null && last.HasUncollectedRewards)
                return;
            StartNewSeason(current, analytics);
        }

        current.Update(analytics, HasPaidPoints);
    }

    /// <summary>What screens show: the last season while it has rewards to collect, else the season running now.</summary>
    public Option<BattleSeason> GetActiveSeason(DateTime now)
    {
        var lastId = LastSeasonId;
        // By index: screens ask this on every countdown refresh, and a foreach over the read-only list boxes its enumerator.
        for (var i = 0; i < Seasons.Count; i++)
        {
            var season = Seasons[i];
            if ((lastId.Match(season.Id) && season.HasUncollectedRewards) || season.IsActive(now))
                return Option.Some(season);
        }

        return Option<BattleSeason>.None;
    }

    public bool TryGetSeason(BattleSeasonId id, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out BattleSeason? season)
    {
        ArgumentNullException.ThrowIfNull(id);
        foreach (var candidate in Seasons)
        {
            if (candidate.Id.Equals(id))
            {
                season = candidate;
                return true;
            }
        }

        season = null;
        return false;
    }

    public LootBoxUnionOpeningResult CollectRegularReward(
        BattleSeasonId seasonId,
        int level,
        IAnalytics analytics,
        ILootBoxOpenResolver resolver,
        CurrencySource currencySource,
        IResourceMovementAnalyticsAction? resourceMovement = null) =>
        GetSeason(seasonId).CollectRegularReward(level, analytics, resolver, currencySource, resourceMovement);

    public LootBoxUnionOpeningResult CollectPremiumReward(
        BattleSeasonId seasonId,
        int level,
        IAnalytics analytics,
        ILootBoxOpenResolver resolver,
        CurrencySource currencySource,
        IResourceMovementAnalyticsAction? resourceMovement = null) =>
        GetSeason(seasonId).CollectPremiumReward(level, analytics, resolver, currencySource, resourceMovement);

    /// <summary>
    /// The season whose pass is on sale at the time: the one running then, else the next to begin; none after the last.
    /// By the catalog's dates alone, whichever season the player holds: what a receipt signed then buys, and the one
    /// reading the purchase's check and its grant share.
    /// </summary>
    public Option<BattleSeason> PassSeasonAt(DateTime at)
    {
        BattleSeason? found = null;
        // By start, not by the list's order: seasons with an item come first there.
        foreach (var season in Seasons)
        {
            var period = season.Description.ActivityPeriod;
            if (period.End > at && (found is null || period.Start < found.Description.ActivityPeriod.Start))
                found = season;
        }

        return found is null ? Option<BattleSeason>.None : Option.Some(found);
    }

    /// <summary>Grants the pass of <see cref="PassSeasonAt"/> the time, which may be a season not begun yet.</summary>
    public void GrantBattlePass(DateTime at)
    {
        if (PassSeasonAt(at).TryGetValue(out var season))
            season.GrantBattlePass();
    }

    public void DoRebalance()
    {
        if (LastSeasonId.TryGetValue(out var id) && TryGetSeason(id, out var season))
            season.DoRebalance();
    }

    /// <summary>Resets the player's battle pass: no season started, no points, no season items.</summary>
    public static void CleanUp(ProfileUnion profile, WalletUnion wallet, InventoryUnion inventory)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(inventory);
        profile.Attributes.Remove(Constants.Profile.LastSeasonIdAttr);
        var points = wallet[Constants.BattleSeasonPoints];
        if (points > 0)
            wallet.Withdraw(points, Constants.BattleSeasonPoints);
        foreach (var item in inventory.FindAllItems().ToList())
        {
            if (IsSeasonItem(item))
                inventory.WithdrawItem(item.Id);
        }
    }

    private BattleSeason GetSeason(BattleSeasonId seasonId)
    {
        ArgumentNullException.ThrowIfNull(seasonId);
        return TryGetSeason(seasonId, out var season)
            ? season
            : throw new ArgumentException("Battle season not exist: " + seasonId.Value, nameof(seasonId));
    }

    // The points of the previous season do not carry over.
    private void StartNewSeason(BattleSeason season, IAnalytics analytics)
    {
        _profile.Attributes.Set(Constants.Profile.LastSeasonIdAttr, season.Id.Value);
        var points = _wallet[Constants.BattleSeasonPoints];
        if (points > 0)
            _wallet.Withdraw(points, Constants.BattleSeasonPoints);
        season.TrackReachedLevel(analytics, -1, extraStep: false, paid: null);
    }

    private static bool IsSeasonItem(ItemUnion item) => StateItems.IsOfType(item, Keys.TypeName);

    private static BundleUnion CreateBackedBundle(InventoryUnion inventory, BattleSeasonId id) =>
        StateItems.CreateBackedBundle(inventory, new ItemBlueprintId(id.Value), Keys.TypeName);
}
