/*
 * Restores a squad from a snapshot, applies an event or a check to it, and compares the snapshot
 * it then gives with an expected one. The shared Base snapshot is the starting point for nearly
 * all tests, and each test restores its own squad from it. The Events table pairs a case name with
 * an event and a function that builds the expected snapshot through With, which replaces only the
 * named parts of Base. Tests of failing calls also take a snapshot afterwards, to show that a
 * refused change leaves nothing half done.
 */
using Backend.Tests.Support;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Matchmaking;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Events;
using Veltrix.Domain.Model.Squads.Exceptions;

namespace Backend.Tests.Veltrix.Domain.Model.Squads;

public sealed class SquadTests
{
    /// <summary>
    /// The cooldown of zed ends thirty minutes after this, at 10:00:15, and that time is spelled
    /// out in an expected error message below, so both must change together.
    /// </summary>
    private static readonly DateTime T = new(2026, 3, 14, 9, 30, 15, DateTimeKind.Utc);
    private static readonly PlayerId Lead = new("lead");
    private static readonly PlayerId Mia = new("mia");
    private static readonly PlayerId Noa = new("noa");
    private static readonly PlayerId Kai = new("kai");
    private static readonly PlayerId Zed = new("zed");
    private static readonly PlayerId Ben = new("ben");

    /// <summary>
    /// Two members, invitations of noa, kai and zed, a cooldown of zed (who is invited again), ben kicked, two squad
    /// attributes and settings of four members and ten minutes.
    /// </summary>
    private static readonly SquadSnapshot Base = new(
        T,
        Lead,
        new LobbyId("lobby-1"),
        [Member(Lead, T, ("role", "leader")), Member(Mia, T.AddMinutes(1), ("ready", false))],
        [Invite(Noa), Invite(Kai), Invite(Zed)],
        Bundle(("mode", "duel"), ("level", 3)),
        [new SquadInviteCooldownSnapshot(Zed, T.AddMinutes(30))],
        new SquadSettingsSnapshot(4, TimeSpan.FromMinutes(10)),
        [Ben]);

    /// <summary>Each squad event applied to <see cref="Base"/>, and the snapshot it must leave.</summary>
    private static readonly Dictionary<string, (ISquadEvent Event, Func<SquadSnapshot> Expected)> Events = new()
    {
        ["a join appends the member and drops its invitations"] = (
            new PlayerJoined(Noa, T.AddMinutes(5), Bundle(("ready", true))),
            () => With(players: [.. Base.Players, Member(Noa, T.AddMinutes(5), ("ready", true))], invites: [Invite(Kai), Invite(Zed)])),
        ["a leave removes the member"] = (new PlayerLeft(Mia), () => With(players: [Base.Players[0]])),
        ["a ticket changes nothing"] = (new MatchmakingTicketCreated(new TicketId("T-1")), () => Base),
        ["a lobby change replaces the lobby"] = (new LobbyIdChanged(new LobbyId("Lobby-2")), () => With(lobby: new LobbyId("lobby-2"))),
        ["an invitation lifts a kick"] = (
            new PlayerInvited(Ben, Lead, T.AddHours(2)),
            () => With(invites: [.. Base.Invites, new SquadInvitedMemberSnapshot(Lead, Ben, T.AddHours(2))], kicked: [])),
        ["a rejection by timeout without cooldown drops the invitation only"] = (
            new InviteRejected(Noa, SquadInviteRejectionReason.Timeout, Option<DateTime>.None),
            () => With(invites: [Invite(Kai), Invite(Zed)])),
        ["a rejection with a cooldown records it"] = (
            new InviteRejected(Kai, SquadInviteRejectionReason.Manual, Option.Some(T.AddHours(3))),
            () => With(invites: [Invite(Noa), Invite(Zed)], cooldowns: [.. Base.InvitesOnCooldown, new SquadInviteCooldownSnapshot(Kai, T.AddHours(3))])),
        ["a recall drops the invitation"] = (new InviteRecalled(Kai, Lead), () => With(invites: [Invite(Noa), Invite(Zed)])),
        ["squad attributes merge into the held ones"] = (
            new SquadAttributesChanged(Bundle(("level", 4), ("open", true))),
            () => With(attributes: Bundle(("mode", "duel"), ("level", 4), ("open", true)))),
        ["member attributes merge into that member's"] = (
            new SquadMemberAttributesChanged(Mia, Bundle(("ready", true), ("skin", "gold"))),
            () => With(players: [Base.Players[0], Member(Mia, T.AddMinutes(1), ("ready", true), ("skin", "gold"))])),
        ["a finished cooldown ends it"] = (new InviteCooldownFinished(Zed), () => With(cooldowns: [])),
        ["a finished cooldown of a player without one changes nothing"] = (new InviteCooldownFinished(Noa), () => Base),
        ["a kick of a member removes it and records the kick"] = (new PlayerKicked(Mia), () => With(players: [Base.Players[0]], kicked: [Ben, Mia])),
        ["a kick leaves the player's invitations"] = (new PlayerKicked(Noa), () => With(kicked: [Ben, Noa])),
    };

    /// <summary>
    /// Only the case names go to the theory; the test looks up the event and the expected snapshot
    /// by name, so a failing case is reported under a readable title.
    /// </summary>
    public static TheoryData<string> EventNames => new(Events.Keys);

    /// <summary>
    /// Runs one table case: the event is dispatched to a freshly restored squad, then to a visitor
    /// that only reports which overload was reached.
    /// </summary>
    [Theory]
    [MemberData(nameof(EventNames))]
    public void Squad_events(string name)
    {
        var (@event, expected) = Events[name];
        var squad = Squad.Restore(Base);

        // The squad is itself a visitor of events, so this double dispatch picks the Handle
        // overload for the event's own type.
        @event.Visit(squad);

        // The lobby case sends "Lobby-2" and expects "lobby-2", so a difference in letter case
        // alone must not count as a difference between lobby ids.
        Assert.Empty(SnapshotComparer.Differences(expected(), squad.ToSnapshot()));
        // Some cases expect an unchanged squad, where the snapshot can't show which handler ran.
        // Comparing the visitor's answer with the runtime type name catches an event that
        // dispatches to the wrong overload.
        Assert.Equal(@event.GetType().Name, @event.Visit(new NamingVisitor()));
    }

    /// <summary>
    /// Covers the round trip without any event, on which the other tests rely when they compare
    /// against Base.
    /// </summary>
    [Fact]
    public void Restoring_and_taking_a_snapshot_again_gives_equal_contents_and_settings()
    {
        var snapshot = Squad.Restore(Base).ToSnapshot();

        Assert.Empty(SnapshotComparer.Differences(Base, snapshot));
        // Checks the settings against literal numbers instead of against Base, so they are pinned
        // even apart from the comparer.
        Assert.Equal((4, TimeSpan.FromMinutes(10)), (snapshot.Settings.MaxMembers, snapshot.Settings.InviteCooldown));
    }

    /// <summary>
    /// Base already holds a cooldown for zed, so a rejection that brings another one collides with
    /// it.
    /// </summary>
    [Fact]
    public void A_second_cooldown_for_a_player_fails_as_a_duplicate_before_any_change()
    {
        var squad = Squad.Restore(Base);

        var error = Assert.Throws<ArgumentException>(() => squad.Handle(new InviteRejected(Zed, SquadInviteRejectionReason.Manual, Option.Some(T.AddHours(5)))));

        // This is the text a .NET dictionary gives when Add meets a key it already holds: the
        // cooldown is added under the player's id, not overwritten.
        Assert.Equal("An item with the same key has already been added. Key: zed", error.Message);
        // A rejection also drops the player's invitation. Zed's must still be here, so the
        // cooldown has to be recorded before the invitation is removed.
        Assert.Empty(SnapshotComparer.Differences(Base, squad.ToSnapshot()));
    }

    /// <summary>
    /// Probes the boundary in single ticks: at the expiry itself and one tick later the invitation
    /// is allowed, one tick earlier it is still refused.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    public void The_invitation_cooldown_holds_until_its_expiry_and_no_longer(long ticksAfterExpiry, bool allowed)
    {
        var squad = Squad.Restore(Base);
        var expiry = T.AddMinutes(30);
        var now = expiry.AddTicks(ticksAfterExpiry);

        // Noa has no cooldown, so her check must pass at each probed time, including the one where
        // zed is refused.
        squad.CheckInviteCooldown(Noa, now);
        if (allowed)
        {
            squad.CheckInviteCooldown(Zed, now);
            return;
        }

        var error = Assert.Throws<SquadInvitationOnCooldownException>(() => squad.CheckInviteCooldown(Zed, now));
        Assert.Equal("Player zed already rejected invite to this squad, so there is cooldown till 03/14/2026 10:00:15", error.Message);
        // Both details are options on the exception; reading Value requires that this way of
        // failing filled them in.
        Assert.Equal((Zed, expiry), (error.PlayerId.Value, error.CooldownExpiresAt.Value));
        Assert.False(error.Untracked);
    }

    /// <summary>
    /// An error built from a bare message has no player or expiry to report, so both options stay
    /// empty and callers must test them before reading Value.
    /// </summary>
    [Fact]
    public void The_servers_cooldown_error_carries_its_message_only()
    {
        var error = new SquadInvitationOnCooldownException("cooldown");

        Assert.Equal("cooldown", error.Message);
        Assert.True(error.PlayerId.IsEmpty && error.CooldownExpiresAt.IsEmpty);
    }

    /// <summary>
    /// Guards against merging in place: a bundle handed out earlier must not change under its
    /// reader when the squad handles a later event.
    /// </summary>
    [Fact]
    public void Attributes_read_before_a_change_keep_the_old_values_and_a_read_after_shows_the_merge()
    {
        var squad = Squad.Restore(Base);
        var before = squad.Attributes;
        // Index 1 is mia, since Base lists the lead first and the squad keeps that order.
        var memberBefore = squad.ToSnapshot().Players[1].Attributes;

        squad.Handle(new SquadAttributesChanged(Bundle(("level", 5))));
        squad.Handle(new SquadMemberAttributesChanged(Mia, Bundle(("ready", true))));

        // The fallback 0 differs from both 3 and 5, so a missing "level" can't pass for a right
        // answer.
        Assert.Equal(3, before.GetInt("level", 0));
        Assert.Equal(5, squad.Attributes.GetInt("level", 0));
        // The fallbacks here and in the next check are the opposite of the expected value, so a
        // lost "ready" attribute fails instead of passing by default.
        Assert.False(memberBefore.GetBool("ready", true));
        Assert.True(squad.ToSnapshot().Players[1].Attributes.GetBool("ready", false));
    }

    /// <summary>
    /// Each refused change must throw before it touches the squad, whether a value has the wrong
    /// type or the member can't be found exactly once.
    /// </summary>
    [Fact]
    public void Attribute_changes_that_do_not_fit_or_find_no_single_member_fail_before_any_change()
    {
        var squad = Squad.Restore(Base);
        // Joining does not refuse a player who is already a member, so mia is now listed twice.
        // That sets up the ambiguous lookup below.
        squad.Handle(new PlayerJoined(Mia, T.AddMinutes(9), ReadonlyBundle.Empty));
        var before = squad.ToSnapshot();

        // "level" holds the number 3, so the text "four" doesn't fit. The valid "open" is listed
        // before it, so a merge that wrote values one by one would leave a trace.
        Assert.Throws<ArgumentException>(() => squad.Handle(new SquadAttributesChanged(Bundle(("open", true), ("level", "four")))));
        // Two entries match mia here, and in the next call none matches noa, who is only invited;
        // both end in the same exception type.
        Assert.Throws<InvalidOperationException>(() => squad.Handle(new SquadMemberAttributesChanged(Mia, Bundle(("ready", true)))));
        Assert.Throws<InvalidOperationException>(() => squad.Handle(new SquadMemberAttributesChanged(Noa, Bundle(("ready", true)))));
        // "role" holds text, so the number 1 is refused, and the valid "skin" listed before it
        // must not be kept.
        Assert.Throws<ArgumentException>(() => squad.Handle(new SquadMemberAttributesChanged(Lead, Bundle(("skin", "gold"), ("role", 1)))));

        Assert.Empty(SnapshotComparer.Differences(before, squad.ToSnapshot()));
        Assert.Equal(3, squad.ToSnapshot().Players.Count);
    }

    /// <summary>
    /// The two zed ids are separate instances with different expiries, so the refusal shows that
    /// cooldowns are keyed by the id's value.
    /// </summary>
    [Fact]
    public void A_snapshot_listing_a_player_twice_among_the_cooldowns_is_refused()
    {
        var doubled = new SquadSnapshot(
            T,
            Lead,
            new LobbyId("lobby-1"),
            [],
            [],
            ReadonlyBundle.Empty,
            [new SquadInviteCooldownSnapshot(Zed, T), new SquadInviteCooldownSnapshot(new PlayerId("zed"), T.AddHours(1))],
            new SquadSettingsSnapshot(4, TimeSpan.Zero),
            []);

        // Building the snapshot with the duplicate succeeds; the refusal comes only when a squad
        // is restored from it.
        Assert.Throws<ArgumentException>(() => Squad.Restore(doubled));
    }

    /// <summary>
    /// Builds Base with some parts replaced. Null means keep the part from Base, so clearing a list
    /// takes an explicit empty one, as in kicked: []. Creation time, creator and settings can't be
    /// varied here.
    /// </summary>
    private static SquadSnapshot With(
        LobbyId? lobby = null,
        IReadOnlyList<SquadMemberSnapshot>? players = null,
        IReadOnlyList<SquadInvitedMemberSnapshot>? invites = null,
        IReadonlyBundle? attributes = null,
        IReadOnlyList<SquadInviteCooldownSnapshot>? cooldowns = null,
        IReadOnlyList<PlayerId>? kicked = null) =>
        new(
            Base.CreatedAt,
            Base.CreatorId,
            lobby ?? Base.LobbyId,
            players ?? Base.Players,
            invites ?? Base.Invites,
            attributes ?? Base.Attributes,
            cooldowns ?? Base.InvitesOnCooldown,
            Base.Settings,
            kicked ?? Base.KickedPlayers);

    private static SquadMemberSnapshot Member(PlayerId id, DateTime joinedAt, params (string Path, BundleValue Value)[] attributes) =>
        new(id, joinedAt, Bundle(attributes));

    /// <summary>
    /// The inviter and the time are fixed, so these entries match the ones in Base; cases with
    /// another time build the snapshot directly.
    /// </summary>
    private static SquadInvitedMemberSnapshot Invite(PlayerId invitee) => new(Lead, invitee, T.AddHours(1));

    /// <summary>
    /// A path given twice makes ToDictionary throw. The dictionary is created here and handed to
    /// the bundle, so no other code holds a reference through which it could change.
    /// </summary>
    private static ReadonlyBundle Bundle(params (string Path, BundleValue Value)[] pairs) =>
        new(pairs.ToDictionary(static pair => (BundlePath)pair.Path, static pair => pair.Value), copyOnWrite: false);

    /// <summary>
    /// Answers with the name of the overload that was reached. Since nameof is fixed at compile
    /// time, a wrongly dispatched event returns another event's name.
    /// </summary>
    private sealed class NamingVisitor : ISquadEventVisitor<string>
    {
        public string Handle(PlayerJoined @event) => nameof(PlayerJoined);

        public string Handle(PlayerLeft @event) => nameof(PlayerLeft);

        public string Handle(MatchmakingTicketCreated @event) => nameof(MatchmakingTicketCreated);

        public string Handle(LobbyIdChanged @event) => nameof(LobbyIdChanged);

        public string Handle(PlayerInvited @event) => nameof(PlayerInvited);

        public string Handle(InviteRejected @event) => nameof(InviteRejected);

        public string Handle(InviteRecalled @event) => nameof(InviteRecalled);

        public string Handle(SquadAttributesChanged @event) => nameof(SquadAttributesChanged);

        public string Handle(SquadMemberAttributesChanged @event) => nameof(SquadMemberAttributesChanged);

        public string Handle(InviteCooldownFinished @event) => nameof(InviteCooldownFinished);

        public string Handle(PlayerKicked @event) => nameof(PlayerKicked);
    }
}
