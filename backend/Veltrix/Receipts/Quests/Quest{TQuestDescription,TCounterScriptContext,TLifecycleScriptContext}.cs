/*
 * Carries a quest round a repeatable cycle: Activate starts it, UpdateProgress raises its counter
 * until it can be collected, Collect marks the reward as taken, and Complete closes it so that it
 * can be activated again. QuestGroup drives activation and retirement, while QuestsCollection
 * drives progress and also completes inactive quests whose invalidate script holds. The methods
 * that change state check the stored state before they write, so a refused or ignored call leaves
 * the attributes untouched. Progress needs a prior Activate, and Collect needs a counter that has
 * reached its target.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Lua;
using Keys = Veltrix.Receipts.Quests.QuestConstants.Item.Quest;

namespace Veltrix.Receipts.Quests;

/// <summary>
/// The player's instance of one catalog quest: a guarded state machine whose whole state is the attributes of its
/// inventory item, so it travels with the player's data and changes through the item's events.
/// </summary>
public sealed class Quest<TQuestDescription, TCounterScriptContext, TLifecycleScriptContext>
    where TQuestDescription : IQuestDescription<TCounterScriptContext, TLifecycleScriptContext>
{
    private const string FunnelEvent = "quest_funnel";

    private readonly QuestContext _context;
    /// <summary>
    /// Properties read through to this bundle on each access and nothing is cached here, so a write
    /// is visible to the very next read.
    /// </summary>
    private readonly BundleUnion _attributes;

    public Quest(QuestContext context, TQuestDescription description, BundleUnion backedBundle)
    {
        _context = Ensure.NotNull(context, nameof(context));
        ArgumentNullException.ThrowIfNull(description);
        Description = description;
        _attributes = Ensure.NotNull(backedBundle, nameof(backedBundle));
    }

    public QuestId Id => Description.Id;

    public TQuestDescription Description { get; }

    /// <summary><see cref="QuestState.Inactive"/> while the item holds no state.</summary>
    public QuestState State
    {
        // The cast does not check the stored number, so an unknown one comes back as an unnamed
        // enum value, which Activate, Collect and UpdateProgress all turn away.
        get => (QuestState)_attributes.GetInt(Keys.StateAttr, (int)QuestState.Inactive);
        private set => _attributes.Set(Keys.StateAttr, (int)value);
    }

    /// <summary>
    /// Builds a new id on each read; code that only compares, such as the group's membership test,
    /// uses the raw text instead.
    /// </summary>
    public Option<QuestGroupId> GroupId => _attributes.GetStringOptional(Keys.GroupId).Map(static id => new QuestGroupId(id));

    /// <summary>The stored text of <see cref="GroupId"/>, read without making an id.</summary>
    internal Option<string> GroupIdText => _attributes.GetStringOptional(Keys.GroupId);

    public int ActivationCount
    {
        get => _attributes.GetInt(Keys.ActivationCount, 0);
        private set => _attributes.Set(Keys.ActivationCount, value);
    }

    /// <summary>
    /// Goes up on every Complete, including forced and invalidated ones, and the group compares it
    /// with the description's completion limit when it picks candidates.
    /// </summary>
    public int CompletionCount
    {
        get => _attributes.GetInt(Keys.CompletedCount, 0);
        private set => _attributes.Set(Keys.CompletedCount, value);
    }

    public int CounterValue
    {
        get => _attributes.GetInt(Keys.CounterActualValue, 0);
        private set => _attributes.Set(Keys.CounterActualValue, value);
    }

    /// <summary>The last activation, in UTC.</summary>
    public Option<DateTime> ActivatedAt => _attributes.GetDateTimeOptional(Keys.ActivatedAtAttr);

    /// <summary>Inactive or Completed to Active, assigned to the group.</summary>
    public void Activate(IAnalytics analytics, DateTime now, QuestGroupId questGroupId)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        ArgumentNullException.ThrowIfNull(questGroupId);
        var state = State;
        if (state is not (QuestState.Inactive or QuestState.Completed))
            ThrowInvalidStateTransition(QuestState.Active);
        // SpecifyKind relabels the time without converting it, so the caller must pass UTC. Left
        // unspecified, the value would be given the machine's local offset.
        _attributes.Set(Keys.ActivatedAtAttr, new DateTimeOffset(DateTime.SpecifyKind(now, DateTimeKind.Utc)));
        // The id's value is already lower-cased, which the group's ordinal comparison relies on to
        // recognise its own quests.
        _attributes.Set(Keys.GroupId, questGroupId.Value);
        // Raised before tracking so that the event's quest_count includes this activation: the
        // first one reports 1, not 0.
        ActivationCount++;
        State = QuestState.Active;
        TrackTransition(analytics, QuestState.Active);
    }

    /// <summary>To Completed: refused when already there, and for a quest awaiting collection unless forced.</summary>
    public void Complete(bool forceComplete)
    {
        var state = State;
        if (state == QuestState.Completed || (state == QuestState.CanCollect && !forceComplete))
            ThrowInvalidStateTransition(QuestState.Completed);
        if (CounterValue != 0)
            _attributes.Remove(Keys.CounterActualValue);
        // Dropping the group frees a place in its capacity and makes the quest eligible for
        // selection again, since a candidate must have no group.
        _attributes.Remove(Keys.GroupId);
        CompletionCount++;
        State = QuestState.Completed;
    }

    /// <summary>CanCollect to Collected, once the caller has granted the reward.</summary>
    public void Collect(IAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        if (State != QuestState.CanCollect)
            ThrowInvalidStateTransition(QuestState.Collected);
        // The group id stays, so a collected quest still fills a place until its group completes
        // it, at the next generation or once no further generation is due.
        State = QuestState.Collected;
        TrackTransition(analytics, QuestState.Collected);
    }

    /// <summary>Advances the counter of an active quest by its script; at the target the quest can be collected.</summary>
    public void UpdateProgress(LuaScriptSession luaSession, IAnalytics analytics, TCounterScriptContext counterScriptContext)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        if (State != QuestState.Active)
            return;
        var target = Description.CounterTargetValue;
        var current = CounterValue;
        // Reached when the stored count already meets the target, as with a target of 0 or one now
        // below the count: a stored 12 against a target of 10 becomes 10, and the quest turns
        // collectable without running the script.
        if (current >= target)
        {
            CounterValue = target;
            State = QuestState.CanCollect;
            TrackTransition(analytics, QuestState.CanCollect);
            return;
        }

        var evaluated = Description.CounterScript.Execute(luaSession, counterScriptContext);
        // The counter family decides how the script's result joins the stored count, and the cap
        // keeps it from passing the target: with a target of 10, a merge giving 13 stores 10.
        var merged = Math.Min(target, Description.CounterFamily.Merge(current, evaluated));
        // An unchanged count writes nothing, so the item's attributes are not touched.
        if (merged == current)
            return;
        CounterValue = merged;
        // Equality is enough because the cap above rules out a larger value.
        if (merged == target)
        {
            State = QuestState.CanCollect;
            TrackTransition(analytics, QuestState.CanCollect);
        }
    }

    public override string ToString() => "Quest(" + Id + ", " + State + ")";

    /// <summary>
    /// The action names differ from the state names: "completed" is sent on reaching CanCollect,
    /// while the move to Completed sends no event and would throw here.
    /// </summary>
    private static string ToAnalytics(QuestState state) => state switch
    {
        QuestState.Active => "received",
        QuestState.CanCollect => "completed",
        QuestState.Collected => "collected",
        _ => throw new VeltrixException("Unexpected tracking transition to state " + state, untracked: false),
    };

    private void TrackTransition(IAnalytics analytics, QuestState state) => TrackTransition(analytics, ToAnalytics(state));

    private void TrackTransition(IAnalytics analytics, string action) =>
        analytics.TrackPlayerEvent(FunnelEvent).Properties
            .Set("quest_id", Id.Value)
            .Set("quest_type", Description.AnalyticsQuestType)
            .Set("action", action)
            .Set("quest_count", ActivationCount);

    /// <summary>
    /// Reads the state afresh for the message, which still shows the state being left because
    /// callers check before writing.
    /// </summary>
    private void ThrowInvalidStateTransition(QuestState targetState) =>
        throw new VeltrixException(
            string.Format(CultureInfo.InvariantCulture, "Transition from {0} to {1} is invalid", State, targetState),
            untracked: false);
}
