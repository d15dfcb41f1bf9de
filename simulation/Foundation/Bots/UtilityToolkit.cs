/*
 * Scores bot decisions and keeps the best one. A formula turns one input into a utility, the
 * compensation functions merge several such factors into one score, and a selector is offered each
 * score with its action and retains the highest. Formulas and factors are looked up by id in a
 * brain definition, whose maps must be built once before the first lookup. The preset definition
 * ties a brain to the battle modes and ratings it is meant for.
 */
using System.Collections.ObjectModel;

#pragma warning disable CA1815 // Plain values.

namespace Vantor.Foundation;

public enum UtilityFormulaType
{
    None = 0,
    Logistic = 1,
    Quadratic = 2,
}

/// <summary>A response curve for a bot decision: logistic or quadratic over one input.</summary>
public struct UtilityFormula
{
    // 1000 × e: the curve's steepness is scaled, not the plain base.
    private const double LogisticBase = 2718.2818284590453;

    public UtilityFormulaType FormulaType;
    public float M;
    public float K;
    public float B;
    public float C;

    public readonly float Evaluate(float x, float fallback) => Calc(this, x, fallback);

    /// <summary>
    /// A type of None, or any value without a case here, yields the caller's fallback, so a default
    /// formula is harmless to evaluate.
    /// </summary>
    public static float Calc(UtilityFormula formula, float x, float fallback) => formula.FormulaType switch
    {
        UtilityFormulaType.Logistic => Logistic(x, formula.M, formula.K, formula.B, formula.C),
        UtilityFormulaType.Quadratic => Quadratic(x, formula.M, formula.K, formula.B, formula.C),
        _ => fallback,
    };

    /// <summary>
    /// At x = c the power is 1 and the result is k / 2 + b. With m = 1, k = 1, b = 0 and c = 0.5, x
    /// = 0.5 gives 0.5, while x = 1 gives a power of about 0.019 and a result of about 0.98.
    /// </summary>
    public static float Logistic(float x, float m, float k, float b, float c)
    {
        var exponent = c - x;
        var power = (float)Math.Pow(m * LogisticBase, exponent);
        return (k / (power + 1f)) + b;
    }

    /// <summary>
    /// With m = 1, k = 2, b = 0 and c = 0.5, x = 1 gives 0.25. Only k = 2 makes a true parabola,
    /// and a negative offset needs a whole k, as Math.Pow returns NaN otherwise.
    /// </summary>
    public static float Quadratic(float x, float m, float k, float b, float c)
    {
        var offset = x - c;
        var power = (float)Math.Pow(offset, k);
        return (power * m) + b;
    }

    /// <summary>The product of the factors, each raised towards 1 so that many factors do not drag the score down.</summary>
    public static float FactorCompensation(IReadOnlyList<float> factors)
    {
        ArgumentNullException.ThrowIfNull(factors);
        if (factors.Count == 0)
        {
            // No factors score 0, not the 1 an empty product would give, so an action without
            // factors does not look perfect.
            return 0f;
        }

        // Two factors give 0.5: a factor of 0.5 is raised to 0.5 + 0.5 × 0.5 × 0.5 = 0.625, and
        // two of them score about 0.39 instead of 0.25. Factors of 0 and 1 stay as they are.
        var modification = 1f - (1f / factors.Count);
        var result = 1f;
        for (var i = 0; i < factors.Count; i++)
        {
            var f = factors[i];
            result *= f + (f * modification * (1f - f));
        }

        return result;
    }

    /// <summary>
    /// The overloads with a fixed count avoid the list; their constant is the same 1 − 1/n, so a
    /// new overload must derive its own.
    /// </summary>
    public static float FactorCompensation(float f1, float f2) => Compensate(f1, 0.5f) * Compensate(f2, 0.5f);

    public static float FactorCompensation(float f1, float f2, float f3) =>
        Compensate(f1, 0.6666666f) * Compensate(f2, 0.6666666f) * Compensate(f3, 0.6666666f);

    public static float FactorCompensation(float f1, float f2, float f3, float f4) =>
        Compensate(f1, 0.75f) * Compensate(f2, 0.75f) * Compensate(f3, 0.75f) * Compensate(f4, 0.75f);

    public static float FactorCompensation(float f1, float f2, float f3, float f4, float f5) =>
        Compensate(f1, 0.8f) * Compensate(f2, 0.8f) * Compensate(f3, 0.8f) * Compensate(f4, 0.8f) * Compensate(f5, 0.8f);

    public static float GetCompensatedScore(float score, float modFactor) => score + ((1f - score) * modFactor * score);

    private static float Compensate(float f, float c) => f + ((1f - f) * c * f);
}

public readonly record struct UtilityFormulaDefinition
{
    public string Id { get => field ?? string.Empty; init; }

    public UtilityFormula Formula { get; init; }
}

public readonly record struct BotFactorDefinition
{
    public string Id { get => field ?? string.Empty; init; }

    public float Value { get; init; }
}

/// <summary>A bot brain's formulas and factors by id; <see cref="BuildMaps"/> makes the lookups.</summary>
public sealed class BotBrainDefinition
{
    /// <summary>Stands in for the map of a missing array.</summary>
    public static readonly IReadOnlyDictionary<string, int> EmptyMap = ReadOnlyDictionary<string, int>.Empty;

    /// <summary>
    /// Both maps hold positions in the arrays, not values, and stay empty until BuildMaps runs;
    /// every lookup before that fails.
    /// </summary>
    private IReadOnlyDictionary<string, int> _formulaMap = EmptyMap;
    private IReadOnlyDictionary<string, int> _factorMap = EmptyMap;

    public string Id { get => field ?? string.Empty; init; }

    public UtilityFormulaDefinition[]? Formulas { get; init; }

    public BotFactorDefinition[]? Factors { get; init; }

    /// <summary>A repeated id fails with the map's duplicate-key error.</summary>
    public void BuildMaps()
    {
        _formulaMap = Build(Formulas, static f => f.Id);
        _factorMap = Build(Factors, static f => f.Id);
    }

    public bool TryGetFormula(string id, out UtilityFormula formula)
    {
        if (Formulas is { } formulas && _formulaMap.TryGetValue(id, out var index))
        {
            formula = formulas[index].Formula;
            return true;
        }

        formula = default;
        return false;
    }

    public bool TryGetFactor(string id, out float value)
    {
        if (Factors is { } factors && _factorMap.TryGetValue(id, out var index))
        {
            value = factors[index].Value;
            return true;
        }

        value = 0f;
        return false;
    }

    private static IReadOnlyDictionary<string, int> Build<T>(T[]? items, Func<T, string> id)
    {
        if (items is null)
        {
            return EmptyMap;
        }

        // Ordinal comparison makes ids case-sensitive.
        var map = new Dictionary<string, int>(items.Length, StringComparer.Ordinal);
        for (var i = 0; i < items.Length; i++)
        {
            map.Add(id(items[i]), i);
        }

        return map;
    }
}

/// <summary>A generic bot preset: its brain, the modes it may play and its rating range.</summary>
public readonly record struct BotPresetDefinition
{
    public string Id { get => field ?? string.Empty; init; }

    public BotBrainBlueprint Brain { get; init; }

    public bool AllowedInMatchMaking { get; init; }

    public BattleMode[]? AllowedModes { get; init; }

    public int MinRating { get; init; }

    public int MaxRating { get; init; }

    /// <summary>
    /// A null or empty list allows no mode at all, rather than every mode.
    /// </summary>
    public bool IsAllowedInMode(BattleMode mode) => AllowedModes is { Length: > 0 } modes && Array.IndexOf(modes, mode) >= 0;
}

/// <summary>Keeps the action of the highest utility offered; ties keep the first, NaN never wins.</summary>
public struct UtilitySelector<T>
{
    private float _maxUtility;
    private T _action;

    /// <summary>
    /// The starting utility is a threshold: an offer must exceed it, or the starting action stays.
    /// A default selector starts at 0 and so ignores offers of 0 or less.
    /// </summary>
    public UtilitySelector(float maxUtility, T action)
    {
        _maxUtility = maxUtility;
        _action = action;
    }

    public readonly float MaxUtility => _maxUtility;

    public readonly T Action => _action;

    public void Resolve(float utility, T action)
    {
        if (utility > _maxUtility)
        {
            _maxUtility = utility;
            _action = action;
        }
    }
}
