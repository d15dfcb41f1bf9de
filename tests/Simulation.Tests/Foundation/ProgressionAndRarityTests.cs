/*
 * Covers looking up a player level by rating or by level number, and the validity check on Rarity.
 * A rating selects the last level whose threshold it has reached, while the indexer takes level
 * numbers starting at 1.
 */
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class ProgressionAndRarityTests
{
    [Theory]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(249, 2)]
    [InlineData(1000, 3)]
    public void The_highest_level_reached_with_a_rating(int rating, int level)
    {
        var ladder = new PlayerProgressionDefinition([new(1, 0), new(2, 100), new(3, 250)]);
        // Thresholds are inclusive: 100 reaches level 2, 249 stays there, and 1000 remains on the
        // top level.
        Assert.Equal(level, ladder.GetLevelByRating(rating).Level);
        Assert.Equal(level, ladder[level].Level);
    }

    [Fact]
    public void A_rating_below_the_ladder_and_levels_outside_it_are_refused()
    {
        var levels = new[] { new PlayerLevelDefinition(1, 0), new PlayerLevelDefinition(2, 100) };
        var ladder = new PlayerProgressionDefinition(levels);
        // Changing the source array after construction must not alter the ladder, so ladder[1]
        // still reports level 1.
        levels[0] = new PlayerLevelDefinition(9, 9);

        Assert.Equal(1, ladder[1].Level);
        Assert.StartsWith("Level not found for exp -1", Assert.Throws<ArgumentException>(() => ladder.GetLevelByRating(-1)).Message);
        // A default ladder has no levels and must give the same exception type as a rating that is
        // too low.
        Assert.Throws<ArgumentException>(() => default(PlayerProgressionDefinition).GetLevelByRating(0));
        Assert.Throws<IndexOutOfRangeException>(() => ladder[0]);
        Assert.Throws<IndexOutOfRangeException>(() => ladder[3]);
    }

    [Theory]
    [InlineData(Rarity.None, false)]
    [InlineData(Rarity.Common, true)]
    [InlineData(Rarity.Heroic, true)]
    [InlineData((Rarity)7, false)]
    [InlineData((Rarity)(-1), false)]
    public void Only_common_to_heroic_are_valid(Rarity rarity, bool valid) => Assert.Equal(valid, rarity.IsValid());
}
