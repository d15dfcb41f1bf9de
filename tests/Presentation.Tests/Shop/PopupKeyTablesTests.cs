/*
 * Compares the key fields a class declares, read by reflection, with the ids in its binding
 * tables, so that a missing, extra or repeated key fails. The theory does this for the types in
 * Owners, and two facts do it for the quest and friend elements, whose keys are joined from
 * several tables. Both sides are sorted ordinally and compared as sequences, which is what makes
 * duplicates count. The last fact instantiates the registered chances view and looks the popup's
 * keys up in it.
 */
using System.Reflection;
using Playhost;
using ReactiveBindings.Extensions;
using Vantor.Popups;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Shop;

/// <summary>
/// A popup's key table names every key the popup declares, once: its view's table is built from it alone. A popup with
/// lists declares them beside it, each list's row keys counted once however many lists share them.
/// </summary>
public sealed class PopupKeyTablesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A type added here needs a public static Properties array and at least one declared key field
    /// whose name ends in "Key"; a Collections field is optional.
    /// </summary>
    public static TheoryData<Type> Owners =>
    [
        typeof(OfferPopup), typeof(CurrencyPopupKeys), typeof(ChestChancesPopup), typeof(AdKitPopup), typeof(ItemInfoPopup), typeof(GameModeInfoPopup),
        typeof(DailyDealShardPopup), typeof(BuyShardsContentConfirmationPopup), typeof(BuyShardsDirectPopup), typeof(BattlePassPurchasePopup),
        typeof(BattlePassPurchaseLevelConfirmationPopup), typeof(AddFriendPopup), typeof(DeleteFriendPopup), typeof(SquadInvitationResolutionPopup),
        typeof(SquadMemberKickConfirmationPopup), typeof(ConflictChoiceConfirmationPopup), typeof(DeletionTimerPopup), typeof(DeleteProfilePopup), typeof(DeleteProfileAttentionPopup), typeof(SessionKnockedAttentionPopup), typeof(WipeProgressPopup), typeof(ChangeAvatarPopup), typeof(Vantor.Presentation.ChestItemPresenter),
    ];

    [Theory]
    [MemberData(nameof(Owners))]
    public void The_table_holds_each_declared_key_once(Type owner)
    {
        // Keys are interned names or, on the popups of plain texts, constant texts; the class's own, not its base's.
        var declared = owner.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(static f => (f.FieldType == typeof(NameId) || (f.IsLiteral && f.FieldType == typeof(string))) && f.Name.EndsWith("Key", StringComparison.Ordinal))
            .Select(f => f.GetValue(null)!.ToString()!).Order(StringComparer.Ordinal).ToArray();
        // GetField without flags finds public fields only, and GetValue(null) reads a static one.
        // A type without such a field fails here with a null reference, before any assertion.
        var table = ((P[])owner.GetField("Properties")!.GetValue(null)!).Select(static p => p.Id).ToList();
        // Without a Collections field the value is null, the pattern does not match and the table
        // stays at Properties alone.
        if (owner.GetField("Collections")?.GetValue(null) is (string Id, P[] Row)[] collections)
        {
            table.AddRange(collections.Select(static c => c.Id));
            // Distinct compares arrays by reference: two lists sharing one row array add its keys
            // once, while two separate arrays with the same keys would add them twice and fail the
            // comparison.
            foreach (var row in collections.Select(static c => c.Row).Distinct())
            {
                table.AddRange(row.Select(static p => p.Id));
            }
        }

        // Stops an empty pass: with no matching fields and an empty table the two sequences would
        // be equal.
        Assert.NotEmpty(declared);
        Assert.Equal(declared, table.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_quest_elements_table_holds_every_key_its_presenters_write_once()
    {
        // Keeps only the names under the two element prefixes, since the owners may declare other
        // NameIds that do not belong to a quest row.
        static IEnumerable<string> Keys(Type owner) => owner.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(static f => f.FieldType == typeof(NameId)).Select(static f => f.GetValue(null)!.ToString()!)
            .Where(static k => k.StartsWith("quest-element/", StringComparison.Ordinal) || k.StartsWith("reward-element/", StringComparison.Ordinal));
        var q = typeof(Vantor.Presentation.QuestPresentationExtensions);
        var declared = Keys(q).Concat(Keys(typeof(Vantor.Presentation.QuestsListPresenter))).Order(StringComparer.Ordinal);
        // RewardsId is counted among the declared keys but comes from neither array, so it is
        // appended on its own.
        var table = Vantor.Presentation.QuestPresentationExtensions.ElementProperties.Concat(Vantor.Presentation.QuestPresentationExtensions.RewardProperties)
            .Select(static p => p.Id).Append(Vantor.Presentation.QuestPresentationExtensions.RewardsId.ToString());

        Assert.Equal(declared, table.Order(StringComparer.Ordinal));
        // The season screen's quest row must be the presenter's table followed by the list's size
        // entry, in that order, so a key added to ElementProperties has to reach the screen as
        // well.
        Assert.Equal([.. Vantor.Presentation.QuestPresentationExtensions.ElementProperties, new(Vantor.UI.WidgetList.SizeKey, ReactiveBindings.PropertyType.Float,
            Vantor.Screens.Content.LeaderboardViews.RowHeight)], Vantor.Screens.Content.SeasonViews.QuestElement);
    }

    [Fact]
    public void A_friend_elements_tables_hold_every_key_its_presenter_writes_once()
    {
        var f = typeof(Vantor.Presentation.Friends.FriendElementPresenter);
        var declared = f.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).Where(static x => x.FieldType == typeof(NameId))
            .Select(static x => x.GetValue(null)!.ToString()!).Order(StringComparer.Ordinal);
        // The two tables are joined before sorting, so a key placed in both would appear twice and
        // fail.
        var table = Vantor.Presentation.Friends.FriendElementPresenter.Properties.Concat(Vantor.Presentation.Friends.FriendElementPresenter.RequestProperties)
            .Select(static p => p.Id).Order(StringComparer.Ordinal);

        Assert.Equal(declared, table);
    }

    [Fact]
    public void The_chances_view_is_built_from_the_chances_popups_table()
    {
        // Registered before Instantiate, which finds the view by its address. The finally block
        // takes the registration back even when an assertion throws, so it does not outlast this
        // test.
        Vantor.Game.ChestPopupViews.Register();
        try
        {
            var view = Templates.Instantiate(Vantor.Game.ChestPopupViews.ChancesAddress);
            var model = view.GetComponent<ReactiveBindings.ViewModel>()!;
            // The lookup uses id and type together, so the view has to agree with the popup on
            // both.
            Assert.All(ChestChancesPopup.Properties, p => Assert.NotNull(model.LookupProperty(new ReactiveBindings.PropertyKey(NameId.Intern(p.Id), p.Type))));
            foreach (var (id, _) in ChestChancesPopup.Collections)
            {
                Assert.NotNull(model.GetCollection(NameId.Intern(id), required: false));
            }

            PlayhostObject.Destroy(view);
        }
        finally
        {
            Vantor.Game.ChestPopupViews.Unregister();
        }
    }
}
