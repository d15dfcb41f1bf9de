/*
 * Writes the quests screen's opening tab and three tab flags to its view model while it is being
 * constructed. It subscribes to nothing, so a group that becomes available later changes no flag
 * until another presenter is built. Daily and weekly follow the model's availability check, while
 * the event tab goes through IsEventShown.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Model;

namespace Vantor.Presentation;

/// <summary>The quests screen's first tab and which tabs it offers, written once.</summary>
public class QuestTabsPresenter : Presenter
{
    /// <summary>
    /// QuestsScreen reads the open tab back through this same key.
    /// </summary>
    public static readonly NameId SelectedTabId = NameId.Intern("tab/selected-tab");
    public static readonly NameId DailyIsActiveId = NameId.Intern("tab/daily-is-active");
    public static readonly NameId WeeklyIsActiveId = NameId.Intern("tab/weekly-is-active");
    public static readonly NameId EventIsActiveId = NameId.Intern("tab/event-is-active");

    public QuestTabsPresenter(IViewModel viewModel, IQuestsModel questsModel, QuestGroupType selected)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(questsModel);
        viewModel.SetEnum(SelectedTabId, selected)
            .Set(DailyIsActiveId, questsModel.IsGroupAvailable(QuestGroupType.Daily))
            .Set(WeeklyIsActiveId, questsModel.IsGroupAvailable(QuestGroupType.Weekly))
            .Set(EventIsActiveId, IsEventShown(questsModel));
    }

    /// <summary>Unlocked by level, still running and generated at least once.</summary>
    public static bool IsEventShown(IQuestsModel questsModel)
    {
        ArgumentNullException.ThrowIfNull(questsModel);
        // The checks run in order and stop at the first failure; a missing event group gives
        // false.
        return questsModel.IsEventUnlockedByLevel
            && (float)questsModel.TimeToRefreshGroup(QuestGroupType.Event).TotalSeconds > float.Epsilon
            && questsModel.GetGroupByType(QuestGroupType.Event) is { } group
            && group.GenerationTime > DateTime.MinValue;
    }
}
