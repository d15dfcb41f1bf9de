/*
 * Plays the reveal of one received reward against a view model. LootBoxAnimationPresenter builds
 * one shared context and three steps, and its Play awaits them in order. The steps steer the view
 * by setting properties and raising events, and wait for the view's own events before going on.
 * The context's Complete property is their common state: a step that sets it ends the reveal,
 * because BaseLootBoxAnimationPresenter.Play checks it before a later step begins.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>What the steps of one unpacking share: the screen data, the reward and the view's handles.</summary>
public sealed class LootBoxAnimationContext
{
    public static readonly NameId StartKey = NameId.Intern("animation/start");
    public static readonly NameId ShowRewardKey = NameId.Intern("animation/set-reward");
    public static readonly NameId SkipKey = NameId.Intern("animation/skip");
    public static readonly NameId ScreenTapKey = NameId.Intern("screen/tap");
    public static readonly NameId ShowKey = NameId.Intern("reward/show");
    public static readonly NameId HideKey = NameId.Intern("reward/hide");
    public static readonly NameId NextKey = NameId.Intern("rewards/next");
    public static readonly NameId IndexKey = NameId.Intern("rewards/selected-index");
    public static readonly NameId CompleteKey = NameId.Intern("rewards/complete");
    public static readonly NameId RewardsKey = NameId.Intern("rewards");
    public static readonly NameId ShowSummaryKey = NameId.Intern("show-summary-rewards");
    public static readonly NameId UnlockKey = NameId.Intern("reward/unlock");

    /// <summary>
    /// The event and property handles are looked up as optional, so a view may lack those its
    /// sequence doesn't reach. A missing handle that a step needs surfaces as an exception only
    /// when that step uses it.
    /// </summary>
    public LootBoxAnimationContext(LootBoxScreenData data, ReceivedReward reward, IViewModel viewModel)
    {
        ReceivedReward = reward ?? throw new ArgumentNullException(nameof(reward));
        ViewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        Data = data;
        Start = viewModel.GetEvent(StartKey, required: false);
        ShowReward = viewModel.GetEvent(ShowRewardKey, required: false);
        Skip = viewModel.GetEvent(SkipKey, required: false);
        ScreenTap = viewModel.GetEvent(ScreenTapKey, required: false);
        Show = viewModel.GetEvent(ShowKey, required: false);
        Hide = viewModel.GetEvent(HideKey, required: false);
        Next = viewModel.GetEvent(NextKey, required: false);
        Index = viewModel.GetInteger(IndexKey, required: false);
        Complete = viewModel.GetBoolean(CompleteKey, required: false);
        RewardsCollection = viewModel.GetMutableCollection(RewardsKey, required: false);
        viewModel.GetBoolean(ShowSummaryKey, required: true)!.Value = data.ShowSummary;
    }

    public LootBoxScreenData Data { get; }

    public ReceivedReward ReceivedReward { get; }

    public IViewModel ViewModel { get; }

    public IEvent? Start { get; }

    public IEvent? ShowReward { get; }

    public IEvent? Skip { get; }

    public IEvent? ScreenTap { get; }

    public IEvent? Show { get; }

    public IEvent? Hide { get; }

    public IEvent? Next { get; }

    public IMutableProperty<int>? Index { get; }

    public IMutableProperty<bool>? Complete { get; }

    public IMutableCollection? RewardsCollection { get; }

    /// <summary>
    /// A view without the property counts as not complete, so steps keep playing until one calls
    /// SetComplete, which throws for such a view.
    /// </summary>
    internal bool IsComplete => Complete?.Value == true;

    internal void SetComplete() => Required(Complete, CompleteKey).Value = true;

    internal static T Required<T>(T? handle, NameId key) where T : class =>
        handle ?? throw new InvalidOperationException("The unpacking view has no " + key);
}

/// <summary>One step of the unpacking sequence; a step is skipped once the sequence is complete.</summary>
public abstract class BaseLootBoxAnimationPresenter : Presenter
{
    /// <summary>
    /// The flag is read once, as the step begins: setting it doesn't stop a step already running. A
    /// skipped step returns a completed task even when the token is cancelled.
    /// </summary>
    public Task Play(LootBoxAnimationContext context, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.IsComplete ? Task.CompletedTask : OnPlay(context, token);
    }

    protected abstract Task OnPlay(LootBoxAnimationContext context, CancellationToken token);

    /// <summary>Raises the first event and waits for the second; the wait starts first, so a view that answers at once is heard.</summary>
    public static Task DispatchAndWaitForEvent(IEvent? eventToDispatch, IEvent? eventToWait, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(eventToDispatch);
        // WaitForEvent is async, so a null event to wait for or a cancelled token is reported
        // through the returned task, and the dispatch below still runs. A null event to dispatch
        // throws at once instead.
        var wait = WaitForEvent(eventToWait, token);
        eventToDispatch.Dispatch();
        return wait;
    }

    /// <summary>Completes on the event's first raise, on the frame loop; a cancelled token fails it.</summary>
    public static async Task WaitForEvent(IEvent? eventToWait, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(eventToWait);
        token.ThrowIfCancellationRequested();
        // The first of raise and cancellation wins, and the Try calls ignore whatever comes later.
        // Asynchronous continuations keep the awaiting step from running inside the view's raise
        // or the token's Cancel call.
        var raised = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var subscription = eventToWait.Subscribe(() => raised.TrySetResult());
        // Register calls back at once if the token was cancelled after the check above, so that
        // gap can't leave the wait hanging. Both registrations are disposed on either outcome.
        await using var cancel = token.Register(() => raised.TrySetCanceled(token));
        await raised.Task.ConfigureAwait(true);
    }
}

/// <summary>The progression bar and, for a new tavern, the tavern shown instead of a chest.</summary>
public sealed class ProgressionLootBoxAnimationPresenter : BaseLootBoxAnimationPresenter
{
    public static readonly NameId ExpKey = NameId.Intern("progression/exp");
    public static readonly NameId FinishedKey = NameId.Intern("progression/finished");
    public static readonly NameId SelectedDivisionKey = NameId.Intern("selected/division");
    public static readonly NameId DivisionKey = NameId.Intern("progression/division");

    protected override async Task OnPlay(LootBoxAnimationContext context, CancellationToken token)
    {
        var data = context.Data;
        var view = context.ViewModel;
        view.Set(ExpKey, data.ProgressionExp).Set(DivisionKey, data.TavernId ?? string.Empty).SetOptional(SelectedDivisionKey, data.TavernId ?? string.Empty);
        // A progress of 1 waits for the view's finished event, which must then exist; 0 goes
        // straight on.
        if (data.ProgressionExp >= 1)
        {
            await WaitForEvent(view.GetEvent(FinishedKey, required: true), token);
        }

        // Without a tavern the step ends with Complete unset, so the chest and reward steps
        // follow; with one, SetComplete below makes both of them skip.
        if (string.IsNullOrEmpty(data.TavernId))
        {
            return;
        }

        await WaitForEvent(context.ScreenTap, token);
        // Hide is raised, and Next awaited, only when the reward has items; with a null or empty
        // list the tap alone ends the step.
        if (context.ReceivedReward.Items is { Count: > 0 })
        {
            await DispatchAndWaitForEvent(context.Hide, context.Next, token);
        }

        context.SetComplete();
    }
}

/// <summary>The chest opening; every tap meanwhile asks the view to skip ahead.</summary>
public sealed class ChestLootBoxAnimationPresenter : BaseLootBoxAnimationPresenter
{
    public static readonly NameId ChestViewIdKey = NameId.Intern("animation/chest-view-id");
    public static readonly NameId IsChestKey = NameId.Intern("animation/is-chest");

    /// <summary>
    /// The tap is bound when the step is built and held by its Lifetime, not by OnPlay, so taps
    /// during the progression and reward steps raise Skip too. A view without a tap or skip event
    /// just has no skipping.
    /// </summary>
    public ChestLootBoxAnimationPresenter(LootBoxAnimationContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.ScreenTap is { } tap)
        {
            Lifetime.Retain(tap, () => context.Skip?.Dispatch());
        }
    }

    protected override Task OnPlay(LootBoxAnimationContext context, CancellationToken token)
    {
        var data = context.Data;
        // Complete stays unset here, so a reward without a chest goes straight to its items.
        if (string.IsNullOrEmpty(data.ChestId))
        {
            return Task.CompletedTask;
        }

        context.ViewModel.Set(ChestViewIdKey, data.ChestViewId ?? string.Empty).Set(IsChestKey, true);
        return DispatchAndWaitForEvent(context.Start, context.ShowReward, token);
    }
}

/// <summary>The items one after another, each counted into the currency panel as it shows.</summary>
public sealed class RewardsLootBoxAnimationPresenter : BaseLootBoxAnimationPresenter
{
    public static readonly NameId ShowResourcesKey = NameId.Intern("show-resources");
    public static readonly NameId IsLoadedKey = NameId.Intern("selected/is-loaded");
    public static readonly NameId LoadedEventKey = NameId.Intern("selected/loaded-event");
    public static readonly NameId ItemRewardStartKey = NameId.Intern("item-reward/start");

    private readonly IMetaModels _metaModels;
    private readonly IPlayerModel _playerModel;
    private readonly INotificationService _notificationService;
    private readonly RewardsLootBoxResourcePanelPresenter _resourcesPresenter;

    public RewardsLootBoxAnimationPresenter(IMetaModels metaModels, IPlayerModel playerModel, INotificationService notificationService,
        RewardsLootBoxResourcePanelPresenter resourcesPresenter)
    {
        _metaModels = metaModels ?? throw new ArgumentNullException(nameof(metaModels));
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _notificationService = notificationService ?? throw new ArgumentNullException(nameof(notificationService));
        _resourcesPresenter = resourcesPresenter ?? throw new ArgumentNullException(nameof(resourcesPresenter));
    }

    /// <summary>
    /// Three items without a summary run show, tap, hide, show, tap, hide, show, and then complete
    /// with the last item not hidden. With a summary the third is also tapped away and the index
    /// reaches 3, which ends the loop. A single item completes after its show, summary or not; an
    /// empty or null list completes without raising an event.
    /// </summary>
    protected override async Task OnPlay(LootBoxAnimationContext context, CancellationToken token)
    {
        var items = context.ReceivedReward.Items ?? [];
        var count = items.Count;
        var remaining = count;
        var catalog = (_playerModel.Player ?? throw new InvalidOperationException("No player is loaded to reveal a reward with")).Catalog;
        var presenter = new LootBoxItemPresenter(catalog, _playerModel, _metaModels.Upgrades);
        var view = context.ViewModel;
        view.Set(ShowResourcesKey, items.Any(static i => i.Type == RewardItemType.Currency));
        // The position lives in the view's property, not in a local: the loop reads it back each
        // round, and LootBoxAssetPresenter follows the same key to describe the selected reward. A
        // view without it fails even when there are no items.
        var index = LootBoxAnimationContext.Required(context.Index, LootBoxAnimationContext.IndexKey);
        index.Value = 0;
        while (index.Value < count)
        {
            var reward = items[index.Value];
            if (reward.Type is RewardItemType.Pack or RewardItemType.UncertainShard)
            {
                presenter.PresentUnpresentable(reward, view);
            }
            else
            {
                reward.Present(presenter, view);
            }

            await DispatchAndWaitForEvent(context.Show, context.Next, token);
            // Counted after the view answered Next and before the exit below, so the last or only
            // reward is counted as well.
            _resourcesPresenter.OnRewardShow(reward);
            // The comparison sees the value from before the decrement: with three items it reads
            // 3, 2, 1, and is true on the third.
            var last = remaining-- == 1;
            if ((last && !context.Data.ShowSummary) || count == 1)
            {
                context.SetComplete();
                return;
            }

            await WaitForEvent(context.ScreenTap, token);
            await DispatchAndWaitForEvent(context.Hide, context.Next, token);
            index.Value++;
        }

        context.SetComplete();
    }
}

/// <summary>Shards of an unknown kind have no reveal of their own.</summary>
public sealed class UncertainShardsLootBoxAnimationPresenter : BaseLootBoxAnimationPresenter
{
    /// <summary>
    /// Thrown from Play itself rather than through a task, and only while the context isn't
    /// complete. The sequence in LootBoxAnimationPresenter does not include this step.
    /// </summary>
    protected override Task OnPlay(LootBoxAnimationContext context, CancellationToken token) =>
        throw new NotImplementedException("Uncertain shards have no unpacking animation.");
}

/// <summary>The whole reveal: progression, chest opening, then the rewards one by one.</summary>
public sealed class LootBoxAnimationPresenter : Presenter
{
    private readonly LootBoxAnimationContext _context;

    public LootBoxAnimationPresenter(IMetaModels metaModels, IPlayerModel playerModel, INotificationService notificationService,
        RewardsLootBoxResourcePanelPresenter resourcesPresenter, LootBoxScreenData data, ReceivedReward reward, IViewModel viewModel)
    {
        _context = new LootBoxAnimationContext(data, reward, viewModel);
        BaseLootBoxAnimationPresenter[] steps =
        [
            new ProgressionLootBoxAnimationPresenter(),
            new ChestLootBoxAnimationPresenter(_context),
            new RewardsLootBoxAnimationPresenter(metaModels, playerModel, notificationService, resourcesPresenter),
        ];
        // The order carries meaning: progression comes first because it may complete the reveal
        // for a tavern, and the chest opens before its items show.
        Steps = steps;
        foreach (var step in steps)
        {
            Lifetime.Retain(step);
        }
    }

    public IReadOnlyList<BaseLootBoxAnimationPresenter> Steps { get; }

    public LootBoxAnimationContext Context => _context;

    /// <summary>
    /// An exception or cancellation in one step leaves the loop, so the later ones don't play.
    /// Nothing here resets Complete, so a second Play after a finished reveal does nothing unless
    /// the view clears it.
    /// </summary>
    public async Task Play(CancellationToken token)
    {
        foreach (var step in Steps)
        {
            await step.Play(_context, token);
        }
    }
}
