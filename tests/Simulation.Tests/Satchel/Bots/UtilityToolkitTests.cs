/*
 * Tests the building blocks of bot decisions: response curves, factor compensation, choice of the
 * best action, lookups by id and the mode filter of presets. They are plain calls without a rig,
 * so the tests share no state.
 */
using Vantor.Foundation;

namespace Simulation.Tests.Satchel.Bots;

public class UtilityToolkitTests
{
    /// <summary>
    /// The values are m, k, b, c, x and the result. The quadratic rows follow b + m × (x - c)^k, so
    /// k = 0.5 gives the root of 9. None and the undefined type 9 return the fallback of -7.
    /// </summary>
    [Theory]
    [InlineData(UtilityFormulaType.Logistic, 0f, 2f, 1f, 5f, 3f, 3f)] // m = 0, x < c: the power is 0, B + K
    [InlineData(UtilityFormulaType.Logistic, 0f, 2f, 1f, 5f, 5f, 2f)] // x = c: B + K / 2
    [InlineData(UtilityFormulaType.Logistic, 0.001f, 1f, 0f, 1f, 0f, 0.26894143f)] // m = 0.001 makes the base e: 1 / (e + 1)
    [InlineData(UtilityFormulaType.Quadratic, 2f, 2f, 1f, 1f, 4f, 19f)] // 1 + 2 × 3²
    [InlineData(UtilityFormulaType.Quadratic, 1f, 0.5f, 0f, 0f, 9f, 3f)]
    [InlineData(UtilityFormulaType.None, 1f, 1f, 1f, 1f, 1f, -7f)]
    [InlineData((UtilityFormulaType)9, 1f, 1f, 1f, 1f, 1f, -7f)]
    public void Formulas_evaluate_by_type_or_give_the_fallback(UtilityFormulaType type, float m, float k, float b, float c, float x, float expected)
    {
        var formula = new UtilityFormula { FormulaType = type, M = m, K = k, B = b, C = c };
        Assert.Equal(expected, formula.Evaluate(x, -7f), 6);
        Assert.Equal(formula.Evaluate(x, -7f), UtilityFormula.Calc(formula, x, -7f));
    }

    [Fact]
    public void Factor_compensation_and_the_compensated_score()
    {
        // Each factor f is raised to f + (1 - f) × (1 - 1/n) × f before multiplying, so that many
        // factors do not sink the product too far. Two halves become 0.625 each, and 0.625² =
        // 0.390625 instead of 0.25. A single factor stays as it is and an empty list gives 0.
        Assert.Equal(0.390625f, UtilityFormula.FactorCompensation(0.5f, 0.5f));
        Assert.Equal(0.390625f, UtilityFormula.FactorCompensation([0.5f, 0.5f]));
        Assert.Equal(0f, UtilityFormula.FactorCompensation([]));
        Assert.Equal(0.3f, UtilityFormula.FactorCompensation([0.3f]));
        Assert.Equal(UtilityFormula.FactorCompensation([0.5f, 0.5f, 0.5f, 0.5f]), UtilityFormula.FactorCompensation(0.5f, 0.5f, 0.5f, 0.5f));
        Assert.Equal(UtilityFormula.FactorCompensation([0.2f, 0.4f, 0.6f, 0.8f, 1f]), UtilityFormula.FactorCompensation(0.2f, 0.4f, 0.6f, 0.8f, 1f), 6);

        // Three factors use the single-precision 0.6666666, one unit below 2/3.
        var f = 0.5f + (0.5f * 0.6666666f * 0.5f);
        Assert.Equal(f * f * f, UtilityFormula.FactorCompensation(0.5f, 0.5f, 0.5f));
        // The second argument takes the place of 1 - 1/n: 0.5 + 0.5 × 1 × 0.5 = 0.75.
        Assert.Equal(0.75f, UtilityFormula.GetCompensatedScore(0.5f, 1f));
    }

    [Fact]
    public void The_selector_keeps_the_first_of_the_highest_and_never_a_nan()
    {
        // Only a strictly higher utility replaces the current action, so "b" survives the tie with
        // "c". A comparison with NaN is false, which keeps "e" out.
        var selector = new UtilitySelector<string>(0f, "idle");
        foreach (var (utility, action) in new[] { (0.5f, "a"), (0.7f, "b"), (0.7f, "c"), (0.2f, "d"), (float.NaN, "e") })
        {
            selector.Resolve(utility, action);
        }

        Assert.Equal(0.7f, selector.MaxUtility);
        Assert.Equal("b", selector.Action);
    }

    [Fact]
    public void Brain_maps_look_formulas_and_factors_up_by_id()
    {
        var brain = new BotBrainDefinition
        {
            Id = "brain",
            Formulas = [new UtilityFormulaDefinition { Id = "hp", Formula = new UtilityFormula { FormulaType = UtilityFormulaType.Quadratic, M = 2 } }],
        };
        // The maps must be built before a lookup. Ids are case-sensitive, a miss resets the out
        // value to its default, and a brain without factors still builds.
        brain.BuildMaps();
        Assert.True(brain.TryGetFormula("hp", out var formula));
        Assert.Equal(2f, formula.M);
        Assert.False(brain.TryGetFormula("HP", out formula));
        Assert.Equal(default, formula);
        Assert.False(brain.TryGetFactor("hp", out var factor));
        Assert.Equal(0f, factor);

        var twice = new BotBrainDefinition { Factors = [new BotFactorDefinition { Id = "x", Value = 1 }, new BotFactorDefinition { Id = "x", Value = 2 }] };
        // A repeated id fails while the maps are built, so neither value silently wins.
        Assert.Throws<ArgumentException>(twice.BuildMaps);
    }

    [Fact]
    public void A_preset_is_allowed_only_in_its_listed_modes()
    {
        // An unset list and an empty one both mean that no mode is allowed, not that there is no
        // restriction.
        Assert.False(new BotPresetDefinition().IsAllowedInMode(BattleMode.SatChel));
        Assert.False(new BotPresetDefinition { AllowedModes = [] }.IsAllowedInMode(BattleMode.SatChel));
        var preset = new BotPresetDefinition { AllowedModes = [BattleMode.Sandbox, BattleMode.SatChel] };
        Assert.True(preset.IsAllowedInMode(BattleMode.SatChel));
        Assert.False(preset.IsAllowedInMode(BattleMode.FfaAsync));
    }
}
