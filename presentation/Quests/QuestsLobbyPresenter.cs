/*
 * Keeps the quests button's badge in the lobby in step with the quests model. The constructor
 * looks up the view model's properties, subscribes Refresh to the model and calls it once; from
 * then on each change rewrites the whole badge from the model's current values.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Model;

namespace Vantor.Presentation.Friends;

/// <summary>
/// The badge of the lobby's quests button: availability, new quests, whether a reward waits, and the count it shows:
/// the rewards ready, which is what the quests screen's tab badges add up to.
/// </summary>
public class QuestsLobbyPresenter : Presenter
{
    public static readonly NameId IsAvailableId = NameId.Intern("quests/is-available");
    public static readonly NameId NewCountId = NameId.Intern("quests/notifications/new-count");
    public static readonly NameId HasRewardId = NameId.Intern("quests/notifications/has-reward");
    public static readonly NameId CountId = NameId.Intern("quests/notifications/count");

    private readonly IQuestsModel _questsModel;
    private readonly IMutableProperty<bool> _isAvailable;
    private readonly IMutableProperty<int> _newCount;
    private readonly IMutableProperty<bool> _hasReward;
    private readonly IMutableProperty<int>? _count;

    public QuestsLobbyPresenter(IViewModel viewModel, IQuestsModel questsModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _questsModel = questsModel ?? throw new ArgumentNullException(nameof(questsModel));
        _isAvailable = viewModel.GetBoolean(IsAvailableId, required: true)!;
        _newCount = viewModel.GetInteger(NewCountId, required: true)!;
        _hasReward = viewModel.GetBoolean(HasRewardId, required: true)!;
        // The count is optional, so a view without that property still gets the other three
        // values.
        _count = viewModel.GetInteger(CountId, required: false);
        // Subscribed after the properties are assigned, because Refresh writes to them.
        Lifetime.Retain(questsModel, Refresh);
        // Fills the badge at once instead of leaving it unset until the first change.
        Refresh();
    }

    private void Refresh()
    {
        // New count and reward flag come from this one reading: 2 new and 0 rewards give a count
        // of 2 and no reward mark.
        var notifications = _questsModel.RegularNotifications;
        _isAvailable.Value = _questsModel.IsAvailable;
        _newCount.Value = notifications.New;
        _hasReward.Value = notifications.Rewards > 0;
        if (_count is { } count)
        {
            count.Value = QuestNotificationsPresenter.Total(_questsModel);
        }
    }
}
