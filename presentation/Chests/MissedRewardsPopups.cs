/*
 * Fills a popup's view model with rewards, then waits for the popup to close. Three of the popups
 * list a ReceivedReward through LootBoxContentPresenter and bind the collect event to Close; two
 * of those inherit the steps from MissedRewardsBasePopup, while MissedRewardsPopup carries its own
 * copy. DivisionRewardsPopup instead makes one row for each unlock of a progression item. In every
 * Show the fields are written before WaitForClose, because code after that await runs only once
 * the wait is over.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Presentation.Divisions;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>
/// Rewards the backend granted while the player was away, listed with one collect button that only closes the popup:
/// nothing is sent from here.
/// </summary>
public abstract class MissedRewardsBasePopup : Popup
{
    public const string CollectKey = "popup/collect";

    /// <summary>
    /// Internal rather than private because MissedRewardsPopup, which is not a subclass, subscribes
    /// to the same event.
    /// </summary>
    internal static readonly NameId CollectId = NameId.Intern(CollectKey);

    private readonly IPlayerModel _playerModel;

    protected MissedRewardsBasePopup(ReceivedReward reward, IPlayerModel playerModel, PopupId id)
        : base(id)
    {
        Reward = reward ?? throw new ArgumentNullException(nameof(reward));
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    }

    public ReceivedReward Reward { get; }

    /// <summary>
    /// Being async, it reports a null view model through the returned task, not at the call itself.
    /// </summary>
    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.Subscribe(CollectId, Close, Lifetime);
        LootBoxContentPresenter.Present(Reward, _playerModel, viewModel);
        PresentCustomFields(viewModel);
        await WaitForClose(viewModel, token);
    }

    /// <summary>Fields of a subclass's own, written after the list.</summary>
    protected virtual void PresentCustomFields(IViewModel viewModel)
    {
    }
}

/// <summary>The rewards of an ended battle season.</summary>
public sealed class BattleSeasonMissedRewardsPopup(ReceivedReward reward, IPlayerModel playerModel)
    : MissedRewardsBasePopup(reward, playerModel, PopupId.BattleSeasonMissedRewards), IBattleSeasonMissedRewardsPopup;

/// <summary>The rewards of an ended leaderboard, with the leaderboard's look.</summary>
public sealed class LeaderboardMissedRewardsPopup(ReceivedReward reward, IPlayerModel playerModel, string visualId)
    : MissedRewardsBasePopup(reward, playerModel, PopupId.LeaderboardMissedRewards)
{
    public static readonly NameId LeaderboardIdKey = NameId.Intern("leaderboard/id");

    /// <summary>
    /// A field initializer runs before the base constructor, so a null visual id is reported ahead
    /// of a null reward or player model.
    /// </summary>
    private readonly string _visualId = visualId ?? throw new ArgumentNullException(nameof(visualId));

    protected override void PresentCustomFields(IViewModel viewModel) => viewModel.Set(LeaderboardIdKey, _visualId);
}

/// <summary>Missed quest progression rewards.</summary>
public sealed class MissedRewardsPopup : Popup, IMissedRewardsPopup
{
    private readonly IPlayerModel _playerModel;

    public MissedRewardsPopup(ReceivedReward reward, IPlayerModel playerModel)
        : base(PopupId.MissedRewards)
    {
        Reward = reward ?? throw new ArgumentNullException(nameof(reward));
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    }

    public ReceivedReward Reward { get; }

    /// <summary>
    /// Repeats the steps of MissedRewardsBasePopup.Show without the hook for custom fields; a
    /// change made there does not reach this popup.
    /// </summary>
    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.Subscribe(MissedRewardsBasePopup.CollectId, Close, Lifetime);
        LootBoxContentPresenter.Present(Reward, _playerModel, viewModel);
        await WaitForClose(viewModel, token);
    }
}

/// <summary>What a division (tavern) unlocks, with the division shown.</summary>
public sealed class DivisionRewardsPopup : Popup
{
    public static readonly NameId RewardsKey = NameId.Intern("rewards");

    private readonly ISatchelServerCatalog _catalog;
    private readonly ProgressionItem _item;
    private readonly TavernData _division;

    public DivisionRewardsPopup(ISatchelServerCatalog catalog, ProgressionItem item, TavernData division)
        : base(PopupId.DivisionRewards)
    {
        _catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
        _item = item;
        _division = division ?? throw new ArgumentNullException(nameof(division));
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        var rewards = viewModel.GetMutableCollection(RewardsKey, required: true)!;
        // An item without rewards or without unlocks gives an empty list, so the popup still
        // opens, with no rows.
        var unlocks = _item.Rewards?.Unlocks ?? [];
        // Rows left from an earlier use of the view model go first. Then all new rows are made at
        // once and filled by index: three unlocks give rows 0 to 2, and unlock i always lands in
        // row i.
        rewards.Clear();
        rewards.Insert(0, unlocks.Count);
        var presenter = new ProgressionRewardItemPresenter(_catalog);
        for (var i = 0; i < unlocks.Count; i++)
        {
            unlocks[i].Present(presenter, rewards.GetItem(i));
        }

        // Comes after the loop, so the notification is raised when every row already has its
        // contents.
        rewards.Notify();
        // Held across the wait and disposed when Show ends, also when the wait throws.
        using var division = new DivisionChangePresenter(_division, viewModel);
        await WaitForClose(viewModel, token);
    }
}
