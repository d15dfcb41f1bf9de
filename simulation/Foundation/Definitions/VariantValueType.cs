namespace Vantor.Foundation;

/// <summary>Kinds of catalog global values.</summary>
public enum VariantValueType
{
    Boolean = 0,
    Integer = 1,
    Float = 2,
    String = 3,
    DateTime = 4,
    StringArray = 5,
    FloatArray = 6,
}
