/*
 * Computes a float ratio from two bound numbers, for inputs held as floats or integers. The
 * abstract base owns the arithmetic and the subscriptions, while its subclasses supply the typed
 * bindings. Evaluate pulls both operands afresh through Operands, and Bind subscribes to the
 * properties behind the same two bindings. A new subclass must therefore return from Operands the
 * values of the bindings it exposes, or changes will go unnoticed.
 */
using System.Text.Json.Serialization;
using ReactiveBindings.Adapters;
using ReactiveBindings.Bindings;
using ReactiveBindings.Utils;

namespace Reactive.Adapters.Ratio;

/// <summary>
/// Numerator over denominator: 0 when the denominator is about 0; clamped, the numerator is first held between 0
/// and the denominator.
/// </summary>
public abstract class RatioAdapter : FloatPropertyAdapter
{
    [JsonInclude, JsonPropertyName("_clamp")] internal bool _clamp;

    [JsonIgnore]
    public bool Clamp { get => _clamp; set => _clamp = value; }

    public override float Evaluate()
    {
        var (n, d) = Operands();
        // Tested before dividing, since a float division by zero would give infinity or NaN
        // instead of throwing.
        if (Comparison.Float.Equals(d, 0))
        {
            return 0;
        }

        // With 5 over 4, clamping turns the numerator into 4 and the result into 1; unclamped it
        // is 1.25. A numerator of -1 clamps to 0.
        var c = _clamp ? n < 0 ? 0 : n > d ? d : n : n;
        return c / d;
    }

    private protected abstract ValueBinding? NumeratorBinding { get; }

    private protected abstract ValueBinding? DenominatorBinding { get; }

    private protected abstract (float Numerator, float Denominator) Operands();

    protected override void Bind()
    {
        SubscribeTo(NumeratorBinding?.LookupProperty());
        SubscribeTo(DenominatorBinding?.LookupProperty());
    }
}

public class FloatRatioAdapter : RatioAdapter
{
    [JsonInclude, JsonPropertyName("_numerator")] internal FloatBinding? _numerator;
    [JsonInclude, JsonPropertyName("_denominator")] internal FloatBinding? _denominator;

    [JsonIgnore]
    public FloatBinding? Numerator { get => _numerator; set => _numerator = value; }

    [JsonIgnore]
    public FloatBinding? Denominator { get => _denominator; set => _denominator = value; }

    /// <summary>
    /// An unset denominator counts as 0 here, so Evaluate returns 0.
    /// </summary>
    private protected override (float Numerator, float Denominator) Operands() =>
        (_numerator?.GetValueOrDefault(0) ?? 0, _denominator?.GetValueOrDefault(0) ?? 0);

    private protected override ValueBinding? NumeratorBinding => _numerator;

    private protected override ValueBinding? DenominatorBinding => _denominator;
}

public class FloatToIntRatioAdapter : RatioAdapter
{
    [JsonInclude, JsonPropertyName("_numerator")] internal FloatBinding? _numerator;
    [JsonInclude, JsonPropertyName("_denominator")] internal IntegerBinding? _denominator;

    [JsonIgnore]
    public FloatBinding? Numerator { get => _numerator; set => _numerator = value; }

    [JsonIgnore]
    public IntegerBinding? Denominator { get => _denominator; set => _denominator = value; }

    /// <summary>
    /// An unset denominator counts as 1, unlike in the all-float adapter, so the result is the
    /// numerator itself.
    /// </summary>
    private protected override (float Numerator, float Denominator) Operands() =>
        (_numerator?.GetValueOrDefault(0) ?? 0, _denominator?.GetValueOrDefault(1) ?? 1);

    private protected override ValueBinding? NumeratorBinding => _numerator;

    private protected override ValueBinding? DenominatorBinding => _denominator;
}

/// <summary>
/// Both inputs are integers; the tuple of Operands converts them to float before the division, so 1
/// over 2 gives 0.5, not 0. Magnitudes above 16,777,216 may be rounded.
/// </summary>
public class IntToFloatRatioAdapter : RatioAdapter
{
    [JsonInclude, JsonPropertyName("_numerator")] internal IntegerBinding? _numerator;
    [JsonInclude, JsonPropertyName("_denominator")] internal IntegerBinding? _denominator;

    [JsonIgnore]
    public IntegerBinding? Numerator { get => _numerator; set => _numerator = value; }

    [JsonIgnore]
    public IntegerBinding? Denominator { get => _denominator; set => _denominator = value; }

    private protected override (float Numerator, float Denominator) Operands() =>
        (_numerator?.GetValueOrDefault(0) ?? 0, _denominator?.GetValueOrDefault(1) ?? 1);

    private protected override ValueBinding? NumeratorBinding => _numerator;

    private protected override ValueBinding? DenominatorBinding => _denominator;
}
