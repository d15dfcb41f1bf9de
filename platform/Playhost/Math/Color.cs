/*
 * A plain colour value that compares by exact channel and maps to JSON as r, g, b and a; nothing
 * clamps the channels, so callers keep them within 0 to 1.
 */
using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>A colour of four single-precision channels: red, green, blue and alpha, each 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// System.Text.Json skips public fields by default, so each channel needs JsonInclude.
    /// </summary>
    [JsonInclude, JsonPropertyName("r")] public float R;
    [JsonInclude, JsonPropertyName("g")] public float G;
    [JsonInclude, JsonPropertyName("b")] public float B;
    [JsonInclude, JsonPropertyName("a")] public float A;

    /// <summary>
    /// Omitting alpha gives an opaque colour, whereas default(Color) has alpha 0 and equals Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1, 1, 1, 1);

    public static Color Black => new(0, 0, 0, 1);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color Red => new(1, 0, 0, 1);

    public static Color Green => new(0, 1, 0, 1);

    public static Color Blue => new(0, 0, 1, 1);

    public static Color Yellow => new(1, 0.92f, 0.016f, 1);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// No tolerance is applied; float.Equals also makes NaN equal NaN, which the == operator on
    /// floats would not.
    /// </summary>
    public readonly bool Equals(Color other) =>
        R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() => FormattableString.Invariant($"RGBA({R}, {G}, {B}, {A})");
}
