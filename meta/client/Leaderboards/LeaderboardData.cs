/*
 * Holds the client's view of one leaderboard and answers questions about it by time, score and
 * place. The constructor takes the fixed values from the catalog description; RefreshLeaderboard
 * then applies the player's group, pool, collected rewards and targets, and RefreshMembers the
 * fetched scores. These two may come in either order, since both end by recounting the milestones
 * waiting to be collected. The phase checks take the current time from the caller, and some
 * combine it with the player's own entry in Members. The extension methods read the record to find
 * the next milestone, the reward for a place and the rows to show.
 */
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Leaderboards;
using Veltrix.Common;
using Veltrix.Domain;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Gateway.Client.Domain.Model;
using Veltrix.Receipts.Leaderboards;

namespace Vantor.Model;

/// <summary>
/// One catalog leaderboard as the lobby sees it: dates and phases, looks, the members of the player's group by
/// score, the rewards of the player's pool, the ways to earn points and the badge state. Main thread only.
/// </summary>
public class LeaderboardData
{
    private PoolId? _poolId;
    private IBundleAttributeProvider? _bundle;

    public LeaderboardData(LeaderboardDescription description, IPlayerModel playerModel)
    {
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(playerModel);
        Id = description.Id;
        IsEnabled = description.Enabled;
        GroupSize = description.GroupSize;
        ActivityPeriod = new DateRange(description.StartsAt, description.EndsAt);
        // A negative capacity would make the collections throw, so the size is raised to at least
        // 0 here; GroupSize itself keeps the catalog's value.
        Members = new OrderedMembers(Math.Max(0, GroupSize));
        SortedMembers = new Dictionary<int, PlayerId>(Math.Max(0, GroupSize));
        var attributes = description.Attributes;
        VisualStyle = attributes.GetString(Attributes.VisualStylePath, string.Empty) ?? string.Empty;
        VisualId = attributes.GetString(Attributes.VisualIdPath, string.Empty) ?? string.Empty;
        Specialization = attributes.GetString(Attributes.SpecializationPath, string.Empty) ?? string.Empty;
        MinScore = description.GetMinScore();
        // End of the window after the activity in which a grouped player still sees the
        // leaderboard. With an end at 12:00 and a duration of two hours, IsInFinishPhase holds
        // after 12:00 and before 14:00; with a zero duration it never holds.
        FinishPhaseUntil = description.EndsAt + attributes.GetTimeSpanWithConversion(Attributes.FinishPhaseDurationPath, TimeSpan.Zero);
        NewPhaseUntil = description.StartsAt + attributes.GetTimeSpanWithConversion(Attributes.NewPhaseDurationPath, TimeSpan.Zero);
        MyId = playerModel.PlayerId;
    }

    public enum Status
    {
        None = 0,
        NotStarted = 1,
        Active = 2,
        Completed = 3,
    }

    public LeaderboardId Id { get; }

    public DateRange ActivityPeriod { get; }

    public DateTime FinishPhaseUntil { get; }

    public DateTime NewPhaseUntil { get; }

    /// <summary>
    /// The same list is cleared and refilled at a refresh, so a reference to it shows the new
    /// rewards; ReceivedMilestones is replaced by a new list instead.
    /// </summary>
    public List<LeaderboardPositionReward> PositionRewards { get; } = [];

    public List<LeaderboardMilestoneReward> MilestoneRewards { get; } = [];

    public bool IsEnabled { get; }

    /// <summary>Members of the player's group in the order first added; a member missing from a later list stays.</summary>
    public OrderedMembers Members { get; }

    /// <summary>0-based place in the last fetched list → member.</summary>
    public Dictionary<int, PlayerId> SortedMembers { get; }

    public int GroupSize { get; }

    public string VisualId { get; }

    public string VisualStyle { get; }

    public string Specialization { get; }

    public int MinScore { get; }

    public List<LeaderboardTargetData> Targets { get; } = [];

    public List<int> ReceivedMilestones { get; private set; } = [];

    public bool IsPositionRewardCollected { get; private set; }

    public int UncollectedMilestones { get; private set; }

    public PlayerId MyId { get; }

    /// <summary>Empty until the player is put into a group.</summary>
    public string GroupId { get; private set; } = string.Empty;

    /// <summary>
    /// Falls back to Invalid, with 0 points and place 0, while the player is not among the fetched
    /// members.
    /// </summary>
    public LeaderboardMemberData MyData => Members.TryGetValue(MyId, out var mine) ? mine : LeaderboardMemberData.Invalid;

    /// <summary>
    /// True only when the points exceed the viewed score read from the last applied state; equal
    /// values give false.
    /// </summary>
    public bool LeaderboardHasPointsUpdate => PlayerLeaderboardExtensions.GetLeaderboardViewedScore(_bundle) < MyData.Points;

    /// <summary>Applies the player's state; a state without both a group and a pool changes nothing.</summary>
    public void RefreshLeaderboard(PlayerLeaderboard leaderboard, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(leaderboard);
        ArgumentNullException.ThrowIfNull(catalog);
        if (!leaderboard.GroupId.TryGetValue(out var groupId) || !leaderboard.PoolId.TryGetValue(out var poolId))
        {
            return;
        }

        GroupId = groupId;
        ReceivedMilestones = [.. leaderboard.CollectedMilestoneRewards];
        IsPositionRewardCollected = leaderboard.IsPositionRewardCollected;
        _poolId = new PoolId(poolId);
        _bundle = leaderboard.Bundle;
        RebuildRewards(leaderboard.Description, catalog);
        Targets.Clear();
        foreach (var target in leaderboard.Description.Targets)
        {
            Targets.Add(new LeaderboardTargetData(target));
        }

        // Recounted here because the rewards or the collected list may have changed;
        // RefreshMembers does it because the points may have.
        CountUncollectedMilestones();
    }

    /// <summary>Higher scores first, then the earlier update, then the player id (ordinal) for a full tie.</summary>
    public void RefreshMembers(IReadOnlyList<LeaderboardProfile> profiles)
    {
        ArgumentNullException.ThrowIfNull(profiles);
        var sorted = profiles.ToArray();
        Array.Sort(sorted, static (a, b) =>
        {
            // Swapped operands put the higher score first, and CompareTo cannot overflow as a
            // subtraction could. Scores 50 at 10:00, 70 at 11:00 and 50 at 09:00 become 70, 50
            // from 09:00, 50 from 10:00, with places 1, 2 and 3.
            var byScore = b.Score.CompareTo(a.Score);
            if (byScore != 0)
            {
                return byScore;
            }

            var byTime = a.ScoreUpdatedAt.CompareTo(b.ScoreUpdatedAt);
            // Array.Sort is not stable, so without the id a full tie could change its order from
            // one fetch to the next.
            return byTime != 0 ? byTime : string.CompareOrdinal(a.Profile.Id.Value, b.Profile.Id.Value);
        });
        for (var i = 0; i < sorted.Length; i++)
        {
            var profile = sorted[i];
            var id = profile.Profile.Id;
            SortedMembers[i] = id;
            // The entry is a value type, so the refreshed copy has to be stored back. Known
            // members keep their starting points, new ones get MinScore; i is 0-based and the
            // place is i + 1.
            Members.Set(id, Members.TryGetValue(id, out var known)
                ? known.Refresh(profile, i + 1)
                : new LeaderboardMemberData(profile, i + 1, MinScore));
        }

        CountUncollectedMilestones();
    }

    public bool IsActive(DateTime utcNow) => ActivityPeriod.Contains(utcNow);

    /// <summary>
    /// Both ends are exclusive, and a player without a group has no finish phase.
    /// </summary>
    public bool IsInFinishPhase(DateTime utcNow) => ActivityPeriod.End < utcNow && utcNow < FinishPhaseUntil && GroupId.Length > 0;

    public bool IsInNewPhase(DateTime utcNow) => IsActive(utcNow) && utcNow < NewPhaseUntil;

    /// <summary>
    /// Points include MinScore, so a member who scored 0 on a leaderboard starting at 100 still has
    /// a position.
    /// </summary>
    public bool HasPosition(DateTime utcNow) => !IsActive(utcNow) && MyData.Points > 0;

    public bool HasPositionRewards(DateTime utcNow) => HasPosition(utcNow) && !IsPositionRewardCollected;

    public bool IsVisible(DateTime utcNow) => IsEnabled && (IsActive(utcNow) || IsInFinishPhase(utcNow));

    public bool HasNotifications(DateTime utcNow) => IsVisible(utcNow) && (HasPositionRewards(utcNow) || UncollectedMilestones > 0);

    private void RebuildRewards(LeaderboardDescription description, ISatchelServerCatalog catalog)
    {
        MilestoneRewards.Clear();
        PositionRewards.Clear();
        if (_poolId is null)
        {
            return;
        }

        // A reward with both a milestone and positions lands in both lists, one with neither in
        // none.
        foreach (var reward in description.GetRewardsForPool(_poolId))
        {
            if (reward.Milestone.IsExists)
            {
                MilestoneRewards.Add(new LeaderboardMilestoneReward(reward, catalog));
            }

            // LeaderboardPositionReward reads the first and last position, so an empty list must
            // not reach it.
            if (reward.Positions.Count > 0)
            {
                PositionRewards.Add(new LeaderboardPositionReward(reward, catalog));
            }
        }
    }

    private void CountUncollectedMilestones()
    {
        var points = MyData.Points;
        var count = 0;
        foreach (var reward in MilestoneRewards)
        {
            // A milestone counts from the exact score on. With milestones 100, 200 and 300, 250
            // points and 100 already received, only 200 counts, which gives 1.
            if (reward.Milestone <= points && !ReceivedMilestones.Contains(reward.Milestone))
            {
                count++;
            }
        }

        UncollectedMilestones = count;
    }

    public static class Attributes
    {
        public static readonly BundlePath VisualStylePath = "visual_style";
        public static readonly BundlePath VisualIdPath = "visual_id";
        public static readonly BundlePath FinishPhaseDurationPath = "finish_phase_duration";
        public static readonly BundlePath NewPhaseDurationPath = "new_phase_duration";
        public static readonly BundlePath SpecializationPath = "specialization";
    }

    /// <summary>Members by player id in the order first added.</summary>
    public sealed class OrderedMembers(int capacity)
    {
        /// <summary>
        /// Maps a player to the slot in _entries. Entries are never removed or moved, so a stored
        /// slot stays valid.
        /// </summary>
        private readonly Dictionary<PlayerId, int> _index = new(capacity);
        private readonly List<LeaderboardMemberData> _entries = new(capacity);

        public int Count => _entries.Count;

        public IReadOnlyList<LeaderboardMemberData> Values => _entries;

        /// <summary>
        /// Throws KeyNotFoundException for an unknown player; TryGetValue gives Invalid instead.
        /// </summary>
        public LeaderboardMemberData this[PlayerId id] => _entries[_index[id]];

        public bool ContainsKey(PlayerId id) => _index.ContainsKey(id);

        public bool TryGetValue(PlayerId id, out LeaderboardMemberData member)
        {
            if (_index.TryGetValue(id, out var at))
            {
                member = _entries[at];
                return true;
            }

            member = LeaderboardMemberData.Invalid;
            return false;
        }

        internal void Set(PlayerId id, LeaderboardMemberData member)
        {
            if (_index.TryGetValue(id, out var at))
            {
                _entries[at] = member;
            }
            else
            {
                // Count before the add is the slot the new entry gets: the third member is stored
                // under 2.
                _index[id] = _entries.Count;
                _entries.Add(member);
            }
        }
    }
}

/// <summary>One member of the player's group: the public profile, the 1-based place and the points.</summary>
public readonly record struct LeaderboardMemberData
{
    /// <summary>
    /// A default struct: no profile, place 0, and 0 points because the starting points are 0 too.
    /// IsEmpty tells it from a real member.
    /// </summary>
    public static readonly LeaderboardMemberData Invalid = default;

    private readonly int _minScore;
    /// <summary>
    /// The bare score without the starting points; Points adds them, so a score of 40 over a
    /// minimum of 100 reads as 140.
    /// </summary>
    private readonly int _points;

    public LeaderboardMemberData(LeaderboardProfile profile, int position, int minScore)
    {
        ArgumentNullException.ThrowIfNull(profile);
        Profile = profile.Profile;
        Position = position;
        _minScore = minScore;
        _points = profile.Score;
    }

    private LeaderboardMemberData(MiniProfile profile, int position, int minScore, int points)
    {
        Profile = profile;
        Position = position;
        _minScore = minScore;
        _points = points;
    }

    public MiniProfile? Profile { get; }

    public int Position { get; }

    /// <summary>The leaderboard's starting points plus the member's score.</summary>
    public int Points => _minScore + _points;

    public bool IsEmpty => Profile is null;

    /// <summary>The same member with a new profile, place and score; the starting points stay.</summary>
    public LeaderboardMemberData Refresh(LeaderboardProfile profile, int position)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return new LeaderboardMemberData(profile.Profile, position, _minScore, profile.Score);
    }
}

public class LeaderboardMilestoneReward
{
    public LeaderboardMilestoneReward(LeaderboardReward reward, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(reward);
        Milestone = reward.Milestone.TryGetValue(out var milestone) ? milestone : 0;
        Reward = RewardBuilder.FromChest(reward.Reward, catalog);
    }

    public int Milestone { get; }

    public ReceivedReward Reward { get; }
}

/// <summary>
/// Covers the places from the first to the last listed position: 4, 5, 6 becomes 4 to 6, and a
/// single 1 becomes 1 to 1, which IsUnique reports. The positions must not be empty and are taken
/// to be in ascending order, as only the two ends are read.
/// </summary>
public class LeaderboardPositionReward
{
    public LeaderboardPositionReward(LeaderboardReward reward, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(reward);
        PositionFrom = reward.Positions[0];
        PositionTo = reward.Positions[^1];
        Reward = RewardBuilder.FromChest(reward.Reward, catalog);
    }

    public int PositionFrom { get; }

    public int PositionTo { get; }

    public ReceivedReward Reward { get; }

    public bool IsUnique => PositionFrom == PositionTo;
}

/// <summary>One way to earn points: reach the count, get the points.</summary>
public readonly record struct LeaderboardTargetData(int CounterValue, int PointsValue, string TargetType, string ContentType, string ContentId)
{
    public const string LeaderboardPointId = "leaderboard_point";

    /// <summary>
    /// The null check sits in the first argument because the arguments are evaluated from left to
    /// right before any constructor body runs, so the later reads of target come after it.
    /// </summary>
    public LeaderboardTargetData(LeaderboardTarget target)
        : this(
            (target ?? throw new ArgumentNullException(nameof(target))).Attributes.GetInt(Attributes.CounterValuePath, 0),
            target.Attributes.GetInt(Attributes.PointsValuePath, 0),
            target.Attributes.GetString(Attributes.TargetTypePath, string.Empty) ?? string.Empty,
            target.Attributes.GetString(Attributes.ContentTypePath, string.Empty) ?? string.Empty,
            target.Attributes.GetString(Attributes.ContentIdPath, string.Empty) ?? string.Empty)
    {
    }

    public static class Attributes
    {
        public static readonly BundlePath CounterValuePath = "counter/target";
        public static readonly BundlePath PointsValuePath = "reward_points";
        public static readonly BundlePath TargetTypePath = "target_type";
        public static readonly BundlePath ContentTypePath = "content_type";
        public static readonly BundlePath ContentIdPath = "content_id";
    }
}

public static class LeaderboardExtensions
{
    public const string ViewListSizePath = "leaderboards/view-list-size";

    /// <summary>Both bounds inclusive, unlike <see cref="LeaderboardData.IsActive"/>.</summary>
    public static LeaderboardData.Status GetStatus(this LeaderboardData leaderboard, Vantor.Services.ITimeService timeService)
    {
        ArgumentNullException.ThrowIfNull(leaderboard);
        ArgumentNullException.ThrowIfNull(timeService);
        var now = timeService.CurrentUtcTime;
        // The start instant itself still gives NotStarted, while the end instant gives Active. For
        // a period from 10:00 to 12:00, 10:00 is NotStarted, 12:00 is Active and anything later is
        // Completed.
        if (now <= leaderboard.ActivityPeriod.Start)
        {
            return LeaderboardData.Status.NotStarted;
        }

        return now <= leaderboard.ActivityPeriod.End ? LeaderboardData.Status.Active : LeaderboardData.Status.Completed;
    }

    public static bool IsMilestoneReached(this LeaderboardMilestoneReward reward, int current) => current >= reward.Milestone;

    public static bool IsMilestoneReceived(this LeaderboardData data, int milestone) => data.ReceivedMilestones.Contains(milestone);

    /// <summary>The first milestone above the player's points; past the last, (count, the last).</summary>
    public static (int Index, LeaderboardMilestoneReward? Reward) NextReward(this LeaderboardData data)
    {
        var rewards = data.MilestoneRewards;
        if (rewards.Count == 0)
        {
            return (0, null);
        }

        var points = data.MyData.Points;
        // Expects the rewards in ascending order, as it stops at the first one above the points.
        // With milestones 100, 250 and 500, 250 points give index 2 and the 500 reward, as an
        // equal milestone counts as reached; 500 points give index 3, again with the 500 reward.
        for (var i = 0; i < rewards.Count; i++)
        {
            if (rewards[i].Milestone > points)
            {
                return (i, rewards[i]);
            }
        }

        return (rewards.Count, rewards[^1]);
    }

    /// <summary>
    /// Gives null while the player has no entry, since Invalid has place 0.
    /// </summary>
    public static LeaderboardPositionReward? FindMyPositionReward(this LeaderboardData data) => data.FindRewardByPosition(data.MyData.Position);

    /// <summary>The first reward whose range holds the place, else the last; none below place 1.</summary>
    public static LeaderboardPositionReward? FindRewardByPosition(this LeaderboardData data, int position)
    {
        var rewards = data.PositionRewards;
        if (position < 1 || rewards.Count == 0)
        {
            return null;
        }

        // With ranges 1 to 1, 2 to 3 and 4 to 10, place 3 gets the second reward, and place 50,
        // outside all of them, gets the third.
        foreach (var reward in rewards)
        {
            if (reward.PositionFrom <= position && position <= reward.PositionTo)
            {
                return reward;
            }
        }

        return rewards[^1];
    }

    /// <summary>The first entries of the group up to the catalog's list size; the player's own entry takes the last place when not among them.</summary>
    public static List<LeaderboardMemberData> GetLeaderboardViewData(this LeaderboardData data, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var size = catalog.GlobalValues.TryGetValue<int>(ViewListSizePath, out var n) ? n : 0;
        var members = data.Members.Values;
        var count = Math.Max(0, Math.Min(size, members.Count));
        var list = new List<LeaderboardMemberData>(count);
        var mine = false;
        for (var i = 0; i < count; i++)
        {
            list.Add(members[i]);
            mine |= members[i].Profile is { } profile && profile.Id == data.MyId;
        }

        // Applies only to a full list: with size 3 and five members, a player in the fifth slot
        // replaces the third row. When fewer members than size exist, the list already holds all
        // of them and nothing is replaced.
        if (!mine && size >= 1 && list.Count == size)
        {
            list[^1] = data.MyData;
        }

        return list;
    }
}
