/*
 * Shows a battle's quest progress on a view model, one page at a time. The constructor copies the
 * progress, sorts it together with the player's quests, selects the last page and subscribes to
 * the next and previous events. Each page change writes the selected page to the view model, and
 * Present reads it back to work out which sorted entries to show. Present then sizes the
 * collection, fills its elements and raises their reset events.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Foundation;
using Vantor.Model;
using Vantor.Presentation;
using Veltrix.Receipts.Quests;

namespace Vantor.Battle;

/// <summary>Pages through the quest progress the battle brought the local player, three quests a page, the last page first.</summary>
public sealed class ProtagonistQuestProgressPresenter : Presenter
{
    public const int PageSize = 3;
    public const string QuestsId = "quest";
    public const string SelectedPageId = "quest/list/selected";
    public const string AllPagesId = "quest/list/all";
    public const string NextId = "quest/list/next";
    public const string PreviousId = "quest/list/previous";

    private static readonly NameId Quests = NameId.Intern(QuestsId);
    private static readonly NameId Index = NameId.Intern("quest-element/index");
    private static readonly NameId ContentId = NameId.Intern("quest-element/content/id");
    private static readonly NameId QuestType = NameId.Intern("quest-element/type");
    private static readonly NameId IsBattlePass = NameId.Intern("quest-element/is-battlepass");
    private static readonly NameId Current = NameId.Intern("quest-element/current");
    private static readonly NameId LastCurrent = NameId.Intern("quest-element/last-current");
    private static readonly NameId Target = NameId.Intern("quest-element/target");
    private static readonly NameId AddProgress = NameId.Intern("quest-element/add-progress");
    private static readonly NameId Progress = NameId.Intern("quest-element/progress");
    private static readonly NameId ContentType = NameId.Intern("quest-element/content/type");
    private static readonly NameId Reset = NameId.Intern("quest-element/reset");

    private readonly PlayerQuestProgress[] _questsProgress;
    private readonly IViewModel _viewModel;
    /// <summary>
    /// Display order; each entry's Index points into both _questsProgress and _quests, which keep
    /// the caller's order.
    /// </summary>
    private readonly QuestSorted[] _questsSorted;
    /// <summary>
    /// Runs parallel to _questsProgress; null where the player model doesn't know the quest.
    /// </summary>
    private readonly PlayerQuest?[] _quests;
    private readonly IMutableProperty<int> _allPage;
    private readonly IMutableProperty<int> _selectedPage;

    public ProtagonistQuestProgressPresenter(IReadOnlyList<PlayerQuestProgress> questsProgress, IPlayerModel playerModel, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(questsProgress);
        ArgumentNullException.ThrowIfNull(playerModel);
        ArgumentNullException.ThrowIfNull(viewModel);
        // A private copy, so later changes to the caller's list can't shift the indexes the sorted
        // entries hold.
        _questsProgress = [.. questsProgress];
        _viewModel = viewModel;
        _quests = new PlayerQuest?[_questsProgress.Length];
        // Sort also fills _quests, so the array has to be allocated first.
        _questsSorted = Sort(_questsProgress, playerModel, _quests);
        _allPage = viewModel.GetInteger(NameId.Intern(AllPagesId), required: true)!;
        _selectedPage = viewModel.GetInteger(NameId.Intern(SelectedPageId), required: true)!;
        // Rounds up: 7 quests make (7 + 2) / 3 = 3 pages, and no quests make 0.
        var pages = (_questsProgress.Length + PageSize - 1) / PageSize;
        _allPage.Value = pages;
        // Starts on the last page, where the sort puts finished quests; both page values must be
        // set before Present reads them.
        _selectedPage.Value = pages;
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(NextId), required: true)!.Subscribe(NextPage) ?? ReactiveBindings.Utils.DisposeAction.Create(null));
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(PreviousId), required: true)!.Subscribe(PreviousPage) ?? ReactiveBindings.Utils.DisposeAction.Create(null));
        Present();
    }

    public void NextPage()
    {
        // Stops at the last page instead of wrapping round.
        _selectedPage.Value = Math.Min(_selectedPage.Value + 1, _allPage.Value);
        Present();
    }

    public void PreviousPage()
    {
        _selectedPage.Value = Math.Max(_selectedPage.Value - 1, 1);
        Present();
    }

    // Other running quests, season quests running, season quests done, other quests done; equal ones keep their order.
    private static QuestSorted[] Sort(PlayerQuestProgress[] progress, IPlayerModel playerModel, PlayerQuest?[] quests)
    {
        var sorted = new QuestSorted[progress.Length];
        for (var i = 0; i < progress.Length; i++)
        {
            // A quest the player model doesn't know counts as neither season nor finished, so it
            // gets priority 0 and sorts with the other running quests.
            var found = playerModel.TryGetQuest(progress[i].QuestId, out var quest);
            quests[i] = found ? quest : null;
            var season = found && quest.IsSeason;
            // Relies on the enum's order: any state above Active counts as finished.
            var finished = found && quest.State > QuestState.Active;
            var priority = season ? (finished ? 4 : 2) : finished ? 8 : 0;
            sorted[i] = new QuestSorted(i, priority, season);
        }

        // Array.Sort is not stable, so the index breaks ties and keeps equal priorities in the
        // caller's order.
        Array.Sort(sorted, static (a, b) => a.Priority != b.Priority ? a.Priority.CompareTo(b.Priority) : a.Index.CompareTo(b.Index));
        return sorted;
    }

    private void Present()
    {
        var collection = _viewModel.GetMutableCollection(Quests, required: true)!;
        var shown = 0;
        // Holds the lock, where the view model supports one, while the page is rebuilt, so that
        // its changes arrive together; using accepts the null otherwise.
        using (_viewModel is ILockableViewModel lockable ? lockable.Lock() : null)
        {
            // Grows to a full page first so that GetItem has an element for each possible slot;
            // the unused ones are cut off below.
            Resize(collection, PageSize);
            var count = _questsSorted.Length;
            // Pages are counted back from the end, so the first page is the short one. With 7
            // quests on 3 pages, page 3 starts at 4 (entries 4 to 6), page 2 at 1 (entries 1 to 3)
            // and page 1 at -2, which leaves only entry 0.
            var first = ((_selectedPage.Value - _allPage.Value - 1) * PageSize) + count;
            for (var k = 0; k < PageSize; k++)
            {
                var position = first + k;
                if (position < 0 || position >= count)
                {
                    // Skips positions outside the list without advancing shown, so the filled
                    // elements stay packed from slot 0.
                    continue;
                }

                Fill(collection.GetItem(shown), shown, _questsSorted[position]);
                shown++;
            }

            Resize(collection, shown);
            collection.Notify();
        }

        // Runs after the lock is released, so each element already holds its new values when its
        // reset event is raised.
        for (var n = 0; n < shown; n++)
        {
            collection.GetItem(n).GetEvent(Reset, required: false)?.Dispatch();
        }
    }

    /// <summary>
    /// Element keys are optional: a value whose key the element lacks is skipped.
    /// </summary>
    private void Fill(IViewModel element, int n, QuestSorted entry)
    {
        var progress = _questsProgress[entry.Index];
        element.GetInteger(Index, required: false)?.Value = n;
        element.GetInteger(Current, required: false)?.Value = progress.CurrentValue;
        element.GetInteger(LastCurrent, required: false)?.Value = progress.PrevValue;
        // What the battle added: going from 4 to 6 gives 2.
        element.GetInteger(AddProgress, required: false)?.Value = progress.CurrentValue - progress.PrevValue;
        element.GetBoolean(IsBattlePass, required: false)?.Value = entry.IsBattlePass;
        // Without a known quest only the values above are written, as type, target, share and
        // content come from the quest itself.
        if (_quests[entry.Index] is not { } quest)
        {
            return;
        }

        element.GetString(QuestType, required: false)?.Value = quest.QuestType;
        element.GetInteger(Target, required: false)?.Value = quest.Target;
        // A target of nothing is a description fault: no share rather than an infinite one.
        element.GetFloat(Progress, required: false)?.Value = quest.Target > 0 ? (float)progress.CurrentValue / quest.Target : 0;
        element.GetString(ContentId, required: false)?.Value = quest.ContentId;
        element.GetString(ContentType, required: false)?.Value = quest.ContentType;
    }

    /// <summary>
    /// Adds or removes elements at the end only, so those already in front stay in place and are
    /// reused from page to page.
    /// </summary>
    private static void Resize(IMutableCollection collection, int length)
    {
        if (collection.Length < length)
        {
            collection.Insert(collection.Length, length - collection.Length);
        }
        else if (collection.Length > length)
        {
            collection.Remove(length, collection.Length - length);
        }
    }

    private readonly record struct QuestSorted(int Index, int Priority, bool IsBattlePass);
}
