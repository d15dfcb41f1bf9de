/*
 * Shows the state of the running season on the lobby widget and opens the season screen on a tap.
 * The constructor binds the properties, subscribes to the season model if that can notify, and
 * calls Refresh for the first values. Refresh writes the two visibility flags first and stops
 * there when the season is locked or absent; otherwise it derives the level bar, the pass flag and
 * the badge. Quest counts are read during a Refresh and have no subscription of their own.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>
/// The lobby's battle pass widget: the level in progress, the pass, what is left to collect and a badge; a tap opens the
/// season screen. It follows the season only: quest changes reach it with the season's next change.
/// </summary>
public sealed class BattlePassWidgetPresenter : SubscriberPresenter
{
    public static readonly NameId ShowBattlePassId = NameId.Intern("battle-pass/show-battle-pass");
    public static readonly NameId IsAvailableByLevelId = NameId.Intern("battle-pass/is-available-by-level");
    public static readonly NameId CurrentValueId = NameId.Intern("battle-pass/current-value");
    public static readonly NameId TargetValueId = NameId.Intern("battle-pass/target-value");
    public static readonly NameId ProgressionId = NameId.Intern("battle-pass/progression");
    public static readonly NameId IsNewSeasonId = NameId.Intern("battle-pass/is-new-season");
    public static readonly NameId IsPremiumId = NameId.Intern("battle-pass/is-premium");
    public static readonly NameId HasRewardsId = NameId.Intern("battle-pass/has-rewards");
    public static readonly NameId NotificationTypeId = NameId.Intern("battle-pass/notification/type");
    public static readonly NameId NotificationCountId = NameId.Intern("battle-pass/notification/count");
    public static readonly NameId ToBattlePassId = NameId.Intern("battle-pass/to-battle-pass");

    private readonly IMutableProperty<bool> _showBattlePass;
    private readonly IMutableProperty<bool> _isAvailableByLevel;
    private readonly IMutableProperty<int> _currentValue;
    private readonly IMutableProperty<int> _targetValue;
    private readonly IMutableProperty<float> _progression;
    private readonly IMutableProperty<bool> _isNewSeason;
    private readonly IMutableProperty<bool> _isPremium;
    private readonly IMutableProperty<bool> _hasRewards;
    private readonly IMutableProperty<string?> _notificationType;
    private readonly IMutableProperty<int> _notificationCount;
    private readonly IBattleSeasonModel _battleSeasonModel;
    private readonly IScreenService _screenService;
    private readonly IQuestsModel _questsModel;

    public BattlePassWidgetPresenter(IBattleSeasonModel battleSeasonModel, IScreenService screenService, IQuestsModel questsModel, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
        _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
        _questsModel = questsModel ?? throw new ArgumentNullException(nameof(questsModel));
        _showBattlePass = viewModel.GetBoolean(ShowBattlePassId, required: true)!;
        _isAvailableByLevel = viewModel.GetBoolean(IsAvailableByLevelId, required: true)!;
        _currentValue = viewModel.GetInteger(CurrentValueId, required: true)!;
        _targetValue = viewModel.GetInteger(TargetValueId, required: true)!;
        _progression = viewModel.GetFloat(ProgressionId, required: true)!;
        _isNewSeason = viewModel.GetBoolean(IsNewSeasonId, required: true)!;
        _isPremium = viewModel.GetBoolean(IsPremiumId, required: true)!;
        _hasRewards = viewModel.GetBoolean(HasRewardsId, required: true)!;
        _notificationType = viewModel.GetString(NotificationTypeId, required: true)!;
        _notificationCount = viewModel.GetInteger(NotificationCountId, required: true)!;
        // A model that is not reactive is accepted: it gets no subscription here, and the widget
        // shows what the Refresh call below writes.
        if (battleSeasonModel is IReactive reactive)
        {
            Subscribe(reactive);
        }

        viewModel.Subscribe(ToBattlePassId, () => GoToScreen().Forget(Trace), Lifetime);
        Refresh();
    }

    /// <summary>
    /// Must not run before the constructor has bound the properties, as it writes to them without a
    /// check.
    /// </summary>
    protected override void Refresh()
    {
        _isAvailableByLevel.Value = _battleSeasonModel.IsUnlocked;
        _showBattlePass.Value = _battleSeasonModel.HasActiveSeason;
        // The two flags above are already written, so the view can hide the widget. The remaining
        // fields keep the values of the last running season.
        if (!_battleSeasonModel.IsUnlocked || !_battleSeasonModel.HasActiveSeason || _battleSeasonModel.ActiveSeason is not { } season)
        {
            return;
        }

        var levels = season.Levels;
        // Shows the level after the current one and stays on the last when there is none after it.
        // With 10 levels, index 3 shows 4, and index 9 stays at 9 because 9 + 1 is not below 10.
        // The season needs at least one level, since an empty list throws at the next line.
        var index = season.CurrentLevelIndex + 1 >= levels.Count ? season.CurrentLevelIndex : season.CurrentLevelIndex + 1;
        var level = levels[index];
        _isNewSeason.Value = season.IsNew;
        _currentValue.Value = level.LevelPoints;
        _targetValue.Value = level.TargetPoints;
        // A level without a target counts as full, which also avoids a division by zero. The cast
        // comes before the division: 30 of 100 gives 0.3, where integer division would give 0.
        _progression.Value = level.TargetPoints == 0 ? 1f : (float)level.LevelPoints / level.TargetPoints;
        _isPremium.Value = _battleSeasonModel.HasBattlePass;

        // Premium rewards count only with the pass: 2 regular and 3 premium make 2 without it and
        // 5 with it.
        var seasonRewards = season.RegularRewards + (_battleSeasonModel.HasBattlePass ? season.PremiumRewards : 0);
        // While quests are unavailable the default value stands for no notifications, and the
        // season's own rewards alone decide the badge.
        var notifications = _questsModel.IsAvailable ? _questsModel.SeasonNotifications : default;
        var questRewards = notifications.Rewards >= 1;
        _hasRewards.Value = questRewards || seasonRewards > 0;
        // New quests take precedence over rewards: with 2 new quests and 3 season rewards the
        // badge shows 2 of type New, while HasRewards is still true.
        if (notifications.New >= 1)
        {
            Badge(notifications.New, NotificationType.New);
        }
        else if (seasonRewards > 0 || questRewards)
        {
            // The badge follows the season's own level rewards as well as the season quests' rewards.
            Badge(seasonRewards, NotificationType.Rewards);
        }
        else
        {
            // Written explicitly so that an earlier badge goes away; without this branch the old
            // count and type would stay.
            Badge(0, NotificationType.None);
        }
    }

    /// <summary>The season screen in the season's style, on its default tab.</summary>
    public Task GoToScreen() =>
        _screenService.ShowScreen(ScreenId.BattleSeason, _battleSeasonModel.ActiveSeasonStyleId, null, CancellationToken.None, true);

    /// <summary>
    /// The type reaches the view as the name of the enum member, with its capitals, so renaming a
    /// NotificationType member changes what the view has to match.
    /// </summary>
    private void Badge(int count, NotificationType type)
    {
        _notificationCount.Value = count;
        _notificationType.Value = type.ToString();
    }
}
