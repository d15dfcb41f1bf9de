/*
 * Feeds the lobby's player panels from the player, tavern and progression models. Constructors
 * resolve the view's properties; the presenters that follow a model subscribe through Lifetime,
 * and a change leads to a method that rewrites those properties. The rating counter and the level
 * badge do this in tasks instead: each raises IsPlaying on its LobbyAnimationsModel while it works
 * and ignores changes while that flag is set, so given the same model they take turns. A finished
 * count passes on to NewLevels, which decides whether the new-tavern scenario runs.
 */
using System.Globalization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TQ.Common.Playhost;
using Vantor.Context.Model.Scenario.Satchel;
using Vantor.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>The header's nickname and avatar; the rename button opens the rename popup.</summary>
public sealed class PlayerNamePresenter : Presenter
{
    public static readonly NameId NicknameId = NameId.Intern("player/nickname");
    public static readonly NameId AvatarId = NameId.Intern("player/avatar");
    public static readonly NameId ChangeNicknameId = NameId.Intern("player/change-nickname");

    private readonly IPlayerModel _playerModel;
    private readonly IMutableProperty<string?> _nickname;
    private readonly IMutableProperty<string?> _avatar;

    public PlayerNamePresenter(IPlayerModel playerModel, IPopupService popupService, IViewModel viewModel, Popups.RenamePopupMaker makeRenamePopup)
    {
        ArgumentNullException.ThrowIfNull(makeRenamePopup);
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        ArgumentNullException.ThrowIfNull(popupService);
        ArgumentNullException.ThrowIfNull(viewModel);
        _nickname = viewModel.GetString(NicknameId, required: true)!;
        _avatar = viewModel.GetString(AvatarId, required: true)!;
        Lifetime.Retain(playerModel, Refresh);
        // The rename button is optional, unlike the two texts above: a view without the event gets
        // no handler and the rest still works.
        if (viewModel.GetEvent(ChangeNicknameId, required: false) is { } rename)
        {
            // The answer is the player model's to report.
            Lifetime.Retain(rename, () => popupService.ShowPopup(makeRenamePopup(playerModel, false), Priority.Default,
                CancellationToken.None).Forget(Trace));
        }

        Refresh();
    }

    private void Refresh()
    {
        // Without a player the texts keep their last values; a later change of the model calls
        // Refresh again.
        if (_playerModel.Player is not { } player)
        {
            return;
        }

        // The profile's name is written as it stands, while the avatar below falls back when it is
        // null or empty.
        _nickname.Value = player.Profile.Name;
        // The avatar the player chose; before any choice, the character they play.
        _avatar.Value = player.Profile.Avatar is { Length: > 0 } avatar ? avatar : player.DeckModel.GetSelectedCharacterId();
    }
}

/// <summary>The tavern badge: the current level's tavern and its progress towards the next level.</summary>
public sealed class TavernPresenter : Presenter
{
    public static readonly NameId IdId = NameId.Intern("tavern/id");
    public static readonly NameId ViewIdId = NameId.Intern("tavern/view-id");
    public static readonly NameId IndexId = NameId.Intern("tavern/index");
    public static readonly NameId ProgressId = NameId.Intern("tavern/progress");

    private readonly IProgressionModel _progressionModel;
    private readonly IMutableProperty<string?> _id;
    private readonly IMutableProperty<string?> _viewId;
    private readonly IMutableProperty<string?> _index;
    private readonly IMutableProperty<float> _progress;

    public TavernPresenter(IProgressionModel progressionModel, IViewModel viewModel)
    {
        _progressionModel = progressionModel ?? throw new ArgumentNullException(nameof(progressionModel));
        ArgumentNullException.ThrowIfNull(viewModel);
        _id = viewModel.GetString(IdId, required: true)!;
        _viewId = viewModel.GetString(ViewIdId, required: true)!;
        _index = viewModel.GetString(IndexId, required: true)!;
        _progress = viewModel.GetFloat(ProgressId, required: true)!;
        // Only a model that is also IReactive can be followed; with another one the badge keeps
        // what the Refresh below writes.
        if (progressionModel is IReactive reactive)
        {
            Lifetime.Retain(reactive, Refresh);
        }

        Refresh();
    }

    private void Refresh()
    {
        var level = _progressionModel.Level;
        // A level without an entry leaves all four properties untouched, so the badge does not mix
        // values of two levels.
        if (!_progressionModel.ProgressionItems.TryGetValue(level, out var item))
        {
            return;
        }

        // Only the level that opens a tavern names it; the levels above it are still in it.
        _id.Value = _progressionModel.ReachedTavern(level);
        _viewId.Value = item.ViewId;
        _index.Value = level.Value.ToString(CultureInfo.InvariantCulture);
        // The next level's entry works out the progress from the current rating. With no next
        // entry, as at the top level, the bar is full at 1.
        _progress.Value = _progressionModel.ProgressionItems.TryGetValue(level.Next, out var next) ? next.GetProgress(_progressionModel.Rating) : 1f;
    }
}

/// <summary>What the progression presenters take from their screen: a gesture blocker and the rating animation's shape.</summary>
public sealed record ProgressionViewSettings(Behaviour? GestureBlocker, AnimationCurve? TransitionCurve);

/// <summary>
/// The rating counter: counts from the rating the player last saw to the current one along the screen's curve,
/// stores the new one as seen, then hands over to the new-tavern reward.
/// </summary>
public sealed class TavernProgressPresenter : CancellablePresenter, ISubscriber
{
    public static readonly NameId AmountId = NameId.Intern("rating/amount");
    public static readonly NameId ScoreId = NameId.Intern("leaderboard/score");
    public static readonly NameId TargetAmountId = NameId.Intern("rating/target-amount");
    public static readonly NameId IncreaseId = NameId.Intern("rating/increase");

    private readonly IScenarioService _scenarioService;
    private readonly TavernModel _tavernModel;
    private readonly IProgressionModel _progressionModel;
    private readonly ILeaderboardsModel _leaderboardsModel;
    private readonly PlayerAttributesSyncService _attributesSync;
    private readonly ProgressionViewSettings _settings;
    private readonly LobbyAnimationsModel _animations;
    /// <summary>
    /// The only source of time in Animate, so a caller that passes its own function can drive the
    /// count with chosen steps and without the engine's frames.
    /// </summary>
    private readonly Func<CancellationToken, Task<float>> _nextFrame;
    private readonly IMutableProperty<int> _amount;
    private readonly IMutableProperty<int> _score;
    private readonly IMutableProperty<int> _targetAmount;
    private readonly IEvent _increase;

    /// <param name="nextFrame">Waits one frame and answers its scaled time step; the engine's frame loop unless given.</param>
    public TavernProgressPresenter(IViewModel viewModel, IScenarioService scenarioService, TavernModel tavernModel, IProgressionModel progressionModel,
        ILeaderboardsModel leaderboardsModel, PlayerAttributesSyncService attributesSync, ProgressionViewSettings settings, LobbyAnimationsModel animations,
        Func<CancellationToken, Task<float>>? nextFrame = null)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _tavernModel = tavernModel ?? throw new ArgumentNullException(nameof(tavernModel));
        _progressionModel = progressionModel ?? throw new ArgumentNullException(nameof(progressionModel));
        _leaderboardsModel = leaderboardsModel ?? throw new ArgumentNullException(nameof(leaderboardsModel));
        _attributesSync = attributesSync ?? throw new ArgumentNullException(nameof(attributesSync));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _animations = animations ?? throw new ArgumentNullException(nameof(animations));
        _nextFrame = nextFrame ?? EngineFrame;
        // The cast passes this object as a subscriber, so changes of the tavern model arrive at
        // OnChanged. The progression and leaderboard models are not subscribed to here; a run
        // reads them when it starts.
        Lifetime.Retain(tavernModel, (ISubscriber)this);
        _amount = viewModel.GetInteger(AmountId, required: true)!;
        _score = viewModel.GetInteger(ScoreId, required: true)!;
        _targetAmount = viewModel.GetInteger(TargetAmountId, required: true)!;
        _increase = viewModel.GetEvent(IncreaseId, required: true)!;
        // Starts from the rating last seen, not the current one, so that a later count begins at
        // the number already on screen.
        _amount.Value = _score.Value = tavernModel.ShownRating;
        _targetAmount.Value = TargetOf(tavernModel, progressionModel);
    }

    /// <summary>
    /// The rating the counter reads against: the next level's, which the tavern badge's bar fills towards, so the line
    /// and the bar tell the same progress; at the top level, the tavern model's target.
    /// </summary>
    public static int TargetOf(TavernModel tavernModel, IProgressionModel progressionModel)
    {
        ArgumentNullException.ThrowIfNull(tavernModel);
        ArgumentNullException.ThrowIfNull(progressionModel);
        // With a next level whose MaxRating is 300, a rating of 250 reads as 250 of 300. The
        // lookup fails when the next level has no entry, and only then is the tavern model's own
        // target used.
        return progressionModel.ProgressionItems.TryGetValue(progressionModel.Level.Next, out var next) ? next.MaxRating : tavernModel.TargetRating;
    }

    /// <summary>Writes the shown and target ratings where the view has them.</summary>
    public static void SetRating(IViewModel viewModel, int rating, int targetRating)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // The two properties are looked up separately and neither is required, so a view that has
        // just one of them still gets that one.
        if (viewModel.GetInteger(AmountId, required: false) is { } amount)
        {
            amount.Value = rating;
        }

        if (viewModel.GetInteger(TargetAmountId, required: false) is { } target)
        {
            target.Value = targetRating;
        }
    }

    public void OnChanged()
    {
        // A change that arrives during an animation is dropped, not queued. A count already under
        // way keeps the end value it read at its start.
        if (_animations.IsPlaying)
        {
            return;
        }

        // The task is not awaited: Quiet ends a cancelled run without an error, and other failures
        // go on to Forget with Trace.
        Quiet(ShowProgression()).Forget(Trace);
    }

    /// <summary>
    /// Unlike OnChanged, this does not test IsPlaying, and it lets a cancellation reach its caller.
    /// Who calls it directly must make sure no other run is under way: two counts would write the
    /// same properties, and the first to end would clear the flag for both.
    /// </summary>
    public async Task ShowProgression()
    {
        _animations.IsPlaying = true;
        try
        {
            var from = _tavernModel.ShownRating;
            // The end value is the leaderboard's points when CountsLeaderboard answers true,
            // otherwise the rating. Whichever is chosen is also what gets stored as seen below.
            var to = CountsLeaderboard(out var points) ? points : _tavernModel.Rating;
            _targetAmount.Value = TargetOf(_tavernModel, _progressionModel);
            if (from != to)
            {
                // The order matters: the new value is stored only after the count has reached its
                // end. A cancelled Animate throws, so nothing is stored and the reward step after
                // the finally is skipped too.
                await Animate(from, to);
                _attributesSync.AddAttribute(Vantor.Meta.Model.PlayerAttributes.ShownRating.Value, to);
                await _attributesSync.Flush();
            }
        }
        finally
        {
            // Cleared on failure as well, because a flag left set would make OnChanged ignore
            // later changes. It is cleared before the reward scenario starts, so that scenario
            // does not run under this flag.
            _animations.IsPlaying = false;
        }

        // Reached even when the rating did not move, since a level can wait uncollected without a
        // new count. The scenario gets no token of this presenter, so cancelling Token does not
        // end it once it has started.
        await NewLevels.Show(_scenarioService, _progressionModel, CancellationToken.None);
    }

    private async Task Animate(int from, int to)
    {
        var curve = _settings.TransitionCurve;
        // The time of the curve's last key is the length of the count, in seconds. A missing or
        // empty curve gives 0: the loop below is skipped and the amount jumps straight to its end
        // value.
        var duration = curve is { Length: > 0 } ? curve[curve.Length - 1].Time : 0f;
        // Only a rise raises the event; a fall is counted down without it.
        if (from < to)
        {
            _increase.Dispatch();
        }

        for (var t = 0f; t < duration;)
        {
            // The clamp keeps a curve that overshoots from carrying the count past either end.
            // From 100 to 200, a curve value of 0.25 shows 125 and one of 1.2 shows 200. The
            // product is taken in double because a float cannot hold every large integer exactly;
            // a half goes to the even number, so 100.5 shows 100.
            var f = Math.Clamp(curve!.Evaluate(t), 0f, 1f);
            _amount.Value = _score.Value = (int)Math.Round(from + (f * (double)(to - from)), MidpointRounding.ToEven);
            var step = await _nextFrame(Token);
            // Checked here as well because a function passed in as nextFrame may ignore its token;
            // without this, a cancelled presenter could go on writing to its view.
            Token.ThrowIfCancellationRequested();
            t += step;
        }

        // The loop stops once t reaches the duration and does not evaluate the curve there, so the
        // last step can fall short. With a duration of 1 and steps of 0.4, the curve is read at 0,
        // 0.4 and 0.8 only.
        _amount.Value = to;
    }

    // At the top level a running leaderboard's points take the rating's place.
    private bool CountsLeaderboard(out int points)
    {
        points = 0;
        // Four things must hold: the current level has an entry, that entry is the top level, a
        // leaderboard is active, and its data is there. The tests run in this order and stop at
        // the first that fails, so below the top level no leaderboard is asked for. On false,
        // points is 0 and carries no meaning.
        if (!_progressionModel.ProgressionItems.TryGetValue(_progressionModel.Level, out var item) || !item.IsMaxLevel
            || _leaderboardsModel.GetFirstActiveLeaderboard() is not { } id || !_leaderboardsModel.Leaderboards.TryGetValue(id, out var board))
        {
            return false;
        }

        points = board.MyData.Points;
        return true;
    }

    /// <summary>
    /// Swallows a cancellation only, which is the normal end of a run whose presenter goes away;
    /// another exception passes through to whoever holds the task.
    /// </summary>
    internal static async Task Quiet(Task run)
    {
        try
        {
            await run;
        }
        catch (OperationCanceledException)
        {
        }
    }

    internal static async Task<float> EngineFrame(CancellationToken token)
    {
        // NextFrame takes no token, so a cancellation during the wait is noticed only once the
        // frame has come.
        await FrameSynchronizationContext.NextFrame();
        token.ThrowIfCancellationRequested();
        return Time.DeltaTime;
    }
}

/// <summary>The new-tavern reward, shown once a level past the first one waits.</summary>
public static class NewLevels
{
    /// <summary>
    /// The first level is where every player starts, with its content and tavern: shown alone it would greet a new
    /// player's first lobby with a reward screen of what they were given. It is collected with the next level.
    /// </summary>
    public static bool GiveSomething(IProgressionModel progressionModel)
    {
        ArgumentNullException.ThrowIfNull(progressionModel);
        var levels = new List<LevelIndex>();
        progressionModel.GetUncollectedLevels(levels);
        // With only the first level uncollected the answer is false; with the first and the second
        // it is true, and so it is with the second alone. An empty list gives false.
        return levels.Exists(static level => level != LevelIndex.First);
    }

    public static Task Show(IScenarioService scenarioService, IProgressionModel progressionModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(scenarioService);
        // When nothing waits, the caller gets a completed task and can await the result either
        // way.
        return GiveSomething(progressionModel) ? scenarioService.RunScenario(new ShowNewTavernScenario(), token) : Task.CompletedTask;
    }
}

/// <summary>The small rating-and-tavern panel, written once.</summary>
public sealed class PlayerStagePanelPresenter : Presenter
{
    public static readonly NameId RatingId = NameId.Intern("player/rating");
    public static readonly NameId DivisionId = NameId.Intern("player/division");

    public PlayerStagePanelPresenter(TavernModel tavernModel, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(tavernModel);
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.GetInteger(RatingId, required: true)!.Value = tavernModel.Rating;
        // With no current tavern, null is written as the division. Neither value follows later
        // changes of the model, so a fresh panel needs a new presenter.
        viewModel.GetString(DivisionId, required: true)!.Value = tavernModel.CurrentTavern?.Definition.Id;
    }
}

/// <summary>
/// The level badge: level, whether it is the top one and how many levels wait; a level whose reward collects itself
/// shows its rewards. Nothing shows it yet.
/// </summary>
public sealed class PlayerProgressPresenter : CancellablePresenter
{
    public static readonly NameId LevelId = NameId.Intern("player/level");
    public static readonly NameId IsMaxLevelId = NameId.Intern("player/is-max-level");
    public static readonly NameId NotificationCountId = NameId.Intern("player/progression/notification/count");

    private readonly IProgressionModel _progressionModel;
    private readonly IScenarioService _scenarioService;
    private readonly LobbyAnimationsModel _animations;
    private readonly IMutableProperty<int> _level;
    private readonly IMutableProperty<bool> _isMaxLevel;
    private readonly IMutableProperty<int> _notificationCount;
    private readonly List<LevelIndex> _uncollected = [];
    /// <summary>
    /// Marks this presenter's own run, whereas IsPlaying may have been set by another user of the
    /// same animations model. It must stay true around both writes of IsPlaying in Run.
    /// </summary>
    private bool _running;

    public PlayerProgressPresenter(IProgressionModel progressionModel, IScenarioService scenarioService, IViewModel viewModel,
        LobbyAnimationsModel animations)
    {
        _progressionModel = progressionModel ?? throw new ArgumentNullException(nameof(progressionModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        ArgumentNullException.ThrowIfNull(viewModel);
        _animations = animations ?? throw new ArgumentNullException(nameof(animations));
        _level = viewModel.GetInteger(LevelId, required: true)!;
        _isMaxLevel = viewModel.GetBoolean(IsMaxLevelId, required: true)!;
        _notificationCount = viewModel.GetInteger(NotificationCountId, required: true)!;
        if (progressionModel is IReactive reactive)
        {
            Lifetime.Retain(reactive, OnChanged);
        }

        // Following the animations model makes up for skipped changes: when another animation ends
        // and clears the flag, OnChanged comes again and Run reads the models afresh.
        Lifetime.Retain(animations, OnChanged);
    }

    /// <summary>How many runs started; each ends before the next may start.</summary>
    public int Runs { get; private set; }

    private void OnChanged()
    {
        // Its own writes of the playing flag come back here: they start nothing.
        if (_running || _animations.IsPlaying)
        {
            return;
        }

        TavernProgressPresenter.Quiet(Run()).Forget(Trace);
    }

    private async Task Run()
    {
        // Set before IsPlaying, because that write calls OnChanged again while this method is
        // still in progress.
        _running = true;
        Runs++;
        _animations.IsPlaying = true;
        try
        {
            var level = _progressionModel.Level;
            var items = _progressionModel.ProgressionItems;
            var reference = items.TryGetValue(level, out var item) && item.IsMaxLevel ? level : level.Next;
            _level.Value = level.Value;
            _isMaxLevel.Value = items.TryGetValue(reference, out var shown) && shown.IsMaxLevel;
            // The list is kept between runs, so it is emptied first; levels left from the last run
            // could otherwise be counted again.
            _uncollected.Clear();
            _progressionModel.GetUncollectedLevels(_uncollected);
            _notificationCount.Value = _uncollected.Count;
            // The scenario is awaited inside the try, so IsPlaying stays set until the rewards
            // have been shown, and a cancelled Token still leads through the finally.
            if (_progressionModel.CanBeAutoCollectedLevelReward(out var auto))
            {
                await _scenarioService.RunScenario(new ShowLevelRewardsScenario(auto), Token);
            }
        }
        finally
        {
            // The flag is cleared while _running is still true. The other way round, the
            // notification from this write would pass the test in OnChanged and each run would
            // start the next one.
            _animations.IsPlaying = false;
            _running = false;
        }
    }
}

/// <summary>The preview of the next level's reward: the first uncollected level and what it opens or gives. Nothing shows it yet.</summary>
public sealed class NextLevelRewardsPresenter : Presenter
{
    public static readonly NameId NextLevelId = NameId.Intern("player/next-level");
    public static readonly NameId NextDivisionId = NameId.Intern("player/next-division");
    public static readonly NameId ExistsId = NameId.Intern("player/next-level/reward/exists");
    public static readonly NameId TypeId = NameId.Intern("player/next-level/reward/type");
    public static readonly NameId RewardId = NameId.Intern("player/next-level/reward/id");

    private readonly IProgressionModel _progressionModel;
    private readonly IMutableProperty<int> _level;
    private readonly IMutableProperty<string?> _division;
    private readonly IMutableProperty<bool> _exists;
    private readonly IMutableProperty<string?> _type;
    private readonly IMutableProperty<string?> _id;

    public NextLevelRewardsPresenter(IProgressionModel progressionModel, IViewModel viewModel)
    {
        _progressionModel = progressionModel ?? throw new ArgumentNullException(nameof(progressionModel));
        ArgumentNullException.ThrowIfNull(viewModel);
        _level = viewModel.GetInteger(NextLevelId, required: true)!;
        _division = viewModel.GetString(NextDivisionId, required: true)!;
        _exists = viewModel.GetBoolean(ExistsId, required: true)!;
        _type = viewModel.GetString(TypeId, required: true)!;
        _id = viewModel.GetString(RewardId, required: true)!;
        if (progressionModel is IReactive reactive)
        {
            Lifetime.Retain(reactive, Refresh);
        }

        Refresh();
    }

    private void Refresh()
    {
        var level = _progressionModel.FirstUncollectedLevel;
        // With no entry for the level, only the exists flag is written and the other four
        // properties keep old values. The view must therefore read exists before it trusts the
        // rest.
        if (!_progressionModel.ProgressionItems.TryGetValue(level, out var item))
        {
            _exists.Value = false;
            return;
        }

        _level.Value = level.Value;
        _division.Value = item.Tavern;
        // A level that opens a tavern is previewed as that tavern even if it also has rewards; the
        // reward's own id and type are used only for the other levels.
        if (item.IsTavern)
        {
            (_exists.Value, _type.Value, _id.Value) = (true, "Tavern", item.Tavern);
        }
        else if (item.Rewards?.Items is { Count: > 0 })
        {
            var (id, type) = item.GetIdAndType();
            (_exists.Value, _type.Value, _id.Value) = (true, type.ToString(), id);
        }
        else
        {
            // The level and division above are already new here, but type and id still hold what
            // an earlier level left.
            _exists.Value = false;
        }
    }
}

/// <summary>The player's public id with a copy button. Nothing shows it yet.</summary>
public sealed class PlayerIdPresenter : Presenter
{
    public static readonly NameId PlayerIdId = NameId.Intern("player-id");
    public static readonly NameId CopyId = NameId.Intern("on-copy-player-id-click");

    /// <param name="copy">Puts the text on the device's clipboard; the desktop window's unless given.</param>
    public PlayerIdPresenter(string publicId, IViewModel viewModel, Action<string>? copy = null)
    {
        ArgumentNullException.ThrowIfNull(publicId);
        ArgumentNullException.ThrowIfNull(viewModel);
        // Resolved once, before the handler is made, so the handler has a function to call whether
        // or not one was passed in.
        copy ??= CopyToClipboard;
        viewModel.GetString(PlayerIdId, required: true)!.Value = publicId;
        // The handler keeps the id given to the constructor, so what is copied does not depend on
        // what the view's property holds by then.
        Lifetime.Retain(viewModel.GetEvent(CopyId, required: true), () => copy(publicId));
    }

    private static void CopyToClipboard(string text) => Playhost.Native.DesktopWindow.ClipboardText = text;
}
