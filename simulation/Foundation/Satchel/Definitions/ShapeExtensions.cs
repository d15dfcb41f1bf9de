/*
 * Expands a table of row strings into two dictionaries, one of sizes and one of cell masks, both
 * keyed by shape and rotation. The static constructor fills them once, ahead of the first lookup,
 * and the two extension methods just read them. A pair that is not in the table, such as
 * Shape.None or rotation 4, misses in both, so size and mask still agree on 1 by 1.
 */
namespace Vantor.Foundation.Satchel.Definitions;

/// <summary>
/// Size and cell mask of every shape at every rotation, row-major with row 0 first. The masks are shared: callers
/// must not write to them. An unknown shape or rotation covers one cell.
/// </summary>
public static class ShapeExtensions
{
    public static readonly Dictionary<(Shape Shape, int Rotation), (byte Width, byte Height)> ShapesSizeV2 = new();

    public static readonly Dictionary<(Shape Shape, int Rotation), byte[]> ShapesCellsV2 = new();

    // Rows of each rotation 0 to 3, separated by slashes.
    private static readonly (Shape Shape, string[] Rotations)[] Table =
    [
        (Shape.D1, ["1", "1", "1", "1"]),
        (Shape.I2, ["11", "1/1", "11", "1/1"]),
        (Shape.I3, ["111", "1/1/1", "111", "1/1/1"]),
        (Shape.I4, ["1111", "1/1/1/1", "1111", "1/1/1/1"]),
        (Shape.L3, ["10/11", "11/10", "11/01", "01/11"]),
        (Shape.L4, ["100/111", "11/10/10", "111/001", "01/01/11"]),
        (Shape.O4, ["11/11", "11/11", "11/11", "11/11"]),
        (Shape.O6, ["11/11/11", "111/111", "11/11/11", "111/111"]),
        (Shape.S4, ["110/011", "01/11/10", "110/011", "01/11/10"]),
        (Shape.T4, ["111/010", "01/11/01", "010/111", "10/11/10"]),
        (Shape.T5, ["010/010/111", "100/111/100", "111/010/010", "001/111/001"]),
        (Shape.V5, ["111/100/100", "111/001/001", "001/001/111", "100/100/111"]),
        (Shape.X5, ["010/111/010", "010/111/010", "010/111/010", "010/111/010"]),
        (Shape.Z5, ["011/010/110", "100/111/001", "011/010/110", "100/111/001"]),
        (Shape.P5, ["011/111", "10/11/11", "111/110", "11/11/01"]),
        (Shape.Z4, ["011/110", "10/11/01", "011/110", "10/11/01"]),
        (Shape.Y5, ["1000/0100/0011/0010", "0001/0010/1100/0100", "0100/1100/0010/0001", "0010/0011/0100/1000"]),
        (Shape.R4, ["10/10/10/01", "0111/1000", "10/01/01/01", "0001/1110"]),
    ];

    /// <summary>
    /// Copied on each miss, so a caller that writes to the result leaves this array as it is.
    /// </summary>
    private static readonly byte[] SingleCell = [1];

    static ShapeExtensions()
    {
        // Field initializers run before this body, so Table and both dictionaries already exist.
        // Add throws on a repeated key, so a shape may have one row in Table.
        foreach (var (shape, rotations) in Table)
        {
            for (var rotation = 0; rotation < rotations.Length; rotation++)
            {
                var rows = rotations[rotation].Split('/');
                // The first row sets the width, so the rows of one rotation must be equally long:
                // a shorter one throws here and leaves the type unusable, a longer one loses its
                // tail.
                var width = rows[0].Length;
                var mask = new byte[width * rows.Length];
                for (var y = 0; y < rows.Length; y++)
                {
                    for (var x = 0; x < width; x++)
                    {
                        // L4 at rotation 0 is 100/111 with width 3, so the cell at x 1, y 1 lands
                        // at 1 × 3 + 1 = 4 and the mask reads 1,0,0,1,1,1.
                        mask[(y * width) + x] = rows[y][x] == '1' ? (byte)1 : (byte)0;
                    }
                }

                ShapesSizeV2.Add((shape, rotation), ((byte)width, (byte)rows.Length));
                ShapesCellsV2.Add((shape, rotation), mask);
            }
        }
    }

    public static (byte Width, byte Height) GetShapeSizeV2(this Shape shape, int rotation) =>
        ShapesSizeV2.TryGetValue((shape, rotation), out var size) ? size : ((byte)1, (byte)1);

    /// <summary>The shared mask; an unknown pair gets a fresh single covered cell.</summary>
    public static byte[] GetShapeDataV2(this Shape shape, int rotation) =>
        ShapesCellsV2.TryGetValue((shape, rotation), out var mask) ? mask : [.. SingleCell];
}
