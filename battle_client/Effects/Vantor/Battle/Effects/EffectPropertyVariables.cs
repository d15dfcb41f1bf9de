/*
 * Concrete variables an effect can hold, one per value type. Reading, writing and resetting live
 * in the two generic bases: EffectPropertyValue for value types, EffectPropertyRefValue for text.
 * The classes here fix the type and pass a starting value on to the base. Where a second read
 * interface is added, it converts the same stored value, so one variable can feed inputs of two
 * types.
 */
using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>A bool variable; also readable as an integer, 1 for true and 0 for false.</summary>
[EffectProperty("Variable/Boolean", InlineField = "value")]
public sealed class EffectPropertyBoolean : EffectPropertyValue<bool>, IEffectPropertyValue<int>
{
    public EffectPropertyBoolean()
    {
    }

    public EffectPropertyBoolean(bool value)
        : base(value)
    {
    }

    /// <summary>
    /// Implemented explicitly because the inherited GetValue already returns bool and C# cannot
    /// overload by return type alone. It adds reading only: writing as an integer is not offered,
    /// so IntEffectPropertyApplicator leaves a bool variable untouched.
    /// </summary>
    int IEffectPropertyValue<int>.GetValue() => value ? 1 : 0;
}

[EffectProperty("Variable/Float", InlineField = "value")]
public sealed class EffectPropertyFloat : EffectPropertyValue<float>
{
    public EffectPropertyFloat()
    {
    }

    public EffectPropertyFloat(float value)
        : base(value)
    {
    }
}

/// <summary>A 32-bit integer variable; also readable as a float.</summary>
[EffectProperty("Variable/Integer", InlineField = "value")]
public sealed class EffectPropertyInt : EffectPropertyValue<int>, IEffectPropertyValue<float>
{
    public EffectPropertyInt()
    {
    }

    public EffectPropertyInt(int value)
        : base(value)
    {
    }

    /// <summary>
    /// Lets an integer feed float inputs such as those of the math nodes. Beyond 16777216 in
    /// magnitude a float cannot hold every integer, so 16777217 reads as 16777216.
    /// </summary>
    float IEffectPropertyValue<float>.GetValue() => value;
}

[EffectProperty("Variable/Vector2", InlineField = "value")]
public sealed class EffectPropertyVector2 : EffectPropertyValue<Vector2>
{
    public EffectPropertyVector2()
    {
    }

    public EffectPropertyVector2(Vector2 value)
        : base(value)
    {
    }
}

[EffectProperty("Variable/Vector3", InlineField = "value")]
public sealed class EffectPropertyVector3 : EffectPropertyValue<Vector3>
{
    public EffectPropertyVector3()
    {
    }

    public EffectPropertyVector3(Vector3 value)
        : base(value)
    {
    }
}

[EffectProperty("Variable/Color", InlineField = "value")]
public sealed class EffectPropertyColor : EffectPropertyValue<Color>
{
    public EffectPropertyColor()
    {
    }

    public EffectPropertyColor(Color value)
        : base(value)
    {
    }
}

[EffectProperty("Variable/Quaternion", InlineField = "value")]
public sealed class EffectPropertyQuaternion : EffectPropertyValue<Quaternion>
{
    public EffectPropertyQuaternion()
    {
    }

    public EffectPropertyQuaternion(Quaternion value)
        : base(value)
    {
    }
}

/// <summary>
/// Rests on the reference base because string does not meet the struct constraint of
/// EffectPropertyValue. With no starting text, a reset captures nothing: after Reset,
/// SetValue("a"), Reset, SetValue("b"), Reset the value is "a".
/// </summary>
[EffectProperty("Variable/String", InlineField = "value")]
public sealed class EffectPropertyString : EffectPropertyRefValue<string>
{
    public EffectPropertyString()
    {
    }

    public EffectPropertyString(string? value)
        : base(value)
    {
    }
}
