/*
 * Takes the shop card's view model, models and services and requires each of them to be present.
 * The constructor is the only step: it stores none of its arguments and writes nothing to the view
 * model, so a successful construction proves only that no argument was null.
 */
using ReactiveBindings;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation.BattleSeason;

/// <summary>The battle pass offer card of the shop; it keeps what it is given until the card is drawn.</summary>
public sealed class BattlePassShopWidgetPresenter : Presenter
{
    public BattlePassShopWidgetPresenter(IViewModel viewModel, IBattleSeasonModel battleSeasonModel, InAppProductsModel inAppProductsModel,
        IPopupService popupService, InAppProductsModel productsModel, IScenarioService scenarioService, AnalyticsFunnelService funnelService,
        IPlayerModel playerModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(battleSeasonModel);
        // This and productsModel share one type, so swapped arguments still compile; a null is
        // told apart only by the parameter name in the exception.
        ArgumentNullException.ThrowIfNull(inAppProductsModel);
        ArgumentNullException.ThrowIfNull(popupService);
        ArgumentNullException.ThrowIfNull(productsModel);
        ArgumentNullException.ThrowIfNull(scenarioService);
        ArgumentNullException.ThrowIfNull(funnelService);
        ArgumentNullException.ThrowIfNull(playerModel);
    }
}
