using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Analytics;

namespace Vantor.Meta.Model;

/// <summary>The player's taverns over the catalog's configuration; the client moves no player between them.</summary>
public readonly struct Taverns
{
    private readonly Player _player;

    public Taverns(Player player) => _player = player ?? throw new ArgumentNullException(nameof(player));

    public TavernConfig TavernConfig => _player.Catalog.TavernConfig;

    [BackendOnly]
    public void InitPlayer(IAnalytics analytics)
    {
    }

    [BackendOnly]
    public void DoRebalance(IAnalytics analytics)
    {
    }

    [BackendOnly]
    public void ProcessTavern(int rating, IAnalytics analytics)
    {
    }

    [BackendOnly]
    public void SetTavern(in TavernDefinition tavern, IAnalytics analytics)
    {
    }

    /// <summary>The change of the rating a grant makes: none here, new ratings come with the next snapshot.</summary>
    public int ProcessRating(int amount, IAnalytics analytics)
    {
        var ratings = _player.Profile.RatingData;
        var before = ratings.Rating;
        return ratings.Rating - before;
    }
}
