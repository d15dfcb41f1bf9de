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

    /// <summary>The popup's keys with their types: the one declaration the popup writes and its view's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(IdKey.ToString(), PropertyType.String), new(AmountKey.ToString(), PropertyType.Integer), new(MaxAmountKey.ToString(), PropertyType.Integer),
    ];

    private readonly string _rewardId;
    private readonly int _rewardAmount;
    private readonly int _maxRewardAmount;

    public ItemInfoPopup(string rewardId, int rewardAmount, int maxRewardAmount)
        : base(PopupId.ItemInfo)
    {
        _rewardId = rewardId ?? throw new ArgumentNullException(nameof(rewardId));
        _rewardAmount = rewardAmount;
        _maxRewardAmount = maxRewardAmount;
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        viewModel.Set(IdKey, _rewardId).Set(AmountKey, _rewardAmount).Set(MaxAmountKey, _maxRewardAmount);
        await WaitForClose(viewModel, token);
    }
}
