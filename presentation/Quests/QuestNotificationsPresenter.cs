using System.Globalization;
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Meta.Model;
using Vantor.Model;

namespace Vantor.Presentation;

/// <summary>
/// The per-tab badges of the quests screen: a group's new quests and its ready rewards, the tab on screen its ready
/// rewards alone. Leaving a tab marks its group as viewed (a newer generation only), and so does closing the screen on it.
/// </summary>
public class QuestNotificationsPresenter : Presenter
{
    public static readonly NameId DailyNotificationsId = NameId.Intern("tab/daily/notifications");
    public static readonly NameId WeeklyNotificationsId = NameId.Intern("tab/weekly/notifications");
    public static readonly NameId EventNotificationsId = NameId.Intern("tab/event/notifications");
    public static readonly NameId DailyRewardsId = NameId.Intern("tab/daily/rewards");
    public static readonly NameId WeeklyRewardsId = NameId.Intern("tab/weekly/rewards");
    public static readonly NameId EventRewardsId = NameId.Intern("tab/event/rewards");

    private readonly IQuestsModel _questsModel;
    private readonly PlayerAttributesSyncService _syncService;
    private readonly IMutableProperty<int> _dailyNotifications;
    private readonly IMutableProperty<int> _weeklyNotifications;
    private readonly IMutableProperty<int> _eventNotifications;
    private readonly IMutableProperty<int> _dailyRewards;
    private readonly IMutableProperty<int> _weeklyRewards;
    private readonly IMutableProperty<int> _eventRewards;
    private readonly IMutableProperty<string?> _selectedTab;
    private string? _tab;

    public QuestNotificationsPresenter(IViewModel viewModel, IQuestsModel questsModel, PlayerAttributesSyncService syncService)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _questsModel = questsModel ?? throw new ArgumentNullException(nameof(questsModel));
        _syncService = syncService ?? throw new ArgumentNullException(nameof(syncService));
        _dailyNotifications = viewModel.GetInteger(DailyNotificationsId, required: true)!;
        _weeklyNotifications = viewModel.GetInteger(WeeklyNotificationsId, required: true)!;
        _eventNotifications = viewModel.GetInteger(EventNotificationsId, required: true)!;
        _dailyRewards = viewModel.GetInteger(DailyRewardsId, required: true)!;
        _weeklyRewards = viewModel.GetInteger(WeeklyRewardsId, required: true)!;
        _eventRewards = viewModel.GetInteger(EventRewardsId, required: true)!;
        _selectedTab = viewModel.GetString(QuestTabsPresenter.SelectedTabId, required: true)!;
        Lifetime.Retain(questsModel, Refresh);
        _tab = _selectedTab.Value;
        Lifetime.Retain(_selectedTab.Subscribe(_ => OnTabChange().Forget(Trace)));
        Refresh();
    }

    /// <summary>The tab on screen as it closes counts as left.</summary>
    protected override void Dispose()
    {
        _tab = _selectedTab.Value;
        OnTabChange().Forget(Trace);
    }

    /// <summary>
    /// A tab's badge in its two parts: the group's new quests, and the rewards ready in the group and its progression.
    /// The daily and weekly groups are expected; a missing group counts nothing.
    /// </summary>
    public static (int New, int Rewards) Count(IQuestsModel questsModel, QuestGroupType type)
    {
        ArgumentNullException.ThrowIfNull(questsModel);
        var group = questsModel.GetGroupByType(type);
        return (group?.NewNotificationCount ?? 0,
            (group?.RewardsNotificationCount ?? 0) + (questsModel.GetProgressionForGroup(group)?.RewardNotificationCount ?? 0));
    }

    /// <summary>
    /// The rewards ready on the tabs the quests screen shows: the figure each tab's badge gives and the lobby's quests
    /// entry their sum, so the two always agree. New quests are no figure of either: they are seen as the tab opens.
    /// </summary>
    public static int Total(IQuestsModel questsModel)
    {
        var total = 0;
        foreach (var type in (ReadOnlySpan<QuestGroupType>)[QuestGroupType.Daily, QuestGroupType.Weekly, QuestGroupType.Event])
        {
            if (type != QuestGroupType.Event || QuestTabsPresenter.IsEventShown(questsModel))
            {
                total += Count(questsModel, type).Rewards;
            }
        }

        return total;
    }

    // The tab on screen shows its quests: its new ones count as seen, so its count is what a claim there changes.
    private void Refresh()
    {
        (_dailyNotifications.Value, _dailyRewards.Value) = Count(QuestGroupType.Daily);
        (_weeklyNotifications.Value, _weeklyRewards.Value) = Count(QuestGroupType.Weekly);
        (_eventNotifications.Value, _eventRewards.Value) = Count(QuestGroupType.Event);
    }

    private (int New, int Rewards) Count(QuestGroupType type)
    {
        var (fresh, rewards) = Count(_questsModel, type);
        return (IsOnScreen(type) ? 0 : fresh, rewards);
    }

    private bool IsOnScreen(QuestGroupType type) =>
        Enum.TryParse<QuestGroupType>(_tab, out var shown) && shown == type;

    private async Task OnTabChange()
    {
        var left = _tab;
        _tab = _selectedTab.Value;
        if (!string.Equals(left, _tab, StringComparison.Ordinal))
        {
            Refresh();
        }

        if (!Enum.TryParse<QuestGroupType>(left, out var type) || _questsModel.GetGroupByType(type) is not { } group
            || !_questsModel.IsNewGeneration(group))
        {
            return;
        }

        _syncService.AddAttribute(string.Format(CultureInfo.InvariantCulture, PlayerAttributes.QuestsViewTime, group.Id), group.GetLastGenerationTime());
        await _syncService.Flush();
        Refresh();
    }
}
