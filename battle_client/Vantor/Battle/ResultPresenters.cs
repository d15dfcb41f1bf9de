using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Foundation;
using Vantor.Foundation.Meta.Game;

namespace Vantor.Battle;

/// <summary>The result screen's rating and tavern progress; all six keys are required.</summary>
public static class BattleRewardsPresenter
{
    private static readonly NameId PlayerRating = OverlayKeys.BattlePlayerRating;
    private static readonly NameId TavernRating = OverlayKeys.BattleTavernRating;
    private static readonly NameId RatingDelta = OverlayKeys.BattlePlayerRatingDelta;
    private static readonly NameId TavernId = OverlayKeys.BattleTavernId;
    private static readonly NameId TavernValue = OverlayKeys.BattleTavernValue;
    private static readonly NameId TavernProgress = OverlayKeys.BattleTavernProgress;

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
    private static readonly NameId IsAvailable = OverlayKeys.LeaderboardIsAvailable;
    private static readonly NameId PointsCurrent = OverlayKeys.LeaderboardPointsCurrent;
    private static readonly NameId PointsDiff = OverlayKeys.LeaderboardPointsDiff;

    public static void Present(PlayerLeaderboardProgress progress, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.Set(IsAvailable, progress.IsActive)
            .Set(PointsCurrent, progress.NewValue)
            .Set(PointsDiff, progress.Diff);
    }
}
