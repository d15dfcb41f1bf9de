/*
 * Tests the shape table, which gives a box size and a row-by-row cell mask for a shape and
 * rotation. One theory turns each mask by hand and compares it with the next rotation, so the four
 * rotations of a shape confirm one another. The rest pin the table's size, one irregular shape and
 * the fallback for unknown pairs.
 */
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests.Satchel;

public class ShapeTests
{
    /// <summary>
    /// Covered cells per shape in enum order from D1, so a shape's entry is at its value less one.
    /// </summary>
    private static readonly int[] CellCounts = [1, 2, 3, 4, 3, 4, 4, 6, 4, 4, 5, 5, 5, 5, 5, 4, 5, 4];

    public static TheoryData<Shape, int> AllPairs()
    {
        var data = new TheoryData<Shape, int>();
        for (var shape = Shape.D1; shape <= Shape.R4; shape++)
        {
            for (var rotation = 0; rotation < 4; rotation++)
            {
                data.Add(shape, rotation);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllPairs))]
    public void Each_rotation_is_the_previous_turned_a_quarter_clockwise(Shape shape, int rotation)
    {
        var (w, h) = shape.GetShapeSizeV2(rotation);
        var mask = shape.GetShapeDataV2(rotation);
        Assert.Equal(w * h, mask.Length);
        Assert.Equal(CellCounts[(int)shape - 1], mask.Count(static b => b == 1));
        Assert.All(mask, static b => Assert.True(b is 0 or 1));

        // Rotation 3 wraps round to 0, which closes the circle of four turns.
        var next = (rotation + 1) % 4;
        var (nw, nh) = shape.GetShapeSizeV2(next);
        Assert.Equal((h, w), (nw, nh));
        // In a box 3 wide and 2 high, (2, 0) goes to (1, 2); the new width is 2, so the index is 2
        // * 2 + 1 = 5.
        var turned = new byte[mask.Length];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // (x, y) goes to (h - 1 - y, x) in a grid h wide.
                turned[(x * nw) + (h - 1 - y)] = mask[(y * w) + x];
            }
        }

        Assert.Equal(shape.GetShapeDataV2(next), turned);
    }

    [Fact]
    public void The_table_has_exactly_the_seventy_two_pairs()
    {
        // Eighteen shapes times four rotations.
        Assert.Equal(72, ShapeExtensions.ShapesSizeV2.Count);
        Assert.Equal(72, ShapeExtensions.ShapesCellsV2.Count);
        Assert.DoesNotContain(ShapeExtensions.ShapesSizeV2.Keys, static k => k.Shape == Shape.None);
    }

    [Fact]
    public void Y5_rotation_zero_covers_its_diagonal_and_tail()
    {
        var mask = Shape.Y5.GetShapeDataV2(0);
        // The mask is 4 wide, so index 11 is cell (3, 2) and index 14 is (2, 3).
        var covered = Enumerable.Range(0, 16).Where(i => mask[i] == 1).Select(static i => (i % 4, i / 4));
        Assert.Equal([(0, 0), (1, 1), (2, 2), (3, 2), (2, 3)], covered);
    }

    /// <summary>
    /// Covers None, the rotations just outside 0 to 3 and the value just after the last shape.
    /// </summary>
    [Theory]
    [InlineData(Shape.None, 0)]
    [InlineData(Shape.I4, 4)]
    [InlineData(Shape.I4, -1)]
    [InlineData((Shape)19, 0)]
    public void Unknown_pairs_cover_one_cell_with_a_fresh_mask(Shape shape, int rotation)
    {
        Assert.Equal(((byte)1, (byte)1), shape.GetShapeSizeV2(rotation));
        var mask = shape.GetShapeDataV2(rotation);
        Assert.Equal([1], mask);
        // Writing to the returned mask must not change what the next caller gets.
        mask[0] = 0;
        Assert.Equal([1], shape.GetShapeDataV2(rotation));
    }
}
