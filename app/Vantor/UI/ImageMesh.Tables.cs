using Playhost;

namespace Vantor.UI;

public partial class ImageMesh
{
    /// <summary>A fan of up to five triangles about vertex 0.</summary>
    public static readonly ushort[] PolygonIndices = [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5, 0, 5, 6];

    /// <summary>The same fan wound the other way.</summary>
    public static readonly ushort[] PolygonIndicesInverse = [0, 2, 1, 0, 3, 2, 0, 4, 3, 0, 5, 4, 0, 6, 5];

    /// <summary>The nine cells of a slice, six indices each, centre included; vertex k is column k % 4 and row k / 4.</summary>
    public static readonly ushort[] FullSliceIndices =
    [
        0, 4, 5, 5, 1, 0, 5, 1, 6, 6, 2, 1, 6, 2, 7, 7, 3, 2,
        4, 8, 9, 9, 5, 4, 9, 5, 10, 10, 6, 5, 10, 6, 11, 11, 7, 6,
        8, 12, 13, 13, 9, 8, 13, 9, 14, 14, 10, 9, 14, 10, 15, 15, 11, 10,
    ];

    /// <summary>The eight border cells of a slice, without the centre.</summary>
    public static readonly ushort[] BorderSliceIndices =
    [
        0, 4, 5, 5, 1, 0, 5, 1, 6, 6, 2, 1, 6, 2, 7, 7, 3, 2,
        4, 8, 9, 9, 5, 4, 10, 6, 11, 11, 7, 6,
        8, 12, 13, 13, 9, 8, 13, 9, 14, 14, 10, 9, 14, 10, 15, 15, 11, 10,
    ];

    /// <summary>The column and row of each of a slice's sixteen vertices.</summary>
    internal static readonly (int X, int Y)[] ScratchIndices = MakeScratch();

    /// <summary>The rectangle's corners as picks out of (x0, y0, x1, y1): lower left, upper left, upper right, lower right.</summary>
    internal static readonly (int X, int Y)[] RadialLoop = [(0, 1), (0, 3), (2, 3), (2, 1)];

    /// <summary>The start corner of a radial fill by mode (90°, 180°, 360°), clockwise origins 0 to 3, then counter-clockwise ones.</summary>
    internal static readonly int[][] RadialLoopOrigin =
    [
        [0, 1, 2, 3, 0, 1, 2, 3],
        [0, 1, 2, 3, 3, 0, 1, 2],
        [0, 3, 2, 1, 3, 2, 1, 0],
    ];

    /// <summary>Where the last rim vertex is cut, by mode and by the triangle count less one.</summary>
    internal static readonly RadialCutExpression[][] RadialCuts =
    [
        [new(0, 1, 0, 1, 0.5f), new(1, -1, 1, -1, 0.5f)],
        [new(0, 1, 0, 1, 1), new(0.5f, 0.5f, -0.5f, 1, 1), new(1, -1, 1, -1, 1)],
        [new(0, 1, 0, 1, 2), new(0.5f, 0.5f, -0.25f, 1, 2), new(0.5f, 0.5f, -0.5f, 1, 2), new(0.5f, 0.5f, -0.75f, 1, 2), new(0.5f, -0.5f, 1, -1, 2)],
    ];

    private static (int X, int Y)[] MakeScratch()
    {
        var pairs = new (int X, int Y)[16];
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                pairs[(y * 4) + x] = (x, y);
            }
        }

        return pairs;
    }

    /// <summary>term + factor × tan(angle × (amount term + amount factor × amount)), the angle a multiple of π.</summary>
    internal readonly struct RadialCutExpression
    {
        private readonly float _tangentTerm;
        private readonly float _tangentFactor;
        private readonly float _amountTerm;
        private readonly float _amountFactor;
        private readonly float _angleFactor;

        public RadialCutExpression(float tangentTerm, float tangentFactor, float amountTerm, float amountFactor, float angleFactor)
        {
            _tangentTerm = tangentTerm;
            _tangentFactor = tangentFactor;
            _amountTerm = amountTerm;
            _amountFactor = amountFactor;
            _angleFactor = angleFactor * MathF.PI;
        }

        public float Evaluate(float amount) => _tangentTerm + _tangentFactor * MathF.Tan(_angleFactor * (_amountTerm + _amountFactor * amount));
    }
}
