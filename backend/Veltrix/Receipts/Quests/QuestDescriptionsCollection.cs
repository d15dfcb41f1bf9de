using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Lua;

namespace Veltrix.Receipts.Quests;

/// <summary>
/// Joins the quests and quest groups of one catalog version into one checked collection: every group has quests in its
/// pool and every quest belongs to a group. A failure lists every error of the first stage that found any.
/// </summary>
public static class QuestDescriptionsCollection
{
    // A quest joins the groups whose filter takes its loot box's tags.
    private const string QuestTags = "Tags";

    /// <param name="groupMap">Adds the caller's own checks and data to a parsed group.</param>
    /// <param name="questMap">Adds the caller's own checks and data to a parsed quest.</param>
    /// <param name="counterValidationScriptContext">With <paramref name="lifecycleValidationScriptContext"/>, what the scripts are test-run against; give both or neither.</param>
    public static Validated<QuestDescriptionsCollection<TQuestGroupDescription, TQuestDescription, TCounterScriptContext, TLifecycleScriptContext>>
        CollectFrom<TQuestGroupDescription, TQuestDescription, TCounterScriptContext, TLifecycleScriptContext>(
            ICatalog catalog,
            Func<BaseQuestGroupDescription, Validated<TQuestGroupDescription>> groupMap,
            Func<BaseQuestDescription<TCounterScriptContext, TLifecycleScriptContext>, Validated<TQuestDescription>> questMap,
            Option<TCounterScriptContext> counterValidationScriptContext,
            Option<TLifecycleScriptContext> lifecycleValidationScriptContext)
        where TQuestGroupDescription : IQuestGroupDescription
        where TQuestDescription : IQuestDescription<TCounterScriptContext, TLifecycleScriptContext>
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(groupMap);
        ArgumentNullException.ThrowIfNull(questMap);
        List<ValidationError>? errors = null;
        var quests = CollectQuests<TQuestDescription, TCounterScriptContext, TLifecycleScriptContext>(
            catalog, questMap, ref errors, counterValidationScriptContext, lifecycleValidationScriptContext);
        if (errors is not null)
            return Fail(errors);
        var groups = CollectGroups(catalog, AsBase(quests), groupMap, ref errors);
        if (errors is not null)
            return Fail(errors);

        var claimed = new bool[quests.Count];
        foreach (var group in groups)
        {
            var any = false;
            for (var i = 0; i < quests.Count; i++)
            {
                if (!group.QuestsFilter.IsInPool(quests[i]))
                    continue;
                any = true;
                claimed[i] = true;
            }

            if (!any)
                ValidationErrorBuilder.AddError(ref errors, QuestConstants.Catalog.Group.QuestsPoolFilterByTags.Value, "Quests group '" + group.Id.Value + "' has not suitable quests in pool", Location("QuestGroupId", group.Id.Value));
        }

        for (var i = 0; i < quests.Count; i++)
        {
            if (!claimed[i])
                ValidationErrorBuilder.AddError(ref errors, QuestTags, "Quest '" + quests[i].Id.Value + "' is not belongs to any quests group: no group's " + QuestConstants.Catalog.Group.QuestsPoolFilterByTags.Value + " takes its tags", Location("QuestId", quests[i].Id.Value));
        }

        if (errors is not null)
            return Fail(errors);
        return new QuestDescriptionsCollection<TQuestGroupDescription, TQuestDescription, TCounterScriptContext, TLifecycleScriptContext>(groups, quests);

        static Validated<QuestDescriptionsCollection<TQuestGroupDescription, TQuestDescription, TCounterScriptContext, TLifecycleScriptContext>> Fail(
            List<ValidationError> found) =>
            Validated<QuestDescriptionsCollection<TQuestGroupDescription, TQuestDescription, TCounterScriptContext, TLifecycleScriptContext>>.Fail(found);
    }

    /// <summary>Every loot box tagged "quest", parsed and mapped in catalog order; errors join <paramref name="errors"/>.</summary>
    public static IReadOnlyList<TQuestDescription> CollectQuests<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>(
        ICatalog catalog,
        Func<BaseQuestDescription<TCounterSourceScriptContext, TLuaScriptContext>, Validated<TQuestDescription>> map,
        ref List<ValidationError>? errors,
        Option<TCounterSourceScriptContext> counterSourceValidationContext,
        Option<TLuaScriptContext> luaValidationContext)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(map);
        var quests = new List<TQuestDescription>();
        // Test runs share one interpreter for the whole walk; without contexts no script runs and none is borrowed.
        using var session = luaValidationContext.IsExists ? LuaScriptSession.Get() : default;
        foreach (var lootBox in catalog.LootBoxes)
        {
            if (!lootBox.HasTag(QuestConstants.Catalog.Quest.Tag))
                continue;
            var parsed = BaseQuestDescriptionParser.ParseQuestDescription(
                lootBox, "c", counterSourceValidationContext, session, "c", luaValidationContext);
            Gather(parsed, map, quests, ref errors);
        }

        return quests;
    }

    /// <summary>Every blueprint tagged "quest_group", parsed over the quests and mapped in catalog order; errors join <paramref name="errors"/>.</summary>
    public static IReadOnlyList<TQuestGroupDescription> CollectGroups<TQuestGroupDescription>(
        ICatalog catalog,
        IReadOnlyList<IQuestDescription> quests,
        Func<BaseQuestGroupDescription, Validated<TQuestGroupDescription>> map,
        ref List<ValidationError>? errors)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(quests);
        ArgumentNullException.ThrowIfNull(map);
        var groups = new List<TQuestGroupDescription>();
        foreach (var blueprint in catalog.FindItemBlueprints(QuestConstants.Catalog.Group.Tag))
        {
            // The parser takes a blank filter tag for misuse and throws; read from a catalog it is an error of the group.
            if (HasBlankFilterTag(blueprint))
            {
                ValidationErrorBuilder.AddError(ref errors, QuestConstants.Catalog.Group.QuestsPoolFilterByTags.Value, "A tag can't be blank", blueprint);
                continue;
            }

            Gather(BaseQuestGroupDescriptionParser.ParseQuestGroupDescription(blueprint, quests), map, groups, ref errors);
        }

        return groups;
    }

    private static bool HasBlankFilterTag(ItemBlueprint blueprint) =>
        blueprint.Attributes.GetOptional(QuestConstants.Catalog.Group.QuestsPoolFilterByTags).TryGetValue(out var value)
        && value is BundleStringArrayValue
        && value.AsStringArray().Any(string.IsNullOrWhiteSpace);

    // A parsed description goes through the caller's map into the list; the errors of either step join the others.
    private static void Gather<TParsed, TMapped>(Validated<TParsed> parsed, Func<TParsed, Validated<TMapped>> map, List<TMapped> into, ref List<ValidationError>? errors)
    {
        if (parsed.IsFail)
        {
            (errors ??= []).AddRange(parsed.Errors);
            return;
        }

        var mapped = map(parsed.Value);
        if (mapped.IsFail)
            (errors ??= []).AddRange(mapped.Errors);
        else
            into.Add(mapped.Value);
    }

    // Value-type descriptions need a copy; reference types pass as they are.
    internal static IReadOnlyList<IQuestDescription> AsBase<TQuestDescription>(IReadOnlyList<TQuestDescription> quests)
        where TQuestDescription : IQuestDescription =>
        quests as IReadOnlyList<IQuestDescription> ?? [.. quests.Select(static quest => (IQuestDescription)quest)];

    private static CustomErrorLocation Location(string kind, string id) => new(kind + "=" + id);
}
