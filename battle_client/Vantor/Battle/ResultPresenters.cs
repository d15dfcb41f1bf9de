using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Foundation;
using Vantor.Foundation.Meta.Game;

namespace Vantor.Battle;

/// <summary>The result screen's rating and tavern progress; all six keys are required.</summary>
public static class BattleRewardsPresenter
{
    public static void Present(PlayerEarnings earnings, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.Set(NameId.Intern("battle/player/rating"), earnings.Rating + earnings.RatingIncrease)
            .Set(NameId.Intern("battle/tavern/rating"), earnings.TargetRating)
            .Set(NameId.Intern("battle/player/rating-delta"), earnings.RatingIncrease)
            .Set(NameId.Intern("battle/tavern/id"), earnings.TavernId)
            .Set(NameId.Intern("battle/tavern/value"), earnings.TavernNumber)
            .Set(NameId.Intern("battle/tavern/progress"), (float)earnings.TavernProgress);
    }
}

/// <summary>The result screen's leaderboard points; all three keys are required.</summary>
public static class BattleLeaderboardProgressPresenter
{
    public static void Present(PlayerLeaderboardProgress progress, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.Set(NameId.Intern("leaderboard/is-available"), progress.IsActive)
            .Set(NameId.Intern("leaderboard/points/current"), progress.NewValue)
            .Set(NameId.Intern("leaderboard/points/diff"), progress.Diff);
    }
}
