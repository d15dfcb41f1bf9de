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

    /// <param name="levels">
    /// The player's levels: the result names the level the new rating stands at, as the lobby's header does. The
    /// earnings' tavern number counts taverns, not levels; it stands in only where no levels are known.
    /// </param>
    public static void Present(PlayerEarnings earnings, IViewModel viewModel, Vantor.Meta.Model.Catalog.PlayerProgressionMetaDefinition? levels = null)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        var rating = RatingAfter(earnings);
        viewModel.Set(PlayerRating, rating)
            .Set(TavernRating, earnings.TargetRating)
            .Set(RatingDelta, earnings.RatingIncrease)
            .Set(TavernId, earnings.TavernId)
            .Set(TavernValue, levels is { Length: > 0 } known ? known.LevelOf(rating) : earnings.TavernNumber)
            .Set(TavernProgress, (float)earnings.TavernProgress);
    }

    /// <summary>The rating the battle leaves the player at, as the result's rating line reads it.</summary>
    public static int RatingAfter(PlayerEarnings earnings) => earnings.Rating + earnings.RatingIncrease;

    /// <summary>
    /// The local player's rating after the battle, once a result the backend rated holds earnings for the player; the
    /// player's row reads it then, where it read the rating the battle began with.
    /// </summary>
    public static bool TryRatingAfter(IBattleResultModel? result, out int rating)
    {
        rating = 0;
        if (result is null || result.NotRatedText.Length > 0 || !result.TryGetLocalPlayerIndex(out var index) || result.GetEarnings(index) is not { IsValid: true } earnings)
        {
            return false;
        }

        rating = RatingAfter(earnings);
        return true;
    }

    /// <summary>The levels of the signed-in player's catalog, or none outside the meta game.</summary>
    public static Vantor.Meta.Model.Catalog.PlayerProgressionMetaDefinition? PlayerLevels() =>
        Deduz.KernelExtensions.TryResolveProperty<Vantor.Model.IPlayerModel>(Vantor.Context.RootContext.Kernel, out var player) && player?.Player?.Catalog is { } catalog
            ? catalog.PlayerProgression
            : null;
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
