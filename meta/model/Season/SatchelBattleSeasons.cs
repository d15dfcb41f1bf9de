using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Receipts.BattlePass;
using Veltrix.Receipts.BattlePass.Model;
using Season = Veltrix.Receipts.BattlePass.Model.BattleSeason;

namespace Vantor.Meta.Model.SatchelModel.BattleSeasons;

/// <summary>
/// The player's battle seasons as the player root holds them: one season manager over the player's unions, which on a
/// read-only root refuses every change.
/// </summary>
public sealed partial class SatchelBattleSeasons
{
    private readonly Player _player;

    public SatchelBattleSeasons(Player player)
    {
        _player = player ?? throw new ArgumentNullException(nameof(player));
        Manager = new BattleSeasonsManager(
            player.Catalog.BattleSeasonsCollection,
            player.Profile.RawProfile,
            player.Wallet.RawWallet,
            player.Inventory.RawInventory);
    }

    public BattleSeasonsManager Manager { get; }

    /// <summary>The last started season while it has rewards to collect, else the season running at the time.</summary>
    public Option<Season> GetActiveSeason(DateTime now) => Manager.GetActiveSeason(now);

    [BackendOnly]
    public void DoRebalance() => Manager.DoRebalance();

    /// <summary>Starts the season running at the time when it may start, then turns the points into levels.</summary>
    [BackendOnly]
    public void Update(DateTime now, IAnalytics analytics) => Manager.Update(analytics, now);

    /// <summary>One level reward of the season: the premium one with the pass, else the regular one.</summary>
    [BackendOnly]
    public LootBoxUnionOpeningResult CollectReward(string seasonId, int level, bool premium, IAnalytics analytics, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(seasonId);
        ArgumentNullException.ThrowIfNull(analytics);
        if (!Manager.GetActiveSeason(now).TryGetValue(out var active))
            return LootBoxUnionOpeningResult.Empty;
        var movement = analytics.TrackBattlePassResourceMovement(active, level, premium);
        var resolver = new SatchelLootBoxResolver(_player, movement);
        return premium
            ? Manager.CollectPremiumReward(new BattleSeasonId(seasonId), level, analytics, resolver, null!)
            : Manager.CollectRegularReward(new BattleSeasonId(seasonId), level, analytics, resolver, null!);
    }

    /// <summary>Walks the reached levels of the active season; what collecting them grants is the command's.</summary>
    [BackendOnly]
    public void CollectAllRewards(string seasonId, IAnalytics analytics, DateTime now) =>
        BattleSeasonRules.WalkReachedLevels(Manager.GetActiveSeason(now));

    /// <summary>Whether the store product is the pass or the pass with its bonus (exact).</summary>
    public bool IsBattlePassInApp(string? sku) => BattleSeasonRules.IsBattlePassInApp(_player.Catalog, sku);
}
