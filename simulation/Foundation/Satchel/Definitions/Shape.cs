namespace Vantor.Foundation.Satchel.Definitions;

/// <summary>Item shapes of the bag grid; masks per rotation are in <c>ShapeExtensions</c>.</summary>
public enum Shape
{
    None = 0,
    D1 = 1,
    I2 = 2,
    I3 = 3,
    I4 = 4,
    L3 = 5,
    L4 = 6,
    O4 = 7,
    O6 = 8,
    S4 = 9,
    T4 = 10,
    T5 = 11,
    V5 = 12,
    X5 = 13,
    Z5 = 14,
    P5 = 15,
    Z4 = 16,
    Y5 = 17,
    R4 = 18,
}
