/*
 * Checks how a player's stored leaderboard state is paired with the configured boards, and how
 * milestone and position rewards are paid or refused. The constructor parses one catalog into the
 * boards and hands the same catalog to the fixture player, so rewards, wallet and inventory agree.
 * A test usually seeds an inventory item through Participant or PlayerBoard, which then run
 * PlayerLeaderboards.Create, and reads the effect back from the wallet, the movements and the
 * items. Items have to be added before Create, because that call does the pairing. The nested
 * Positions class plays the ranking backend and records what it was asked.
 */
using System.Text.Json;
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Receipts.Leaderboards;
using static Backend.Tests.Veltrix.Receipts.Leaderboards.LeaderboardFixtures;
using static Backend.Tests.Veltrix.Receipts.ReceiptFixtures;

namespace Backend.Tests.Veltrix.Receipts.Leaderboards;

public sealed class PlayerLeaderboardsTests
{
    private static readonly DateTime AtEnd = End;

    private readonly LeaderboardsCollection _boards;
    private readonly FixturePlayer _player;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so the wallet, the inventory and the
    /// recorded movements start fresh and theory rows can't affect one another.
    /// </summary>
    public PlayerLeaderboardsTests()
    {
        // Position 4, milestone 75 and pool silver are deliberately left without a reward, because
        // the refusal tests rely on those gaps. The assertions below show what the rewards pay:
        // 100 gold for the one with big-box, 10 for the milestone of 50 and 10 for position 2.
        var catalog = BoardCatalog(
            [Board("lb"), Board("other", configTag: "lb")],
            Target("t", "lb"),
            Pool("gold", "lb"),
            Reward("top", "lb", "gold", positions: [1, 2, 3]),
            Reward("fifty", "lb", "gold", milestone: 50),
            Reward("hundred", "lb", "gold", milestone: 100, box: "big-box"));
        _boards = LeaderboardsCollection.Parse(catalog).Value;
        _player = new FixturePlayer(catalog);
    }

    [Fact]
    public void Milestones_are_collected_at_or_below_the_score_once_each_in_collection_order()
    {
        // The score equals the higher milestone exactly, which pins the comparison as inclusive;
        // the refusal test covers 99, one point short.
        var board = Participant(score: 100);

        // The higher milestone is collected first, so the expected [100, 50] can come from
        // collection order but not from sorting.
        var hundred = board.CollectMilestoneReward(_player.Analytics, 100, DefaultLootBoxResolver.Instance);
        board.CollectMilestoneReward(_player.Analytics, 50, DefaultLootBoxResolver.Instance);

        Assert.Equal([100, 50], board.CollectedMilestoneRewards);
        Assert.Equal([100], hundred.Money.Select(static money => money.Amount));
        // 100 from the big-box milestone plus 10 from the milestone of 50.
        Assert.Equal(110, _player.Wallet[Gold]);
        // The texts are compared character by character, so even the space after the comma is part
        // of the expected format.
        Assert.Equal(
            ["{\"leaderboard_id\":\"lb\", \"milestone\":100}", "{\"leaderboard_id\":\"lb\", \"milestone\":50}"],
            _player.Movements.Select(static movement => movement.Transaction.Transaction));
        Assert.All(_player.Movements, static movement => Assert.Equal("leaderboard_milestone_reward", movement.Transaction.Type));
    }

    /// <summary>
    /// Each row breaks one condition and leaves the others satisfied, so the message identifies the
    /// check that refused. In the last row the milestone of 100 exists but belongs to pool gold; a
    /// silver player gets the same "not found" message as for a milestone of 75 that isn't
    /// configured at all.
    /// </summary>
    [Theory]
    [InlineData(99, "gold", new int[0], 100, "Milestone is not reached: leaderboard=lb, milestone=100, currentScore=99")]
    [InlineData(120, "gold", new[] { 100 }, 100, "Milestone is already collected: leaderboard=lb, milestone=100")]
    [InlineData(120, null, new int[0], 100, "There is no pool id assigned to player")]
    [InlineData(120, "gold", new int[0], 75, "Milestone reward not found: leaderboard=lb, milestone=75")]
    [InlineData(120, "silver", new int[0], 100, "Milestone reward not found: leaderboard=lb, milestone=100")]
    public void A_refused_milestone_names_why_and_writes_nothing(int score, string? pool, int[] collected, int milestone, string message)
    {
        // Earlier collections are seeded as a stored attribute instead of being collected for
        // real, so the wallet still stands at zero when the refusal is checked.
        var board = Participant(score, pool, ("collected_milestones", collected));

        var error = Assert.Throws<InvalidOperationException>(() => board.CollectMilestoneReward(_player.Analytics, milestone, DefaultLootBoxResolver.Instance));

        Assert.Equal(message, error.Message);
        Assert.Equal(collected, board.CollectedMilestoneRewards);
        Assert.Equal(0, _player.Wallet[Gold]);
    }

    [Fact]
    public void The_position_is_fetched_once_after_the_end_and_its_reward_collected_once()
    {
        var board = Participant(score: 30);
        var core = new Positions(2);

        // AtEnd itself is the earliest accepted moment; RefusedPositions shows that one tick less
        // is refused.
        var result = board.CollectPositionReward(core, _player.Analytics, AtEnd, DefaultLootBoxResolver.Instance);
        var again = Assert.Throws<InvalidOperationException>(() => board.CollectPositionReward(core, _player.Analytics, AtEnd, DefaultLootBoxResolver.Instance));

        Assert.Equal([10], result.Money.Select(static money => money.Amount));
        Assert.Equal("Position reward is already collected: leaderboard=lb, position=2", again.Message);
        Assert.True(board.IsPositionRewardCollected);
        // The fetched position is kept in the player's own bundle. The -1 fallback can't be
        // mistaken for a real position, so a missing value would fail here.
        Assert.Equal(2, board.Bundle.GetInt("reached_position", -1));
        // Two collection attempts but one backend call: the second one worked from stored state.
        var (id, group, sorting) = Assert.Single(core.Calls);
        Assert.Equal(("lb", "g1"), (id.Value, group));
        // Higher scores rank first, and between equal scores the one reached earlier wins.
        Assert.Equal([(MemberSortField.Score, MemberSortDirection.Desc), (MemberSortField.ScoreUpdatedAt, MemberSortDirection.Asc)], sorting.Fields);
        var movement = Assert.Single(_player.Movements);
        Assert.Equal(("leaderboard_reward", "{\"leaderboard_id\":\"lb\"}"), (movement.Transaction.Type, movement.Transaction.Transaction));
    }

    [Fact]
    public void A_position_without_a_reward_stays_stored_and_is_not_asked_for_again()
    {
        var board = Participant(score: 30);
        // Rewards cover positions 1 to 3, so 4 is the first position without one.
        var core = new Positions(4);

        // The first attempt stores the position before it fails on the missing reward. The second
        // finds it stored and fails with the same message without asking the backend, which is why
        // one recorded call is expected after two attempts.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var error = Assert.Throws<InvalidOperationException>(() => board.CollectPositionReward(core, _player.Analytics, AtEnd, DefaultLootBoxResolver.Instance));
            Assert.Equal("Position reward not found: leaderboard=lb, position=4", error.Message);
        }

        Assert.Single(core.Calls);
        Assert.Equal(4, board.Bundle.GetInt("reached_position", -1));
        Assert.False(board.IsPositionRewardCollected);
    }

    /// <summary>
    /// The number is an offset in ticks from the end, so 0 is the first allowed instant and -1 the
    /// last refused one. The first row also lacks a group and a pool yet expects the zero-score
    /// message, which fixes that check as coming before those two.
    /// </summary>
    public static TheoryData<string, int, string?, string?, long, string> RefusedPositions => new()
    {
        { "zero score before participation", 0, null, null, 0, "Reward is not allowed to players with zero score" },
        { "no group", 30, null, "gold", 0, "Player is not a participant of leaderboard lb" },
        { "one tick before the end", 30, "g1", "gold", -1, "Leaderboard hasn't finished yet: leaderboard=lb" },
        { "no pool", 30, "g1", null, 0, "There is no pool id assigned to player" },
    };

    [Theory]
    [MemberData(nameof(RefusedPositions))]
    public void A_refused_position_reward_names_why(string name, int score, string? group, string? pool, long ticksFromEnd, string message)
    {
        var board = PlayerBoard("lb", score, group, pool);

        // Position 1 has a reward in pool gold, so the refusal must come from the player's state
        // or the time, not from the position.
        var error = Assert.Throws<InvalidOperationException>(
            () => board.CollectPositionReward(new Positions(1), _player.Analytics, AtEnd.AddTicks(ticksFromEnd), DefaultLootBoxResolver.Instance));

        // The case name goes into the failure text, since a bare message mismatch wouldn't tell
        // which row failed.
        Assert.True(message == error.Message, name + ": " + error.Message);
        Assert.False(board.IsPositionRewardCollected);
    }

    /// <summary>
    /// Ids and the type attribute match regardless of letter case, so the LB and lb items both pair
    /// with board lb and give two entries, scores 5 and 7. The board other has no item and still
    /// gets an entry with score 0. The sword's type is a number, so it isn't taken for a
    /// leaderboard item, and all three items stay in the inventory.
    /// </summary>
    [Fact]
    public void Items_pair_with_boards_by_id_in_any_case_and_every_board_gets_an_entry()
    {
        _player.AddItem("LB", ("__type", "LEADERBOARD"), ("score", 5));
        _player.AddItem("lb", ("__type", "leaderboard"), ("score", 7));
        _player.AddItem("sword", ("__type", 3));

        var boards = PlayerLeaderboards.Create(_boards, _player.Inventory, _player.Wallet).Leaderboards;

        Assert.Equal([("lb", 5), ("lb", 7), ("other", 0)], boards.Select(static board => (board.Id.Value, board.Score)));
        Assert.Equal(3, _player.Inventory.FindAllItems().Count());
    }

    [Fact]
    public void An_orphan_item_is_withdrawn_from_writable_data_and_ignored_on_read_only_data()
    {
        _player.AddItem("gone", ("__type", "leaderboard"), ("score", 9));
        // The read-only pass has to come first: the writable Create further down removes the
        // orphan item, and nothing would then be left to ignore.
        var readOnly = PlayerLeaderboards.Create(_boards, _player.ReadonlyInventory, _player.ReadonlyWallet).Leaderboards;

        Assert.Equal(["lb", "other"], readOnly.Select(static board => board.Id.Value));
        Assert.All(readOnly, static board =>
        {
            Assert.Equal(0, board.Score);
            Assert.True(board.PoolId.IsEmpty);
            Assert.True(board.GroupId.IsEmpty);
            Assert.False(board.IsGroupAssigned);
            Assert.Empty(board.CollectedMilestoneRewards);
        });
        Assert.Equal("Can't mutate readonly bundle.", Assert.ThrowsAny<Exception>(() => readOnly[0].Bundle.Set("score", 1)).Message);
        Assert.Single(_player.Inventory.FindAllItems());

        // The result is dropped because the withdrawal happens inside Create itself, before any
        // board is used.
        PlayerLeaderboards.Create(_boards, _player.Inventory, _player.Wallet);

        Assert.Empty(_player.Inventory.FindAllItems());
    }

    /// <summary>
    /// Create leaves the inventory untouched for a board without an item. The first Set adds the
    /// item, complete with blueprint id and type, and the same board then reads its score from it.
    /// </summary>
    [Fact]
    public void A_board_without_an_item_makes_one_at_its_first_write()
    {
        var board = PlayerLeaderboards.Create(_boards, _player.Inventory, _player.Wallet).Leaderboards[0];
        Assert.Empty(_player.Inventory.FindAllItems());

        board.Bundle.Set("score", 12);

        var item = Assert.Single(_player.Inventory.FindAllItems());
        Assert.Equal(("lb", "leaderboard", 12), (item.BlueprintId.Value, item.Attributes.GetString("__type", null), board.Score));
    }

    /// <summary>
    /// The fixture's window lasts seven days, start included and end excluded: 7 * TicksPerDay - 1
    /// is still active, 7 * TicksPerDay is not. A disabled board is inactive even inside the
    /// window.
    /// </summary>
    [Theory]
    [InlineData(true, 0L, true)]
    [InlineData(true, -1L, false)]
    [InlineData(true, 7 * TimeSpan.TicksPerDay - 1, true)]
    [InlineData(true, 7 * TimeSpan.TicksPerDay, false)]
    [InlineData(false, 1L, false)]
    public void A_board_is_active_from_its_start_to_before_its_end_while_enabled(bool enabled, long ticksFromStart, bool active)
    {
        var catalog = BoardCatalog([Board("lb", enabled: enabled)], Config("lb"));
        var board = PlayerLeaderboards.Create(LeaderboardsCollection.Parse(catalog).Value, _player.Inventory, _player.Wallet).Leaderboards[0];

        Assert.Equal(active, board.IsActive(Start.AddTicks(ticksFromStart)));
    }

    [Fact]
    public void Transaction_texts_stay_valid_json_for_any_id()
    {
        // Quotes and a backslash would break a text built by plain concatenation, so both trackers
        // have to escape the id. Parsing and reading it back proves that it survives unchanged.
        var odd = new LeaderboardId("say \"hi\"\\");

        _player.Analytics.TrackLeaderboardPositionResourceMovement(odd);
        _player.Analytics.TrackLeaderboardMilestoneResourceMovement(odd, 7);

        Assert.All(_player.Movements, movement =>
        {
            using var text = JsonDocument.Parse(movement.Transaction.Transaction);
            Assert.Equal(odd.Value, text.RootElement.GetProperty("leaderboard_id").GetString());
        });
    }

    private PlayerLeaderboard Participant(int score, string? pool = "gold", params (string Path, BundleValue Value)[] more) =>
        PlayerBoard("lb", score, "g1", pool, more);

    /// <summary>
    /// A null group or pool leaves the attribute out altogether, which is how the tests express a
    /// player without one. The item is added before Create so that the returned board is backed by
    /// it.
    /// </summary>
    private PlayerLeaderboard PlayerBoard(string id, int score, string? group, string? pool, params (string Path, BundleValue Value)[] more)
    {
        var attributes = new List<(string Path, BundleValue Value)> { ("__type", "leaderboard"), ("score", score) };
        if (group is not null)
            attributes.Add(("group", group));
        if (pool is not null)
            attributes.Add(("pool", pool));
        _player.AddItem(id, [.. attributes, .. more]);
        return PlayerLeaderboards.Create(_boards, _player.Inventory, _player.Wallet).Leaderboards.First(board => board.Id.Value == id);
    }

    /// <summary>The backend's answer: always the same position; each question recorded.</summary>
    private sealed class Positions(int position) : ILeaderboards
    {
        public List<(LeaderboardId Id, string Group, LeaderboardSorting Sorting)> Calls { get; } = [];

        public LeaderboardPosition GetPosition(LeaderboardId leaderboardId, string groupId, LeaderboardSorting sorting)
        {
            Calls.Add((leaderboardId, groupId, sorting));
            return new LeaderboardPosition(position, 0);
        }
    }
}
