/*
 * Holds a catalog value of one of several types in a flat struct, with a type tag and one field
 * per type. FromValue turns a typed value into this form and CreateValue turns it back, choosing
 * the field by the tag. VariantValueArray wraps the float array. The fields are public and can be
 * set one by one, so whoever fills them directly must keep the tag and the filled field in step.
 */
using System.Globalization;
using Vantor.Foundation;

namespace Vantor.Battle;

/// <summary>The stored form of one typed catalog value; only the field of <see cref="type"/> is meaningful.</summary>
public struct VariantValue
{
    public string id;
    /// <summary>
    /// CreateValue and ToString read the field this names and ignore the others, so changing it
    /// alone exposes whatever the newly named field holds.
    /// </summary>
    public VariantValueType type;
    public bool booleanValue;
    public int integerValue;
    public float floatValue;
    /// <summary>
    /// May be null even when the type is String; CreateValue then gives an empty string.
    /// </summary>
    public string? stringValue;

    /// <summary>Ticks with the time-zone kind, as <see cref="DateTime.ToBinary"/> writes them.</summary>
    public long dateTimeBinary;

    /// <summary>The elements joined with commas.</summary>
    public string? stringArrayValue;

    /// <summary>
    /// In a default value its items are null, which the readers here replace with an empty array.
    /// </summary>
    public VariantValueArray<float> floatArrayValue;

    public VariantValue(string id, VariantValueType type)
    {
        // Resets the value fields, so a constructor that chains here only has to set the one that
        // fits its type.
        this = default;
        this.id = id;
        this.type = type;
    }

    public VariantValue(string id, float value)
        : this(id, VariantValueType.Float) => floatValue = value;

    /// <summary>
    /// The overload fixes the stored type: an argument of 1 is stored as Integer and 1f as Float,
    /// so the literal's suffix matters to whoever reads the value back.
    /// </summary>
    public VariantValue(string id, int value)
        : this(id, VariantValueType.Integer) => integerValue = value;

    public VariantValue(string id, bool value)
        : this(id, VariantValueType.Boolean) => booleanValue = value;

    public VariantValue(string id, string value)
        : this(id, VariantValueType.String) => stringValue = value;

    /// <summary>The typed catalog value of the stored type.</summary>
    public readonly IVariantValue CreateValue() => type switch
    {
        VariantValueType.Boolean => new VariantValue<bool>(id, booleanValue),
        VariantValueType.Integer => new VariantValue<int>(id, integerValue),
        VariantValueType.Float => new VariantValue<float>(id, floatValue),
        VariantValueType.String => new VariantValue<string>(id, stringValue ?? string.Empty),
        VariantValueType.DateTime => new VariantValue<DateTime>(id, DateTime.FromBinary(dateTimeBinary)),
        VariantValueType.StringArray => new VariantValue<string[]>(id, (stringArrayValue ?? string.Empty).Split(',')),
        VariantValueType.FloatArray => new VariantValue<float[]>(id, floatArrayValue.items ?? []),
        _ => throw new System.Runtime.CompilerServices.SwitchExpressionException(type),
    };

    /// <summary>The stored form of a typed value, by the value's class.</summary>
    public static VariantValue FromValue(IVariantValue? value) => value switch
    {
        VariantValue<bool> v => new VariantValue(v.Id, v.Value),
        VariantValue<int> v => new VariantValue(v.Id, v.Value),
        VariantValue<float> v => new VariantValue(v.Id, v.Value),
        VariantValue<string> v => new VariantValue(v.Id, v.Value),
        VariantValue<DateTime> v => new VariantValue(v.Id, VariantValueType.DateTime) { dateTimeBinary = v.Value.ToBinary() },
        VariantValue<string[]> v => new VariantValue(v.Id, VariantValueType.StringArray) { stringArrayValue = string.Join(',', v.Value) },
        VariantValue<float[]> v => new VariantValue(v.Id, VariantValueType.FloatArray) { floatArrayValue = new VariantValueArray<float>(v.Value) },
        _ => throw new System.Runtime.CompilerServices.SwitchExpressionException(value),
    };

    /// <summary>
    /// Numbers are formatted with the invariant culture, so 1.5f reads "float: 1.5" on every
    /// system. A DateTime prints its raw binary number, not a date. An unknown type yields a text
    /// here, where CreateValue throws.
    /// </summary>
    public override readonly string ToString() => type switch
    {
        VariantValueType.Boolean => string.Format(CultureInfo.InvariantCulture, "bool: {0}", booleanValue),
        VariantValueType.Integer => string.Format(CultureInfo.InvariantCulture, "int: {0}", integerValue),
        VariantValueType.Float => string.Format(CultureInfo.InvariantCulture, "float: {0}", floatValue),
        VariantValueType.String => "string: " + stringValue,
        VariantValueType.DateTime => string.Format(CultureInfo.InvariantCulture, "datetime: {0}", dateTimeBinary),
        VariantValueType.StringArray => "string array: " + stringArrayValue,
        VariantValueType.FloatArray => "float array: " + string.Join(", ", (floatArrayValue.items ?? []).Select(static f => f.ToString(CultureInfo.InvariantCulture))),
        _ => "unknown type",
    };
}

/// <summary>A stored array value.</summary>
public struct VariantValueArray<T>
{
    public T[]? items;

    /// <summary>
    /// Keeps the caller's array itself, not a copy, so later changes to its elements show through
    /// this value.
    /// </summary>
    public VariantValueArray(T[] items) => this.items = items;
}
