/*
 * Tests how a player's experiment groups change when they are updated against a catalog. Most
 * tests build a Run, which restores the entity on a collecting context with its own analytics
 * recorder, call UpdateExperimentsFrom, and then compare the registered events, the analytics
 * actions and the entity's snapshot. Catalogs are put together by the Experiment and Catalog
 * helpers, except in the test on the sample catalog, and PredicateScripts answers conditions with
 * C# predicates in place of Lua. Two tests restore through ExperimentsEventsPlayer instead, to
 * cover replayed events and an entity that has no operation.
 */
using Backend.Tests.Support;
using Backend.Tests.Veltrix.Domain.Model.Catalogs;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;
using Veltrix.Lua;
using PlayerExperiments = Veltrix.Domain.Model.Experiments.Experiments;

namespace Backend.Tests.Veltrix.Domain.Model.Experiments;

public sealed class PlayerExperimentsTests
{
    /// <summary>
    /// The window offsets are added to this instant, and the cases at the exact boundary hold only
    /// while it equals the creation time of the context, so both have to come from
    /// DefaultCreatedAt.
    /// </summary>
    private static readonly DateTimeOffset Now = new(CollectingOperationContext.DefaultCreatedAt);
    private static readonly ExperimentId Layout = new("shop-layout");
    private static readonly ExperimentId Price = new("starter-pack-price");

    /// <summary>
    /// One experiment of group B with a window around the operation time, a player in it or not, and what the update
    /// does: "join", "leave" or nothing.
    /// </summary>
    private static readonly Dictionary<string, (TimeSpan? StartsIn, TimeSpan? EndsIn, bool Member, string Outcome)> Windows = new()
    {
        ["no window runs always"] = (null, null, false, "join"),
        ["starting exactly now joins"] = (TimeSpan.Zero, null, false, "join"),
        ["starting a moment later does not join"] = (TimeSpan.FromTicks(1), null, false, ""),
        ["starting later makes a member leave"] = (TimeSpan.FromHours(1), null, true, "leave"),
        ["ending exactly now still joins"] = (null, TimeSpan.Zero, false, "join"),
        ["ending exactly now keeps a member"] = (TimeSpan.FromDays(-1), TimeSpan.Zero, true, ""),
        ["ending a moment earlier makes a member leave"] = (null, TimeSpan.FromTicks(-1), true, "leave"),
        ["ending a moment earlier does not join"] = (null, TimeSpan.FromTicks(-1), false, ""),
    };

    /// <summary>
    /// The theory gets just the names and looks the tuple up again, so a new case needs nothing but
    /// an entry in Windows.
    /// </summary>
    public static TheoryData<string> WindowNames => new(Windows.Keys);

    /// <summary>
    /// The window is closed at both ends: an offset of zero joins at either edge, while a start one
    /// tick later or an end one tick earlier is already outside. Being outside matters to a member
    /// too, who then leaves.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowNames))]
    public void An_experiment_runs_from_its_start_to_its_end_both_included(string name)
    {
        var (startsIn, endsIn, member, outcome) = Windows[name];
        // Adding a null offset gives a null date, which Experiment turns into an empty option, so
        // that side of the window has no bound.
        var description = Experiment(Layout, startsAt: Now + startsIn, endsAt: Now + endsIn);
        var run = new Run(Catalog(description), member ? [(Layout, ExperimentGroup.B)] : []);

        run.Entity.UpdateExperimentsFrom(run.Player, run.Catalog, run.Analytics, isNewPlayer: false);

        // The lists are compared whole and by value, so a surplus event fails the case just as a
        // missing one does.
        IEvent[] expected = outcome switch
        {
            "join" => [new ExperimentGroupResolved(Layout, ExperimentGroup.B)],
            "leave" => [new ExperimentEnded(Layout)],
            _ => [],
        };
        Assert.Equal(expected, run.Events);
        // Membership afterwards follows from the row: joined now, or a member before with nothing
        // recorded. "ending exactly now keeps a member" has member true and an empty outcome, so
        // the group must still exist; "ending a moment earlier does not join" has member false, so
        // it must not.
        Assert.Equal(outcome == "join" || (member && outcome == ""), run.Entity.CreateSnapshot().GetExperimentGroup(Layout).IsExists);
        Assert.All(run.Context.RegisteredEvents, static envelope => Assert.Equal("experiments", envelope.Path.Value));
    }

    /// <summary>
    /// The rows are a new player who joins, an old player who stays out, and an old player who
    /// already belongs and stays in. The restriction counts on joining and does not expel a member.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void A_new_players_only_experiment_takes_only_new_players_and_keeps_its_members(bool isNewPlayer, bool member, bool memberAfter)
    {
        var run = new Run(Catalog(Experiment(Price, newPlayersOnly: true)), member ? [(Price, ExperimentGroup.B)] : []);

        run.Entity.UpdateExperimentsFrom(run.Player, run.Catalog, run.Analytics, isNewPlayer);

        Assert.Equal(memberAfter, run.Entity.CreateSnapshot().GetExperimentGroup(Price).IsExists);
        // An event is due just when membership begins: the row (false, true, true) keeps its
        // member and so expects 0, while (true, false, true) expects 1.
        Assert.Equal(memberAfter && !member ? 1 : 0, run.Events.Count);
    }

    /// <summary>
    /// The same conditional experiment is joined by the overload without scripts, which does not
    /// look at the condition, and refused at level 4 by the overload that evaluates it.
    /// </summary>
    [Fact]
    public void The_plain_update_ignores_a_condition_and_the_script_update_runs_it_over_the_context()
    {
        var description = Experiment(Layout, condition: "return profile.level >= 5");
        // PredicateScripts finds a predicate by the exact source text, so this key must repeat the
        // condition above character for character, or creating the script throws
        // KeyNotFoundException.
        var scripts = new PredicateScripts(new() { ["return profile.level >= 5"] = static facts => facts.Level >= 5 });
        var plain = new Run(Catalog(description));
        var low = new Run(Catalog(description));
        var high = new Run(Catalog(description, Experiment(Price)));

        plain.Entity.UpdateExperimentsFrom(plain.Player, plain.Catalog, plain.Analytics, isNewPlayer: false);
        low.Entity.UpdateExperimentsFrom(low.Player, low.Catalog, low.Analytics, isNewPlayer: false, new PlayerFacts(4), scripts);
        high.Entity.UpdateExperimentsFrom(high.Player, high.Catalog, high.Analytics, isNewPlayer: false, new PlayerFacts(5), scripts);

        Assert.True(plain.Entity.CreateSnapshot().GetExperimentGroup(Layout).IsExists);
        Assert.Empty(low.Events);
        Assert.Empty(low.Analytics.RegisteredActions);
        Assert.Equal([Layout, Price], high.Entity.CreateSnapshot().Experiments.Keys);
        // Level 5 appears once although the last catalog has two experiments, because Price has no
        // condition and so runs no script.
        Assert.Equal([4, 5], scripts.Contexts.Select(static facts => facts.Level));
    }

    /// <summary>
    /// Price is listed before the broken condition and would join, and the held "gone" is not in
    /// the catalog and would end. Neither shows after the throw, so conditions have to be evaluated
    /// before the first event is registered; recording while evaluating would leave a half-done
    /// update.
    /// </summary>
    [Fact]
    public void A_failing_condition_fails_the_update_before_anything_is_recorded()
    {
        var scripts = new PredicateScripts(new() { ["broken"] = static _ => throw new InvalidOperationException("attempt to index a nil value") });
        var run = new Run(Catalog(Experiment(Price), Experiment(Layout, condition: "broken")), [(new ExperimentId("gone"), ExperimentGroup.A)]);

        var error = Assert.Throws<InvalidOperationException>(
            () => run.Entity.UpdateExperimentsFrom(run.Player, run.Catalog, run.Analytics, isNewPlayer: false, new PlayerFacts(1), scripts));

        // The exception of the script reaches the caller unwrapped, with its type and text intact.
        Assert.Equal("attempt to index a nil value", error.Message);
        Assert.Empty(run.Events);
        Assert.Empty(run.Analytics.RegisteredActions);
        Assert.Equal([new ExperimentId("gone")], run.Entity.CreateSnapshot().Experiments.Keys);
    }

    /// <summary>
    /// Layout is held and still running, and Price takes new players while this one is not new, so
    /// nobody joins or leaves. In that case the group property is not sent again either.
    /// </summary>
    [Fact]
    public void An_update_that_changes_nothing_records_no_event_and_no_analytics_action()
    {
        var run = new Run(Catalog(Experiment(Layout), Experiment(Price, newPlayersOnly: true)), [(Layout, ExperimentGroup.B)]);

        run.Entity.UpdateExperimentsFrom(run.Player, run.Catalog, run.Analytics, isNewPlayer: false);

        Assert.Empty(run.Events);
        Assert.Empty(run.Analytics.RegisteredActions);
    }

    [Fact]
    public void Joins_and_leaves_are_reported_with_their_group_names_and_the_groups_left()
    {
        var tavern = new ExperimentId("tavern-music");
        // Each experiment meets a different fate: Layout is in the catalog but not held, so it
        // joins; tavern is in both, so it stays; Price is held but not in the catalog, so it ends.
        // The held group C survives although the catalog's rule is for B, which shows that a
        // member's group is not resolved again.
        var run = new Run(Catalog(Experiment(Layout), Experiment(tavern)), [(Price, ExperimentGroup.A), (tavern, ExperimentGroup.C)]);

        run.Entity.UpdateExperimentsFrom(run.Player, run.Catalog, run.Analytics, isNewPlayer: false);

        Assert.Equal([new ExperimentGroupResolved(Layout, ExperimentGroup.B), new ExperimentEnded(Price)], run.Events);
        // Enrolments come before leaves, and one properties action closes the report with the
        // groups held after the update, so Price is already missing from it.
        Assert.Equal(
            [
                "server/ab_group action=enroll ab_group=shop-layout:B",
                "server/ab_group action=leave ab_group=starter-pack-price:A",
                "properties $abGroup=tavern-music:C,shop-layout:B",
            ],
            run.Actions());
    }

    /// <summary>
    /// A real null would print nothing after the equals sign in Actions, so the recorded value has
    /// to contain the text itself.
    /// </summary>
    [Fact]
    public void When_the_last_experiment_ends_the_groups_left_are_the_text_null()
    {
        var run = new Run(Catalog(), [(Layout, ExperimentGroup.B)]);

        run.Entity.UpdateExperimentsFrom(run.Player, run.Catalog, run.Analytics, isNewPlayer: false);

        Assert.Equal([new ExperimentEnded(Layout)], run.Events);
        Assert.Equal(["server/ab_group action=leave ab_group=shop-layout:B", "properties $abGroup=null"], run.Actions());
        Assert.True(run.Entity.CreateSnapshot().GetExperimentGroup(Layout).IsEmpty);
    }

    [Fact]
    public void The_sample_catalog_joins_a_new_player_to_the_running_experiments_and_ends_the_past_one()
    {
        var run = new Run(SampleBackendCatalog.Load(), [(Layout, ExperimentGroup.A)]);

        run.Entity.UpdateExperimentsFrom(run.Player, run.Catalog, run.Analytics, isNewPlayer: true);

        var joined = run.Entity.CreateSnapshot().Experiments;
        Assert.Equal([Price, new ExperimentId("tavern-music")], joined.Keys);
        // The assertions accept any of the listed groups, so they do not depend on which one the
        // player gets.
        Assert.Contains(joined[Price], new[] { ExperimentGroup.A, ExperimentGroup.B });
        Assert.Contains(joined[new ExperimentId("tavern-music")], new[] { ExperimentGroup.A, ExperimentGroup.B, ExperimentGroup.C });
        // Endings are recorded after joins, so the past experiment's event is the last one.
        Assert.Equal(new ExperimentEnded(Layout), run.Events[^1]);
    }

    [Fact]
    public void Played_events_add_and_remove_groups_and_a_second_join_is_a_duplicate_key()
    {
        var entity = ExperimentsEventsPlayer.Restore(EventPath.Root, ExperimentsSnapshot.Empty);
        entity.Play(new ExperimentGroupResolved(Layout, ExperimentGroup.B));
        // Ending an experiment that is not held is accepted and changes nothing, whereas joining a
        // held one again throws.
        entity.Play(new ExperimentEnded(Price));
        // This snapshot is read again after Layout has ended, to prove that it is a copy which
        // later events on the entity do not touch.
        var before = entity.CreateSnapshot();

        Assert.Throws<ArgumentException>(() => entity.Play(new ExperimentGroupResolved(Layout, ExperimentGroup.A)));
        var foreign = Assert.Throws<VeltrixException>(() => entity.Play(new NewLogin(CollectingOperationContext.DefaultCreatedAt)));

        Assert.Equal("Unexpected event type Veltrix.Domain.Events.NewLogin", foreign.Message);
        // Neither refused event left a trace: the group is still B, not the A of the second join.
        Assert.Equal("Experiments=shop-layout=B", entity.CreateSnapshot().ToString());
        Assert.Equal(ExperimentGroup.B, before.GetExperimentGroup(Layout).Value);
        Assert.True(before.GetExperimentGroup(Price).IsEmpty);
        entity.Play(new ExperimentEnded(Layout));
        Assert.Equal("Experiments=shop-layout=B", before.ToString());
    }

    [Fact]
    public void A_restored_entity_fails_an_update_with_no_operation()
    {
        var entity = (PlayerExperiments)ExperimentsEventsPlayer.Restore(EventPath.Root, ExperimentsSnapshot.Empty);
        // This Run is built just for its analytics recorder; the entity under test is the one
        // restored above.
        var analytics = new Run(Catalog()).Analytics;

        var error = Assert.Throws<InvalidOperationException>(() => entity.UpdateExperimentsFrom(new PlayerId("p-1"), Catalog(Experiment(Layout)), analytics, isNewPlayer: true));

        Assert.Equal("No operation", error.Message);
        Assert.Equal("experiments", entity.Path.Value);
        Assert.Equal("experiments", Assert.Throws<ArgumentNullException>(() => new PlayerExperiments(NullOperationContext.Instance, EventPath.Root, null!)).ParamName);
    }

    /// <summary>
    /// B is the single rule, so a join has one possible result and the tests can name the group
    /// whatever the seed is. Arguments left null become empty options, which means no window and no
    /// condition.
    /// </summary>
    private static ExperimentDescription Experiment(
        ExperimentId id,
        bool newPlayersOnly = false,
        DateTimeOffset? startsAt = null,
        DateTimeOffset? endsAt = null,
        string? condition = null) =>
        new(
            id,
            [new ExperimentRule(ExperimentGroup.B, 1)],
            newPlayersOnly,
            Option.AsOption(startsAt),
            Option.AsOption(endsAt),
            condition is null ? Option<string>.None : Option.Some(condition));

    private static Catalog Catalog(params ExperimentDescription[] experiments) =>
        new(CatalogVersion.ValueOf(1), CatalogFixtures.Data(experiments: experiments), []);

    /// <summary>An experiments entity on a collecting context at the default time, with its own analytics recorder.</summary>
    private sealed class Run
    {
        /// <summary>
        /// The context has to exist and be in its stage before the entity is restored on it,
        /// because event envelopes carry a stage. ToDictionary throws on a repeated key, so a test
        /// may list an experiment once. Player is usable here because property initializers run
        /// before the constructor body.
        /// </summary>
        public Run(ICatalog catalog, params (ExperimentId Id, ExperimentGroup Group)[] groups)
        {
            Catalog = catalog;
            Context = new CollectingOperationContext(seed: 1, catalog);
            Context.ProcessStage(OperationStage.ResolveExperimentGroup);
            Entity = PlayerExperiments.Restore(Context, EventPath.Root, new ExperimentsSnapshot(groups.ToDictionary(static g => g.Id, static g => g.Group)));
            Analytics = new AnalyticsImplementation(Player, new WalletUnion(WalletSnapshot.Empty), catalog);
        }

        public PlayerId Player { get; } = new("p-1");

        public ICatalog Catalog { get; }

        public CollectingOperationContext Context { get; }

        public PlayerExperiments Entity { get; }

        public AnalyticsImplementation Analytics { get; }

        /// <summary>
        /// The list is copied on each access, so one read earlier does not grow with later events.
        /// </summary>
        public IReadOnlyList<IEvent> Events => [.. Context.RegisteredEvents.Select(static envelope => envelope.Event)];

        /// <summary>Each action as its event name (or "properties") and its properties, lists joined by ",".</summary>
        public IEnumerable<string> Actions() =>
            Analytics.RegisteredActions.Select(static action =>
                (action is TrackAnalyticsEventAction named ? named.EventName : "properties")
                + string.Concat(action.Properties.Select(static p => " " + p.Key + "=" + (p.Value is IEnumerable<string> list ? string.Join(",", list) : p.Value))));
    }

    private sealed record PlayerFacts(int Level);

    /// <summary>Condition texts mapped to C# predicates over the facts; records every context a script ran over.</summary>
    private sealed class PredicateScripts(Dictionary<string, Func<PlayerFacts, bool>> conditions) : ILuaScriptFactory
    {
        /// <summary>
        /// The scripts made by this factory share this one list, so it shows the order of runs
        /// across different scripts.
        /// </summary>
        public List<PlayerFacts> Contexts { get; } = [];

        /// <summary>
        /// Script exists for PlayerFacts and bool alone; the cast through object lets the generic
        /// method compile, and other type arguments throw InvalidCastException. The predicate is
        /// looked up here, so an unknown text fails on creation and not on execution.
        /// </summary>
        public ILuaScript<TContext, TResult> Create<TContext, TResult>(string rawScript) =>
            (ILuaScript<TContext, TResult>)(object)new Script(rawScript, conditions[rawScript], Contexts);

        private sealed class Script(string rawScript, Func<PlayerFacts, bool> condition, List<PlayerFacts> contexts) : ILuaScript<PlayerFacts, bool>
        {
            public string RawScript => rawScript;

            public string ScriptContextVariableName => "c";

            public bool Execute(PlayerFacts context)
            {
                // Added before the predicate runs, so the context is kept even when the predicate
                // throws.
                contexts.Add(context);
                return condition(context);
            }

            public bool Execute(ILuaScriptSession session, PlayerFacts context) => session.Execute(this, context);
        }
    }
}
