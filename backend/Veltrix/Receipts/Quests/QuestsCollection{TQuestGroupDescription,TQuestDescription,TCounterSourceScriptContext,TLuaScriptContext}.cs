using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Lua;

namespace Veltrix.Receipts.Quests;

/// <summary>
/// All of one player's quests and quest groups and the periodic work on them: invalidation, group updates and counter
/// progress, each call on one borrowed interpreter. Updates are held back by a cooldown kept in the profile.
/// </summary>
public sealed class QuestsCollection<TQuestGroupDescription, TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>
    where TQuestGroupDescription : IQuestGroupDescription
    where TQuestDescription : IQuestDescription<TCounterSourceScriptContext, TLuaScriptContext>
{
    /// <summary>Returned whenever no group generated, so a quiet update allocates no list.</summary>
    public static readonly IReadOnlyList<TQuestGroupDescription> EmptyGeneratedGroupsList = [];

    private static readonly BundlePath CooldownSetting = "quests_update_cooldown";

    private static readonly BundlePath LastUpdateAttr = "last_quests_update";

    private static readonly TimeSpan DefaultCooldown = TimeSpan.FromSeconds(5);

    private readonly ProfileUnion _profile;
    private readonly ICatalog _catalog;

    public QuestsCollection(
        IReadOnlyList<QuestGroup<TQuestGroupDescription, TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>> groups,
        IReadOnlyList<Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>> quests,
        ProfileUnion profile,
        ICatalog catalog)
    {
        Groups = Ensure.NotNull(groups, nameof(groups));
        Quests = Ensure.NotNull(quests, nameof(quests));
        _profile = Ensure.NotNull(profile, nameof(profile));
        _catalog = Ensure.NotNull(catalog, nameof(catalog));
    }

    public IReadOnlyList<QuestGroup<TQuestGroupDescription, TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>> Groups { get; }

    public IReadOnlyList<Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>> Quests { get; }

    /// <summary>
    /// Unless the cooldown since the last update still runs: completes the inactive quests whose invalidate script holds,
    /// then updates every group. The update counts for the cooldown even when it fails later.
    /// </summary>
    public UpdateResult<TQuestGroupDescription> Update(IAnalytics analytics, DateTime now, TLuaScriptContext scriptContext)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        var cooldown = _catalog.Data.Settings.GetOptional(CooldownSetting).TryGetValue(out var setting) ? setting.AsTimeSpan() : DefaultCooldown;
        var instant = DateTime.SpecifyKind(now, DateTimeKind.Utc);
        if (_profile.Attributes.GetOptional(LastUpdateAttr).TryGetValue(out var last) && last.AsDateTime() + cooldown > instant)
            return new UpdateResult<TQuestGroupDescription>(EmptyGeneratedGroupsList);
        _profile.Attributes.Set(LastUpdateAttr, new DateTimeOffset(instant));

        List<TQuestGroupDescription>? generated = null;
        using (var session = LuaScriptSession.Get())
        {
            foreach (var quest in Quests)
            {
                if (quest.State == QuestState.Inactive && quest.Description.InvalidateScript.Execute(session, scriptContext))
                    quest.Complete(forceComplete: false);
            }

            foreach (var group in Groups)
            {
                if (group.Update(session, analytics, now, scriptContext))
                    (generated ??= []).Add(group.Description);
            }
        }

        return new UpdateResult<TQuestGroupDescription>(generated ?? EmptyGeneratedGroupsList);
    }

    /// <summary>Advances every active quest's counter; not held back by the cooldown. <paramref name="now"/> is not consulted.</summary>
    public void UpdateProgress(IAnalytics analytics, DateTime now, TCounterSourceScriptContext counterContext)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        using var session = LuaScriptSession.Get();
        foreach (var quest in Quests)
        {
            if (quest.State == QuestState.Active)
                quest.UpdateProgress(session, analytics, counterContext);
        }
    }

    /// <summary>The quest with the id, or "Quest not found (id={0})".</summary>
    public Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext> GetQuest(QuestId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>? found = null;
        foreach (var quest in Quests)
        {
            if (!string.Equals(quest.Id.Value, id.Value, StringComparison.Ordinal))
                continue;
            if (found is not null)
                throw new InvalidOperationException("Sequence contains more than one matching element");
            found = quest;
        }

        return found ?? throw new VeltrixException(
            string.Format(CultureInfo.InvariantCulture, "Quest not found (id={0})", id.Value),
            untracked: false);
    }
}
