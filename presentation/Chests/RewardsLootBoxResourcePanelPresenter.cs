/*
 * Shows the soft and hard currency balances as they were before a reward, then raises them as its
 * parts are revealed. The constructor takes the wallet's current amounts, subtracts what the
 * reward gave and writes one row per currency; OnRewardShow later adds each revealed amount back.
 * This works only if the wallet already holds the reward when the panel is built. One index links
 * the resource names, the running balances and the rows, so all three must keep the same order.
 */
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Reactive;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model;

namespace Vantor.Presentation;

/// <summary>
/// The currency panel of the unpacking screen: it starts at the balances from before the reward and counts each
/// revealed currency up into itself. It records the current balances as seen, so no later panel replays the gain.
/// </summary>
public sealed class RewardsLootBoxResourcePanelPresenter : BaseResourcePanelPresenter
{
    public static readonly string[] PresenterResources = [Vantor.Meta.Model.Currencies.Soft.Name, Vantor.Meta.Model.Currencies.Hard.Name];

    /// <summary>
    /// The balances on display, not those in the wallet; they match again once every currency item
    /// of the reward has been revealed.
    /// </summary>
    private readonly int[] _visibleResources = new int[PresenterResources.Length];

    public RewardsLootBoxResourcePanelPresenter(IPlayerModel playerModel, IWalletModel walletModel, IScreenService screenService, IViewModel viewModel,
        ReceivedReward reward, bool animateCollectEveryUpdate, bool interactable)
        : base(playerModel, walletModel, screenService, viewModel, animateCollectEveryUpdate)
    {
        ArgumentNullException.ThrowIfNull(reward);
        var resources = Resources;
        ResourcesCollection.Insert(0, resources.Length);
        for (var i = 0; i < resources.Length; i++)
        {
            var id = resources[i];
            var current = GetResourceAmount(id);
            // Marks the full current amount as viewed, not the reduced one shown below.
            UpdateViewedResourceAmount(id, current);
            // With 150 in the wallet and reward items of 30 and 20 in this currency, the row
            // starts at 100; revealing them takes it to 130 and then 150.
            _visibleResources[i] = current - RewardedAmount(reward, id);
            // The interactable flag is only a field for the view: the click handler is subscribed
            // whichever value it has.
            ResourcesCollection.GetItem(i)
                .Set(ResourceNameId, id)
                .Set(ResourceAmountId, _visibleResources[i])
                .Set(ResourceInteractableId, interactable)
                .SubscribeOptional(ResourceOnClickId, OnResourceClick, Lifetime);
        }

        ResourcesCollection.Notify();
    }

    protected override string[] Resources => PresenterResources;

    /// <summary>The panel follows the reveal, not the player's changes.</summary>
    public override void OnChanged()
    {
    }

    /// <summary>Counts a revealed reward into the panel when it is one of the panel's currencies.</summary>
    public void OnRewardShow(IReward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (reward is not IAmountableReward amountable)
        {
            return;
        }

        var resources = Resources;
        for (var i = 0; i < resources.Length; i++)
        {
            if (!string.Equals(resources[i], reward.Id, StringComparison.Ordinal))
            {
                continue;
            }

            var before = _visibleResources[i];
            _visibleResources[i] = before + amountable.Amount;
            var item = ResourcesCollection.GetItem(i).Set(ResourceAmountId, _visibleResources[i]);
            // An amount of zero rewrites the same balance and raises no event. For a real gain,
            // the granted amount is set before the dispatch, so a handler of the event reads the
            // new value.
            if (_visibleResources[i] > before)
            {
                item.Set(ResourceGrantedAmountId, amountable.Amount);
                item.GetEvent(ResourceUpdateId, required: true)!.Dispatch();
            }
        }
    }

    // Nobody waits for the shop; a failure goes to the unobserved-task report.
    protected override void OnResourceClick() =>
        _ = ScreenService.ShowScreen(ScreenId.Shop, new ShopScreenData(Vantor.Meta.Model.ProductType.Currency),
            CancellationToken.None, saveInHistory: true);

    protected override int GetResourceAmount(string resourceId) => WalletModel.GetCurrencyAmount(Currency.ValueOf(resourceId));

    protected override int GetResourceViewedAmount(string resourceId, int currentAmount) => WalletModel.GetViewedCurrencyAmount(resourceId, currentAmount);

    protected override int UpdateViewedResourceAmount(string resourceId, int currentAmount) =>
        WalletModel.UpdateViewedCurrencyAmount(resourceId, currentAmount);

    /// <summary>
    /// The constructor writes the rows in full, so there is nothing to add here.
    /// </summary>
    protected override void FillCustomResourceFields(IViewModel resourceItem)
    {
    }

    private static int RewardedAmount(ReceivedReward reward, string currency)
    {
        // Adds up every matching item, since a reward can hold the same currency more than once.
        // Items without an amount are skipped, ids match case-sensitively, and a reward with null
        // Items gives 0, which leaves the starting balance equal to the wallet's.
        var sum = 0;
        foreach (var item in reward.Items ?? [])
        {
            if (item is IAmountableReward amountable && string.Equals(item.Id, currency, StringComparison.Ordinal))
            {
                sum += amountable.Amount;
            }
        }

        return sum;
    }
}
