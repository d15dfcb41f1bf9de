/*
 * Compares two independent readings of a screen: the ids in the table its builder returns, and the
 * keys found by reflection on the presenter types listed for it. Names turns the entries of
 * Screens into theory cases, and a case looks its entry up, collects declared keys with Keys and
 * table ids with Ids, and subtracts one set from the other in both directions. Reflection sees a
 * presenter's public static fields, so keys composed at run time have to be listed by hand beside
 * the types. The comparison works on key text alone, not on a property's type or its place in the
 * table.
 */
using System.Reflection;
using System.Text.Json;
using Playhost;
using ReactiveBindings.Detail;
using ReactiveBindings;
using Vantor.Battle.Utility;
using Vantor.Game;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Presentation.BattleSeason;
using Vantor.Presentation.Leaderboards;
using Vantor.Presentation.PublicProfile;
using Vantor.Presentation.Shop;
using Vantor.Screens;
using Vantor.Screens.Content;
using Vantor.Screens.Satchel;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Common;

/// <summary>
/// A screen's table is built from the keys its presenters declare: every declared key is in it, and it names no key
/// that none of them declares, so a key one side misspells cannot build.
/// </summary>
public sealed class ScreenKeyTablesTests
{
    // Owners' keys all belong to the table; a shared writer's (Shared, or a key set's under a prefix) only as far as the screen shows them.
    private sealed record Screen(Func<Table> Table, Type[] Owners, string[] Others, Type[]? Shared = null, object[]? KeySets = null);

    /// <summary>
    /// Others spells out what reflection on the owners does not give: keys made from a prefix,
    /// group, currency or network, and single keys borrowed from a type that is not an owner here.
    /// A type's role can differ by screen: FriendElementPresenter is an owner for "friends", so all
    /// its keys must be in that table, but shared for "squad", which may show a part of them. The
    /// entries use indexer syntax, so a repeated name silently replaces the earlier entry and that
    /// screen is no longer checked.
    /// </summary>
    private static readonly Dictionary<string, Screen> Screens = new()
    {
        ["shop"] = new(
            ShopScreenTable.Build,
            [
                typeof(ShopScreen), typeof(ShopTabsPresenter), typeof(ShopCategoryPresenter), typeof(HardCurrencyShopCategoryPresenter),
                typeof(SoftCurrencyShopCategoryPresenter), typeof(AdsChestShopCategoryPresenter), typeof(ChestsShopCategoryPresenter),
                typeof(TempChestsShopCategoryPresenter), typeof(GuaranteedChestsShopCategoryPresenter), typeof(GuaranteedContentChestsShopCategoryPresenter),
                typeof(OffersShopCategoryPresenter), typeof(DailyDealsShopCategoryPresenter), typeof(ShopItemPresenter), typeof(CurrencyItemPresenter),
                typeof(OfferItemPresenter), typeof(DailyDealItemPresenter), typeof(Vantor.Presentation.Shop.ChestItemPresenter), typeof(AdChestItemPresenter),
                typeof(ChestInfoPresentationUtils), typeof(AdChestProgressPresenter), typeof(AdChestFloatingWidgetPresenter),
                typeof(BattlePassShopWidgetPresenter), typeof(BaseResourcePanelPresenter),
            ],
            [
                MetaIsBusyPresenter.IsBusyId, Vantor.UI.WidgetList.SizeKey,
                OfferItemPresenter.ContentPrefix + OfferContentPropertiesPresenter.RarityKey,
                OfferItemPresenter.ContentPrefix + OfferContentPropertiesPresenter.CurrencyTypeKey,
                OfferItemPresenter.ContentPrefix + OfferContentPropertiesPresenter.MainContentIdKey,
            ],
            [typeof(ScreenProperties), typeof(LootBoxItemPresenter), typeof(LootBoxContentPresenter)]),
        ["leaderboards"] = new(
            LeaderboardViews.LeaderboardsTable,
            [typeof(LeaderboardsFeedPresenter)],
            [Vantor.UI.WidgetList.SizeKey, LeaderboardProgressPresenter.StepsProgressKey(LeaderboardDetailsScreen.Tabs.Milestones).ToString()],
            [typeof(ScreenProperties), typeof(LeaderboardProgressionBasePresenter)],
            [LeaderboardPresentationExtensions.ItemKeys]),
        ["leaderboard details"] = new(
            LeaderboardViews.DetailsTable,
            [
                typeof(LeaderboardDetailsScreen), typeof(LeaderboardsNavigationPresenter), typeof(LeaderboardVisualStylePresenter),
                typeof(LeaderboardTabNotificationsPresenter), typeof(LeaderboardRefreshPresenter), typeof(LeaderboardOverviewTabPresenter),
                typeof(LeaderboardMemberPresenter), typeof(LeaderboardProgressionBasePresenter), typeof(LeaderboardProgressionDetailedPresenter),
                typeof(LeaderboardTargetsPresenter), typeof(LeaderboardPresentationExtensions),
            ],
            [
                MetaIsBusyPresenter.IsBusyId, Vantor.UI.WidgetList.SizeKey,
                LeaderboardProgressPresenter.StepsProgressKey(LeaderboardDetailsScreen.Tabs.Milestones).ToString(),
                LeaderboardProgressPresenter.StepsProgressKey(LeaderboardDetailsScreen.Tabs.Overview).ToString(),
            ],
            [typeof(ScreenProperties), typeof(LootBoxItemPresenter), typeof(QuestPresentationExtensions)],
            [LeaderboardPresentationExtensions.ItemKeys, LeaderboardPresentationExtensions.OverviewKeys]),
        ["trophy road leaderboard"] = new(
            LeaderboardViews.SatchelTable, [typeof(SatchelLeaderboardMembersPresenter)], [Vantor.UI.WidgetList.SizeKey], [typeof(ScreenProperties)]),
        ["season"] = new(
            SeasonViews.SeasonTable,
            [
                typeof(BattleSeasonScreen), typeof(BattleSeasonProgress), typeof(BattlePassScreenWidgetPresenter), typeof(BattlePassFullContentWidgetPresenter),
                typeof(BattleSeasonRewardsFeedPresenter), typeof(BattleSeasonNextLevelPresenter), typeof(BattleSeasonLevelSelectionPresenter),
                typeof(BattleSeasonRewardsNotificationsPresenter), typeof(BattleSeasonQuestsNotificationsPresenter), typeof(BattlePassFullContentPresenter),
                typeof(BaseResourcePanelPresenter), typeof(QuestProgressionPresenter),
            ],
            [
                MetaIsBusyPresenter.IsBusyId, Vantor.UI.WidgetList.SizeKey,
                .. TrackKeys(BattleSeasonRewardsFeedPresenter.RegularPrefix), .. TrackKeys(BattleSeasonRewardsFeedPresenter.PremiumPrefix),
            ],
            [typeof(ScreenProperties), typeof(QuestPresentationExtensions), typeof(QuestsListPresenter), typeof(LootBoxItemPresenter)]),
        ["season bought"] = new(SeasonViews.BoughtTable, [], [ScreenProperties.BackId.ToString()]),
        ["quests"] = new(
            SeasonViews.QuestsTable,
            [
                typeof(QuestsScreen), typeof(QuestTabsPresenter), typeof(QuestNotificationsPresenter), typeof(QuestProgressionPresenter),
                typeof(QuestProgressionPointsPresenter), typeof(AdChestProgressPresenter), typeof(AdChestFloatingWidgetPresenter), typeof(BattleSeasonProgress),
                typeof(BaseResourcePanelPresenter),
            ],
            [
                MetaIsBusyPresenter.IsBusyId, Vantor.UI.WidgetList.SizeKey,
                .. QuestsScreen.GroupNames.SelectMany(static g => new[] { QuestsScreen.QuestsKey(g), QuestsScreen.TrackKey(g), QuestsScreen.FillKey(g) })
                    .Select(static k => k.ToString()),
                .. new[] { Vantor.Meta.Model.Currencies.DailyQuestPoint, Vantor.Meta.Model.Currencies.WeeklyQuestPoint, Vantor.Meta.Model.Currencies.EventQuestPoint }
                    .Select(static c => QuestProgressionPointsPresenter.CountKey(c).ToString()),
                .. QuestProgressionPointsPresenter.Resources.Select(static r => r.Key.ToString()),
            ],
            [typeof(ScreenProperties), typeof(QuestPresentationExtensions), typeof(QuestsListPresenter), typeof(LootBoxItemPresenter)]),
        ["profile"] = new(
            SocialViews.ProfileTable,
            [
                typeof(CommonInfoPresenter), typeof(ProgressionInfoPresenter), typeof(BattleStatisticsPresenter), typeof(FriendshipPresenter),
                typeof(FriendshipRequestsPresenter),
            ],
            [MetaIsBusyPresenter.IsBusyId],
            [typeof(ScreenProperties), typeof(AvatarPresenter), typeof(ChangeAvatarScenarioPresenter), typeof(PlayerChangeNamePresenter)]),
        ["collection"] = new(
            CollectionViews.CollectionTable,
            [typeof(SatchelEquipmentScreen), typeof(CharacterCollectionPresenter), typeof(EquipmentCollectionPresenter)],
            [Vantor.UI.WidgetList.SizeKey],
            [
                typeof(CharacterInfoPresenter), typeof(CharacterAbilitiesPresenter), typeof(CharacterDataPresentationExtension),
                typeof(EquipmentDataPresentationExtension),
            ]),
        ["character selection"] = new(CollectionViews.SelectionTable, [typeof(CharacterSelectionScreen)], []),
        ["lobby"] = new(
            static () => Vantor.Battle.Utility.TableJson.BuildTree(SatchelLobbyView.Properties, SatchelLobbyView.Collections),
            [
                typeof(SatchelLobbyScreen), typeof(StartBattlePresenter), typeof(PlayerNamePresenter), typeof(TavernPresenter), typeof(TavernProgressPresenter),
                typeof(CharacterInfoPresenter), typeof(CharacterAbilitiesPresenter), typeof(LeaderboardWidgetPresenter), typeof(LeaderboardsLobbyPresenter),
            ],
            [SurveyPresenter.AvailableKey, SurveyPresenter.ShowKey, DiscordPresenter.VisibleKey, DiscordPresenter.UrlKey],
            [typeof(ScreenProperties), typeof(CharacterDataPresentationExtension), typeof(EquipmentDataPresentationExtension)]),
        ["trophy road"] = new(
            TrophyRoadTemplates.TrophyRoadTable,
            [
                typeof(SatchelTrophyRoadScreen), typeof(ProgressionPresenter), typeof(ProgressionItemPresenter), typeof(ProgressionRewardItemPresenter),
                typeof(SatchelLeaderboardAvailabilityPresenter), typeof(SatchelLeaderboardMembersPresenter),
            ],
            [Vantor.UI.WidgetList.SizeKey],
            [typeof(ScreenProperties), typeof(LootBoxItemPresenter)]),
        ["trophy road reward"] = new(
            TrophyRoadTemplates.RewardTable,
            [typeof(SatchelRewardScreen), typeof(SatchelRewardPresenter), typeof(ProgressionRewardItemPresenter)],
            [Vantor.UI.WidgetList.SizeKey],
            [typeof(LootBoxItemPresenter)]),
        ["matchmaking"] = new(MatchmakingView.Table, [typeof(MatchmakingScreen), typeof(MatchmakingCancelPresenter), typeof(MatchMakingFakeCounterPresenter)], []),
        ["game mode"] = new(
            SocialViews.ModeTable,
            [typeof(GameModeScreen), typeof(GameModeCollectionPresenter), typeof(GameModeItemPresenter)],
            [Vantor.UI.WidgetList.SizeKey, Vantor.Presentation.Squad.SquadGameEventItemPresenter.SquadStateId.ToString()],
            [typeof(ScreenProperties)]),
        ["settings"] = new(
            static () => TableJson.Build([.. SettingsPopupView.Properties(), new P(Popup.CloseKey, PropertyType.Event)]),
            [
                typeof(Vantor.Popups.Satchel.SettingsPopup), typeof(HelpPresenter), typeof(SoundSettingsPresenter), typeof(HapticSettingsPresenter),
                typeof(CcpaPresenter), typeof(ProfileDeleteRequestPresenter), typeof(SurveyPresenter), typeof(LegalPresenter), typeof(TcfPresenter),
            ],
            [
                Popup.CloseKey,
                .. SocialButtonsPresenter.Networks.SelectMany(static n => new[] { SocialButtonsPresenter.FlagKey(n), SocialButtonsPresenter.LinkKey(n) }),
            ]),
        ["friends"] = new(
            SocialViews.FriendsTable,
            [
                typeof(FriendsScreen), typeof(Vantor.Presentation.Friends.ShareIdPresenter), typeof(Vantor.Presentation.Friends.AddFriendsPresenter),
                typeof(Vantor.Presentation.Friends.RequestsTabPresenter), typeof(Vantor.Presentation.Friends.FriendsTabPresenter),
                typeof(Vantor.Presentation.Friends.RequestsNotificationPresenter), typeof(Vantor.Presentation.Friends.FriendListPresenter),
                typeof(Vantor.Presentation.Friends.FriendElementPresenter),
            ],
            [
                MetaIsBusyPresenter.IsBusyId, Vantor.UI.WidgetList.SizeKey,
                .. Enum.GetValues<Vantor.Definitions.Squads.SquadInvitationResult>()
                    .Select(static r => Vantor.Presentation.Squad.FriendsSquadListPresenter.ResultEventId(r).ToString()),
            ],
            [typeof(ScreenProperties)]),
        ["squad"] = new(
            SocialViews.SquadTable,
            [
                typeof(Vantor.Presentation.Squad.SquadMembersPresenter), typeof(Vantor.Presentation.Squad.SquadMatchmakingPresenter),
                typeof(Vantor.Presentation.Squad.SquadMatchMembersPresenter), typeof(Vantor.Presentation.Squad.SquadMemberEventsPresenter),
                typeof(Vantor.Presentation.Squad.SquadStatePresenter), typeof(Vantor.Presentation.Squad.FriendsSquadListPresenter),
                typeof(Vantor.Presentation.Friends.FriendListPresenter), typeof(Vantor.Screens.SquadScreen),
            ],
            [
                Vantor.UI.WidgetList.SizeKey,
                .. Enum.GetValues<Vantor.Definitions.Squads.SquadInvitationResult>()
                    .Select(static r => Vantor.Presentation.Squad.FriendsSquadListPresenter.ResultEventId(r).ToString()),
            ],
            [typeof(ScreenProperties), typeof(Vantor.Presentation.Friends.FriendElementPresenter)]),
        ["profile conflict"] = new(
            SocialViews.ConflictTable,
            [
                typeof(ProfileConflictScreen), typeof(Vantor.Presentation.SaveProgress.ProfileConflictScreenPresenter),
                typeof(Vantor.Presentation.SaveProgress.ProfileConflictItemPresenter), typeof(HelpPresenter),
            ],
            [Vantor.UI.WidgetList.SizeKey]),
    };

    // A level's track keys under a prefix, as every path its writer names makes them.
    private static IEnumerable<string> TrackKeys(string prefix) => typeof(BattleSeasonRewardsFeedPresenter)
        .GetMethods(BindingFlags.Public | BindingFlags.Static).Where(static m => m.Name.EndsWith("Path", StringComparison.Ordinal) && m.ReturnType == typeof(string))
        .Select(m => (string)m.Invoke(null, [prefix])!);

    /// <summary>
    /// An entry added to Screens becomes a test case through this property with no further
    /// registration. Reading it runs the static initializer of Screens, so an exception while an
    /// entry's Others is composed breaks all the cases, whereas a table builder that throws breaks
    /// its own case, because Table is a delegate called inside the test.
    /// </summary>
    public static TheoryData<string> Names => [.. Screens.Keys];

    /// <summary>
    /// The two assertions are not symmetric. With declared keys a and b, shared keys c and d, and a
    /// table of a, b and c, the test passes: nothing declared is missing, c is excused as shared,
    /// and the absent d is not demanded. Drop b from the table and the first assertion reports b;
    /// add e to it and the second reports e.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void The_table_holds_every_key_its_presenters_declare_and_no_other(string name)
    {
        var screen = Screens[name];
        // Others counts as declared, so a key listed there must be in the table just like an
        // owner's key; a key the screen may leave out belongs to a shared type or a key set
        // instead. The set also absorbs keys that several owners declare alike.
        var declared = Keys(screen.Owners).Concat(screen.Others).ToHashSet(StringComparer.Ordinal);
        // Ids can return the same text more than once, for instance when two lists have elements
        // with the same key, and the set makes the comparison blind to such repeats. Ordinal
        // comparison keeps keys that differ in letter case apart.
        var table = Ids(screen.Table()).ToHashSet(StringComparer.Ordinal);

        // A key reported here is declared but absent from the table. Sorting gives the failure
        // message a stable order, since neither reflection nor a set promises one.
        Assert.Empty(declared.Except(table).Order(StringComparer.Ordinal));
        // Shared types are read in the same way as owners. Key sets are live objects rather than
        // types, because their names are instance fields already composed under a prefix; their
        // public NameId fields are read from the object itself, and one of another type or
        // visibility is passed over. A null list counts as empty, so a screen without shared
        // writers, such as "matchmaking", must have its table fully covered by owners and Others.
        var shared = Keys(screen.Shared ?? []).Concat((screen.KeySets ?? []).SelectMany(static set => set.GetType()
            .GetFields(BindingFlags.Public | BindingFlags.Instance).Where(static f => f.FieldType == typeof(NameId)).Select(f => f.GetValue(set)!.ToString()!)));
        // A key reported here is in the table while no listed type, key set or Others entry
        // accounts for it: either its spelling is off or the presenter that writes it is missing
        // from the screen's entry. Shared keys are subtracted here and not in the first check,
        // which is what makes them allowed but not required.
        Assert.Empty(table.Except(declared).Except(shared).Order(StringComparer.Ordinal));
    }

    // Every property and list id of a table, its lists' elements included.
    private static IEnumerable<string> Ids(Table table)
    {
        // Filled by the nested function through capture, in document order and with repeats kept;
        // the caller reduces it to a set.
        var found = new List<string>();
        // Descends through the JSON without knowing the table's layout, so ids at any depth are
        // found, lists inside list elements included. An object with Id "x" that holds an array
        // with an object of Id "y" yields x and then y. Strings, numbers, booleans and nulls match
        // neither branch and end the descent.
        void Walk(JsonElement node)
        {
            if (node.ValueKind == JsonValueKind.Object)
            {
                foreach (var property in node.EnumerateObject())
                {
                    // The name must be exactly "Id", letter case included, and the value a string.
                    // An Id holding an object or array is not recorded but walked like any other
                    // member, so ids inside it still count.
                    if (property.NameEquals("Id") && property.Value.ValueKind == JsonValueKind.String)
                    {
                        found.Add(property.Value.GetString()!);
                    }
                    else
                    {
                        // Siblings of an Id are visited too, because finding one does not end the
                        // loop; that is how a list gives both its own id and those of its
                        // elements.
                        Walk(property.Value);
                    }
                }
            }
            else if (node.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in node.EnumerateArray())
                {
                    Walk(item);
                }
            }
        }

        // The elements read their text from this document and become unusable once it is disposed,
        // so the walk has to finish inside this method. GetString makes separate strings, which is
        // why the list can be returned after the disposal.
        using var json = JsonDocument.Parse(table.ToJson());
        Walk(json.RootElement);
        // Guards against an empty comparison: if the JSON stopped using "Id" as its member name,
        // the walk would find nothing and the check for surplus keys would pass without having
        // looked at any.
        Assert.NotEmpty(found);
        return found;
    }

    // Keys are interned names or, on an owner that declares none, its constant texts ending in "Key".
    private static IEnumerable<string> Keys(Type[] owners) => owners.SelectMany(static owner =>
    {
        // DeclaredOnly leaves inherited members out, so a base type's keys count when that base
        // type is itself listed. Keys held in non-public fields or in instance fields are not seen
        // either, and an owner with no matching field adds nothing without raising an error.
        var fields = owner.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);
        var names = fields.Where(static f => f.FieldType == typeof(NameId)).ToArray();
        // The two forms are alternatives for an owner, not a union: with one NameId field and a
        // constant FooKey, the NameId alone is returned, and the text of FooKey would have to be
        // listed in Others if the screen uses it. In the fallback IsLiteral accepts const fields,
        // so a static readonly string is skipped, as is a constant whose name does not end in
        // "Key". GetValue takes null because the fields are static.
        return names.Length > 0
            ? names.Select(static f => f.GetValue(null)!.ToString()!)
            : fields.Where(static f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.EndsWith("Key", StringComparison.Ordinal))
                .Select(static f => (string)f.GetValue(null)!);
    });
}
