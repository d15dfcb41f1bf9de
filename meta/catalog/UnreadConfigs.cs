namespace Vantor.Meta.Model.Catalog
{
    /// <summary>The offers made to a player; not read from the catalog yet, so empty.</summary>
    public readonly record struct CustomOffersConfig;

    /// <summary>The leaderboard descriptions; not read from the catalog yet, so empty.</summary>
    public readonly record struct LeaderboardDescriptionConfig;

    /// <summary>The quest progressions; not read from the catalog yet, so empty.</summary>
    public readonly record struct QuestsProgressionConfig;

    /// <summary>The quest descriptions; not read from the catalog yet, so empty.</summary>
    public readonly record struct QuestDescriptionConfig;
}

namespace Vantor.Meta.Model.MetaDefinitions
{
    /// <summary>The ad placements; not read from the catalog yet, so empty.</summary>
    public readonly record struct AdsPlacementsConfig;
}
