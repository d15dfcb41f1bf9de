/*
 * Writes the state and the season id of the battle pass card and turns its two taps into
 * scenarios. The constructor binds the properties, subscribes to the season model and calls
 * OnChanged for the first values; later season changes take the same path. The presenter keeps no
 * copy of the season, so GetState and GetId always answer from the model as it is now.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario;
using Vantor.Services;

namespace Vantor.Presentation.BattleSeason;

/// <summary>The battle pass card of the season screen: nothing to do, buy the pass, or collect what the season holds.</summary>
public sealed class BattlePassScreenWidgetPresenter : Presenter, ISubscriber
{
    /// <summary>
    /// The member names reach the view: OnChanged writes them in lower case, HasRewards as
    /// "hasrewards", so renaming a member changes what the view has to match.
    /// </summary>
    public enum State
    {
        Empty = 0,
        Buy = 1,
        HasRewards = 2,
    }

    public static readonly NameId StateId = NameId.Intern("battle-pass-card/state");
    public static readonly NameId IdId = NameId.Intern("battle-pass-card/id");
    public static readonly NameId BuyId = NameId.Intern("battle-pass-card/buy");
    public static readonly NameId CollectId = NameId.Intern("battle-pass-card/collect");

    private readonly IBattleSeasonModel _battleSeasonModel;
    private readonly IScenarioService _scenarioService;
    private readonly IMutableProperty<string?> _state;
    private readonly IMutableProperty<string?> _id;

    public BattlePassScreenWidgetPresenter(IViewModel viewModel, IBattleSeasonModel battleSeasonModel, IScenarioService scenarioService,
        AnalyticsFunnelService funnelService)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(funnelService);
        _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _state = viewModel.GetString(StateId, required: true)!;
        _id = viewModel.GetString(IdId, required: true)!;
        Lifetime.Retain(battleSeasonModel as IReactive, this);
        viewModel.Subscribe(BuyId, () => _scenarioService.RunAndForget(new ShowBattlePassPurchasePopupScenario()), Lifetime);
        viewModel.Subscribe(CollectId, () => _scenarioService.RunAndForget(new CollectBattleSeasonAllRewardsScenario()), Lifetime);
        OnChanged();
        // Decided once, at construction: a season that starts later creates no funnels through
        // this presenter.
        if (battleSeasonModel.HasActiveSeason && !battleSeasonModel.HasBattlePass)
        {
            funnelService.CreateBattlePassFunnels(battleSeasonModel, UiAnalyticsService.CurrentStringName ?? string.Empty);
        }
    }

    /// <summary>
    /// The order decides: without the pass the answer is Buy even while rewards are waiting. With
    /// the pass, one reward or more gives HasRewards and none gives Empty.
    /// </summary>
    public State GetState()
    {
        if (_battleSeasonModel.ActiveSeason is not { } season)
        {
            return State.Empty;
        }

        if (!_battleSeasonModel.HasBattlePass)
        {
            return State.Buy;
        }

        return season.TotalRewards >= 1 ? State.HasRewards : State.Empty;
    }

    /// <summary>
    /// A missing season skips the whole chain and gives an empty string. The id is lower-cased
    /// here, while the shop card writes it unchanged.
    /// </summary>
    public string GetId() => _battleSeasonModel.ActiveSeason?.Id.ToLowerInvariant() ?? string.Empty;

    public void OnChanged()
    {
        _state.Value = GetState().ToString().ToLowerInvariant();
        _id.Value = GetId();
    }
}
