namespace Vantor.Meta.Model.Catalog
{
    /// <summary>The meta game's chests; the catalog's chest items are not read into it yet, so it stays empty.</summary>
    public readonly record struct ChestsConfig;

    /// <summary>The offers made to a player; not read from the catalog yet, so empty.</summary>
    public readonly record struct CustomOffersConfig;

    /// <summary>The taverns and rating bands; not read from the catalog yet, so empty.</summary>
    public readonly record struct TavernConfig;

    /// <summary>The player levels; not read from the catalog yet, so empty.</summary>
    public readonly record struct PlayerProgressionMetaDefinition;

    /// <summary>The leaderboard descriptions; not read from the catalog yet, so empty.</summary>
    public readonly record struct LeaderboardDescriptionConfig;

    /// <summary>The quest progressions; not read from the catalog yet, so empty.</summary>
    public readonly record struct QuestsProgressionConfig;

    /// <summary>The quest descriptions; not read from the catalog yet, so empty.</summary>
    public readonly record struct QuestDescriptionConfig;
}

namespace Vantor.Meta.Model.MetaDefinitions
{
    /// <summary>The drop probabilities shown for chests; not read from the catalog yet, so empty.</summary>
    public readonly record struct GachaProbabilitiesConfig;

    /// <summary>The ad placements; not read from the catalog yet, so empty.</summary>
    public readonly record struct AdsPlacementsConfig;
}
