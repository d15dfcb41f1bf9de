/*
 * Supplies everything needed to open five social screens without authored assets: an address, a
 * template factory and a table of view model keys for each. RegisterTemplates binds each address
 * to a factory that combines a screen type, a view type and a table, and ScreenEntries maps screen
 * ids to the same addresses so that a screen can be found by id. UnregisterTemplates walks those
 * entries, so the two lists have to stay in step. The tables are put together from key constants
 * owned by the presenters and screens, which keeps both sides on one name. Art, StatusDot and
 * ModeCard turn statuses and event names into keys or sprites of one shared sprite map.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Presentation;
using Vantor.Presentation.Friends;
using Vantor.Presentation.PublicProfile;
using Vantor.Presentation.SaveProgress;
using Vantor.Presentation.Squad;
using Vantor.UI;
using P = Vantor.Battle.Utility.TableJson.Property;
using C = Vantor.Battle.Utility.TableJson.Collection;
using F = Vantor.Presentation.Friends.FriendElementPresenter;
using static Vantor.Screens.Content.TemplateTables;

namespace Vantor.Screens.Content;

/// <summary>
/// The templates of the friends, squad, profile, profile conflict and game mode screens, built in code: each holds its
/// screen, its view model and the view that draws it once attached.
/// </summary>
public static class SocialViews
{
    /// <summary>
    /// These addresses are the only link between a registered template and its entry in the screen
    /// map. Both sides read the constant, so an address can change here without the two drifting
    /// apart.
    /// </summary>
    public const string FriendsAddress = "Screens/Friends";
    public const string SquadAddress = "Screens/Squad";
    public const string ProfileAddress = "Screens/Profile";
    /// <summary>
    /// Ends in SaveProgress although the screen id and types say ProfileConflict, so a search for
    /// one name does not find the other.
    /// </summary>
    public const string ProfileConflictAddress = "Screens/SaveProgress";
    public const string ModeAddress = "Screens/Mode";

    /// <summary>The social art: "status/" and an online status, "place/" and a squad place's state, "side/local" and "side/remote", "mode/0" on, "avatar/ring".</summary>
    public const string ArtMap = "Art/Maps/Social";

    /// <summary>What a member's place name takes on for the squad's leader: "place/member-leader" wears the crown.</summary>
    public const string LeaderPlace = "-leader";

    /// <summary>How many shades the game mode cards come in.</summary>
    public const int ModeShades = 6;

    /// <summary>A sprite of the social art; none before the game draws it.</summary>
    public static Sprite? Art(string key) =>
        Resources.Load<global::Utility.SpriteMapAsset>(ArtMap) is { } map && map.TryGetValue(key, out var sprite) ? sprite : null;

    /// <summary>The card of a game event: the same event always gets the same shade.</summary>
    public static string ModeCard(string mode)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        var hash = 2166136261u;
        // Characters are mixed in one after another, so order and letter case both count: "ab" and
        // "ba" are hashed differently, and so are "Solo" and "solo". A null name throws here.
        foreach (var c in mode)
        {
            // Each step mixes in a whole UTF-16 character, not a byte. The multiplication is meant
            // to wrap at 32 bits, so it must stay in an unchecked context; a checked one would
            // throw on ordinary names. For "a" the single step gives 3826002220.
            hash = (hash ^ c) * 16777619u;
        }

        // The remainder runs from 0 to ModeShades - 1, so the sprite map needs "mode/0" to
        // "mode/5". For "a", 3826002220 % 6 is 4, which gives "mode/4". Changing ModeShades moves
        // existing events to other shades. Two events may share a shade, so the key does not
        // identify an event.
        return "mode/" + (hash % ModeShades).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The dot of an online status.</summary>
    public static Sprite? StatusDot(string status) => Art("status/" + (status.Length == 0 ? "none" : status.ToLowerInvariant()));

    /// <summary>Every text key the views show; the shipped tables carry each one.</summary>
    public static readonly string[] TextKeys =
    [
        "loc_friends_title", "loc_friends_share", "loc_friends_copy", "loc_friends_add", "loc_friends_confirm_all", "loc_friends_cancel_all",
        "loc_friends_added", "loc_friends_not_found", "loc_friends_limit", "loc_friends_error", "loc_friends_deleted", "loc_friends_public_id",
        "loc_friends_tab_friends", "loc_friends_tab_requests", "loc_friends_delete", "loc_friends_invite", "loc_friends_row", "loc_friends_reject",
        "loc_friends_confirm", "loc_friends_request_row", "loc_friends_accepted", "loc_friends_share_text",
        "loc_friends_status_none", "loc_friends_status_offline", "loc_friends_status_menu", "loc_friends_status_matchmaking", "loc_friends_status_battle",
        "loc_squad_title", "loc_squad_leave", "loc_squad_friends", "loc_squad_friends_empty", "loc_squad_joined", "loc_squad_rejected", "loc_squad_left", "loc_squad_kicked_out", "loc_squad_join_refused", "loc_squad_invited",
        "loc_squad_full", "loc_squad_cooldown", "loc_squad_summary", "loc_squad_kick", "loc_squad_recall", "loc_squad_slot", "loc_squad_you", "loc_squad_slot_empty",
        "loc_squad_slot_notavailable", "loc_squad_friend_row",
        "loc_squad_state_leader", "loc_squad_unnamed", "loc_squad_friend_state_invited", "loc_squad_friend_state_rejected", "loc_squad_friend_state_forbidden",
        "loc_squad_no_place", "loc_squad_played_alone", "loc_squad_refused_in_squad", "loc_squad_refused_not_found", "loc_squad_refused_forbidden",
        "loc_squad_refused_unknown", "loc_friends_own_id", "loc_friends_already_asked",
        "loc_profile_title", "loc_profile_id", "loc_profile_rename", "loc_profile_avatar", "loc_profile_add", "loc_profile_renamed", "loc_profile_id_copied", "loc_profile_unavailable", "loc_profile_line", "loc_profile_rating",
        "loc_profile_statistics", "loc_profile_is_friend", "loc_profile_incoming", "loc_profile_outgoing", "loc_profile_not_friend",
        "loc_conflict_title", "loc_conflict_hint", "loc_conflict_support", "loc_conflict_no_choice", "loc_conflict_keep", "loc_conflict_row",
        "loc_conflict_local", "loc_conflict_remote", "loc_friends_empty", "loc_friends_requests_empty",
        "loc_modes_title", "loc_modes_level", "loc_modes_info", "loc_modes_row", "loc_modes_next", "loc_modes_unlock", "loc_modes_state_none",
        "loc_modes_state_active", "loc_modes_state_comingsoon", "loc_modes_state_hidden", "loc_modes_state_locked", "loc_modes_state_new",
    ];

    /// <summary>
    /// The row keys common to the friend lists of the friends and squad screens. Each table spreads
    /// them into an array of its own before adding more, so extra keys for one list do not reach
    /// the others. A key added here reaches the friends, the requests and the squad's friend list
    /// alike.
    /// </summary>
    internal static readonly P[] Friend = [.. F.Properties, Size()];

    /// <summary>
    /// Registers factories, not finished objects: a table is built when its factory runs. This has
    /// to happen before anything asks for one of the addresses. A new screen needs a line here and
    /// an entry in ScreenEntries; without the entry, UnregisterTemplates would leave its template
    /// behind.
    /// </summary>
    public static void RegisterTemplates()
    {
        // The type arguments pair a screen with the view that draws it, and the table must declare
        // the keys both of them use. The lambdas are static because they need nothing but
        // constants and the table methods.
        Templates.Register(FriendsAddress, static () => ScreenCanvas<FriendsScreen, FriendsView>("friends screen", FriendsTable()));
        Templates.Register(SquadAddress, static () => ScreenCanvas<SquadScreen, SquadView>("squad screen", SquadTable()));
        Templates.Register(ProfileAddress, static () => ScreenCanvas<PlayerProfileScreen, PlayerProfileView>("profile screen", ProfileTable()));
        Templates.Register(ProfileConflictAddress, static () => ScreenCanvas<ProfileConflictScreen, ProfileConflictView>("profile conflict screen", ConflictTable()));
        Templates.Register(ModeAddress, static () => ScreenCanvas<GameModeScreen, GameModeView>("game mode screen", ModeTable()));
    }

    /// <summary>
    /// Undoes RegisterTemplates by address, taking the addresses from the screen map entries so
    /// that there is no third list to maintain.
    /// </summary>
    public static void UnregisterTemplates()
    {
        // ScreenEntries builds a new array at every read; the loop reads it once, and changing the
        // returned array affects nobody else.
        foreach (var entry in ScreenEntries)
        {
            Templates.Unregister(entry.value);
        }
    }

    /// <summary>The lobby map's entries of the five screens.</summary>
    public static ScreenMapAsset.Entry[] ScreenEntries =>
    [
        new ScreenMapAsset.Entry { key = ScreenId.Friends, value = FriendsAddress },
        new ScreenMapAsset.Entry { key = ScreenId.Squad, value = SquadAddress },
        new ScreenMapAsset.Entry { key = ScreenId.Profile, value = ProfileAddress },
        new ScreenMapAsset.Entry { key = ScreenId.ProfileConflict, value = ProfileConflictAddress },
        new ScreenMapAsset.Entry { key = ScreenId.Mode, value = ModeAddress },
    ];

    /// <summary>
    /// Declares plain keys first and the two row collections last. One event is added per
    /// SquadInvitationResult value, named by ResultEventId, so a new result gets its event without
    /// an edit here. Request rows hold all the friend keys plus RequestProperties, while friend
    /// rows hold the shared keys alone. Lookups made with required: false, such as those in
    /// FloatingLine.Build, skip an undeclared key silently, so a key dropped from a table can cost
    /// a message without raising an error.
    /// </summary>
    public static Table FriendsTable() => TableJson.BuildTree([
            E(ScreenProperties.BackId), E(ScreenProperties.HomeId), S(FriendsScreen.TabId), B(MetaIsBusyPresenter.IsBusyId), S(ShareIdPresenter.PublicIdId),
            E(ShareIdPresenter.ShareId), E(ShareIdPresenter.CopyId), E(ShareIdPresenter.IdCopiedId), E(AddFriendsPresenter.AddFriendId), B(AddFriendsPresenter.LimitReachedId),
            E(AddFriendsPresenter.SuccessId), E(AddFriendsPresenter.NotFoundId), E(AddFriendsPresenter.LimitReachedFloatingId),
            E(AddFriendsPresenter.CommonErrorId), E(AddFriendsPresenter.OwnIdId), E(AddFriendsPresenter.AlreadyAskedId), E(AddFriendsPresenter.AlreadyFriendId),
            E(FriendsTabPresenter.DeleteSuccessId),
            E(FriendsTabPresenter.ModeLimitId), I(FriendListPresenter.CurrentAmountId),
            E(RequestsTabPresenter.ConfirmAllId), E(RequestsTabPresenter.CancelAllId), I(RequestsNotificationPresenter.CountId),
            E(RequestsNotificationPresenter.OnShowId),
            .. Enum.GetValues<Vantor.Definitions.Squads.SquadInvitationResult>().Select(static r => E(FriendsSquadListPresenter.ResultEventId(r))),
        ],
        new C(FriendListPresenter.ListId.ToString(), Friend),
        new C(RequestsTabPresenter.ListId.ToString(), [.. Friend, .. F.RequestProperties]));

    /// <summary>
    /// Members and friends are separate collections with different rows. A member row has its own
    /// key set, joined by a status key from SquadMatchMembersPresenter, so two presenters' keys
    /// meet on one row. A friend row is the shared set plus the squad status. The kick, recall and
    /// profile events sit on the member row rather than on the screen, so a click already carries
    /// the member it concerns. The invitation result events are generated from the enum as in
    /// FriendsTable.
    /// </summary>
    public static Table SquadTable() => TableJson.BuildTree([
            E(ScreenProperties.BackId), S(SquadMatchmakingPresenter.GameModeId), S(SquadMatchmakingPresenter.GameEventId), B(SquadMatchmakingPresenter.ReadyId),
            I(SquadMatchmakingPresenter.MaxTeamSizeId), E(SquadMemberEventsPresenter.NextId), S(SquadMemberEventsPresenter.PlayerNameId),
            E(SquadMemberEventsPresenter.JoinedId), E(SquadMemberEventsPresenter.RejectedId), E(SquadMemberEventsPresenter.LeftId), E(SquadMemberEventsPresenter.KickedOutId), E(SquadScreen.JoinRefusedId),
            B(SquadMembersPresenter.IsLeaderId), S(SquadMembersPresenter.LeaderId), B(SquadStatePresenter.CreatedId), I(SquadStatePresenter.CurrentSizeId),
            E(SquadStatePresenter.LeaveId), I(FriendListPresenter.CurrentAmountId),
            .. Enum.GetValues<Vantor.Definitions.Squads.SquadInvitationResult>().Select(static r => E(FriendsSquadListPresenter.ResultEventId(r))),
        ],
        new C(SquadMembersPresenter.MembersId.ToString(), [
            S(SquadMembersPresenter.IdId), S(SquadMembersPresenter.NameKeyId), S(SquadMembersPresenter.DivisionId), S(SquadMembersPresenter.StateId),
            S(SquadMembersPresenter.AvatarId), I(SquadMembersPresenter.RatingId), I(SquadMembersPresenter.IndexId), B(SquadMembersPresenter.InvitedByPlayerId),
            E(SquadMembersPresenter.ToProfileId), E(SquadMembersPresenter.KickId), E(SquadMembersPresenter.RecallId), S(SquadMatchMembersPresenter.StatusId), Size(),
        ]),
        new C(FriendListPresenter.ListId.ToString(), [.. Friend, S(FriendsSquadListPresenter.SquadStatusId)]));

    /// <summary>
    /// One table serves both the player's own profile and someone else's, with IsSelfId telling
    /// them apart. Friendship, incoming request and outgoing request are three separate flags, so a
    /// view has to read them together to know the relation. The group mode rows declare no size
    /// key, unlike the rows of the friends, squad and conflict lists.
    /// </summary>
    public static Table ProfileTable() => TableJson.BuildTree([
            E(ScreenProperties.BackId), B(MetaIsBusyPresenter.IsBusyId), S(CommonInfoPresenter.NicknameId), S(CommonInfoPresenter.PlayerIdId),
            B(CommonInfoPresenter.IsSelfId), B(CommonInfoPresenter.NotAvailableId), E(CommonInfoPresenter.CopyIdId), E(CommonInfoPresenter.IdCopiedId), E(CommonInfoPresenter.NicknameUpdatedId),
            I(ProgressionInfoPresenter.RatingId), S(ProgressionInfoPresenter.DivisionId), I(BattleStatisticsPresenter.EliminationsId),
            I(BattleStatisticsPresenter.MaxDamageId), I(BattleStatisticsPresenter.DuoFirstId), I(BattleStatisticsPresenter.DuoTotalId),
            I(BattleStatisticsPresenter.SoloFirstId), I(BattleStatisticsPresenter.SoloTotalId), I(BattleStatisticsPresenter.GroupVictoriesId),
            S(AvatarPresenter.AvatarIdId), B(FriendshipPresenter.IsFriendId), E(FriendshipPresenter.DeleteId), E(FriendshipPresenter.DeletedId),
            B(FriendshipRequestsPresenter.HasIncomingId), B(FriendshipRequestsPresenter.HasOutgoingId), E(FriendshipRequestsPresenter.AddId),
            E(FriendshipRequestsPresenter.AcceptId), E(FriendshipRequestsPresenter.SentId), E(FriendshipRequestsPresenter.AcceptedId),
            E(FriendshipRequestsPresenter.ListIsFullId), E(FriendshipRequestsPresenter.NotFoundId), E(FriendshipRequestsPresenter.CommonErrorId),
            E(ChangeAvatarScenarioPresenter.ToAvatarsId), E(PlayerChangeNamePresenter.RenameShowId),
        ],
        new C(BattleStatisticsPresenter.GroupModesId.ToString(),
            [S(BattleStatisticsPresenter.ModeIdId), I(BattleStatisticsPresenter.ModeWinId), I(BattleStatisticsPresenter.ModeTotalId)]));

    /// <summary>
    /// The only one of the five tables that declares neither a back nor a home event, so the view
    /// has none to bind. The choose event belongs to the row, which ties a choice to its profile,
    /// whereas the choice error belongs to the screen as a whole.
    /// </summary>
    public static Table ConflictTable() => TableJson.BuildTree([
            E(ProfileConflictScreen.ChoiceErrorId), I(HelpPresenter.CountKey), E(HelpPresenter.ShowKey), E(HelpPresenter.ShowTechKey), E(HelpPresenter.PopupKey),
        ],
        new C(ProfileConflictScreenPresenter.ProfilesId.ToString(), [
            S(ProfileConflictItemPresenter.SocialNetworkIdId), S(ProfileConflictItemPresenter.TypeId), S(ProfileConflictItemPresenter.GcNicknameId), S(ProfileConflictItemPresenter.NicknameId), I(ProfileConflictItemPresenter.ExpId), S(ProfileConflictItemPresenter.DivisionId), I(ProfileConflictItemPresenter.HardId), I(ProfileConflictItemPresenter.SoftId),
            S(ProfileConflictItemPresenter.PlayerIdId), S(ProfileConflictItemPresenter.AvatarIdId), S(ProfileConflictItemPresenter.LastActivityId), E(ProfileConflictItemPresenter.OnCopyId), E(ProfileConflictScreenPresenter.OnChooseId), Size(),
        ]));

    /// <summary>
    /// The one table with a nested collection: each game event row holds its own list of modes,
    /// passed as the last argument of the outer collection. The inner rows declare only a mode, an
    /// unlocked flag and an unlock level, without a size key. Note that F followed by parentheses
    /// is the imported helper method, while F with a dot elsewhere in this class is the alias of
    /// FriendElementPresenter. The squad state key comes from a squad presenter and sits on the
    /// same row as the item's own keys.
    /// </summary>
    public static Table ModeTable() => TableJson.BuildTree([
            E(GameModeScreen.OnUpdateId), E(ScreenProperties.BackId), E(ScreenProperties.HomeId), S(GameModeCollectionPresenter.CurrentModeId), E(GameModeCollectionPresenter.InfoClickId), S(GameModeCollectionPresenter.InfoEventId), I(GameModeCollectionPresenter.PlayerLevelId),
        ],
        new C(GameModeCollectionPresenter.ItemsId.ToString(), [
            S(GameModeItemPresenter.ModeId), S(GameModeItemPresenter.GameEventId), S(GameModeItemPresenter.StateId), B(GameModeItemPresenter.ShowId), F(GameModeItemPresenter.TimerId), B(GameModeItemPresenter.OnlyOneModeId), B(GameModeItemPresenter.UnlockInDivisionId),
            B(GameModeItemPresenter.UnlockDivisionId), I(GameModeItemPresenter.UnlockStarsId), B(GameModeItemPresenter.NotificationActiveId), S(GameModeItemPresenter.NotificationTypeId), B(GameModeItemPresenter.IsEventId),
            E(GameModeItemPresenter.OnUpdateId), E(GameModeItemPresenter.NewOnClickId), S(Vantor.Presentation.Squad.SquadGameEventItemPresenter.SquadStateId), Size(),
        ], new C(GameModeItemPresenter.ListId.ToString(), [S(GameModeItemPresenter.ListModeId), B(GameModeItemPresenter.ListUnlockedId), I(GameModeItemPresenter.ListUnlockLevelId)])));

    /// <summary>
    /// The size key that WidgetList defines for a row, given the leaderboard's row height so that
    /// these lists start from the same height. It is a float and belongs inside a collection's row,
    /// not among a screen's plain keys. Each call makes a new property for the row set that asks
    /// for it.
    /// </summary>
    private static P Size() => new(WidgetList.SizeKey, PropertyType.Float, LeaderboardViews.RowHeight);

}
