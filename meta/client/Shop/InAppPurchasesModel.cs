using System.Text;
using TQ.IAP;
using Vantor.Meta.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Sandbox;

namespace Vantor.Model;

/// <summary>
/// By SKU, the reward each accepted store purchase brought until a reward screen has shown it, and the store
/// answers whose receipt the backend has not accepted yet. It notifies only when rewards wait that no purchase flow
/// shows (<see cref="AnnounceHeldBackRewards"/>).
/// </summary>
public class InAppPurchasesModel : ReactiveModel
{
    private static readonly Trace Trace = Trace.ForType<InAppPurchasesModel>();

    private readonly Dictionary<string, (string OfferId, ReceivedReward Reward)> _rewards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PurchaseResponse> _pendingPurchases = new(StringComparer.Ordinal);
    private readonly IPlayerModel _playerModel;

    public InAppPurchasesModel(IPlayerModel playerModel) =>
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));

    /// <summary>A new list of the SKUs whose rewards wait to be shown.</summary>
    public List<string> SkuToShow => [.. _rewards.Keys];

    public Dictionary<string, PurchaseResponse> PendingPurchases => _pendingPurchases;

    public bool HasPendingPurchases => _pendingPurchases.Count > 0;

    /// <summary>
    /// Records the reward of each purchase the backend applied in this hand-off: one applied before the version read
    /// before it began is skipped, and a SKU already waiting keeps its first reward.
    /// </summary>
    public void ParseRewards(SandboxHandleReceiptResult result, PlayerDataVersion playerVersion)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(playerVersion);
        foreach (var purchase in result.Purchases)
        {
            if (purchase.Transaction.VersionAfterExecution < playerVersion)
            {
                continue;
            }

            var player = _playerModel.Player ?? throw new InvalidOperationException("Purchase rewards need a loaded player.");
            var reward = RewardBuilder.FromPurchaseTransaction(purchase, player.Catalog);
            var offerId = purchase.Transaction.Attributes?.GetString(PurchaseAttributes.OfferId, string.Empty) ?? string.Empty;
            var sku = purchase.ProductId.Value;
            _rewards.TryAdd(sku, (offerId, reward));
        }
    }

    /// <summary>(empty, none) when nothing waits for the SKU.</summary>
    public (string OfferId, ReceivedReward? Reward) GetRewardBySku(string sku)
    {
        ArgumentNullException.ThrowIfNull(sku);
        return _rewards.TryGetValue(sku, out var held) ? held : (string.Empty, null);
    }

    /// <summary>The waiting reward's items as "id_amount" joined by "|", the maximum for amounts, else 1; empty when none waits.</summary>
    public string GetRewardForAnalyticsBySku(string sku)
    {
        ArgumentNullException.ThrowIfNull(sku);
        if (!_rewards.TryGetValue(sku, out var held))
        {
            return string.Empty;
        }

        return AnalyticsText(held.Reward);
    }

    internal static string AnalyticsText(ReceivedReward reward)
    {
        var text = new StringBuilder();
        foreach (var item in reward.Items)
        {
            if (text.Length > 0)
            {
                text.Append('|');
            }

            text.Append(item.Id).Append('_')
                .Append((item is IAmountableReward amounts ? amounts.MaxAmount : 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>
    /// Tells the subscribers that rewards wait which no purchase flow will show: those of a purchase the store held
    /// back and delivered again at a later start, granted now.
    /// </summary>
    public void AnnounceHeldBackRewards() => Dispatch();

    public void RemoveShownReward(string sku)
    {
        ArgumentNullException.ThrowIfNull(sku);
        _rewards.Remove(sku);
    }

    /// <summary>The first answer pending for a SKU stays.</summary>
    public void AddPendingPurchase(string sku, PurchaseResponse response)
    {
        ArgumentNullException.ThrowIfNull(sku);
        ArgumentNullException.ThrowIfNull(response);
        if (!_pendingPurchases.TryAdd(sku, response))
        {
            Trace.Info("A purchase of " + sku + " is already pending; the first one is kept");
        }
    }

    public void RemovePendingPurchase(string sku)
    {
        ArgumentNullException.ThrowIfNull(sku);
        _pendingPurchases.Remove(sku);
    }

    /// <summary>Whether the SKU is a store product of the battle pass; false without a player.</summary>
    public bool IsBattlePass(string sku) => _playerModel.Player is { } player && player.BattleSeasons.IsBattlePassInApp(sku);
}
