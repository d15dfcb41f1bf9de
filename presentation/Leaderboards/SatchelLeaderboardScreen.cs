using Deduz;
using ReactiveBindings;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Screens.Satchel;

/// <summary>The trophy road's leaderboard on a screen of its own: the member list and a way back.</summary>
public sealed class SatchelLeaderboardScreen : AbstractScreen
{
    public ViewModelBase? viewModel;

    protected override void OnAttached(IScreenData? screenData)
    {
        var model = LeaderboardScreenParts.ViewModelOf(this, viewModel);
        LeaderboardScreenParts.BindNavigation(this, model, home: false);
        Lifetime.Retain(new SatchelLeaderboardMembersPresenter(Kernel.RequireProperty<ILeaderboardsModel>(), model,
            Kernel.RequireProperty<Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog>()));
    }
}
