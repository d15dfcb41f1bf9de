using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Receipts.Leaderboards;

/// <summary>A score target of a leaderboard; the client reads its further settings from <see cref="Attributes"/>.</summary>
public sealed class LeaderboardTarget(string pointsSource, IReadonlyBundle attributes)
{
    public string PointsSource { get; } = pointsSource;

    public IReadonlyBundle Attributes { get; } = attributes;
}
