using System.Text.Json;
using Playhost;
using Vantor.Context.Definitions.Friends;
using Vantor.Definitions.Friends;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Domain.Model.Squads;
using ModeStatistics = Vantor.Meta.Model.PlayerBattleStatistics.ModeStatistics;

namespace Vantor.Model;

/// <summary>The player's friends as the screens read them; subscribers hear of every change.</summary>
public interface IFriendsModel : ReactiveBindings.IReactive
{
    IReadOnlyDictionary<PlayerId, FriendData> Friends { get; }

    bool IsAvailable { get; }

    /// <summary>The feature waits for a higher level of the player.</summary>
    bool IsLockedByLevel { get; }

    int UnlockRating { get; }

    int FriendsLimit { get; }

    int CurrentFriendsCount { get; }

    bool LimitReached { get; }

    bool IsFriend(PlayerId playerId);

    bool CanSendRequest(PublicId publicId);

    /// <summary>False for the player itself, a friend, or one already asked.</summary>
    bool CanSendRequest(PlayerId playerId);

    Task GetFriends();

    Task FetchProfiles(PublicProfileRequest request, CancellationToken token);

    Task Unfriend(PlayerId playerId);
}

/// <summary>The player's incoming friend requests and the requests the player sends; subscribers hear of every change.</summary>
public interface IFriendRequestsModel : ReactiveBindings.IReactive
{
    IReadOnlyDictionary<PlayerId, FriendRequestData> Requests { get; }

    int NewNotificationsCount { get; }

    DateTime LastRequestCreateAt { get; }

    int RequestsLimit { get; }

    string PublicIdRegex { get; }

    bool HasIncomingRequest(PlayerId playerId);

    bool HasOutgoingRequest(PublicId publicId);

    /// <summary>Asks the backend; fails with the backend's typed failure, a player that does not exist among them.</summary>
    Task RequestFriendship(PlayerId playerId, string screenName);

    Task RequestFriendship(PublicId publicId, string screenName);

    Task AcceptFriendRequest(PlayerId playerId);

    Task DiscardFriendRequest(PlayerId playerId);

    Task GetIncomingRequests();
}

public static class FriendsModelExtensions
{
    /// <summary>The time between two fetches, in seconds of game time.</summary>
    public const float FetchPeriod = 5f;

    /// <summary>Fetches the friends' profiles every <see cref="FetchPeriod"/> seconds of game time until the token is cancelled.</summary>
    /// <remarks>A failed fetch ends the loop with its failure.</remarks>
    public static async Task ScheduleProfilesFetching(this IFriendsModel model, PublicProfileRequest request, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(model);
        while (true)
        {
            var start = Time.GameTime;
            do
            {
                token.ThrowIfCancellationRequested();
                await TQ.Common.Playhost.FrameSynchronizationContext.NextFrame();
                token.ThrowIfCancellationRequested();
            }
            while (Time.GameTime - start < FetchPeriod);

            await model.FetchProfiles(request, token);
        }
    }
}

public static class FriendRequestsModelExtensions
{
    /// <summary>Accepts every request present at the call, one after another; the first failure ends it.</summary>
    public static Task AcceptAll(this IFriendRequestsModel model) => AnswerAll(model, static (m, id) => m.AcceptFriendRequest(id));

    /// <summary>Discards every request present at the call, one after another; the first failure ends it.</summary>
    public static Task DiscardAll(this IFriendRequestsModel model) => AnswerAll(model, static (m, id) => m.DiscardFriendRequest(id));

    // The model changes its map while an answer is awaited, so the ids are copied first.
    private static async Task AnswerAll(IFriendRequestsModel model, Func<IFriendRequestsModel, PlayerId, Task> answer)
    {
        ArgumentNullException.ThrowIfNull(model);
        var ids = model.Requests.Keys.ToArray();
        foreach (var id in ids)
        {
            await answer(model, id);
        }
    }
}

/// <summary>Where a player is, as published on its public profile.</summary>
public enum LocationOnlineStatus
{
    None = 0,
    Offline = 1,
    Menu = 2,
    Matchmaking = 3,
    Battle = 4,
}

/// <summary>The outcome of adding or deleting a friend.</summary>
public enum FriendRequestResult
{
    None = 0,
    AddSuccess = 1,
    AddNotFound = 2,
    AddLimitReached = 3,
    AddCommonError = 4,
    DeleteSuccess = 5,

    /// <summary>The id typed is the player's own.</summary>
    AddOwnId = 6,

    /// <summary>A request to that id waits for its answer already.</summary>
    AddAlreadyAsked = 7,

    /// <summary>The id is a friend's already.</summary>
    AddAlreadyFriend = 8,
}

/// <summary>The full profiles of players, cached and refreshed.</summary>
public interface IPlayerProfilesModel : ReactiveBindings.IReactive
{
    /// <summary>None without a connection.</summary>
    Task<PublicProfileFullData?> GetPlayerProfile(PlayerId playerId);

    PublicProfileFullData GetMyProfile();
}

/// <summary>The squad attributes name a leader. Visitors never see it.</summary>
public sealed class SquadLeaderResolved(PlayerId leaderId) : ISquadEvent
{
    public PlayerId LeaderId { get; } = leaderId;

    public void Visit(ISquadEventVisitor visitor)
    {
    }

    public T Visit<T>(ISquadEventVisitor<T> visitor) => default!;
}

/// <summary>A member's ready flag changed; <see cref="LeaderId"/> is that member's id. Visitors never see it.</summary>
public sealed class MemberReadyFlagChanged(PlayerId leaderId, bool ready) : ISquadEvent
{
    public PlayerId LeaderId { get; } = leaderId;

    public bool Ready { get; } = ready;

    public void Visit(ISquadEventVisitor visitor)
    {
    }

    public T Visit<T>(ISquadEventVisitor<T> visitor) => default!;
}

/// <summary>The online-status attributes the client publishes and reads, and the fetch of one player.</summary>
public static class PublicProfileServiceExtensions
{
    public static readonly BundlePath LocationPath = "custom_online_status";
    public static readonly BundlePath SquadSizePath = "squad_size";
    public static readonly BundlePath GameEventIdPath = "game_event_id";
    public static readonly BundlePath PlayerLevelPath = "player_level";

    private static readonly Trace Trace = Trace.WithPrefix(nameof(PublicProfileServiceExtensions));

    public static async Task Fetch(this IPublicProfileService service, PublicProfileRequest request, PlayerId playerId, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(service);
        var players = ListPool<PlayerId>.Get();
        try
        {
            players.Add(playerId);
            await service.Fetch(request, players, token);
        }
        finally
        {
            players.Clear();
            ListPool<PlayerId>.Release(players);
        }
    }

    public static void UpdateLocation(this IPublicProfileService service, LocationOnlineStatus location) => Publish(service, LocationPath, (int)location);

    public static void UpdateSquadSize(this IPublicProfileService service, int squadSize) => Publish(service, SquadSizePath, squadSize);

    public static void UpdateGameEvent(this IPublicProfileService service, string gameEventId) =>
        Publish(service, GameEventIdPath, gameEventId ?? throw new ArgumentNullException(nameof(gameEventId)));

    public static void UpdatePlayerLevel(this IPublicProfileService service, int level) => Publish(service, PlayerLevelPath, level);

    public static LocationOnlineStatus GetLocation(this OnlineStatus? status) => status switch
    {
        null => LocationOnlineStatus.None,
        Offline => LocationOnlineStatus.Offline,
        Online online => (LocationOnlineStatus)online.Attributes.GetInt(LocationPath, (int)LocationOnlineStatus.Menu),
        _ => LocationOnlineStatus.None,
    };

    public static int GetSquadSize(this OnlineStatus? status) => status is Online online ? online.Attributes.GetInt(SquadSizePath, 0) : 0;

    public static string? GetGameEventId(this OnlineStatus? status) =>
        status is Online online ? online.Attributes.GetString(GameEventIdPath, null) : null;

    public static int GetPlayerLevel(this OnlineStatus? status) => status is Online online ? online.Attributes.GetInt(PlayerLevelPath, 1) : 1;

    // Published without waiting; a failure is logged when it happens.
    private static void Publish(IPublicProfileService service, BundlePath path, BundleValue value)
    {
        ArgumentNullException.ThrowIfNull(service);
        service.UpdateAttribute(path, value).Forget(Trace);
    }
}

/// <summary>What the profile screens read of mini profiles, public profiles and the local player.</summary>
public static class PublicProfileExtensions
{
    public const string UnknownName = "Unknown";

    public static string Name(this MiniProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return profile.Attributes.GetOptional(PublicProfileAttributes.NamePath).TryGetValue(out var value) && value is BundleStringValue
            ? value.AsString()
            : UnknownName;
    }

    public static string Tavern(this MiniProfile profile) => Attributes(profile).GetString(PublicProfileAttributes.TavernPath, string.Empty);

    public static int Rating(this MiniProfile profile) => Attributes(profile).GetInt(PublicProfileAttributes.RatingPath, 0);

    public static string GetAvatar(this MiniProfile profile) => Attributes(profile).GetString(PlayerAttributes.AvatarAttr, string.Empty);

    public static string GetName(this PublicProfile profile) => Snapshot(profile).Profile.Name;

    public static int GetRating(this PublicProfile profile) => Snapshot(profile).Profile.Attributes.GetInt(PlayerAttributes.RatingPath, 0);

    public static string GetTavern(this PublicProfile profile) => Snapshot(profile).Profile.Attributes.GetString(PlayerAttributes.TavernPath, string.Empty);

    public static string GetAvatar(this PublicProfile profile) => Snapshot(profile).Profile.Attributes.GetString(PlayerAttributes.AvatarAttr, string.Empty);

    public static Dictionary<BattleMode, ModeStatistics> GetModeStatistics(this PublicProfile profile) =>
        GetModeStatistics(Snapshot(profile).Profile.Attributes);

    public static Dictionary<BattleMode, ModeStatistics> GetModeStatistics(this Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return GetModeStatistics(player.Profile.RawProfile.Attributes);
    }

    /// <summary>One record per mode with statistics keys; an empty or unreadable text gives a record of zeros.</summary>
    public static Dictionary<BattleMode, ModeStatistics> GetModeStatistics(this IBundleAttributeProvider attributes)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        var statistics = new Dictionary<BattleMode, ModeStatistics>();
        foreach (var (mode, path) in PlayerAttributes.ModeGamesStat)
        {
            statistics[mode] = Read(attributes, path);
        }

        return statistics;
    }

    public static ModeStatistics GetSquadStatistics(this PublicProfile profile) => GetSquadStatistics(Snapshot(profile).Profile.Attributes);

    public static ModeStatistics GetSquadStatistics(this Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return GetSquadStatistics(player.Profile.RawProfile.Attributes);
    }

    /// <summary>The record of the games of modes whose teams hold more than one player; zeros for an empty or unreadable text.</summary>
    public static ModeStatistics GetSquadStatistics(this IBundleAttributeProvider attributes)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        return Read(attributes, PlayerAttributes.SquadGamesStat);
    }

    public static int GetKills(this IReadOnlyDictionary<BattleMode, ModeStatistics> statistics)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        var kills = 0;
        foreach (var entry in statistics.Values)
        {
            kills += entry.Kills;
        }

        return kills;
    }

    public static float GetMaxDamage(this IReadOnlyDictionary<BattleMode, ModeStatistics> statistics)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        var max = 0f;
        foreach (var entry in statistics.Values)
        {
            max = Math.Max(max, entry.MaxDamage);
        }

        return max;
    }

    /// <summary>(victories, battles) of the mode; (0, 0) when the mode has no entry.</summary>
    public static (int Victories, int TotalCount) GetBattlesCount(this IReadOnlyDictionary<BattleMode, ModeStatistics> statistics, BattleMode mode)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        return statistics.TryGetValue(mode, out var entry) ? (entry.Victories, entry.TotalCount) : (0, 0);
    }

    private static ModeStatistics Read(IBundleAttributeProvider attributes, BundlePath path) =>
        Read(attributes.GetOptional(path).TryGetValue(out var value) && value is BundleStringValue ? value.AsString() : string.Empty);

    private static ModeStatistics Read(string text)
    {
        if (text.Length == 0)
        {
            return new ModeStatistics();
        }

        try
        {
            return JsonSerializer.Deserialize<ModeStatistics>(text) ?? new ModeStatistics();
        }
        catch (JsonException)
        {
            return new ModeStatistics();
        }
    }

    private static IReadonlyBundle Attributes(MiniProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return profile.Attributes;
    }

    private static Veltrix.Domain.Model.Players.PlayerSnapshot Snapshot(PublicProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return profile.Snapshot;
    }
}
