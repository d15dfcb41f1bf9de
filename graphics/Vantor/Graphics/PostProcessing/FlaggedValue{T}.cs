/*
 * Pairs a value with an on/off flag, and converts from a bare value implicitly but back only by
 * cast.
 */
using System.Text.Json.Serialization;

namespace Vantor.Graphics.PostProcessing;

/// <summary>A value and whether it is animated: only flagged values are written.</summary>
public sealed class FlaggedValue<T>
{
    public FlaggedValue()
    {
    }

    public FlaggedValue(T value, bool flag)
    {
        Value = value;
        Flag = flag;
    }

    [JsonInclude] public T? Value { get; set; }

    [JsonInclude] public bool Flag { get; set; }

    /// <summary>
    /// The flag starts false, so a plainly assigned value stays unwritten until flagged.
    /// </summary>
    public static implicit operator FlaggedValue<T>(T value) => new(value, false);

    public static explicit operator T?(FlaggedValue<T> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value.Value;
    }
}
