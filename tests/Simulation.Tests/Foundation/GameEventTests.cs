/*
 * Checks how events and battle modes are looked up in a definition catalog and how an event
 * derives its state from them. Unlocking depends on the player's level and on those of the event's
 * mode ids that the catalog knows, while activity depends on the start and end instants. The tests
 * on lookup and unlocking share one static catalog, and the others build their definitions on the
 * spot.
 */
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests.Foundation;

public class GameEventTests
{
    /// <summary>
    /// The mode with the higher unlock level comes first, so taking the first mode instead of the
    /// lowest level would show. The ids "ghost" and "phantom" have no definition, to exercise
    /// unknown references.
    /// </summary>
    private static readonly DefinitionCatalog Catalog = new(new CatalogContent
    {
        BattleModes =
        [
            new BattleModeDefinition { Id = "late", Mode = BattleMode.SatChel, UnlockLevel = 5 },
            new BattleModeDefinition { Id = "early", Mode = BattleMode.SatChel, UnlockLevel = 3 },
        ],
        GameEvents =
        [
            new GameEventDefinition { Id = "first", BattleModeIds = ["late"] },
            new GameEventDefinition { Id = "both", BattleModeIds = ["late", "early", "ghost"] },
            new GameEventDefinition { Id = "unknown", BattleModeIds = ["ghost", "phantom"] },
        ],
    });

    /// <summary>
    /// The unlock level is the minimum over the known modes. With none known it stays at
    /// int.MaxValue, so even level 1000 leaves the event locked. An event without mode ids is
    /// locked in the same way.
    /// </summary>
    [Fact]
    public void An_event_of_unknown_modes_is_locked_with_the_largest_unlock_level()
    {
        var gameEvent = Catalog.GetGameEventDefinition("unknown");
        Assert.False(gameEvent.IsUnlocked(Catalog, 1000));
        Assert.Empty(gameEvent.UnlockedModes(Catalog, 1000));
        Assert.Equal(int.MaxValue, gameEvent.UnlockLevel(Catalog));
        Assert.False(new GameEventDefinition().IsUnlocked(Catalog, 1000));
    }

    [Theory]
    [InlineData(4, true, new[] { "early" })]
    [InlineData(5, true, new[] { "late", "early" })]
    [InlineData(2, false, new string[0])]
    public void Unlocking_follows_the_known_modes_levels(int playerLevel, bool unlocked, string[] modes)
    {
        // The event lists levels 5 and 3 and one unknown id. The unknown id is skipped, so the
        // event opens at 3, and the unlocked modes keep the event's order, not that of their
        // levels.
        var gameEvent = Catalog.GetGameEventDefinition("both");
        Assert.Equal(3, gameEvent.UnlockLevel(Catalog));
        Assert.Equal(unlocked, gameEvent.IsUnlocked(Catalog, playerLevel));
        Assert.Equal(modes, gameEvent.UnlockedModes(Catalog, playerLevel));
        Assert.Equal(modes.Length, gameEvent.UnlockedModesCount(Catalog, playerLevel));
    }

    /// <summary>
    /// The two lookups fall back differently: an unknown event id yields the first event in the
    /// catalog, while an unknown mode id yields a blank definition with default fields.
    /// </summary>
    [Fact]
    public void Unknown_ids_give_the_first_event_and_the_all_zero_mode()
    {
        Assert.Equal("first", Catalog.GetGameEventDefinition("nope").Id);
        var mode = Catalog.GetModeDefinition("nope");
        Assert.Equal(BattleMode.Sandbox, mode.Mode);
        Assert.Equal(string.Empty, mode.Id);
        Assert.Equal(0f, mode.RejoinPeriod);
        Assert.Equal(5, Catalog.GetModeDefinition("late").UnlockLevel);

        // The fallback to the first event needs at least one event. An empty catalog has no index
        // 0, so the lookup throws.
        var empty = new DefinitionCatalog(new CatalogContent());
        var error = Assert.Throws<IndexOutOfRangeException>(() => empty.GetGameEventDefinition("x"));
        Assert.Equal("Blueprint index 0 is out of range. Total values count: 0", error.Message);
    }

    [Fact]
    public void Activity_compares_instants_and_an_event_without_end_never_ends()
    {
        var start = new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.FromHours(2));
        var end = start.AddDays(1);
        var bounded = new GameEventDefinition { StartDateTime = start, EndDateTime = end };
        // DateTimeOffset.MinValue as the end marks an event without one, so it counts as active
        // even a century later.
        var open = new GameEventDefinition { StartDateTime = start, EndDateTime = DateTimeOffset.MinValue };

        var before = start.AddTicks(-1);
        // Before the start an event is neither active nor ended, so one state cannot be derived by
        // negating the other.
        Assert.False(bounded.IsActive(before));
        Assert.False(bounded.IsEnded(before));
        // The end is inclusive. The same instant written with offset zero has a different clock
        // time and still counts as active, and the event ends one tick later.
        Assert.True(bounded.IsActive(end.ToOffset(TimeSpan.Zero)));
        Assert.False(bounded.IsEnded(end));
        Assert.True(bounded.IsEnded(end.AddTicks(1)));
        Assert.False(open.HasEndDateTime);
        Assert.True(open.IsActive(start.AddYears(100)));
        Assert.False(open.IsEnded(start.AddYears(100)));
    }

    /// <summary>
    /// Only random choosing without a fixed size rules out squads here. Fixed random needs both the
    /// random type and the fixed size, so Rotation with a fixed size does not qualify.
    /// </summary>
    [Theory]
    [InlineData(BattleModeChoosingType.Random, false, false, false)]
    [InlineData(BattleModeChoosingType.Random, true, true, true)]
    [InlineData(BattleModeChoosingType.Single, false, true, false)]
    [InlineData(BattleModeChoosingType.Rotation, true, true, false)]
    public void Squads_and_fixed_random(BattleModeChoosingType choosing, bool fixedSize, bool squads, bool fixedRandom)
    {
        var gameEvent = new GameEventDefinition { BattleModeChoosingType = choosing, FixedCommandSize = fixedSize };
        Assert.Equal(squads, gameEvent.IsSquadAvailable);
        Assert.Equal(fixedRandom, gameEvent.IsFixedRandom);
    }
}
