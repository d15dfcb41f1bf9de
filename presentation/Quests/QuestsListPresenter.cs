/*
 * Fills a collection of view models from one quest group and keeps it in step with the quests
 * model. The constructor subscribes to the model and does the first Fill; later changes arrive at
 * OnChanged, which either rebuilds through Fill or refreshes elements in place. Elements and
 * quests are matched by index, and _adsQuests holds the indexes of ad quests for the timer and the
 * delayed refresh. Taps live in _elementsLifetime, which is released at each rebuild, while the
 * model and tab subscriptions last as long as the presenter.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario;
using Vantor.Foundation;
using Vantor.Meta.Model.Quests;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>
/// The quest elements of one group. A new generation rebuilds the list; the same generation with as many quests
/// updates the elements in place, keeping their view models and taps.
/// </summary>
public class QuestsListPresenter : CancellablePresenter, ISubscriber
{
    public static readonly NameId CollectId = NameId.Intern("quest-element/collect");
    public static readonly NameId SetPositionId = NameId.Intern("quest-element/set-position");
    public static readonly NameId GoId = NameId.Intern("quest-element/go");
    public static readonly NameId ActivateId = NameId.Intern("quest-element/activate");
    public static readonly NameId TimerId = NameId.Intern("quest-element/timer");

    /// <summary>
    /// Added to the ad wait, so the refresh falls half a second after the placement's timer has run
    /// out.
    /// </summary>
    private static readonly TimeSpan RefreshDelay = TimeSpan.FromMilliseconds(500);

    private readonly IMutableCollection _elements;
    private readonly IQuestsModel _questsModel;
    private readonly IBattleSeasonModel _battleSeasonModel;
    private readonly QuestGroupType _groupType;
    private readonly IScenarioService _scenarioService;
    private readonly AdsPlacementsModel _adsPlacementsModel;
    /// <summary>
    /// Indexes into _elements, valid for the current build; Fill clears and refills them together
    /// with the elements.
    /// </summary>
    private readonly List<int> _adsQuests = [];
    private readonly DisposableCollection _elementsLifetime = new();
    /// <summary>
    /// Generation the elements were built from. OnChanged rebuilds when the model reports a later
    /// one.
    /// </summary>
    private DateTime _generationTime = DateTime.MinValue;
    /// <summary>
    /// Timer value that a pending ad refresh is waiting for, or DateTime.MinValue when none is
    /// pending; it stops repeated changes from starting a second wait for the same time.
    /// </summary>
    private DateTime _adsRefreshAt = DateTime.MinValue;

    public QuestsListPresenter(IMutableCollection elements, IQuestsModel questsModel, IBattleSeasonModel battleSeasonModel, QuestGroupType groupType,
        IScenarioService scenarioService, AdsPlacementsModel adsPlacementsModel)
    {
        _elements = elements ?? throw new ArgumentNullException(nameof(elements));
        _questsModel = questsModel ?? throw new ArgumentNullException(nameof(questsModel));
        _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
        _groupType = groupType;
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _adsPlacementsModel = adsPlacementsModel ?? throw new ArgumentNullException(nameof(adsPlacementsModel));
        Lifetime.Retain(_elementsLifetime);
        elements.ClearWith(Lifetime, notify: false);
        Lifetime.Retain(questsModel, (ISubscriber)this);
        var (generationTime, quests) = questsModel.GetQuestsByGroupType(groupType);
        Fill(quests, generationTime);
    }

    /// <summary>Any change of the screen's tab recomputes the elements' new marks.</summary>
    public void SubscribeTabChange(IProperty<string?> tab)
    {
        ArgumentNullException.ThrowIfNull(tab);
        Lifetime.Retain(tab.Subscribe(_ => OnTabChange()));
    }

    /// <summary>Seconds until the quest ad can be shown again, on every ad element; called by the screen's timer.</summary>
    public void Update(DateTime now)
    {
        // While the ad can be shown there is nothing to count down, so the timers keep the value
        // last written.
        if (_adsPlacementsModel.IsPlacementCanBeShow(PlacementType.Quest))
        {
            return;
        }

        var timer = _adsPlacementsModel.GetTimer(PlacementType.Quest);
        // A timer already passed gives 0 instead of a negative number; one 90 seconds ahead of now
        // gives 90.
        var seconds = timer < now ? 0f : (float)(timer - now).TotalSeconds;
        if (seconds <= float.Epsilon)
        {
            seconds = 0f;
        }

        foreach (var position in _adsQuests)
        {
            _elements.GetItem(position).Set(TimerId, seconds);
        }
    }

    /// <summary>
    /// Called on a change of the quests model. The in-place branch leaves the new marks alone;
    /// those are recomputed by a rebuild or a change of tab.
    /// </summary>
    public void OnChanged()
    {
        var (generationTime, quests) = _questsModel.GetQuestsByGroupType(_groupType);
        // The count is compared as well as the time, so the indexed loop below stays in range:
        // with the same generation, 4 quests against 3 elements lead to a rebuild, 3 against 3 to
        // an update in place.
        if (_generationTime < generationTime || quests.Length != _elements.Length)
        {
            Fill(quests, generationTime);
        }
        else
        {
            for (var i = 0; i < quests.Length; i++)
            {
                RefreshElement(_elements.GetItem(i), quests[i]);
            }
        }

        // The ad timer may have moved with this change. After a Fill, which has already scheduled,
        // a second call for the same timer returns early.
        ScheduleAdsQuestRefresh().Forget(Trace);
    }

    private void Fill(ReadOnlyArray<IQuestData> quests, DateTime generationTime)
    {
        if (_groupType == QuestGroupType.None)
        {
            return;
        }

        // Taps on the old elements are dropped before those elements are cleared and replaced, and
        // the ad indexes go with them.
        _elementsLifetime.Release();
        _adsQuests.Clear();
        _generationTime = generationTime;
        _elements.Clear();
        _elements.Insert(0, quests.Length);
        for (var i = 0; i < quests.Length; i++)
        {
            var quest = quests[i];
            var element = _elements.GetItem(i);
            element.PresentCommon(quest);
            RefreshElement(element, quest);
            FillRewards(element, quest);
            element.RefreshIsNew(quest, _questsModel.LastView(quest.GroupId));
            // The tap keeps the id, not the index or the quest object, so Collect names the same
            // quest until the next rebuild.
            var questId = quest.Id;
            element.Subscribe(CollectId, () => Collect(element, questId), _elementsLifetime);
            if (quest.VisualType == QuestDescription.QuestVisualType.Ads)
            {
                _adsQuests.Add(i);
                element.Subscribe(GoId, WatchAd, _elementsLifetime);
            }
            else if (quest.VisualType == QuestDescription.QuestVisualType.Premium)
            {
                element.SubscribeOptional(ActivateId, ActivateBattlePass, _elementsLifetime);
            }
        }

        ScheduleAdsQuestRefresh().Forget(Trace);
        // Notified once at the end, after the elements have their values and taps.
        _elements.Notify();
    }

    private void RefreshElement(IViewModel element, IQuestData quest)
    {
        element.RefreshProgress(quest);
        element.RefreshState(quest, _adsPlacementsModel, _battleSeasonModel, _questsModel);
    }

    private void FillRewards(IViewModel element, IQuestData quest)
    {
        var rewards = element.GetMutableCollection(QuestPresentationExtensions.RewardsId);
        // Released with the elements, so a rebuild leaves nothing behind in the presenter's lifetime.
        rewards.Clear().ClearWith(_elementsLifetime, notify: false);
        rewards.Insert(0, quest.CurrencyReward.Count);
        // CurrencyReward is enumerated as pairs without an index, so the target position is
        // counted by hand; it stays in range because as many items were inserted as there are
        // rewards.
        var i = 0;
        foreach (var (currency, amount) in quest.CurrencyReward)
        {
            rewards.GetItem(i++).Set(QuestPresentationExtensions.RewardIdId, currency).Set(QuestPresentationExtensions.RewardValueId, amount);
        }

        rewards.Notify();
    }

    private void Collect(IViewModel element, string questId)
    {
        // Dispatched on the element before the scenario starts, so its position request comes
        // ahead of the collecting.
        element.Dispatch(SetPositionId);
        _scenarioService.RunAndForget(new CollectQuestRewardScenario { QuestId = questId });
    }

    private void ActivateBattlePass() => _scenarioService.RunAndForget(new ShowBattlePassPurchasePopupScenario());

    private void WatchAd() => _scenarioService.RunAndForget(new VideoAdQuestWatchScenario());

    private void OnTabChange()
    {
        var (_, quests) = _questsModel.GetQuestsByGroupType(_groupType);
        // The model may already hold a different number of quests than the list shows, so the loop
        // covers just the indexes both have.
        var count = Math.Min(quests.Length, _elements.Length);
        for (var i = 0; i < count; i++)
        {
            _elements.GetItem(i).RefreshIsNew(quests[i], _questsModel.LastView(quests[i].GroupId));
        }
    }

    /// <summary>
    /// Refreshes the ad quests' state once their placement's timer has run out, since the passing
    /// of time alone brings no model change. It runs synchronously up to the await, so
    /// _adsRefreshAt is set before the caller goes on.
    /// </summary>
    private async Task ScheduleAdsQuestRefresh()
    {
        if (_adsQuests.Count == 0)
        {
            return;
        }

        var timer = _adsPlacementsModel.GetTimer(PlacementType.Quest);
        var wait = timer - DateTime.UtcNow;
        // Returns when the timer has passed or a wait for the same or a later time is pending.
        // With 30 seconds left, the first call waits 30.5 seconds and a second call for that timer
        // ends here.
        if (wait <= TimeSpan.Zero || _adsRefreshAt >= timer)
        {
            return;
        }

        _adsRefreshAt = timer;
        try
        {
            await FrameWait.Delay(wait + RefreshDelay, Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (IsCancelled)
        {
            return;
        }

        _adsRefreshAt = DateTime.MinValue;
        // The quests are read again because the list may have been rebuilt during the wait; the
        // bounds check below covers a model and a list of different lengths.
        var (_, quests) = _questsModel.GetQuestsByGroupType(_groupType);
        foreach (var position in _adsQuests)
        {
            if (position < quests.Length && position < _elements.Length)
            {
                RefreshElement(_elements.GetItem(position), quests[position]);
            }
        }
    }
}

/// <summary>Waits on the engine's frame loop: the wait ends on the first frame after the time has passed.</summary>
internal static class FrameWait
{
    public static async Task Delay(TimeSpan delay, CancellationToken token)
    {
        // The deadline is in Stopwatch ticks, which run on steadily when the system clock is
        // changed. A zero or negative delay skips the loop and leaves just the token check.
        var end = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(delay.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        while (System.Diagnostics.Stopwatch.GetTimestamp() < end)
        {
            token.ThrowIfCancellationRequested();
            await TQ.Common.Playhost.FrameSynchronizationContext.NextFrame();
        }

        // Catches a cancellation made during the last frame waited for, after the loop's own
        // check.
        token.ThrowIfCancellationRequested();
    }
}
