/*
 * Checks how a player's rating, levels, taverns and pending tavern transitions are read from
 * profile attributes and written back. Each test builds a player from attributes, through
 * Worlds.Mutable where it edits and Worlds.ReadOnly where it reads or expects a grant to be
 * refused. It then compares the values read from the profile's data objects, or the raw stored
 * text.
 */
using Vantor.Meta.Model;
using Veltrix.Domain.Model.Bundles;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Model;

public sealed class StandingTests
{
    [Fact]
    public void The_maximum_rating_defaults_to_the_rating_and_levels_and_taverns_follow_the_catalog()
    {
        // No maximum rating is stored, so 350 has to serve for both ratings.
        var player = Worlds.ReadOnly(Bundle(("rating", 350), ("tavern/current", "cellar")));

        Assert.Equal((350, 350), (player.Profile.RatingData.Rating, player.Profile.RatingData.MaxReachedRating));
        Assert.Equal((2, 2), (player.Profile.ProgressionData.Level, player.Profile.ProgressionData.MaxReachedLevel));
        Assert.Equal(("cellar", (byte)1), (player.Profile.TavernData.CurrentTavernId, player.Profile.TavernData.CurrentTavernNumber));
        Assert.Equal((byte)0, Worlds.ReadOnly(Bundle(("tavern/current", "attic"))).Profile.TavernData.CurrentTavernNumber);
    }

    /// <summary>
    /// At 200 the stored maximum of 900 stays; at 1200 it follows the rating. Both rows report the
    /// new rating once to analytics.
    /// </summary>
    [Theory]
    [InlineData(200, 900, 900)]
    [InlineData(1200, 900, 1200)]
    public void Setting_the_rating_raises_the_maximum_only_above_it(int rating, int max, int expectedMax)
    {
        var player = Worlds.Mutable(Bundle(("rating", 600), ("max_rating", max)));
        var analytics = new RecordingAnalytics();

        player.Profile.RatingData.SetRating(rating, analytics.Sink);

        Assert.Equal((rating, expectedMax), (player.Profile.RatingData.Rating, player.Profile.RatingData.MaxReachedRating));
        Assert.Equal(["rating=" + rating], analytics.Actions);
    }

    [Fact]
    public void A_snapshots_player_grants_no_rating_and_keeps_its_own()
    {
        var player = Worlds.ReadOnly(Bundle(("rating", 350)));

        // Both grants of 40 must return 0, and the rating stays 350 instead of becoming 390.
        Assert.Equal((0, 0), (player.Profile.RatingData.GrantRating(40, new RecordingAnalytics().Sink), player.Taverns.ProcessRating(40, new RecordingAnalytics().Sink)));
        Assert.Equal(350, player.Profile.RatingData.Rating);
    }

    /// <summary>
    /// Level 3 goes between 2 and 5 and not at the end; collected a second time, it changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 5 }, 3, new[] { 1, 2, 3, 5 })]
    [InlineData(new[] { 1, 2, 3 }, 3, new[] { 1, 2, 3 })]
    [InlineData(new int[0], 1, new[] { 1 })]
    public void Collecting_a_level_keeps_the_collected_levels_ascending_and_once(int[] collected, int level, int[] expected)
    {
        var player = Worlds.Mutable(Bundle(("collected-levels", collected)));

        player.Profile.ProgressionData.CollectLevel(level);

        Assert.Equal(expected, player.Profile.ProgressionData.CollectedLevels);
    }

    [Theory]
    [InlineData(new[] { 3, 1, 9 }, 150, new[] { 1 })]
    [InlineData(new[] { 3, 1, 2 }, 600, new[] { 3, 1, 2 })]
    public void Syncing_drops_the_collected_levels_above_the_highest_reached_and_keeps_the_order(int[] collected, int maxRating, int[] expected)
    {
        // The rating is 0 in both rows, so what is kept can only depend on the maximum. At 150
        // levels 3 and 9 go; at 600 all three stay as 3, 1, 2, unsorted.
        var player = Worlds.Mutable(Bundle(("collected-levels", collected), ("rating", 0), ("max_rating", maxRating)));

        player.Profile.ProgressionData.SyncCollectedLevelsWithMaxReachedLevel();

        Assert.Equal(expected, player.Profile.ProgressionData.CollectedLevels);
    }

    [Fact]
    public void The_unlocks_of_a_level_name_characters_then_equipment()
    {
        var progression = Worlds.ReadOnly().Profile.ProgressionData;

        // Items of one kind are joined by #, and a | parts the characters from the equipment.
        Assert.Equal("knight#ranger|sword#bow#shield", progression.GetUnlocksForAnalytics(1));
        Assert.Equal("", progression.GetUnlocksForAnalytics(2));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"Entries":""")]
    [InlineData("")]
    public void A_transition_text_that_does_not_read_is_no_pending_transition(string text)
    {
        // Plain words or an object cut off after its key must not make GetTransition throw.
        var transition = Worlds.ReadOnly(Bundle(("tavern/transition", text))).Profile.TavernData.GetTransition();

        Assert.False(transition.HasTransition);
    }

    [Fact]
    public void Transitions_are_written_whole_as_json_with_the_type_as_its_number()
    {
        var player = Worlds.Mutable();
        var taverns = player.Profile.TavernData;

        // Removing from a profile that has no transition must not create the attribute.
        taverns.RemoveFirstTransitionEntry();
        Assert.False(player.Profile.HasAttribute("tavern/transition"));
        taverns.AddTransitionEntry(new("cellar", "market", TavernTransition.TransitionType.Up));
        Assert.Equal("""{"Entries":[{"PreviousTavernId":"cellar","TavernId":"market","Type":1}]}""", player.Profile.RawProfile.Attributes.GetString("tavern/transition", null));
        taverns.AddTransitionEntry(new("market", "cellar", TavernTransition.TransitionType.Down));
        // Entries leave in the order they came, so the one that remains is the later, from market
        // to cellar.
        taverns.RemoveFirstTransitionEntry();

        Assert.Equal([new("market", "cellar", TavernTransition.TransitionType.Down)], taverns.GetTransition().Entries!);
        taverns.RemoveFirstTransitionEntry();
        // After the last removal the attribute stays in the profile and holds an empty list.
        Assert.Equal("""{"Entries":[]}""", player.Profile.RawProfile.Attributes.GetString("tavern/transition", null));
    }
}
