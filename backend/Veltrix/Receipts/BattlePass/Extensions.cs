/*
 * Adds battle-pass helpers to the wallet and to analytics: one grants season points, the other
 * opens the resource movement that a collected reward is booked under. BattleSeason.Collect calls
 * the second when its caller passes no movement.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.BattlePass.Model;

namespace Veltrix.Receipts.BattlePass;

public static class Extensions
{
    private const string RewardTransactionType = "battlepass_reward";

    /// <summary>Grants season points; the manager's next update turns them into levels.</summary>
    public static void GrantBattleSeasonPoints(
        this IWallet wallet, int amount, CurrencySource source, IResourceMovementAnalyticsAction? resourceMovement = null)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        wallet.Grant(amount, Constants.BattleSeasonPoints, source, resourceMovement);
    }

    /// <summary>Starts the resource movement of a collected season reward; the level is reported from 1.</summary>
    public static IResourceMovementAnalyticsAction TrackBattlePassResourceMovement(
        this IAnalytics analytics, BattleSeason season, int lvlNumber, bool premiumReward)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        Ensure.NotNull(season, nameof(season));
        // Collect calls this before its range check, so the level can be any int; widening to long
        // keeps int.MaxValue plus one from wrapping. Level 0 is written as 1.
        var text = "{\"season_id\":" + TransactionTexts.Quote(season.Id.Value)
            + ",\"battlepass_level\":" + ((long)lvlNumber + 1).ToString(CultureInfo.InvariantCulture)
            + ",\"is_premium\":" + (premiumReward ? "true" : "false") + "}";
        return analytics.TrackResourceMovementEvent(new ResourceMovementTransaction(RewardTransactionType, text));
    }
}
