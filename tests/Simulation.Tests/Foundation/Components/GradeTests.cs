/*
 * Checks Grade, a pair of rank and level, both as an ordered value and as a linear integer. Every
 * comparison operator must agree with one order, rank before level. ToInt computes rank × maxLevel
 * + level and FromInt reverses it, so both calls need the same maximum and levels count from 1.
 */
using Vantor.Foundation.Components;

namespace Simulation.Tests.Foundation.Components;

public class GradeTests
{
    [Theory]
    [InlineData(2, 1, 1, 200, 1)]
    [InlineData(1, 200, 2, 1, -1)]
    [InlineData(1, 3, 1, 4, -1)]
    [InlineData(1, 4, 1, 3, 1)]
    [InlineData(3, 7, 3, 7, 0)]
    [InlineData(255, 0, 0, 255, 1)]
    [InlineData(0, 255, 1, 0, -1)]
    public void Grades_order_by_rank_then_level(int leftRank, int leftLevel, int rightRank, int rightLevel, int expected)
    {
        var left = new Grade(leftRank, leftLevel);
        var right = new Grade(rightRank, rightLevel);

        // Only the sign is compared, since CompareTo does not promise exactly -1, 0 or 1.
        Assert.Equal(expected, Math.Sign(left.CompareTo(right)));
        Assert.Equal(expected < 0, left < right);
        Assert.Equal(expected > 0, left > right);
        Assert.Equal(expected <= 0, left <= right);
        Assert.Equal(expected >= 0, left >= right);
        Assert.Equal(expected == 0, left == right);
        Assert.Equal(expected != 0, left != right);
        Assert.Equal(expected == 0, left.Equals(right));
    }

    /// <summary>
    /// Levels start at 1, so with a maximum of 5 the value 5 is still rank 0, level 5, and 6 opens
    /// rank 1. Zero lies one step before the first level: rank -1, which is stored in a byte as
    /// 255, with level 5.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(5, 0, 5)]
    [InlineData(6, 1, 1)]
    [InlineData(10, 1, 5)]
    [InlineData(11, 2, 1)]
    [InlineData(0, 255, 5)]
    public void FromInt_splits_a_linear_level_with_max_level_five(int value, int rank, int level)
    {
        Assert.Equal(new Grade(rank, level), Grade.FromInt(value, 5));
    }

    /// <summary>
    /// Zero again gives rank -1, and the level int.MaxValue also narrows to its low byte, 255.
    /// </summary>
    [Theory]
    [InlineData(0, 255, 255)]
    [InlineData(1, 0, 1)]
    [InlineData(255, 0, 255)]
    public void FromInt_with_the_largest_max_level_keeps_plain_levels(int value, int rank, int level)
    {
        Assert.Equal(new Grade(rank, level), Grade.FromInt(value, int.MaxValue));
    }

    [Fact]
    public void ToInt_and_FromInt_round_trip_for_levels_within_the_maximum()
    {
        Assert.Equal(6, new Grade(1, 1).ToInt(5));
        foreach (var maxLevel in new[] { 1, 5, 15 })
        {
            for (var rank = 0; rank < 16; rank++)
            {
                // Level 0 is left out because it does not survive the trip: with a maximum of 5,
                // (1, 0) becomes 5, which reads back as (0, 5).
                for (var level = 1; level <= maxLevel; level++)
                {
                    var grade = new Grade(rank, level);
                    Assert.Equal(grade, Grade.FromInt(grade.ToInt(maxLevel), maxLevel));
                }
            }
        }
    }

    [Fact]
    public void ToInt_refuses_a_product_past_the_32_bit_range()
    {
        // 1 × (int.MaxValue - 255) + 255 lands exactly on the limit. Below, the first case
        // overflows in the addition and the second in the multiplication.
        Assert.Equal(int.MaxValue, new Grade(1, 255).ToInt(int.MaxValue - 255));
        Assert.Throws<OverflowException>(() => new Grade(1, 1).ToInt(int.MaxValue));
        Assert.Throws<OverflowException>(() => new Grade(2, 0).ToInt(int.MaxValue));
    }

    [Fact]
    public void Statics_validity_hash_and_text()
    {
        Assert.True(Grade.Default.IsValid);
        Assert.Equal(new Grade(1, 1), Grade.Default);
        Assert.False(Grade.Empty.IsValid);
        Assert.False(new Grade(0, 3).IsValid);
        Assert.False(new Grade(3, 0).IsValid);
        // The hash is (rank × 397) ^ level, so (1, 1) gives 397 ^ 1 = 396.
        Assert.Equal(396, new Grade(1, 1).GetHashCode());
        Assert.Equal((255 * 397) ^ 255, new Grade(255, 255).GetHashCode());
        Assert.Equal("[rank: 2, level: 7]", new Grade(2, 7).ToString());
        // The constructor narrows its arguments to bytes without throwing: 257 becomes 1 and 258
        // becomes 2.
        Assert.Equal(new Grade(1, 2), new Grade(257, 258));
        Assert.Equal(new Grade(5, 6), new EffectiveGrade(new Grade(5, 6)).Value);
    }
}
