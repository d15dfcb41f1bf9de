/*
 * Fails when the sample catalog leaves a member of the checked battle enums unused. The catalog is
 * loaded once into a static field, Defs exposes its definitions, and the tests flatten them into
 * the values in use, which Covers subtracts from the enum's members. A new member of such an enum
 * therefore breaks a test until the sample uses it or it is listed as an exception.
 */
using Vantor.Foundation.Components;
using Vantor.Content;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Content.Tests;

/// <summary>The sample exercises every kind of action, trigger, option, modification and status effect rule.</summary>
public class CoverageTests
{
    private static readonly ISatchelServerCatalog Catalog = SampleCatalog.Load();

    private static SatchelDefinitionCatalog.Definitions Defs => ((SatchelDefinitionCatalog)Catalog).GetDefinitions();

    /// <summary>
    /// With members A, B and C, A excepted and B used, C is left over and shown in the failure.
    /// </summary>
    private static void Covers<T>(IEnumerable<T> used, params T[] except)
        where T : struct, Enum =>
        Assert.Empty(Enum.GetValues<T>().Except(except).Except(used));

    [Fact]
    public void Actions_triggers_and_options_are_all_used()
    {
        var actions = Defs.EquipmentDefinitionItems.ToArray().SelectMany(static e => e.EquipmentActions).ToArray();
        Covers(actions.Select(static a => a.ActionType));
        Covers(actions.Select(static a => a.TriggerType));
        // An option key counts as used whether it sits on an action or on the equipment itself.
        Covers(actions.SelectMany(static a => a.Options).Concat(Defs.EquipmentDefinitionItems.ToArray().SelectMany(static e => e.EquipmentOptions)).Select(static o => o.Id));
        Assert.Contains(actions.SelectMany(static a => a.Options), static o => o.Value is VariantValue<int>);
        Assert.Contains(actions.SelectMany(static a => a.Options), static o => o.Value is VariantValue<bool>);
        Assert.Contains(actions.SelectMany(static a => a.Options), static o => o.Value is VariantValue<string>);
        // A flat curve is not enough: at least one must give different results at levels 1 and 2.
        Assert.Contains(actions.SelectMany(static a => a.Options), static o => o.Script is { } curve && curve.Evaluate(1f, new Grade(1, 2)) != curve.Evaluate(1f, new Grade(1, 1)));
    }

    [Fact]
    public void Modifications_and_status_effect_rules_are_all_used()
    {
        Covers(Defs.ModificationDefinitionItems.ToArray().Select(static m => m.Type));
        var effects = Defs.StatusEffectDefinitionItems.ToArray();
        Covers(effects.Select(static e => e.Stacking));
        Covers(effects.Select(static e => e.PeriodicAction));
        Covers(effects.Select(static e => e.SingleAction));
        Covers(effects.Select(static e => e.HitAction));
        Covers(effects.Select(static e => e.HitRevengeAction));
        Covers(effects.SelectMany(static e => e.StatusTags));
        // None is excepted, so the sample need not contain an effect without a type.
        Covers(effects.Select(static e => e.EffectType), StatusEffectType.None);
        Assert.Contains(effects, static e => e.Removers.Length > 0);
        Assert.Contains(effects, static e => e.Suppressors.Length > 0);
        Assert.Contains(effects, static e => e.Id == "mana" && e.Stacking == StatusEffectStacking.Stack);
        var keys = effects.SelectMany(static e => e.Options).Select(static o => o.Id).ToHashSet();
        // These three keys must occur among the effects' options; further keys are allowed.
        Assert.Superset(new HashSet<OptionKey> { OptionKey.Impact, OptionKey.Rate, OptionKey.Amount }, keys);
    }
}
