using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Foundation;
using Vantor.Foundation.Meta.Game;

namespace Vantor.Battle;

/// <summary>The result screen's rating and tavern progress; all six keys are required.</summary>
public static class BattleRewardsPresenter
{
    private static readonly NameId PlayerRating = NameId.Intern("battle/player/rating");
    private static readonly NameId TavernRating = NameId.Intern("battle/tavern/rating");
    private static readonly NameId RatingDelta = NameId.Intern("battle/player/rating-delta");
    private static readonly NameId TavernId = NameId.Intern("battle/tavern/id");
    private static readonly NameId TavernValue = NameId.Intern("battle/tavern/value");
    private static readonly NameId TavernProgress = NameId.Intern("battle/tavern/progress");

    public static void Present(PlayerEarnings earnings, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.Set(PlayerRating, earnings.Rating + earnings.RatingIncrease)
            .Set(TavernRating, earnings.TargetRating)
            .Set(RatingDelta, earnings.RatingIncrease)
            .Set(TavernId, earnings.TavernId)
            .Set(TavernValue, earnings.TavernNumber)
            .Set(TavernProgress, (float)earnings.TavernProgress);
    }
}

/// <summary>The result screen's leaderboard points; all three keys are required.</summary>
public static class BattleLeaderboardProgressPresenter
{
    private static readonly NameId IsAvailable = NameId.Intern("leaderboard/is-available");
    private static readonly NameId PointsCurrent = NameId.Intern("leaderboard/points/current");
    private static readonly NameId PointsDiff = NameId.Intern("leaderboard/points/diff");

    public static void Present(PlayerLeaderboardProgress progress, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.Set(IsAvailable, progress.IsActive)
            .Set(PointsCurrent, progress.NewValue)
            .Set(PointsDiff, progress.Diff);
    }
}
