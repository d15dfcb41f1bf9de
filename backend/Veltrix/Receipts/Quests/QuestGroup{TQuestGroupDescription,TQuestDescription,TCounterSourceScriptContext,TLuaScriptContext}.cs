using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Lua;
using Keys = Veltrix.Receipts.Quests.QuestConstants.Item.Group;

namespace Veltrix.Receipts.Quests;

/// <summary>
/// The player's instance of one catalog quest group: at each update it retires its disabled, expired and collected
/// quests and, when a generation is due (or it tops up between generations), activates new ones from its pool by
/// priority or by weighted draw. Its own state is the attributes of its inventory item.
/// </summary>
public sealed class QuestGroup<TQuestGroupDescription, TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>
    where TQuestGroupDescription : IQuestGroupDescription
    where TQuestDescription : IQuestDescription<TCounterSourceScriptContext, TLuaScriptContext>
{
    private readonly IReadOnlyList<Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>> _questsPool;
    private readonly BundleUnion _attributes;

    // Reused between generations of this group; groups are updated from one thread at a time.
    private readonly List<(Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext> Quest, int Priority, double Key)> _candidates = [];

    /// <param name="questsPool">The player's quests the group's filter accepts, in collection order: the tie order of every selection.</param>
    public QuestGroup(
        TQuestGroupDescription description,
        IReadOnlyList<Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>> questsPool,
        BundleUnion backedBundle)
    {
        ArgumentNullException.ThrowIfNull(description);
        Description = description;
        _questsPool = Ensure.NotNull(questsPool, nameof(questsPool));
        _attributes = Ensure.NotNull(backedBundle, nameof(backedBundle));
    }

    public QuestGroupId Id => Description.Id;

    public TQuestGroupDescription Description { get; }

    /// <summary>A new list of the pool's quests assigned to this group, in pool order.</summary>
    public IReadOnlyList<Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>> Quests
    {
        get
        {
            var quests = new List<Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>>();
            foreach (var quest in _questsPool)
            {
                if (BelongsHere(quest))
                    quests.Add(quest);
            }

            return quests;
        }
    }

    /// <summary>The last generation, in UTC.</summary>
    public Option<DateTime> GeneratedAt => _attributes.GetDateTimeOptional(Keys.GeneratedAtAttr);

    public int GeneratedCount => _attributes.GetInt(Keys.GeneratedCountAttr, 0);

    /// <summary>
    /// The random source of every group of these type arguments, seeded by the platform so draws differ between runs;
    /// tests replace it where an order must be fixed.
    /// </summary>
    internal static Random Random { get; set; } = new();

    /// <summary>When the group will generate next; none once its generation limit is reached.</summary>
    public Option<DateTime> GetNextGeneration(DateTime utcNow)
    {
        if (Description.MaxGenerations.TryGetValue(out var limit) && GeneratedCount >= limit)
            return Option<DateTime>.None;
        return Description.Schedule.GetNextGeneration(utcNow, GeneratedAt);
    }

    /// <summary>Retires, generates or tops up; true when a generation happened.</summary>
    public bool Update(LuaScriptSession luaSession, IAnalytics analytics, DateTime now, TLuaScriptContext scriptContext)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        var lastGeneration = GeneratedAt;
        var generatedCount = GeneratedCount;
        var schedule = Description.Schedule;
        var mayGenerate = !Description.MaxGenerations.TryGetValue(out var limit) || generatedCount < limit;
        var generating = mayGenerate && schedule.IsNeedGenerate(now, lastGeneration);
        var nextGeneration = GetNextGeneration(now);
        var mustComplete = schedule.IsNeedComplete(now);
        var keepActive = Description.GenerationBehavior.KeepActiveQuests;

        foreach (var quest in _questsPool)
        {
            if (!BelongsHere(quest))
                continue;
            if (quest.Description.Disabled)
            {
                quest.Complete(forceComplete: true);
                continue;
            }

            switch (quest.State)
            {
                case QuestState.Active:
                    if (mustComplete || (generating && !keepActive) || quest.Description.CompleteScript.Execute(luaSession, scriptContext))
                        quest.Complete(forceComplete: false);
                    break;
                case QuestState.Collected:
                    if (generating || nextGeneration.IsEmpty)
                        quest.Complete(forceComplete: false);
                    break;
            }
        }

        if (generating)
        {
            Generate(luaSession, analytics, now, scriptContext);
            SetGenerationTime(now);
            SetCountGenerated(generatedCount + 1);
            _attributes.Remove(Keys.RerolledQuestsAttr);
        }
        else if (Description.GenerationBehavior.TryToFill)
        {
            Generate(luaSession, analytics, now, scriptContext);
        }

        return generating;
    }

    public override string ToString() => "QuestGroup(" + Id + ")";

    private void SetGenerationTime(DateTime now) =>
        _attributes.Set(Keys.GeneratedAtAttr, new DateTimeOffset(DateTime.SpecifyKind(now, DateTimeKind.Utc)));

    private void SetCountGenerated(int count) => _attributes.Set(Keys.GeneratedCountAttr, count);

    private void Generate(LuaScriptSession luaSession, IAnalytics analytics, DateTime now, TLuaScriptContext scriptContext)
    {
        var assigned = 0;
        foreach (var quest in _questsPool)
        {
            if (BelongsHere(quest))
                assigned++;
        }

        var free = Math.Max(0, Description.Capacity - assigned);
        if (free == 0)
            return;
        if (Description.SelectBy == QuestSelectionType.Weight)
            ByWeight();
        else
            ByPriority();
        try
        {
            // Every key was drawn before the first activate script runs.
            foreach (var (quest, _, _) in _candidates)
            {
                if (!quest.Description.ActivateScript.Execute(luaSession, scriptContext))
                    continue;
                quest.Activate(analytics, now, Id);
                if (--free == 0)
                    break;
            }
        }
        finally
        {
            _candidates.Clear();
        }
    }

    // Highest priority first, then a random key; stable, so equal priority and key keep pool order.
    private void ByPriority()
    {
        var random = Random;
        foreach (var quest in _questsPool)
        {
            if (IsCandidate(quest))
                _candidates.Add((quest, quest.Description.Priority, random.Next()));
        }

        SortStable(static (left, right) =>
        {
            var byPriority = right.Priority.CompareTo(left.Priority);
            return byPriority != 0 ? byPriority : left.Key.CompareTo(right.Key);
        });
    }

    // Weighted sampling without replacement: key u^(1/w), largest first. Weight 0 gives key 0 (last, in pool order);
    // a negative weight a key above 1 (before every positive weight).
    private void ByWeight()
    {
        var random = Random;
        foreach (var quest in _questsPool)
        {
            if (IsCandidate(quest))
                _candidates.Add((quest, 0, Math.Pow(random.NextDouble(), 1.0 / quest.Description.Weight)));
        }

        SortStable(static (left, right) => right.Key.CompareTo(left.Key));
    }

    private void SortStable(
        Comparison<(Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext> Quest, int Priority, double Key)> comparison)
    {
        // Insertion sort: stable, allocation-free, and pools are small.
        for (var i = 1; i < _candidates.Count; i++)
        {
            var item = _candidates[i];
            var j = i - 1;
            while (j >= 0 && comparison(_candidates[j], item) > 0)
            {
                _candidates[j + 1] = _candidates[j];
                j--;
            }

            _candidates[j + 1] = item;
        }
    }

    private bool IsCandidate(Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext> quest)
    {
        if (quest.GroupIdText.IsExists || quest.Description.Disabled || !Description.QuestsFilter.IsInPool(quest.Description))
            return false;
        return !quest.Description.CompletionLimit.TryGetValue(out var limit) || quest.CompletionCount < limit;
    }

    private bool BelongsHere(Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext> quest) =>
        quest.GroupIdText.TryGetValue(out var groupId) && string.Equals(groupId, Id.Value, StringComparison.Ordinal);
}
