namespace Vantor.Meta.Model.Catalog
{
    /// <summary>The meta game's chests; the catalog's chest items are not read into it yet, so it stays empty.</summary>
    public readonly record struct ChestsConfig;

    /// <summary>The taverns and rating bands; not read from the catalog yet, so empty.</summary>
    public readonly record struct TavernConfig;

    /// <summary>The player levels; not read from the catalog yet, so empty.</summary>
    public readonly record struct PlayerProgressionMetaDefinition;
}

namespace Vantor.Meta.Model.MetaDefinitions
{
    /// <summary>The drop probabilities shown for chests; not read from the catalog yet, so empty.</summary>
    public readonly record struct GachaProbabilitiesConfig;
}
