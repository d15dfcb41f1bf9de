/*
 * Pins exact results and edge cases of the math helpers: clamping, interpolation, headings,
 * rotations, grid snapping, normalizing, a spherical area and list shuffling. Many assertions
 * compare floats exactly, so an algebraically equal rewrite of a helper can still fail here
 * through different rounding. A tolerance is given only for round trips through trigonometric
 * functions.
 */
using System.Numerics;
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class MathematicsTests
{
    [Theory]
    [InlineData(5f, 3f, 1f, 1f)] // min is tested first: 5 is not below 3 but above 1
    [InlineData(0f, 3f, 1f, 3f)]
    [InlineData(2f, 1f, 3f, 2f)]
    [InlineData(-1f, 1f, 3f, 1f)]
    [InlineData(4f, 1f, 3f, 3f)]
    public void Clamp_tests_min_before_max(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, Mathematics.Clamp(value, min, max));
    }

    [Theory]
    [InlineData(-0.5, 0)]
    [InlineData(0.25, 0.25)]
    [InlineData(1.5, 1)]
    public void Clamp01_in_both_precisions(double value, double expected)
    {
        Assert.Equal(expected, Mathematics.Clamp01(value));
        Assert.Equal((float)expected, Mathematics.Clamp01((float)value));
    }

    /// <summary>
    /// With t = 1.5 the result stops at b instead of reaching 5, and with t = -1 it stops at a. The
    /// same numbers go through the single, double and vector overloads.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 1.5f, 4f)]
    [InlineData(2f, 4f, -1f, 2f)]
    [InlineData(2f, 4f, 0.25f, 2.5f)]
    [InlineData(4f, 2f, 0.5f, 3f)]
    public void Lerp_clamps_t(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, Mathematics.Lerp(a, b, t));
        Assert.Equal((double)expected, Mathematics.Lerp((double)a, b, t));
        Assert.Equal(new Vector3(expected, -expected, 0f), Mathematics.Lerp(new Vector3(a, -a, 0f), new Vector3(b, -b, 0f), t));
    }

    [Fact]
    public void Lerp_rounds_in_the_arguments_precision()
    {
        // (b - a) * t + a: 0.1f - 0.3f and its product round in single, unlike the double form.
        Assert.Equal((0.1f - 0.3f) * 0.3f + 0.3f, Mathematics.Lerp(0.3f, 0.1f, 0.3f));
        Assert.Equal((0.1 - 0.3) * 0.3 + 0.3, Mathematics.Lerp(0.3, 0.1, 0.3));
    }

    /// <summary>
    /// The bound itself, 0.0001, does not count as zero on either side.
    /// </summary>
    [Theory]
    [InlineData(0.0001f, false)]
    [InlineData(-0.0001f, false)]
    [InlineData(0.00009f, true)]
    [InlineData(-0.00009f, true)]
    [InlineData(0f, true)]
    public void IsZero_is_strict(float value, bool expected)
    {
        Assert.Equal(expected, Mathematics.IsZero(value));
    }

    [Fact]
    public void ProjectOnPlane_removes_the_normal_component()
    {
        // The normal need not have unit length: the dot product 4 over the squared length 4 gives
        // 1, so one whole normal (0, 2, 0) is subtracted.
        Assert.Equal(new Vector3(1, 0, 3), Mathematics.ProjectOnPlane(new Vector3(1, 2, 3), new Vector3(0, 2, 0)));
        // A zero normal defines no plane, and the vector comes back unchanged instead of as NaN.
        Assert.Equal(new Vector3(1, 2, 3), Mathematics.ProjectOnPlane(new Vector3(1, 2, 3), Vector3.Zero));
        // Here 6 / 18 of (3, 0, 3) is removed, which is (1, 0, 1).
        Assert.Equal(new Vector3(0, 2, 0), Mathematics.ProjectOnPlane(new Vector3(1, 2, 1), new Vector3(3, 0, 3)));
        // A tiny but non-zero normal still projects.
        Assert.Equal(new Vector3(1, 0, 3), Mathematics.ProjectOnPlane(new Vector3(1, 2, 3), new Vector3(0, 1e-10f, 0)));
    }

    [Fact]
    public void Headings_and_directions()
    {
        // Heading 0 points along +Z and grows towards +X, so X is the sine and Z the cosine.
        Assert.Equal(new Vector3(0, 0, 1), Mathematics.DirectionToVector(0f));
        var east = Mathematics.DirectionToVector(MathF.PI / 2);
        Assert.Equal(1f, east.X);
        // Half pi rounded to single is not exact, so the cosine is a tiny non-zero value; the test
        // expects that value and not 0.
        Assert.Equal((float)Math.Cos((double)(MathF.PI / 2)), east.Z);

        Assert.Equal(1.5707964f, Mathematics.VectorToDirection(new Vector3(1, 0, 0)));
        // Y plays no part in the heading, whatever its size.
        Assert.Equal(-1.5707964f, Mathematics.VectorToDirection(new Vector3(-1, 5, 0)));
        Assert.Equal(3.1415927f, Mathematics.VectorToDirection(new Vector3(0, 0, -1)));
        Assert.Equal(0f, Mathematics.VectorToDirection(new Vector2(0, 1)));
        Assert.Equal(1.5707964f, Mathematics.VectorToDirection(new Vector2(2, 0)));
        Assert.Equal(Mathematics.VectorToDirection(new Vector3(3, 1, 4)), Mathematics.ToDirection(new Vector3(3, 1, 4)));

        // The headings lie between -pi and pi, the range VectorToDirection returns; one outside it
        // would come back shifted by a full turn.
        foreach (var heading in new[] { 0.3f, -2.0f, 3.0f, -0.01f })
        {
            Assert.Equal(heading, Mathematics.VectorToDirection(Mathematics.DirectionToVector(heading)), 6);
        }
    }

    [Fact]
    public void Flat_plane_helpers_ignore_y()
    {
        var a = new Vector3(1, 100, 2);
        var b = new Vector3(4, -7, 6);
        Assert.Equal(new Vector2(1, 2), Mathematics.Flatten(a));
        Assert.Equal(new Vector3(1, 9, 2), Mathematics.Volumize(new Vector2(1, 2), 9));
        Assert.Equal(1f * 6 - 2f * 4, Mathematics.FlatCrossProduct(a, b));
        // The differences are 3 in X and 4 in Z, so 9 + 16 = 25; the 107 in Y is left out.
        Assert.Equal(25f, Mathematics.FlatDistanceSquared(a, b));
        Assert.Equal(16f, Mathematics.Square(-4f));
    }

    /// <summary>
    /// In these helpers yaw turns about X, pitch about Y and roll about Z. The angles stay within
    /// half pi, because pitch cannot go beyond that.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(-1.2f)]
    [InlineData(1.5f)]
    public void Euler_angles_recover_single_axis_rotations(float angle)
    {
        Assert.Equal(angle, Mathematics.GetYaw(Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle)), 5);
        Assert.Equal(angle, Mathematics.GetPitch(Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle)), 5);
        Assert.Equal(angle, Mathematics.GetRoll(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle)), 5);

        Assert.Equal(0f, Mathematics.GetPitch(Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle)), 6);
        Assert.Equal(0f, Mathematics.GetRoll(Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle)), 6);
        Assert.Equal(0f, Mathematics.GetYaw(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle)), 6);
    }

    [Fact]
    public void Pitch_saturates_at_half_pi()
    {
        // These quaternions are not normalized. The sine of the pitch is 2 * w * y here, so 0.5
        // gives exactly 1.
        Assert.Equal(1.5707964f, Mathematics.GetPitch(new Quaternion(0, 0.5f, 0, 1)));
        Assert.Equal(-1.5707964f, Mathematics.GetPitch(new Quaternion(0, -0.5f, 0, 1)));
        // The sine term is 2 * 2 * 2 = 8, outside the domain of the arcsine, and must saturate
        // instead of giving NaN.
        Assert.Equal(1.5707964f, Mathematics.GetPitch(new Quaternion(0, 2f, 0, 2f)));
        Assert.Equal((float)Math.Asin(2.0 * 0.25f), Mathematics.GetPitch(new Quaternion(0, 0.25f, 0, 1)));
    }

    /// <summary>
    /// The value is divided by the grid, rounded and multiplied back: 0.75 / 0.5 = 1.5 goes to the
    /// even 2 and gives 1, while 0.25 / 0.5 = 0.5 goes to 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5, 0f)]
    [InlineData(0.75f, 0.5, 1f)]
    [InlineData(1.3f, 0.5, 1.5f)]
    [InlineData(-0.75f, 0.5, -1f)]
    [InlineData(-0.25f, 0.5, 0f)]
    [InlineData(2.5f, 1.0, 2f)]
    [InlineData(3.5f, 1.0, 4f)]
    [InlineData(-2.5f, 1.0, -2f)]
    [InlineData(-3.5f, 1.0, -4f)]
    [InlineData(2.6f, 1.0, 3f)]
    [InlineData(-2.6f, 1.0, -3f)]
    [InlineData(7f, 0.1, 7f)]
    public void Snap_rounds_halves_to_even(float value, double grid, float expected)
    {
        Assert.Equal(expected, Mathematics.Snap(value, grid));
    }

    [Fact]
    public void Snap_on_a_zero_grid_is_not_a_number()
    {
        // Dividing by zero gives infinity, and infinity times the zero grid is NaN; a zero value
        // is already 0 / 0.
        Assert.True(float.IsNaN(Mathematics.Snap(1.2f, 0.0)));
        Assert.True(float.IsNaN(Mathematics.Snap(0f, 0.0)));
    }

    [Fact]
    public void Snap_of_a_vector_by_copy_and_in_place()
    {
        var vector = new Vector3(0.25f, 0.75f, -1.3f);
        Assert.Equal(new Vector3(0f, 1f, -1.5f), Mathematics.Snap(vector, 0.5));
        Assert.Equal(new Vector3(0.25f, 0.75f, -1.3f), vector);

        Mathematics.Snap(ref vector, 0.5);
        Assert.Equal(new Vector3(0f, 1f, -1.5f), vector);
    }

    [Fact]
    public void Normalize_divides_by_the_length()
    {
        Assert.Equal(new Vector2(0.6f, 0.8f), MathUtils.Normalize(new Vector2(3, 4)));
        Assert.Equal(new Vector3(0f, 1f, 0f), MathUtils.Normalize(new Vector3(0, 7, 0)));
        Assert.Equal(new Vector3(2f / 3, -1f / 3, 2f / 3), MathUtils.Normalize(new Vector3(4, -2, 4)));

        // A zero vector has no direction, and callers get NaN components, not an exception or a
        // zero vector.
        var zero = MathUtils.Normalize(Vector3.Zero);
        Assert.True(float.IsNaN(zero.X) && float.IsNaN(zero.Y) && float.IsNaN(zero.Z));
        Assert.True(float.IsNaN(MathUtils.Normalize(Vector2.Zero).X));
    }

    [Fact]
    public void SafeArea_contains_strictly_and_clamps_to_the_surface()
    {
        var area = new SafeArea { Center = new Vector3(1, 0, 0), Radius = 2 };
        Assert.True(area.Contains(new Vector3(2.9f, 0, 0)));
        // This point is exactly 2 from the centre, and the surface does not belong to the area.
        Assert.False(area.Contains(new Vector3(3, 0, 0)));
        Assert.False(area.Contains(new Vector3(1, 0, -2)));

        Assert.Equal(new Vector3(2, 1, 0), area.Clamp(new Vector3(2, 1, 0)));
        // The offset of 4 from the centre is shortened to the radius 2, so X becomes 1 + 2 = 3.
        Assert.Equal(new Vector3(3, 0, 0), area.Clamp(new Vector3(5, 0, 0)));
        Assert.Equal(new Vector3(1, 0, -2), area.Clamp(new Vector3(1, 0, -10)));
        Assert.Equal(new Vector3(3, 0, 0), area.Clamp(new Vector3(3, 0, 0)));
    }

    [Fact]
    public void Infinite_area_holds_every_finite_point()
    {
        var area = SafeArea.Infinite;
        Assert.Equal(float.PositiveInfinity, area.Radius);
        Assert.Equal(Vector3.Zero, area.Center);
        // Squaring 1e30 overflows to infinity in single precision, and infinity is not less than
        // infinity, so a bare strict comparison of squares would reject the last two points.
        foreach (var point in new[] { Vector3.Zero, new Vector3(1e6f, -3, 2), new Vector3(1e30f, -1e30f, 0), new Vector3(float.MaxValue) })
        {
            Assert.True(area.Contains(point));
            Assert.Equal(point, area.Clamp(point));
        }
    }

    [Fact]
    public void Shuffle_swaps_each_position_from_the_last_with_a_drawn_one()
    {
        var random = new ScriptedRandom(draws: [1, 0, 1]);
        var list = new List<int> { 10, 11, 12, 13 };
        RandomUtils.Shuffle(list, random);

        // n = 4: swap 1 and 3; n = 3: swap 0 and 2; n = 2: swap 1 with itself.
        Assert.Equal([12, 13, 10, 11], list);
        // Each bound includes the current position, so an item may stay where it is; position 0
        // needs no draw.
        Assert.Equal([4, 3, 2], random.Bounds);
    }

    [Fact]
    public void Shuffle_of_short_lists_draws_nothing()
    {
        var random = new ScriptedRandom(draws: []);
        RandomUtils.Shuffle(new List<int>(), random);
        var single = new[] { 5 };
        RandomUtils.Shuffle(single, random);
        Assert.Equal([5], single);
        Assert.Empty(random.Bounds);
    }

    [Fact]
    public void Shuffle_with_the_same_seed_gives_the_same_permutation()
    {
        var first = Enumerable.Range(0, 50).ToArray();
        var second = Enumerable.Range(0, 50).ToArray();
        RandomUtils.Shuffle(first, new Random(17));
        RandomUtils.Shuffle(second, new Random(17));
        Assert.Equal(first, second);
        // Sorting back to 0 to 49 proves that no item was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 50), first.Order());
    }
}
