/*
 * Shows the season level in progress as a bar and signals newly granted season points. The
 * constructor binds the properties, subscribes to the season model and calls OnChanged, which
 * picks the level, writes the bar and ends in PlayCollectEffect. That compares the player's wallet
 * with the amount last viewed, held by the wallet model, and on growth writes the difference and
 * dispatches the update event.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model;

namespace Vantor.Presentation.BattleSeason;

/// <summary>
/// The bar of the season level in progress, and the points-granted effect when the season points grew since they
/// were last shown; the wallet model keeps what was shown, so a grant plays once on whichever bar refreshes first.
/// </summary>
public sealed class BattleSeasonProgress : Presenter, ISubscriber
{
    public static readonly NameId CurrentStepId = NameId.Intern("battle-pass-widget/current-step");
    public static readonly NameId CurrentValueId = NameId.Intern("battle-pass-widget/current-value");
    public static readonly NameId TargetValueId = NameId.Intern("battle-pass-widget/target-value");
    public static readonly NameId ProgressionId = NameId.Intern("battle-pass-widget/progression");
    public static readonly NameId AllAchievedId = NameId.Intern("battle-pass-widget/all-achieved");
    public static readonly NameId GrantedCountId = NameId.Intern("battle-pass-widget/battle-season-point-granted-count");
    public static readonly NameId UpdateId = NameId.Intern("battle-pass-widget/update");

    /// <summary>The currencies whose growth plays the effect.</summary>
    public static readonly IReadOnlyList<Currency> Resources = [Currencies.BattleSeasonPoint];

    private readonly IBattleSeasonModel _battleSeasonModel;
    private readonly IPlayerModel _playerModel;
    private readonly IWalletModel _walletModel;
    private readonly IViewModel _viewModel;
    private readonly IMutableProperty<int> _currentStep;
    private readonly IMutableProperty<int> _currentValue;
    private readonly IMutableProperty<int> _targetValue;
    private readonly IMutableProperty<float> _progression;
    private readonly IMutableProperty<bool> _allAchieved;
    private readonly IMutableProperty<int> _grantedCount;

    public BattleSeasonProgress(IViewModel viewModel, IBattleSeasonModel battleSeasonModel, IPlayerModel playerModel, IWalletModel walletModel)
    {
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _walletModel = walletModel ?? throw new ArgumentNullException(nameof(walletModel));
        _currentStep = viewModel.GetInteger(CurrentStepId, required: true)!;
        _currentValue = viewModel.GetInteger(CurrentValueId, required: true)!;
        _targetValue = viewModel.GetInteger(TargetValueId, required: true)!;
        _progression = viewModel.GetFloat(ProgressionId, required: true)!;
        _allAchieved = viewModel.GetBoolean(AllAchievedId, required: true)!;
        _grantedCount = viewModel.GetInteger(GrantedCountId, required: true)!;
        // The result is not kept, because PlayCollectEffect dispatches the event by its id; this
        // call asks for the event as a required one while the presenter is being built.
        viewModel.GetEvent(UpdateId, required: true);
        Lifetime.Retain(battleSeasonModel as IReactive, this);
        // The effect can play already here, when points were granted since a bar was last
        // refreshed.
        OnChanged();
    }

    public static int ResourcesCount => Resources.Count;

    public void OnChanged()
    {
        // Without a season or without levels the wallet comparison is skipped too, so points
        // granted meanwhile are still counted as new at the next full refresh.
        if (_battleSeasonModel.ActiveSeason is not { } season || season.Levels.Count == 0)
        {
            return;
        }

        var next = season.CurrentLevelIndex + 1;
        var count = season.Levels.Count;
        // With 5 levels, current index 2 shows level 3. At index 4 the next would be 5, so the
        // last level stays shown and AllAchieved becomes true.
        var shown = next < count ? next : season.CurrentLevelIndex;
        var level = season.Levels[shown];
        // The position in the list, counted from 0, of the level the bar shows and not of the
        // current one.
        _currentStep.Value = shown;
        _currentValue.Value = level.LevelPoints;
        _targetValue.Value = level.TargetPoints;
        _progression.Value = Fraction(level);
        _allAchieved.Value = next >= count;
        PlayCollectEffect();
    }

    /// <summary>The level's points over its target; a level that needs no points is full.</summary>
    public static float Fraction(IBattleSeasonLevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        // The cast comes before the division, so 30 of 120 gives 0.25 and not 0. The result is not
        // capped at 1.
        return level.TargetPoints == 0 ? 1f : (float)level.LevelPoints / level.TargetPoints;
    }

    private void PlayCollectEffect()
    {
        foreach (var currency in Resources)
        {
            // No player counts as an amount of 0.
            var current = _playerModel.Player?.Wallet.GetCurrencyAmount(currency) ?? 0;
            // Hands over the new amount and gets back the one viewed before. It runs on a fall as
            // well: after a drop from 100 to 0 nothing plays, and a later rise to 30 counts as 30
            // granted.
            var before = _walletModel.UpdateViewedCurrencyAmount(currency.Name, current);
            if (before < current)
            {
                // The count is written before the event goes out, so a listener finds the new
                // number: 120 before and 150 now give 30.
                _grantedCount.Value = current - before;
                _viewModel.Dispatch(UpdateId);
            }
        }
    }
}
