/*
 * Builds leaderboard records from short descriptions and serves them through an in-memory model. A
 * test describes a board with BoardShape, Board turns that into a description, configuration and
 * player record, and Score sets the standings, at creation or again later. FakeLeaderboards keeps
 * the records by id, judges visibility by the clock it is given, and leaves notifying to the test,
 * which calls Changed after altering something.
 */
using ReactiveBindings;
using TestSupport;
using Vantor.Content;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Client.Domain.Model;
using Veltrix.Receipts.Leaderboards;
using Veltrix.Sandbox;

namespace Presentation.Tests.Leaderboards;

/// <summary>Leaderboard records as the lobby's model holds them, over the sample catalog, and a leaderboards model holding them.</summary>
internal static class LeaderboardFixture
{
    public static readonly DateTime Start = new(2026, 3, 9, 0, 0, 0, DateTimeKind.Utc);
    public static readonly DateTime End = new(2026, 3, 16, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Must stay below Start, because static initializers run in textual order. Two days in, the
    /// board is past its one-day new phase and five days from its end.
    /// </summary>
    public static readonly DateTime During = Start.AddDays(2);
    public static readonly ISatchelServerCatalog Catalog = SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load());
    public static readonly PlayerId Me = new("me");
    /// <summary>
    /// Board uses it twice, as the key of the reward list and as the pool in the player's record,
    /// so the two agree.
    /// </summary>
    private static readonly PoolId Pool = new("all");

    public static StubPlayerModel PlayerModel() => new() { PlayerId = Me, Player = MetaPlayers.ReadOnly(Catalog, "Ada") };

    /// <summary>A loot box of soft money, or of the chest when one is named.</summary>
    public static LootBox Box(int soft, string? chest = null)
    {
        var things = new List<ILootBoxThing>();
        // A named chest replaces the money. The amount then survives only in the box id, so boxes
        // made with the same amount share an id whatever they hold.
        if (chest is not null)
        {
            things.Add(new LootBoxThingCustom(chest, 1, 1, 1, ReadonlyBundle.Empty));
        }
        else
        {
            things.Add(new LootBoxThingCurrency(Currency.ValueOf("soft"), soft, soft, 1, ReadonlyBundle.Empty));
        }
        // One group per thing, each of volume and cost 1: the preview gives every thing once.
        return new LootBox(LootBoxId.ValueOf("box" + soft), [], Option<Price>.None,
            things.Select(static (t, i) => new LootBoxGroup(new LootBoxGroupId("g" + i), Option<int>.None, 1, 1, [new LootBoxGroup.Entry(t, 1, 1)])));
    }

    /// <summary>
    /// The defaults give a joined board with a look but no rewards or targets, so a test names just
    /// what it is about; with-expressions derive variants, such as the same board under another id.
    /// </summary>
    public sealed record BoardShape(string Id)
    {
        public DateTime Start { get; init; } = LeaderboardFixture.Start;
        public DateTime End { get; init; } = LeaderboardFixture.End;
        public int GroupSize { get; init; } = 10;
        public (int Milestone, LootBox Box)[] Milestones { get; init; } = [];
        public (int[] Places, LootBox Box)[] Positions { get; init; } = [];
        public int[] Received { get; init; } = [];
        public bool PositionCollected { get; init; }
        public (string Type, int Counter, int Points)[] Targets { get; init; } = [];
        public bool Joined { get; init; } = true;

        /// <summary>Whether the catalog gives the board a look of its own (a display id and a style).</summary>
        public bool HasLook { get; init; } = true;
    }

    /// <summary>The record of a leaderboard the player joined, its style and display id named after it.</summary>
    public static LeaderboardData Board(BoardShape shape, IPlayerModel player, params (string Id, int Score)[] members)
    {
        var here = new CustomErrorLocation("test");
        var attributes = shape.HasLook
            ? MetaPlayers.Bundle(("MinScore", 0), ("finish_phase_duration", TimeSpan.FromDays(2)), ("new_phase_duration", TimeSpan.FromDays(1)),
                ("visual_style", "style-" + shape.Id), ("visual_id", "board/" + shape.Id), ("specialization", "knight"))
            : MetaPlayers.Bundle(("MinScore", 0), ("finish_phase_duration", TimeSpan.FromDays(2)), ("new_phase_duration", TimeSpan.FromDays(1)));
        // A reward is tied either to a score or to places: a milestone entry has a score and an
        // empty place list, a position entry has places and no score. One milestone at 100 and one
        // box for place 1 thus make two rewards in a single list.
        var rewards = shape.Milestones.Select(m => new LeaderboardReward(Option.Some(m.Milestone), [], m.Box, here))
            .Concat(shape.Positions.Select(p => new LeaderboardReward(Option<int>.None, p.Places, p.Box, here))).ToList();
        // A target of ("win", 1, 10) becomes a counter target of 1 worth 10 reward points with
        // target type win; the content is the duel mode for all targets.
        var targets = shape.Targets.Select(t => new LeaderboardTarget("battles", MetaPlayers.Bundle(
            ("counter/target", t.Counter), ("reward_points", t.Points), ("target_type", t.Type), ("content_type", "mode"), ("content_id", "duel")))).ToList();
        var description = new LeaderboardDescription(
            new Leaderboard(new LeaderboardId(shape.Id), shape.Start, shape.End, true, shape.GroupSize, attributes),
            new LeaderboardConfig(targets, [], [KeyValuePair.Create(Pool, (IReadOnlyList<LeaderboardReward>)rewards)]));
        var data = new LeaderboardData(description, player);
        // A board that was not joined gets no player record, so Received and PositionCollected
        // have no effect on it, yet its standings are still filled in below.
        if (shape.Joined)
        {
            data.RefreshLeaderboard(new PlayerLeaderboard(description, new InventoryUnion(Catalog.RawCatalog, new InventorySnapshot(ItemId.Zero, [], null)),
                new WalletUnion(WalletSnapshot.Empty), new BundleUnion(MetaPlayers.Bundle(("pool", Pool.Value), ("group", "g1"),
                    ("collected_milestones", shape.Received), ("position_collected", shape.PositionCollected)))), Catalog);
        }

        Score(data, members);
        return data;
    }

    /// <summary>New standings; an earlier update wins a tie, so equal scores keep the given order.</summary>
    public static void Score(LeaderboardData data, params (string Id, int Score)[] members) =>
        data.RefreshMembers([.. members.Select((m, i) => new LeaderboardProfile(
            new MiniProfile(new PlayerId(m.Id), MetaPlayers.Bundle(("Name", "N-" + m.Id))), m.Score, DateTime.UnixEpoch.AddSeconds(i)))]);
}

/// <summary>A leaderboards model over given records; member loads wait for the test to let them through.</summary>
internal sealed class FakeLeaderboards(ITimeServiceClock clock, params LeaderboardData[] boards) : ILeaderboardsModel
{
    /// <summary>
    /// Ids must be unique: a repeated one throws here, and likewise in Add.
    /// </summary>
    private readonly Dictionary<LeaderboardId, LeaderboardData> _boards = boards.ToDictionary(static b => b.Id);
    private readonly List<ISubscriber> _subscribers = [];

    public IReadOnlyDictionary<LeaderboardId, LeaderboardData> Leaderboards => _boards;

    public bool IsEnabled { get; set; } = true;

    public int UnlockLevel { get; set; }

    public bool IsLockedByLevel { get; set; }

    public int UnlockRating { get; set; }

    public bool PointsUpdate { get; set; }

    public int ViewedPointsUpdates { get; private set; }

    public List<(LeaderboardId Id, bool Force)> MemberLoads { get; } = [];

    public TaskCompletionSource? PendingLoad { get; set; }

    public int Subscribers => _subscribers.Count;

    public void Add(LeaderboardData board) => _boards.Add(board.Id, board);

    /// <summary>
    /// Reads the clock at each call, so moving the test's time changes the answer. The result is
    /// null when no board is visible.
    /// </summary>
    public LeaderboardId? GetFirstActiveLeaderboard() => _boards.Values.FirstOrDefault(b => b.IsVisible(clock.Now))?.Id;

    /// <summary>
    /// Returns the flag as the test set it, whatever the time; UpdateViewedPoints resets it.
    /// </summary>
    public bool HasPointsUpdate(DateTime now) => PointsUpdate;

    public bool HasNewLeaderboards(DateTime utcNow) => false;

    public int LeaderboardsWithNotificationsCount(DateTime utcNow) => _boards.Values.Count(b => b.HasNotifications(utcNow));

    public Task GetLeaderboardGroupPlayers(LeaderboardData data) => Task.CompletedTask;

    public async Task<LeaderboardData?> GetLeaderboardMembers(LeaderboardId id, bool force)
    {
        // Recorded before the wait, so a test can see that a load was asked for while it is still
        // held back.
        MemberLoads.Add((id, force));
        // With no pending source the method completes synchronously. The source is captured here,
        // so replacing PendingLoad afterwards does not release a call that is already waiting; its
        // own source has to be completed.
        if (PendingLoad is { } pending)
        {
            await pending.Task;
        }

        // An unknown id gives null, not an exception.
        return _boards.GetValueOrDefault(id);
    }

    /// <summary>
    /// The reward calls throw straight away instead of returning a failed task, so a test that
    /// reaches one by accident does not pass for a collected reward.
    /// </summary>
    public Task<SandboxCommandExecutionResult?> GetMilestoneReward(LeaderboardId id, int milestone, CancellationToken token) => throw new NotSupportedException();

    public Task<SandboxCommandExecutionResult?> GetPositionReward(LeaderboardId id, CancellationToken token) => throw new NotSupportedException();

    public Task<SandboxCommandExecutionResult?> GetMissedRewards(LeaderboardId id, CancellationToken token) => throw new NotSupportedException();

    public Task UpdateViewedPoints(CancellationToken token)
    {
        ViewedPointsUpdates++;
        PointsUpdate = false;
        return Task.CompletedTask;
    }

    /// <summary>
    /// The count in Subscribers drops when the returned handle is disposed, which lets a test check
    /// that a presenter let go.
    /// </summary>
    public IDisposable? Subscribe(ISubscriber subscriber)
    {
        _subscribers.Add(subscriber);
        return new Unsubscribe(() => _subscribers.Remove(subscriber));
    }

    public void Changed()
    {
        // Iterates over a copy, because a subscriber may subscribe or unsubscribe inside OnChanged
        // and changing the list during the loop would throw. One removed during the round is still
        // called in that round.
        foreach (var subscriber in _subscribers.ToArray())
        {
            subscriber.OnChanged();
        }
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}

/// <summary>
/// The narrow view of time the fake needs, so that the clock driving the presenters can drive board
/// visibility too.
/// </summary>
internal interface ITimeServiceClock
{
    DateTime Now { get; }
}
