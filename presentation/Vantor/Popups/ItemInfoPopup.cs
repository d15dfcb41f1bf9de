/*
 * Carries a reward's id, amount and upper amount from the caller into the popup's view model. The
 * constructor fixes the three values, and Show publishes them under the static keys, then waits
 * for the close.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Definitions;

namespace Vantor.Popups;

/// <summary>What a tapped reward is, with its amount or amount range.</summary>
public sealed class ItemInfoPopup : Popup, IItemInfoPopup
{
    public static readonly NameId IdKey = NameId.Intern("item/id");
    public static readonly NameId AmountKey = NameId.Intern("item/amount");
    public static readonly NameId MaxAmountKey = NameId.Intern("item/max-amount");

    private readonly string _rewardId;
    private readonly int _rewardAmount;
    private readonly int _maxRewardAmount;

    public ItemInfoPopup(string rewardId, int rewardAmount, int maxRewardAmount)
        : base(PopupId.ItemInfo)
    {
        // Only a null id is refused; both amounts go to the view unchecked, in whatever order they
        // compare.
        _rewardId = rewardId ?? throw new ArgumentNullException(nameof(rewardId));
        _rewardAmount = rewardAmount;
        _maxRewardAmount = maxRewardAmount;
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        // Written before the wait, which ends only with the popup.
        viewModel.Set(IdKey, _rewardId).Set(AmountKey, _rewardAmount).Set(MaxAmountKey, _maxRewardAmount);
        await WaitForClose(viewModel, token);
    }
}
