using ReactiveBindings;
using Vantor.Context.Model;
using Vantor.Model;

namespace Vantor.Presentation.BattleSeason;

/// <summary>The battle pass card's block of the season's headline character; the purchase popup's view shows none yet.</summary>
public sealed class BattlePassFullContentWidgetPresenter : Presenter
{
    public BattlePassFullContentWidgetPresenter(IViewModel viewModel, IBattleSeasonModel battleSeasonModel, IPlayerModel player)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        BattleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
        Player = player ?? throw new ArgumentNullException(nameof(player));
    }

    public IBattleSeasonModel BattleSeasonModel { get; }

    public IPlayerModel Player { get; }

    /// <summary>The active season; none without one.</summary>
    public IBattleSeasonData? Season => BattleSeasonModel.ActiveSeason;
}
