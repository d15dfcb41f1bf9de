/*
 * Wraps a single uint and converts implicitly both ways without any check, so every 32-bit value
 * is a colour; the default value is all zero and differs from Black, whose alpha byte is 255.
 */
namespace Vantor.Foundation;

/// <summary>Colour packed in 32 bits: red in the low byte, then green, blue and alpha.</summary>
public readonly struct Color
{
    public static readonly Color White = new(0xFFFFFFFF);
    public static readonly Color Black = new(0xFF000000);
    /// <summary>
    /// Literals read alpha, blue, green, red from the left: 0xFF0000FF has 0xFF in its low byte, so
    /// Deconstruct gives r = 255, g = 0, b = 0, a = 255.
    /// </summary>
    public static readonly Color Red = new(0xFF0000FF);
    public static readonly Color Green = new(0xFF00FF00);
    public static readonly Color Blue = new(0xFFFF0000);
    public static readonly Color Cyan = new(0xFFFFFF00);
    public static readonly Color Magenta = new(0xFFFF00FF);
    public static readonly Color Yellow = new(0xFF00FFFF);

    private readonly uint _rgba;

    public Color(uint rgba)
    {
        _rgba = rgba;
    }

    public static implicit operator uint(Color color) => color._rgba;

    public static implicit operator Color(uint rgba) => new(rgba);

    public void Deconstruct(out byte r, out byte g, out byte b, out byte a)
    {
        r = (byte)_rgba;
        g = (byte)(_rgba >> 8);
        b = (byte)(_rgba >> 16);
        a = (byte)(_rgba >> 24);
    }
}
