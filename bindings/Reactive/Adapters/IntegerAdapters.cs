using System.Text.Json.Serialization;
using ReactiveBindings.Adapters;
using ReactiveBindings.Bindings;

namespace Reactive.Adapters;

/// <summary>The input held between min and max; with min above max, an input below min still gives min.</summary>
public class IntegerClampAdapter : IntegerPropertyAdapter
{
    [JsonInclude, JsonPropertyName("input")] internal IntegerBinding? _input;
    [JsonInclude, JsonPropertyName("min")] internal IntegerBinding? _min;
    [JsonInclude, JsonPropertyName("max")] internal IntegerBinding? _max;

    [JsonIgnore]
    public IntegerBinding? Input { get => _input; set => _input = value; }

    [JsonIgnore]
    public IntegerBinding? Min { get => _min; set => _min = value; }

    [JsonIgnore]
    public IntegerBinding? Max { get => _max; set => _max = value; }

    public override int Evaluate()
    {
        var input = _input?.GetValueOrDefault() ?? 0;
        var min = _min?.GetValueOrDefault() ?? 0;
        var max = _max?.GetValueOrDefault() ?? 0;
        return input < min ? min : input > max ? max : input;
    }

    protected override void Bind()
    {
        SubscribeTo(_input?.LookupProperty());
        SubscribeTo(_min?.LookupProperty());
        SubscribeTo(_max?.LookupProperty());
    }
}

/// <summary>The sum of its inputs in 32-bit arithmetic that wraps on overflow; none gives 0.</summary>
public class IntegerSumAdapter : IntegerPropertyAdapter
{
    [JsonInclude, JsonPropertyName("inputs")] internal IntegerBinding?[] _inputs = [];

    [JsonIgnore]
    public IntegerBinding?[] Inputs { get => _inputs; set => _inputs = value ?? []; }

    public override int Evaluate()
    {
        var sum = 0;
        foreach (var input in _inputs ?? [])
        {
            sum = unchecked(sum + (input?.GetValueOrDefault() ?? 0));
        }

        return sum;
    }

    protected override void Bind()
    {
        foreach (var input in _inputs ?? [])
        {
            SubscribeTo(input?.LookupProperty());
        }
    }
}

/// <summary>The remainder of truncated division, signed like the dividend; a divider of 0 gives the dividend, one of −1 gives 0.</summary>
public class DivisionRemainderAdapter : IntegerPropertyAdapter
{
    [JsonInclude, JsonPropertyName("dividend")] internal IntegerBinding? _dividend;
    [JsonInclude, JsonPropertyName("divider")] internal IntegerBinding? _divider;

    [JsonIgnore]
    public IntegerBinding? Dividend { get => _dividend; set => _dividend = value; }

    [JsonIgnore]
    public IntegerBinding? Divider { get => _divider; set => _divider = value; }

    public override int Evaluate()
    {
        var dividend = _dividend?.GetValueOrDefault() ?? 0;
        var divider = _divider?.GetValueOrDefault() ?? 0;

        // −1 first: the smallest integer's remainder by −1 overflows the division.
        return divider switch
        {
            0 => dividend,
            -1 => 0,
            _ => dividend % divider,
        };
    }

    protected override void Bind()
    {
        SubscribeTo(_dividend?.LookupProperty());
        SubscribeTo(_divider?.LookupProperty());
    }
}
