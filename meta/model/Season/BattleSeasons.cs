using System.Globalization;
using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.BattleSeasons;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Vantor.Meta.Model.Utils;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Receipts.BattlePass;
using Veltrix.Receipts.BattlePass.Model;
using Veltrix.Receipts.Quests;
using Season = Veltrix.Receipts.BattlePass.Model.BattleSeason;

namespace Vantor.Meta.Model.BattleSeason;

/// <summary>
/// The battle-pass rules over a player root: the catalog's pass settings, read once, and the rules of buying levels
/// and the pass, granting it, closing the quests of ended seasons and clearing the season data.
/// </summary>
public sealed partial class BattleSeasons
{
    public const string BuyPointTransaction = "buy_battlepass_tokens";
    public const string BuyBattlePassTransaction = "buy_battle_pass";

    private readonly Player _player;

    public BattleSeasons(Player player)
    {
        _player = player ?? throw new ArgumentNullException(nameof(player));
        Manager = new BattleSeasonsManager(
            player.Catalog.BattleSeasonsCollection,
            player.Profile.RawProfile,
            player.Wallet.RawWallet,
            player.Inventory.RawInventory);
        var values = player.Catalog.GlobalValues;
        BattlePassSku = values.TryGetValue<string>(BattleSeasonRules.SkuKey, out var sku) ? sku : null;
        BattlePassBonusSku = values.TryGetValue<string>(BattleSeasonRules.BonusSkuKey, out var bonusSku) ? bonusSku : null;
        BattlePassBonusValue = values.GetValue("bp/bonus-value", 0);
        BattlePassBenefit = values.GetValue("bp/benefit", 0);
        PointPriceInHard = values.GetValue("bp/point-price-in-hard", 0f);
        PopupShowCooldown = values.GetValue("bp/popup/cooldown", 0);
        PopupShowStartCount = values.GetValue("bp/popup/start-show-count", 0);
        PopupShowEndCount = values.GetValue("bp/popup/end-show-count", 0);
        PopupShowEndTime = values.GetValue("bp/popup/end-time", 0);
        UnlockLevel = values.GetValue("bs/unlock-level", 999);
    }

    public BattleSeasonsManager Manager { get; }

    public string? BattlePassSku { get; }

    public string? BattlePassBonusSku { get; }

    public int BattlePassBonusValue { get; }

    public int BattlePassBenefit { get; }

    public float PointPriceInHard { get; }

    public int PopupShowCooldown { get; }

    public int PopupShowStartCount { get; }

    public int PopupShowEndCount { get; }

    public int PopupShowEndTime { get; }

    public int UnlockLevel { get; }

    /// <summary>By the highest level ever reached, so dropping below it keeps the seasons open.</summary>
    public bool IsUnlocked => _player.Profile.ProgressionData.MaxReachedLevel >= UnlockLevel;

    public Option<Season> GetActiveSeason(DateTime now) => Manager.GetActiveSeason(now);

    public bool IsBattlePassInApp(string? sku) => BattleSeasonRules.IsBattlePassInApp(BattlePassSku, BattlePassBonusSku, sku);

    [BackendOnly]
    public void DoRebalance() => Manager.DoRebalance();

    /// <summary>Does nothing: the season update of a command runs through the player's <see cref="SatchelBattleSeasons"/>.</summary>
    [BackendOnly]
    public void Update(DateTime now, IAnalytics analytics)
    {
    }

    /// <summary>Walks the reached levels of the active season; what collecting them grants is the command's.</summary>
    [BackendOnly]
    public void CollectAllRewards(string seasonId, IAnalytics analytics, DateTime now) =>
        BattleSeasonRules.WalkReachedLevels(Manager.GetActiveSeason(now));

    public int GetNextLevelHardPrice(int points) => (int)Math.Ceiling(PointPriceInHard * points);

    /// <summary>Completes, with force, the open quests of every season that ended before the time.</summary>
    public void CompleteSeasonQuests(DateTime now)
    {
        foreach (var season in Manager.Seasons)
        {
            if (!(season.Description.ActivityPeriod.End < now))
                continue;
            foreach (var group in _player.Quests.GetBattleSeasonGroups(season.Id.Value))
            {
                foreach (var quest in group.Quests)
                {
                    if (quest.State is QuestState.Active or QuestState.CanCollect)
                        quest.Complete(forceComplete: true);
                }
            }
        }
    }

    /// <summary>
    /// Pays the points the next level lacks in hard currency. The points themselves are granted by the caller; the
    /// manager's next update reports the levels they reach as paid.
    /// </summary>
    [BackendOnly]
    public void BuyNextLevel(IAnalytics analytics, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        var active = Manager.GetActiveSeason(now);
        if (!active.IsExists)
            return;
        var points = active.NextLevelPointPrice();
        var price = new Price(GetNextLevelHardPrice(points), Currencies.Hard);
        if (!_player.Wallet.CanAfford(price))
            throw new VeltrixException(string.Format(CultureInfo.InvariantCulture, "can't afford next battle season level, {0}", price), untracked: false);
        var movement = analytics.TrackResourceMovementEvent(BuyPointTransaction, BuyPointTransaction);
        _player.Wallet.Withdraw(price, out var spent);
        AnalyticsExtensions.TrackSpentMoney(movement, spent);
        movement.TrackIncome(points, Currencies.BattleSeasonPoint);
        Manager.HasPaidPoints = true;
    }

    /// <summary>
    /// Reports a pass bought at the time with the store product of the SKU: the pass of the season on sale then
    /// (<see cref="BattleSeasonsManager.PassSeasonAt"/>); false without one or with its pass owned. The pass itself is
    /// granted by <see cref="GrantBattlePass"/>; the bonus points of the bonus product are granted by the caller, and
    /// the manager's next update reports the levels they reach as paid.
    /// </summary>
    public bool BuyBattlePass(string sku, IAnalytics analytics, string transaction, string transactionId, DateTime at)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        var onSale = Manager.PassSeasonAt(at);
        if (!onSale.IsExists || onSale.HasBattlePass())
            return false;
        var catalog = _player.Catalog;
        var bought = catalog.GetProductBySku(sku);
        var plain = catalog.GetProductBySku(BattlePassSku ?? string.Empty);
        analytics.TrackResourceMovementEvent(BuyBattlePassTransaction, transaction, transactionId)
            .TrackIncome(new Resource("battle_pass", "battle_pass"));
        var bonus = string.Equals(sku, BattlePassBonusSku, StringComparison.Ordinal) ? BattlePassBonusValue : 0;
        AnalyticsExtensions.TrackBattlePassPaymentContent(analytics, transaction, transactionId, bought.DollarPrice, plain.DollarPrice, bonus);
        if (bonus > 0)
        {
            Manager.HasPaidPoints = true;
            analytics.TrackResourceMovementEvent(BuyBattlePassTransaction, transaction, transactionId)
                .TrackIncome(BattlePassBonusValue, Currencies.BattleSeasonPoint);
        }

        return true;
    }

    /// <summary>One level reward of the season, with unique content; its shards are exchanged as rewards are.</summary>
    [BackendOnly]
    public LootBoxUnionOpeningResult CollectReward(string seasonId, int level, bool premium, IAnalytics analytics, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(seasonId);
        ArgumentNullException.ThrowIfNull(analytics);
        if (!Manager.GetActiveSeason(now).TryGetValue(out var active))
            return LootBoxUnionOpeningResult.Empty;
        var movement = analytics.TrackBattlePassResourceMovement(active, level, premium);
        var resolver = new UniqueContentLootBoxResolver(_player, movement);
        var result = premium
            ? Manager.CollectPremiumReward(new BattleSeasonId(seasonId), level, analytics, resolver, null!)
            : Manager.CollectRegularReward(new BattleSeasonId(seasonId), level, analytics, resolver, null!);
        LootBoxExtension.ProcessShardsReward(_player, result, movement);
        return result;
    }

    /// <summary>The pass of the season on sale at the time (<see cref="BattleSeasonsManager.PassSeasonAt"/>).</summary>
    [BackendOnly]
    public void GrantBattlePass(DateTime at) => Manager.GrantBattlePass(at);

    /// <summary>No season started, no season points, no season items.</summary>
    [BackendOnly]
    public void Clear() => BattleSeasonsManager.CleanUp(_player.Profile.RawProfile, _player.Wallet.RawWallet, _player.Inventory.RawInventory);
}
