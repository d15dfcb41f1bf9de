using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using Keys = Vantor.Meta.Model.PlayerAttributes;

namespace Vantor.Meta.Model;

/// <summary>The player's rating and the highest rating reached; made for one use.</summary>
public readonly struct PlayerRatingData
{
    private readonly Player _player;

    public PlayerRatingData(Player player) => _player = player ?? throw new ArgumentNullException(nameof(player));

    private BundleUnion Attributes => _player.Profile.RawProfile.Attributes;

    public int Rating => Attributes.GetInt(Keys.RatingPath, 0);

    /// <summary>The current rating when no maximum is stored.</summary>
    public int MaxReachedRating => Attributes.GetInt(Keys.MaxRatingPath, Rating);

    [BackendOnly]
    public void SetRating(int rating, IAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        var level = _player.Profile.ProgressionData.MaxReachedLevel;
        Attributes.Set(Keys.RatingPath, rating);
        Attributes.Set(Keys.MaxRatingPath, Math.Max(MaxReachedRating, rating));
        analytics.TrackPlayerPropertiesEvent().Properties.Set("rating", rating);
        // A level reached opens its daily-deal slots at once, not at the next sign-in.
        if (_player.Profile.ProgressionData.MaxReachedLevel > level)
            _player.DailyDeals.CheckLevelAndRebalance();
    }

    [BackendOnly]
    public void AddRating(int value, IAnalytics analytics)
    {
    }

    [BackendOnly]
    public void DoRebalance(IAnalytics analytics)
    {
    }

    [BackendOnly]
    public void ClearRating(IAnalytics analytics)
    {
    }

    /// <summary>The change of the rating; the client changes none itself, new ratings come with the next snapshot.</summary>
    public int GrantRating(int amount, IAnalytics analytics)
    {
        var before = Rating;
        return Rating - before;
    }
}
