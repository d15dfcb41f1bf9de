/*
 * Turns ratings into player levels through the catalog's progression table and keeps the collected
 * levels as an integer array in the profile's attributes. Levels are worked out again on each
 * read, while the methods that change the collected levels write the whole array back. The
 * analytics methods only report and leave that array as it is.
 */
using QorPlay.Catalog;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Profiles;
using Keys = Vantor.Meta.Model.PlayerAttributes;

namespace Vantor.Meta.Model;

/// <summary>The player levels the ratings reach and the level rewards collected; made for one use.</summary>
public readonly struct PlayerProgressionData
{
    private readonly ISatchelServerCatalog _catalog;
    private readonly Player _player;
    private readonly ProfileUnion _profile;

    public PlayerProgressionData(Player player, ProfileUnion profile)
    {
        // The null check must come first, because the next line reads the player's catalog.
        _player = player ?? throw new ArgumentNullException(nameof(player));
        _catalog = player.Catalog;
        _profile = profile ?? throw new ArgumentNullException(nameof(profile));
    }

    private BundleUnion Attributes => _profile.Attributes;

    public int Level => _catalog.PlayerProgression.LevelOf(_player.Profile.RatingData.Rating);

    public int MaxReachedLevel => _catalog.PlayerProgression.LevelOf(_player.Profile.RatingData.MaxReachedRating);

    /// <summary>Ascending.</summary>
    public IReadOnlyList<int> CollectedLevels => Attributes.GetIntArray(Keys.CollectedLevelsAttr, [])!;

    /// <summary>Adds the level, kept ascending; a level collected already writes nothing.</summary>
    [BackendOnly]
    public void CollectLevel(int level)
    {
        // Works on a copy, so the profile changes only at the final write. With 1 and 3 stored,
        // collecting 2 writes 1, 2, 3.
        var collected = new List<int>(CollectedLevels);
        if (collected.Contains(level))
            return;
        collected.Add(level);
        collected.Sort();
        Attributes.Set(Keys.CollectedLevelsAttr, collected.ToArray());
    }

    /// <summary>Drops the collected levels above the highest reached one; the rest keep their order.</summary>
    [BackendOnly]
    public void SyncCollectedLevelsWithMaxReachedLevel()
    {
        // Taken into a local because a lambda inside a struct cannot use the struct's own members.
        // With a highest level of 3, stored levels 1, 2, 5 become 1, 2.
        var max = MaxReachedLevel;
        Attributes.Set(Keys.CollectedLevelsAttr, CollectedLevels.Where(level => level <= max).ToArray());
    }

    /// <summary>
    /// Replaces the stored levels with the full run from 1 instead of merging, so a highest level
    /// of 4 writes 1, 2, 3, 4. The lower bound of 0 gives an empty array where a negative count
    /// would make the range throw.
    /// </summary>
    [BackendOnly]
    public void CollectUncollectedLevels(IResourceMovementAnalyticsAction? movement) =>
        Attributes.Set(Keys.CollectedLevelsAttr, Enumerable.Range(1, Math.Max(MaxReachedLevel, 0)).ToArray());

    /// <summary>Reports reaching a level the rating holds; a level above the current one reports nothing.</summary>
    [BackendOnly]
    public void CollectLevel(int level, IAnalytics analytics, IResourceMovementAnalyticsAction? movement)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        // Compares with the level of the current rating, not of the highest one reached.
        if (level > Level)
            return;
        ref readonly var entry = ref _catalog.PlayerProgression[new LevelIndex(level)];
        // The division comes from the rating the level requires, not from the player's own rating.
        analytics.TrackPlayerEvent("user_progression").Properties
            .Set("unlocked", GetUnlocksForAnalytics(level))
            .Set("rating_required", entry.RequiredRating)
            .Set("new_division", (int)_catalog.TavernConfig.GetTavernByRating(entry.RequiredRating).Number);
    }

    /// <summary>"c1#c2|e1": the characters the level unlocks, a bar after any of them, then the equipment.</summary>
    public string GetUnlocksForAnalytics(int level)
    {
        var meta = _catalog.Meta;
        var characters = new List<string>();
        foreach (var blueprint in _catalog.GetBlueprints<CharacterBlueprint>())
        {
            ref readonly var definition = ref meta.GetDefinition(blueprint);
            if (definition.UnlockLevel == level)
                characters.Add(definition.Id ?? string.Empty);
        }

        var equipment = new List<string>();
        foreach (var blueprint in _catalog.GetBlueprints<EquipmentBlueprint>())
        {
            ref readonly var definition = ref meta.GetDefinition(blueprint);
            if (definition.UnlockLevel == level)
                equipment.Add(definition.Id ?? string.Empty);
        }

        // The bar marks where characters end, so characters alone give "c1|", equipment alone
        // gives "e1" with no bar, and a level that unlocks nothing gives empty text.
        var text = string.Join("#", characters);
        if (characters.Count > 0)
            text += "|";
        return text + string.Join("#", equipment);
    }

    [BackendOnly]
    public static void AttachPlayerLevel(IAnalytics analytics, int level)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        analytics.TrackPlayerPropertiesEvent().Properties.Set("level", level);
    }

    [BackendOnly]
    public void Init()
    {
    }
}
