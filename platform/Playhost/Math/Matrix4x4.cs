/*
 * Stores a 4×4 transform as sixteen mutable floats and builds the common translation, rotation,
 * scale and projection matrices from them. Factories return a fresh matrix, operator * chains
 * several into one, and the Multiply methods apply the result to points or directions. Column and
 * row access goes through Vector4 copies, which the indexer's setter, Transpose and the equality
 * members build on. Rotate expects a unit quaternion, and TRS starts from its result. Inverse
 * reports failure through its value, the zero matrix, and not by throwing, so callers that need a
 * usable inverse must compare it with Zero.
 */
namespace Playhost;

/// <summary>
/// A 4×4 float matrix for column vectors: a point p is transformed as M × p, the translation sits in column 3 and
/// A × B applies B first. Elements are named M{row}{column}.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared column by column, so with the sequential layout C# gives structs the sixteen floats
    /// lie in column-major order. Reordering them would change the bytes seen by code that copies
    /// the struct raw.
    /// </summary>
    public float M00, M10, M20, M30;
    public float M01, M11, M21, M31;
    public float M02, M12, M22, M32;
    public float M03, M13, M23, M33;

    /// <summary>
    /// X, Y, Z and W of a column fill rows 0 to 3 of it, so the translation of an affine matrix is
    /// passed as column3 with W = 1.
    /// </summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        M00 = column0.X; M10 = column0.Y; M20 = column0.Z; M30 = column0.W;
        M01 = column1.X; M11 = column1.Y; M21 = column1.Z; M31 = column1.W;
        M02 = column2.X; M12 = column2.Y; M22 = column2.Z; M32 = column2.W;
        M03 = column3.X; M13 = column3.Y; M23 = column3.Z; M33 = column3.W;
    }

    public static Matrix4x4 Identity => new() { M00 = 1, M11 = 1, M22 = 1, M33 = 1 };

    /// <summary>
    /// Also the value of default(Matrix4x4), so an unassigned matrix sends points to the origin and
    /// does not leave them in place as Identity does.
    /// </summary>
    public static Matrix4x4 Zero => default;

    /// <summary>
    /// The column is checked before the row, so when both are out of range the exception is about
    /// the column.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => column switch
        {
            0 => row switch { 0 => M00, 1 => M10, 2 => M20, 3 => M30, _ => throw new ArgumentOutOfRangeException(nameof(row)) },
            1 => row switch { 0 => M01, 1 => M11, 2 => M21, 3 => M31, _ => throw new ArgumentOutOfRangeException(nameof(row)) },
            2 => row switch { 0 => M02, 1 => M12, 2 => M22, 3 => M32, _ => throw new ArgumentOutOfRangeException(nameof(row)) },
            3 => row switch { 0 => M03, 1 => M13, 2 => M23, 3 => M33, _ => throw new ArgumentOutOfRangeException(nameof(row)) },
            _ => throw new ArgumentOutOfRangeException(nameof(column)),
        };
        set
        {
            // Edits a copy of the column and stores it back whole. A bad column throws here and a
            // bad row in the switch, both before SetColumn runs, so a failed set leaves the matrix
            // unchanged.
            var c = GetColumn(column);
            switch (row)
            {
                case 0: c.X = value; break;
                case 1: c.Y = value; break;
                case 2: c.Z = value; break;
                case 3: c.W = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(row));
            }

            SetColumn(column, c);
        }
    }

    /// <summary>
    /// The result is a copy: changing it does not touch the matrix until it is handed to SetColumn.
    /// For Translate of (1, 2, 3), column 3 reads (1, 2, 3, 1).
    /// </summary>
    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(M00, M10, M20, M30),
        1 => new Vector4(M01, M11, M21, M31),
        2 => new Vector4(M02, M12, M22, M32),
        3 => new Vector4(M03, M13, M23, M33),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public readonly Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(M00, M01, M02, M03),
        1 => new Vector4(M10, M11, M12, M13),
        2 => new Vector4(M20, M21, M22, M23),
        3 => new Vector4(M30, M31, M32, M33),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>
    /// Changes this instance in place, so calling it on a copy, such as a value returned by a
    /// property, leaves the source matrix as it was.
    /// </summary>
    public void SetColumn(int index, Vector4 c)
    {
        switch (index)
        {
            case 0: M00 = c.X; M10 = c.Y; M20 = c.Z; M30 = c.W; break;
            case 1: M01 = c.X; M11 = c.Y; M21 = c.Z; M31 = c.W; break;
            case 2: M02 = c.X; M12 = c.Y; M22 = c.Z; M32 = c.W; break;
            case 3: M03 = c.X; M13 = c.Y; M23 = c.Z; M33 = c.W; break;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    public void SetRow(int index, Vector4 r)
    {
        switch (index)
        {
            case 0: M00 = r.X; M01 = r.Y; M02 = r.Z; M03 = r.W; break;
            case 1: M10 = r.X; M11 = r.Y; M12 = r.Z; M13 = r.W; break;
            case 2: M20 = r.X; M21 = r.Y; M22 = r.Z; M23 = r.W; break;
            case 3: M30 = r.X; M31 = r.Y; M32 = r.Z; M33 = r.W; break;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    /// <summary>
    /// Element (r, c) is row r of a times column c of b, written to a new matrix, so m = m * n
    /// never reads a half-updated operand. Order matters: with a move of 1 and a scale of 2 along
    /// x, Translate × Scale takes x = 1 to 3, while Scale × Translate takes it to 4.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        M00 = a.M00 * b.M00 + a.M01 * b.M10 + a.M02 * b.M20 + a.M03 * b.M30,
        M01 = a.M00 * b.M01 + a.M01 * b.M11 + a.M02 * b.M21 + a.M03 * b.M31,
        M02 = a.M00 * b.M02 + a.M01 * b.M12 + a.M02 * b.M22 + a.M03 * b.M32,
        M03 = a.M00 * b.M03 + a.M01 * b.M13 + a.M02 * b.M23 + a.M03 * b.M33,
        M10 = a.M10 * b.M00 + a.M11 * b.M10 + a.M12 * b.M20 + a.M13 * b.M30,
        M11 = a.M10 * b.M01 + a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31,
        M12 = a.M10 * b.M02 + a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
        M13 = a.M10 * b.M03 + a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        M20 = a.M20 * b.M00 + a.M21 * b.M10 + a.M22 * b.M20 + a.M23 * b.M30,
        M21 = a.M20 * b.M01 + a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31,
        M22 = a.M20 * b.M02 + a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32,
        M23 = a.M20 * b.M03 + a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        M30 = a.M30 * b.M00 + a.M31 * b.M10 + a.M32 * b.M20 + a.M33 * b.M30,
        M31 = a.M30 * b.M01 + a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31,
        M32 = a.M30 * b.M02 + a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32,
        M33 = a.M30 * b.M03 + a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33,
    };

    /// <summary>
    /// W decides whether column 3 counts: 1 adds the translation, 0 leaves it out. The result is
    /// not divided by its W; MultiplyPoint does that.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.M00 * v.X + m.M01 * v.Y + m.M02 * v.Z + m.M03 * v.W,
        m.M10 * v.X + m.M11 * v.Y + m.M12 * v.Z + m.M13 * v.W,
        m.M20 * v.X + m.M21 * v.Y + m.M22 * v.Z + m.M23 * v.W,
        m.M30 * v.X + m.M31 * v.Y + m.M32 * v.Z + m.M33 * v.W);

    /// <summary>A point through the full matrix, divided by w (for projections).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var v = this * new Vector4(p.X, p.Y, p.Z, 1);
        // With a Perspective matrix w is −z of the point, so z = −2 gives w = 2 and a factor of
        // 0.5. A point in the eye's plane has w = 0; the factor 1 then leaves it undivided and
        // avoids infinities.
        var w = v.W == 0 ? 1 : 1 / v.W;
        return new Vector3(v.X * w, v.Y * w, v.Z * w);
    }

    /// <summary>A point through an affine matrix (the bottom row ignored).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        M00 * p.X + M01 * p.Y + M02 * p.Z + M03,
        M10 * p.X + M11 * p.Y + M12 * p.Z + M13,
        M20 * p.X + M21 * p.Y + M22 * p.Z + M23);

    /// <summary>A direction: rotated and scaled, not moved.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        M00 * v.X + M01 * v.Y + M02 * v.Z,
        M10 * v.X + M11 * v.Y + M12 * v.Z,
        M20 * v.X + M21 * v.Y + M22 * v.Z);

    /// <summary>
    /// Passes rows where the constructor takes columns, which swaps the two indices. For a pure
    /// rotation this equals the inverse, without the determinant.
    /// </summary>
    public readonly Matrix4x4 Transpose => new(GetRow(0), GetRow(1), GetRow(2), GetRow(3));

    /// <summary>The inverse; the zero matrix when this one is singular.</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            // Two-by-two minors shared by the determinant and the cofactors below. The first two
            // digits of a name are the columns and the last two the rows: a1323 takes columns 1
            // and 3 of rows 2 and 3.
            float a2323 = M22 * M33 - M23 * M32, a1323 = M21 * M33 - M23 * M31, a1223 = M21 * M32 - M22 * M31;
            float a0323 = M20 * M33 - M23 * M30, a0223 = M20 * M32 - M22 * M30, a0123 = M20 * M31 - M21 * M30;
            float a2313 = M12 * M33 - M13 * M32, a1313 = M11 * M33 - M13 * M31, a1213 = M11 * M32 - M12 * M31;
            float a2312 = M12 * M23 - M13 * M22, a1312 = M11 * M23 - M13 * M21, a1212 = M11 * M22 - M12 * M21;
            float a0313 = M10 * M33 - M13 * M30, a0213 = M10 * M32 - M12 * M30, a0312 = M10 * M23 - M13 * M20;
            float a0212 = M10 * M22 - M12 * M20, a0113 = M10 * M31 - M11 * M30, a0112 = M10 * M21 - M11 * M20;
            // Expansion along row 0. The four brackets are the same ones that, with alternating
            // signs, form column 0 of the result.
            var det = M00 * (M11 * a2323 - M12 * a1323 + M13 * a1223)
                      - M01 * (M10 * a2323 - M12 * a0323 + M13 * a0223)
                      + M02 * (M10 * a1323 - M11 * a0323 + M13 * a0123)
                      - M03 * (M10 * a1223 - M11 * a0223 + M12 * a0123);
            // The test is for exactly zero, with no tolerance: a nearly singular matrix still gets
            // an inverse, with very large elements. Overflow to infinity and NaN elements end here
            // too, so they also yield Zero.
            if (det == 0 || !float.IsFinite(det))
            {
                return Zero;
            }

            // The inverse is the transposed cofactor matrix over the determinant. For Scale of (2,
            // 4, 5), det is 40 and k is 0.025; the cofactor for M00 is 4 × 5 = 20, giving 0.5,
            // which undoes the scale of 2.
            var k = 1 / det;
            return new Matrix4x4
            {
                M00 = k * (M11 * a2323 - M12 * a1323 + M13 * a1223),
                M01 = k * -(M01 * a2323 - M02 * a1323 + M03 * a1223),
                M02 = k * (M01 * a2313 - M02 * a1313 + M03 * a1213),
                M03 = k * -(M01 * a2312 - M02 * a1312 + M03 * a1212),
                M10 = k * -(M10 * a2323 - M12 * a0323 + M13 * a0223),
                M11 = k * (M00 * a2323 - M02 * a0323 + M03 * a0223),
                M12 = k * -(M00 * a2313 - M02 * a0313 + M03 * a0213),
                M13 = k * (M00 * a2312 - M02 * a0312 + M03 * a0212),
                M20 = k * (M10 * a1323 - M11 * a0323 + M13 * a0123),
                M21 = k * -(M00 * a1323 - M01 * a0323 + M03 * a0123),
                M22 = k * (M00 * a1313 - M01 * a0313 + M03 * a0113),
                M23 = k * -(M00 * a1312 - M01 * a0312 + M03 * a0112),
                M30 = k * -(M10 * a1223 - M11 * a0223 + M12 * a0123),
                M31 = k * (M00 * a1223 - M01 * a0223 + M02 * a0123),
                M32 = k * -(M00 * a1213 - M01 * a0213 + M02 * a0113),
                M33 = k * (M00 * a1212 - M01 * a0212 + M02 * a0112),
            };
        }
    }

    public static Matrix4x4 Translate(Vector3 t) => new() { M00 = 1, M11 = 1, M22 = 1, M33 = 1, M03 = t.X, M13 = t.Y, M23 = t.Z };

    /// <summary>
    /// A zero on any axis makes the determinant 0, so Inverse of such a matrix is Zero.
    /// </summary>
    public static Matrix4x4 Scale(Vector3 s) => new() { M00 = s.X, M11 = s.Y, M22 = s.Z, M33 = 1 };

    /// <summary>
    /// The 1 − (…) terms hold only for a quaternion of length 1; another length distorts the
    /// result, as nothing here normalises it.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        // Doubling first puts the factor 2 of the formula into each product. For 90° about z, with
        // Z = W ≈ 0.707, zz and wz are both 1, so column 0 becomes (0, 1, 0): the x axis turns
        // onto y.
        float x = q.X * 2, y = q.Y * 2, z = q.Z * 2;
        float xx = q.X * x, yy = q.Y * y, zz = q.Z * z, xy = q.X * y, xz = q.X * z, yz = q.Y * z;
        float wx = q.W * x, wy = q.W * y, wz = q.W * z;
        return new Matrix4x4
        {
            M00 = 1 - (yy + zz), M10 = xy + wz, M20 = xz - wy,
            M01 = xy - wz, M11 = 1 - (xx + zz), M21 = yz + wx,
            M02 = xz + wy, M12 = yz - wx, M22 = 1 - (xx + yy),
            M33 = 1,
        };
    }

    /// <summary>Translation × rotation × scale: scaled first, then turned, then moved.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Rotate(rotation);
        // Scaling the columns of the rotation equals multiplying by Scale on the right, without a
        // full product. Scaling rows instead would stretch along the turned axes' parents, after
        // the rotation.
        m.M00 *= scale.X; m.M10 *= scale.X; m.M20 *= scale.X;
        m.M01 *= scale.Y; m.M11 *= scale.Y; m.M21 *= scale.Y;
        m.M02 *= scale.Z; m.M12 *= scale.Z; m.M22 *= scale.Z;
        // Rotate left column 3 as (0, 0, 0, 1), so the position goes in as it is, neither turned
        // nor scaled.
        m.M03 = position.X; m.M13 = position.Y; m.M23 = position.Z;
        return m;
    }

    /// <summary>
    /// A GL perspective projection of a view looking down its negative z axis: depth from −1 at the near plane to 1 at
    /// the far plane. <paramref name="fieldOfView"/> is the vertical angle in degrees.
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        // Dividing by 360 both halves the angle and converts it to radians. At 90° the tangent of
        // 45° is 1, so f = 1.
        var f = 1 / MathF.Tan(fieldOfView * MathF.PI / 360f);
        // Negative when far exceeds near. With near 1 and far 3 it is −2, so M22 = −2 and M23 =
        // −3: z = −1 gives −1 / 1 = −1 and z = −3 gives 3 / 3 = 1. Equal planes would divide by
        // zero.
        var depth = near - far;
        return new Matrix4x4
        {
            M00 = f / aspect,
            M11 = f,
            M22 = (far + near) / depth,
            M23 = 2 * far * near / depth,
            M32 = -1,
        };
    }

    /// <summary>A GL orthographic projection of the view box; depth from −1 at the near plane to 1 at the far plane.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far) => new()
    {
        M00 = 2 / (right - left),
        M11 = 2 / (top - bottom),
        M22 = -2 / (far - near),
        M03 = -(right + left) / (right - left),
        M13 = -(top + bottom) / (top - bottom),
        M23 = -(far + near) / (far - near),
        M33 = 1,
    };

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);

    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance, through Vector4, so matrices reached by different
    /// arithmetic may differ in the last bits.
    /// </summary>
    public readonly bool Equals(Matrix4x4 other) =>
        GetColumn(0) == other.GetColumn(0) && GetColumn(1) == other.GetColumn(1) && GetColumn(2) == other.GetColumn(2)
        && GetColumn(3) == other.GetColumn(3);

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    /// <summary>
    /// Hashes the columns that Equals compares. The fields are mutable, so a matrix used as a
    /// dictionary key must not be changed in place there.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    /// <summary>Rows, top first.</summary>
    public override readonly string ToString() =>
        $"[{GetRow(0)}, {GetRow(1)}, {GetRow(2)}, {GetRow(3)}]";
}
