/*
 * Turns a quest loot box into a BaseQuestDescription, or into the list of everything found wrong
 * with it. ParseQuestDescription takes the attribute bundle from GetQuestAttributes, reads one
 * attribute after another through Collect, which moves errors into one shared list, and builds the
 * description only if that list stayed empty. Scripts go through GetLuaScript, the counter script
 * with one context type and the three lifecycle scripts with another. The class keeps no state of
 * its own; the Lua session passed in serves to evaluate scripts when a validation context is
 * present.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Lua;
using Veltrix.Validation;
using Keys = Veltrix.Receipts.Quests.QuestConstants.Catalog.Quest;
using Validate = Veltrix.Domain.Validate;

namespace Veltrix.Receipts.Quests;

/// <summary>
/// Reads one quest loot box into a description, gathering every problem of the quest before giving up; with
/// validation contexts its scripts are test-run once on the given session.
/// </summary>
public static class BaseQuestDescriptionParser
{
    /// <summary>
    /// The two validation contexts are independent: with only one given, only the scripts of that
    /// context type are evaluated and the others are just read.
    /// </summary>
    public static Validated<BaseQuestDescription<TCounterSourceLuaScriptContext, TLuaScriptContext>> ParseQuestDescription<TCounterSourceLuaScriptContext, TLuaScriptContext>(
        LootBox lootBox,
        string counterSourceLuaScriptContextName,
        Option<TCounterSourceLuaScriptContext> counterSourceValidationContext,
        LuaScriptSession luaSession,
        string luaScriptContextName,
        Option<TLuaScriptContext> luaValidationContext)
    {
        ArgumentNullException.ThrowIfNull(lootBox);
        var location = new CustomErrorLocation("LootBoxId=" + lootBox.Id.Value);
        var attributes = GetQuestAttributes(lootBox);
        // Reads go on after a failure, so a quest lacking both its counter target and its activate
        // script yields both errors in one run.
        var errors = new List<ValidationError>();

        var analyticsType = Collect(Validate.ShouldHasStringAttr(attributes, Keys.AnalyticsTypeAttr, location), errors);
        var priority = Collect(Validate.ShouldHasIntAttr(attributes, Keys.PriorityAttr, 0, location), errors);
        var weight = Collect(Validate.ShouldHasIntAttr(attributes, Keys.WeightAttr, 0, location), errors);
        var family = Collect(ParseCounterFamily(attributes, location), errors);
        var counter = Collect(
            GetLuaScript<TCounterSourceLuaScriptContext, int>(
                attributes,
                Keys.CounterSourceScript,
                luaSession,
                counterSourceLuaScriptContextName,
                counterSourceValidationContext,
                location),
            errors);
        // Required and above zero: 1 passes, while 0 or a missing value is an error.
        var target = Collect(attributes.ShouldHasAttribute(Keys.CounterTargetValue, location).AsInt().Positive().GetRequired(), errors);
        var disabled = Collect(Validate.ShouldHasBoolAttr(attributes, Keys.Disabled, location, defaultValue: false), errors);
        var completionLimit = Collect(Validate.ShouldHasOptIntAttr(attributes, Keys.CompletionLimit, location), errors);
        var activate = Collect(Lifecycle(Keys.ActivateScriptAttr), errors);
        var complete = Collect(Lifecycle(Keys.CompleteScriptAttr), errors);
        var invalidate = Collect(Lifecycle(Keys.InvalidateScriptAttr), errors);

        // Must stay ahead of the constructor call: a failed read has left a null or zero
        // placeholder in its variable, which must not enter a description.
        if (errors.Count > 0)
            return Validated<BaseQuestDescription<TCounterSourceLuaScriptContext, TLuaScriptContext>>.Fail(errors);
        // The reward is the whole loot box, and the custom attributes are the very bundle read
        // above, so they still contain the keys already turned into typed values.
        return new BaseQuestDescription<TCounterSourceLuaScriptContext, TLuaScriptContext>(
            new QuestId(lootBox.Id.Value),
            lootBox.Tags,
            lootBox,
            analyticsType,
            priority,
            family,
            target,
            counter,
            activate,
            complete,
            invalidate,
            disabled,
            completionLimit,
            attributes,
            weight);

        // The three lifecycle scripts share one session and one context and differ only in their
        // path.
        Validated<ILuaScript<TLuaScriptContext, bool>> Lifecycle(BundlePath path) =>
            GetLuaScript<TLuaScriptContext, bool>(attributes, path, luaSession, luaScriptContextName, luaValidationContext, location);
    }

    /// <summary>The attributes of the thing of the first entry of the first group that has one; the empty bundle when none has.</summary>
    public static IReadonlyBundle GetQuestAttributes(LootBox lootBox)
    {
        ArgumentNullException.ThrowIfNull(lootBox);
        // Groups without entries are skipped: for groups [], [A, B] the result is the attributes
        // of A, and B is not looked at.
        foreach (var group in lootBox.Groups)
        {
            if (group.Entries.Count > 0)
                return group.Entries[0].Thing.Attributes;
        }

        // With an empty bundle the required reads report their attributes as missing, so a loot
        // box without entries ends in validation errors.
        return ReadonlyBundle.Empty;
    }

    /// <summary>"counter/family" names a <see cref="CounterFamily"/> member; <see cref="CounterFamily.Sum"/> when absent.</summary>
    public static Validated<ICounterFamily> ParseCounterFamily(IReadonlyBundle questAttributes, IErrorLocation location)
    {
        ArgumentNullException.ThrowIfNull(questAttributes);
        // A number is taken as the member's value even where no member has it, and that is misuse, not a finding.
        if (questAttributes.GetOptional(Keys.CounterFamily).TryGetValue(out var value)
            && value is BundleStringValue
            && int.TryParse(value.AsString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            // The cast checks no range, so a number that is neither Sum nor Max reaches the throw
            // in Family. That exception also leaves ParseQuestDescription, without the errors
            // gathered so far.
            return Family((CounterFamily)number);
        }

        // Reached when the value is absent, is not a string, or is text that int.TryParse refuses,
        // such as a member name or a number too large for an int.
        var family = Validate.ShouldHasOptEnumAttr<CounterFamily>(questAttributes, Keys.CounterFamily, location);
        return family.IsFail ? Validated<ICounterFamily>.Fail(family.Errors) : Family(family.Value.GetOrElse(CounterFamily.Sum));
    }

    private static Validated<ICounterFamily> Family(CounterFamily family) => family switch
    {
        CounterFamily.Sum => SumCounterFamily.Instance,
        CounterFamily.Max => MaxCounterFamily.Instance,
        _ => throw new ArgumentOutOfRangeException(nameof(family), family, "Unexpected quest counter family"),
    };

    /// <summary>A required script attribute, test-run against <paramref name="validationContext"/> when one is given.</summary>
    public static Validated<ILuaScript<TContext, TReturn>> GetLuaScript<TContext, TReturn>(
        IReadonlyBundle questAttributes,
        BundlePath scriptPath,
        LuaScriptSession luaSession,
        string scriptContextName,
        Option<TContext> validationContext,
        IErrorLocation location)
    {
        var script = questAttributes.ShouldHasAttribute(scriptPath, location).AsLuaScript<TContext, TReturn>(scriptContextName);
        // The evaluating reader replaces the plain one before GetRequired is called, so the
        // script's test run is part of the result returned.
        if (validationContext.TryGetValue(out var context))
            script = script.WithEvaluation(luaSession, context);
        return script.GetRequired();
    }

    // The value of a successful read; a failed read's errors join the list and its placeholder is never used.
    private static T Collect<T>(Validated<T> read, List<ValidationError> errors)
    {
        if (read.IsSuccess)
            return read.Value;
        errors.AddRange(read.Errors);
        return default!;
    }
}
