/*
 * Wraps a boolean as a bundle value behind a private constructor, so callers choose between True
 * and False instead of creating instances, and of the typed reads it overrides only AsBool.
 */
namespace Veltrix.Domain.Model.Bundles;

/// <summary>A boolean; only the two shared instances exist.</summary>
public sealed class BundleBoolValue : BundleValue
{
    public static readonly BundleBoolValue True = new(true);
    public static readonly BundleBoolValue False = new(false);

    private readonly bool _value;

    private BundleBoolValue(bool value) => _value = value;

    public override Type UnderlyingType => typeof(bool);

    public override bool AsBool() => _value;

    public override object AsObject() => _value;

    public override bool Equals(BundleValue? other) => other is BundleBoolValue value && value._value == _value;

    /// <summary>
    /// Hashes the two values apart, in agreement with Equals.
    /// </summary>
    public override int GetHashCode() => _value ? 1 : 0;

    public override string ToString() => ValueTexts.FormatBool(_value);
}
