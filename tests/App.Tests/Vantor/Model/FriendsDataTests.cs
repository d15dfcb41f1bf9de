/*
 * Checks how attribute bundles become what social screens show: names, locations, squad sizes,
 * battle figures and validity. Bundles come from the MetaPlayers helpers, and Public wraps one in
 * an otherwise empty public profile. Most cases concern absent or unreadable attributes, where a
 * default is expected instead of an exception. Other tests cover change detection in FriendData,
 * profiles built from the local player, and squad events that ignore their visitor.
 */
using Vantor.Context.Definitions.Friends;
using Vantor.Definitions.Friends;
using Vantor.Model;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using static TestSupport.MetaPlayers;

namespace App.Tests.Vantor.Model;

/// <summary>What the social screens read of mini profiles, online statuses and public profiles.</summary>
public sealed class FriendsDataTests
{
    private static readonly PlayerId Friend = new("friend-1");

    /// <summary>
    /// A value of the wrong type counts as missing: the number 7 under "Name" gives "Unknown", not
    /// "7".
    /// </summary>
    public static TheoryData<string, IReadonlyBundle, string> Names => new()
    {
        { "a name", Bundle(("Name", "Ada")), "Ada" },
        { "no name", Bundle(), "Unknown" },
        { "a number for a name", Bundle(("Name", 7)), "Unknown" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_mini_profile_shows_its_name_or_unknown(string why, IReadonlyBundle attributes, string name)
    {
        var profile = new MiniProfile(Friend, attributes);

        // Assert.True is used for its message, so a failure shows which row it was.
        Assert.True(name == profile.Name(), why);
        // No row sets these attributes, so they read as an empty string or zero and never as null.
        Assert.Equal((string.Empty, 0, string.Empty), (profile.Tavern(), profile.Rating(), profile.GetAvatar()));
    }

    /// <summary>
    /// The readers accept a null status. The level defaults to 1, not 0, and an online status
    /// without a location code reads as Menu, while code 4 reads as Battle.
    /// </summary>
    public static TheoryData<string, OnlineStatus?, LocationOnlineStatus, int, string?, int> Statuses => new()
    {
        { "no status", null, LocationOnlineStatus.None, 0, null, 1 },
        { "offline", Offline.Instance, LocationOnlineStatus.Offline, 0, null, 1 },
        { "online without attributes", new Online(Bundle()), LocationOnlineStatus.Menu, 0, null, 1 },
        {
            "online in a battle of an event, in a squad",
            new Online(Bundle(("custom_online_status", 4), ("squad_size", 3), ("game_event_id", "everyday"), ("player_level", 6))),
            LocationOnlineStatus.Battle, 3, "everyday", 6
        },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void An_online_status_reads_with_its_defaults(string why, OnlineStatus? status, LocationOnlineStatus location, int squad, string? gameEvent, int level)
    {
        Assert.True((location, squad, gameEvent, level) == (status.GetLocation(), status.GetSquadSize(), status.GetGameEventId(), status.GetPlayerLevel()), why);

        // FriendData takes over location, squad size and event from the status when it is built,
        // so both ways of reading must agree.
        var friend = new FriendData(new MiniProfile(Friend, Bundle()), status);
        Assert.Equal((location, squad, gameEvent), (friend.Location, friend.SquadSize, friend.GameEventId));
    }

    /// <summary>
    /// Both refresh methods return true when something shown has changed, and false otherwise.
    /// </summary>
    [Fact]
    public void A_friend_is_refreshed_only_by_a_change()
    {
        var online = new Online(Bundle(("custom_online_status", 2), ("game_event_id", "everyday")));
        var friend = new FriendData(new MiniProfile(Friend, Bundle(("Name", "Ada"))), online);

        // The bundles differ, but code 2 and a missing code both read as Menu and the event is the
        // same. The comparison is thus made on the values read, not on the raw attributes.
        Assert.False(friend.RefreshStatus(new Online(Bundle(("game_event_id", "everyday")))));
        Assert.True(friend.RefreshStatus(new Online(Bundle(("game_event_id", "weekend")))));
        Assert.Equal((LocationOnlineStatus.Menu, "weekend"), (friend.Location, friend.GameEventId));
        // Losing the status counts as a change and resets the location to None and the event to
        // null.
        Assert.True(friend.RefreshStatus(null));
        Assert.Equal((LocationOnlineStatus.None, null), (friend.Location, friend.GameEventId));

        var same = new MiniProfile(Friend, Bundle(("Name", "Ada")));
        var renamed = new MiniProfile(Friend, Bundle(("Name", "Bea")));
        var kept = friend.MiniProfile;
        // A different object with equal content is not a change, and the profile already held
        // stays in place, as the Same check shows.
        Assert.False(friend.RefreshProfile(same));
        Assert.Same(kept, friend.MiniProfile);
        Assert.True(friend.RefreshProfile(renamed));
        Assert.Equal("Bea", friend.MiniProfile.Name());
    }

    /// <summary>
    /// The damage is cut down to a whole number: 120.7 gives 120, where rounding would give 121.
    /// Missing and unparsable JSON both give zeros.
    /// </summary>
    public static TheoryData<string, string?, int, int> Statistics => new()
    {
        { "statistics", """{"TotalCount":4,"Victories":3,"Kills":9,"MaxDamage":120.7}""", 9, 120 },
        { "no statistics", null, 0, 0 },
        { "broken statistics", "{ not json", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Statistics))]
    public void A_public_profile_reads_its_figures_and_survives_broken_statistics(string why, string? statistics, int kills, int maxDamage)
    {
        var attributes = new List<(string, BundleValue)> { ("rating", 340), ("tavern/current", "tavern-2"), ("Avatar", "owl") };
        if (statistics is not null)
        {
            // For the null row the attribute is left out altogether, which is a different case
            // from a present but broken text.
            attributes.Add(("satchel/games_stat", statistics));
        }

        var now = new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);
        // No player model is needed when a public profile is supplied. The single item is what
        // makes the profile valid; the next test passes none and expects the opposite.
        var data = new PublicProfileFullData(null!, Public("Ada", Bundle([.. attributes]), [Item(1, "knight")]), now);

        Assert.True((kills, maxDamage) == (data.Kills, data.MaxDamage), why);
        Assert.Equal(("Ada", 340, "tavern-2", "owl", true, now, new PublicId("PUB1")), (data.Name, data.Rating, data.Tavern, data.Avatar, data.IsValid, data.RefreshTime, data.PublicId));
    }

    /// <summary>
    /// A profile fetched for someone else is valid when it has items, while one built from the
    /// local player's model is valid without that condition.
    /// </summary>
    [Fact]
    public void A_public_profile_without_items_is_not_valid_and_the_local_players_always_is()
    {
        var empty = new PublicProfileFullData(null!, Public("Ghost", Bundle(), []), DateTimeOffset.UnixEpoch);
        Assert.False(empty.IsValid);

        var player = new TestSupport.StubPlayerModel { Player = ReadOnly(global::Vantor.Content.SampleCatalog.Load(), "Ada") };
        var mine = new PublicProfileFullData(player, DateTimeOffset.UnixEpoch);
        Assert.Equal((true, "Ada", player.PublicId, 0), (mine.IsValid, mine.Name, mine.PublicId, mine.Kills));
    }

    [Fact]
    public void The_local_players_profile_reads_the_rating_tavern_avatar_and_bag_battles_the_lobby_reads()
    {
        var catalog = global::Vantor.Content.SampleCatalog.Load();
        var attributes = Bundle(("rating", 120), ("tavern/current", "cellar-tavern"), ("Avatar", "avatar/owl"),
            ("satchel/games_stat", """{"TotalCount":11,"Victories":4,"Kills":0,"MaxDamage":0}"""));
        var player = new TestSupport.StubPlayerModel { Player = ReadOnly(catalog, "Ada", attributes) };

        var mine = new PublicProfileFullData(player, DateTimeOffset.UnixEpoch);

        // BagBattles puts victories first and the total second, so Victories 4 and TotalCount 11
        // read as (4, 11), the reverse of their order in the JSON.
        Assert.Equal((120, "cellar-tavern", "avatar/owl", (4, 11)), (mine.Rating, mine.Tavern, mine.Avatar, mine.BagBattles));
    }

    [Fact]
    public void Mode_statistics_sum_kills_and_take_the_largest_damage()
    {
        var statistics = Bundle(("satchel/games_stat", """{"TotalCount":4,"Victories":3,"Kills":9,"MaxDamage":12.5}""")).GetModeStatistics();

        // The largest damage keeps its fraction here, 12.5, unlike the whole number shown by
        // PublicProfileFullData.
        Assert.Equal((9, 12.5f), (statistics.GetKills(), statistics.GetMaxDamage()));
        Assert.Equal((3, 4), statistics.GetBattlesCount(global::Vantor.Foundation.BattleMode.SatChel));
        // A mode without an entry counts as no battles, (0, 0), so callers need not check for the
        // key first.
        Assert.Equal((0, 0), new Dictionary<global::Vantor.Foundation.BattleMode, global::Vantor.Meta.Model.PlayerBattleStatistics.ModeStatistics>()
            .GetBattlesCount(global::Vantor.Foundation.BattleMode.SatChel));
    }

    /// <summary>
    /// Passing null as the visitor proves that it is never touched. Visit returns the default of
    /// its result type, 0 for int and null for string.
    /// </summary>
    [Fact]
    public void The_squad_events_made_on_the_client_are_never_visited()
    {
        var resolved = new SquadLeaderResolved(Friend);
        var ready = new MemberReadyFlagChanged(Friend, true);

        Assert.Equal(0, resolved.Visit<int>(null!));
        Assert.Null(ready.Visit<string>(null!));
        resolved.Visit(null!);
        // The player given to the constructor is read back as LeaderId.
        Assert.Equal((Friend, true), (ready.LeaderId, ready.Ready));
    }

    /// <summary>
    /// Builds a profile in which name, attributes and items vary and the rest is empty or fixed.
    /// The id is PUB1 throughout, which the test of the figures relies on.
    /// </summary>
    private static PublicProfile Public(string name, IReadonlyBundle attributes, IReadOnlyList<Veltrix.Domain.Model.Items.ItemSnapshot> items) => new(
        new PublicId("PUB1"),
        new PlayerSnapshot(
            ExperimentsSnapshot.Empty,
            new ProfileSnapshot(name, Option<Locale>.None, Option<DateTime>.None, DateTimeOffset.UnixEpoch, global::Vantor.Content.SampleCatalog.Load().Version, attributes),
            new InventorySnapshot(Veltrix.Domain.Model.Items.ItemId.Zero, items, null),
            WalletSnapshot.Empty,
            ScheduleSnapshot.Empty,
            PushTokenStorageSnapshot.Empty,
            ProfileMigrationsSnapshot.Empty,
            Option<PlayerProtectedPersonalDataInfo>.None));
}
