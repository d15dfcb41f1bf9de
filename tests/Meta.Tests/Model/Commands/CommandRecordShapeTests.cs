/*
 * Compares the command classes of the model assembly, through reflection, with a hand-written
 * table and fails on a difference in either direction. One test starts from the table: for each
 * row it looks the type up and compares its fields, cheat marker and general form. Another starts
 * from the assembly, so a command without a row fails too. Fields become text through Describe and
 * TypeName, and the table has to be written in exactly the form those two produce. A last test
 * pins the names and numbers of enumerations, which the field text does not show.
 */
using System.Reflection;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Veltrix.Sandbox;

namespace Meta.Tests.Model.Commands;

/// <summary>The full type name and the field names are what the backend binds: every record is checked as a whole.</summary>
public sealed class CommandRecordShapeTests
{
    /// <summary>
    /// MetaJsonSerializer serves only to reach its assembly; the lookup by name and the search for
    /// unlisted commands both stay inside it, so a command defined in another assembly is not seen.
    /// </summary>
    private static readonly Assembly Meta = typeof(MetaJsonSerializer).Assembly;
    /// <summary>
    /// One instance is shared because it caches what it has read. It is not built for concurrent
    /// use, which holds here as xUnit runs the cases of one class one after another.
    /// </summary>
    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>
    /// Columns are namespace, type name, fields as Describe prints them joined by a comma and a
    /// space, and whether the type implements ICheatCommand. An empty third column means no public
    /// instance fields. The flag does not follow from the name or the namespace: AddShardsCommand
    /// sits in Content and is a cheat. Adding, renaming or moving a command, or changing a public
    /// field, needs the matching row changed here as well.
    /// </summary>
    public static TheoryData<string, string, string, bool> Records => new()
    {
        { "Vantor.Meta.Model.Commands", "ActualizePlayerCommand", "", false },
        { "Vantor.Meta.Model.Commands", "ApplyStringAttributeCommand", "readonly Attributes IReadOnlyDictionary<string, string>", false },
        { "Vantor.Meta.Model.Commands", "ApplyIntAttributeCommand", "readonly Attributes IReadOnlyDictionary<string, int>", false },
        { "Vantor.Meta.Model.Commands", "ApplyIntArrayAttributeCommand", "readonly Attributes IReadOnlyDictionary<string, List<int>>", false },
        { "Vantor.Meta.Model.Commands", "ApplyStringArrayAttributeCommand", "readonly Attributes IReadOnlyDictionary<string, List<string>>", false },
        { "Vantor.Meta.Model.Commands", "ApplyBoolAttributeCommand", "readonly Attributes IReadOnlyDictionary<string, bool>", false },
        { "Vantor.Meta.Model.Commands", "ApplyLongAttributeCommand", "readonly Attributes IReadOnlyDictionary<string, long>", false },
        { "Vantor.Meta.Model.Commands", "ChangeNameCommand", "Name string?", false },
        { "Vantor.Meta.Model.Commands", "ClearRateUsCommand", "", false },
        { "Vantor.Meta.Model.Commands", "CollectPlayerLevelsCommand", "Levels List<int>?", false },
        { "Vantor.Meta.Model.Commands", "ConfirmMigrationCommand", "", false },
        { "Vantor.Meta.Model.Commands", "GoToNextOnboardingStepCommand", "", false },
        { "Vantor.Meta.Model.Commands", "GrantOnboardingStepRewardCommand", "", false },
        { "Vantor.Meta.Model.Commands", "OpenChestCommand", "ChestId string?", false },
        { "Vantor.Meta.Model.Commands", "ShowRateUsCommand", "HasAnswer bool", false },
        { "Vantor.Meta.Model.Commands.Shop", "BuyCurrencyCommand", "Id string?, Currency string?", false },
        { "Vantor.Meta.Model.Commands.Shop", "BuyDailyDealCommand", "DailyDealId string?, ContentType int, ContentId string?, ContentAmount int", false },
        { "Vantor.Meta.Model.Commands.Shop", "BuyGuaranteedChestCommand", "ChestId string?", false },
        { "Vantor.Meta.Model.Commands.Shop", "BuyOfferCommand", "Id string?, Source Source", false },
        { "Vantor.Meta.Model.Commands.Shop", "BuyTemporaryChestCommand", "ChestId string?", false },
        { "Vantor.Meta.Model.Commands.Shop", "BuyVideoOfferCommand", "Id string?, Source Source", false },
        { "Vantor.Meta.Model.Commands.Quests", "CollectMissedQuestRewardsCommand", "", false },
        { "Vantor.Meta.Model.Commands.Quests", "CollectQuestCommand", "QuestId string?", false },
        { "Vantor.Meta.Model.Commands.Quests", "CollectQuestProgressionRewardCommand", "ProgressionId string?, StepIndex int", false },
        { "Vantor.Meta.Model.Commands.Leaderboards", "CheatAddLeaderboardPointsCommand", "Id string?, Count int", true },
        { "Vantor.Meta.Model.Commands.Leaderboards", "GrantLeaderboardMilestoneRewardCommand", "LeaderboardId string?, Milestone int", false },
        { "Vantor.Meta.Model.Commands.Leaderboards", "GrantLeaderboardMissedRewardCommand", "LeaderboardId string?", false },
        { "Vantor.Meta.Model.Commands.Leaderboards", "GrantLeaderboardPositionRewardCommand", "LeaderboardId string?", false },
        { "Vantor.Meta.Model.Commands.Leaderboards", "UpdateViewedLeaderboardsPointsCommand", "", false },
        { "Vantor.Meta.Model.Commands.Content", "AddShardsCommand", "Id string?, Amount int", true },
        { "Vantor.Meta.Model.Commands.Content", "BuyShardsAndUpgradeCharacterCommand", "ItemId int, IsRankUp bool", false },
        { "Vantor.Meta.Model.Commands.Content", "BuyShardsAndUpgradeEquipmentCommand", "ItemId int, IsRankUp bool", false },
        { "Vantor.Meta.Model.Commands.Content", "BuyShardsForUncertainShardsCommand", "ShardsId string?, UncertainShardsId string?, Amount int", false },
        { "Vantor.Meta.Model.Commands.Content", "GrantItemsForShardsCommand", "", false },
        { "Vantor.Meta.Model.Commands.BattleSeason", "BuyNextBattleSeasonLevelCommand", "", false },
        { "Vantor.Meta.Model.Commands.BattleSeason", "CollectBattleSeasonAllRewardsCommand", "SeasonId string?", false },
        { "Vantor.Meta.Model.Commands.BattleSeason", "CollectBattleSeasonRewardCommand", "SeasonId string?, Level int, IsPremium bool", false },
        { "Vantor.Meta.Model.Commands.BattleSeason", "CollectSeasonQuestsCommand", "SeasonId string?", false },
        { "Vantor.Meta.Model.Commands.BattleSeason", "MarkBattleSeasonAsReadCommand", "SeasonId string?", false },
        { "Vantor.Meta.Model.Commands.BattleSeason", "SaveBattleSeasonPopupShowCommand", "SeasonId string?", false },
        { "Vantor.Meta.Model.Commands.Ads", "MarkAdsAsDeclinedCommand", "PlacementId string?", false },
        { "Vantor.Meta.Model.Commands.Ads", "MarkAdsAsShownCommand", "PlacementId string?", false },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatActivateOfferCommand", "OfferId string?", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatAddAllShardsCommand", "Amount int", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatAddAllUncertainShardsCommand", "Amount int", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatAddCurrencyCommand", "Currency string?, Amount int", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatAddShardsCommand", "ShardId string?, Amount int", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatAllContentMaxUpgradeCommand", "", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatCancelTaskCommand", "TaskName string?", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatClearBattleSeasonCommand", "", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatGrantBattlePassCommand", "", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatGrantContentCommand", "Rating int, ContentPercentage float", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatMaxLevelCommand", "", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatNextLevelCommand", "", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatOpenLootBoxCommand", "LootBoxId string?", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatPreparePlaytestCommand", "Max bool, NoActualization bool", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatQuestsCleanUpCommand", "", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatRefreshDailyDealsCommand", "", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatRemoveAllCurrenciesCommand", "", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatsEquipmentSetIsDiscovered", "EquipmentId string?, Step int, IsDiscovered bool", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatSetLootBoxOpenCountCommand", "Usage LootBoxType, Id string?, OpenCount int", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatSetOnboardingStep", "Step string?", true },
        { "Vantor.Meta.Model.Commands.Cheats", "CheatUnlockAllContentCommand", "", true },
        { "Vantor.Meta.Model.Commands.Cheats", "SetOnboardingStepCommand", "StepId int", true },
        { "Vantor.Meta.Model.SatchelModel.Commands", "CollectSatchelBattleSeasonAllRewardsCommand", "SeasonId string?", false },
        { "Vantor.Meta.Model.SatchelModel.Commands", "CollectSatchelBattleSeasonRewardCommand", "SeasonId string?, Level int, IsPremium bool", false },
        { "Vantor.Meta.Model.SatchelModel.Commands", "GrantContentForCardsCommand", "", false },
        { "Vantor.Meta.Model.SatchelModel.Commands", "SelectCharacterCommand", "Id string?", false },
        { "Vantor.Meta.Model.SatchelModel.Commands", "SetDeckCommand", "EquipmentItemIds List<int>?", false },
        { "Vantor.Meta.Model.SatchelModel.Commands", "UpgradeCharacterCommand", "ItemId int", false },
        { "Vantor.Meta.Model.SatchelModel.Commands", "UpgradeEquipmentCommand", "ItemId int", false },
        { "Vantor.Meta.Model.SatchelModel.Commands.Cheats", "CheatAddCharacterCommand", "Id string?", true },
        { "Vantor.Meta.Model.SatchelModel.Commands.Cheats", "CheatAddEquipmentCommand", "Id string?", true },
        { "Vantor.Meta.Model.SatchelModel.Commands.Cheats", "CheatAddRatingCommand", "Amount int", true },
        { "Vantor.Meta.Model.SatchelModel.Commands.Cheats", "CheatContentMaxUpgradeCommand", "", true },
        { "Vantor.Meta.Model.SatchelModel.Commands.Cheats", "CheatGrantAllContentCommand", "", true },
        { "Vantor.Meta.Model.SatchelModel.Commands.Cheats", "CheatRandomizeCharacterCommand", "", true },
        { "Vantor.Meta.Model.SatchelModel.Commands.Cheats", "CheatRandomizeDeckCommand", "", true },
        { "Vantor.Meta.Model.SatchelModel.Commands.Cheats", "CheatSkipLocalBattlesCommand", "", true },
    };

    /// <summary>
    /// Each row runs as a case of its own, so one wrong record does not hide the others. Within a
    /// case the first failed assertion ends it, and later differences show up only on the next run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_has_its_namespace_fields_in_order_and_cheat_marker(string ns, string name, string fields, bool cheat)
    {
        // Assembly.GetType returns null for an unknown name instead of throwing, so a renamed or
        // moved type fails at the next assertion rather than with an exception.
        var type = Meta.GetType(ns + "." + name);
        Assert.NotNull(type);
        // A nested type has a DeclaringType, and its full name joins outer and inner with a plus
        // sign instead of a dot.
        Assert.True(type.IsClass && type.IsSealed && type.DeclaringType is null, name + " is a sealed top-level class");
        Assert.True(typeof(ICommand).IsAssignableFrom(type));
        // Equality checks both ways: a cheat that lost the marker fails, and so does an ordinary
        // command that gained it.
        Assert.Equal(cheat, typeof(ICheatCommand).IsAssignableFrom(type));
        // The joined text covers name, type, nullability, readonly and the order in which
        // reflection returns the fields. For BuyOfferCommand it is "Id string?, Source Source";
        // swapping the two fields or making Id non-nullable breaks the match. Inherited public
        // fields count too, while private and static ones are not looked at.
        Assert.Equal(fields, string.Join(", ", type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(Describe)));
        // Turning a public field into a property would already change the field text; this also
        // catches a property added beside the fields, inherited ones included.
        Assert.Empty(type.GetProperties(BindingFlags.Public | BindingFlags.Instance));
        // DeclaredOnly leaves out what comes from object, such as GetType. An override of ToString
        // is declared on the type and would fail, as would a C# record, whose generated methods
        // are public; the commands have to be plain classes.
        Assert.Empty(type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly));
        // The Apply commands are exempt; in the table they are the ones with a readonly field.
        // GetConstructor with no types finds only a public parameterless constructor, so the rest
        // must keep one even if they gain another.
        if (!name.StartsWith("Apply", StringComparison.Ordinal))
            Assert.NotNull(type.GetConstructor(Type.EmptyTypes));
    }

    [Fact]
    public void The_table_holds_every_record_of_the_model()
    {
        // Both sides are sorted ordinally, so rows may stand in any order. A duplicated row still
        // fails, because it makes this sequence longer.
        var listed = Records.Select(row => (string)row[0] + "." + (string)row[1]).Order(StringComparer.Ordinal);
        // IsAbstract is also true for interfaces, which drops ICommand and ICheatCommand
        // themselves. The prefix takes in the sub-namespaces, SatchelModel among them, and
        // non-public types are searched as well.
        var records = Meta.GetTypes()
            .Where(type => typeof(ICommand).IsAssignableFrom(type) && !type.IsAbstract
                && type.Namespace!.StartsWith("Vantor.Meta.Model", StringComparison.Ordinal))
            .Select(type => type.FullName!).Order(StringComparer.Ordinal);
        // Elements are compared pair by pair, so the first difference reported is the first name
        // in ordinal order that only one side has.
        Assert.Equal(listed, records);
    }

    /// <summary>
    /// In a record's row an enumeration appears by type name alone, as in "Source Source", so a
    /// renumbered member would pass there. Enum.GetValues sorts by value, hence the expected text
    /// runs in numeric order, not in order of declaration. Adding, renaming or renumbering a member
    /// changes it.
    /// </summary>
    [Theory]
    [InlineData(typeof(Source), "None 0, Lobby 1, Shop 2")]
    [InlineData(typeof(Vantor.Meta.Model.Commands.Cheats.LootBoxType), "None 0, Chest 1, DailyDeal 2, VideoAd 3")]
    [InlineData(typeof(DailyDealContentType), "Undefined 0, Stackable 1, Currency 2")]
    public void Enumerations_carried_by_records_keep_their_values(Type type, string members) =>
        Assert.Equal(members, string.Join(", ", Enum.GetValues(type).Cast<object>().Select(v => v + " " + Convert.ToInt32(v))));

    private static string Describe(FieldInfo field)
    {
        // Value types skip the nullability lookup and never get a question mark. For a reference
        // type only the outer annotation is read: a List<string?> field would print as
        // List<string>.
        var nullable = !field.FieldType.IsValueType && Nullability.Create(field).ReadState == NullabilityState.Nullable;
        // Produces, for instance, "readonly Attributes IReadOnlyDictionary<string, int>" or
        // "ChestId string?".
        return (field.IsInitOnly ? "readonly " : "") + field.Name + " " + TypeName(field.FieldType) + (nullable ? "?" : "");
    }

    /// <summary>
    /// The listed primitives get their C# keywords; any other non-generic type prints its short
    /// name without namespace, so a long would read Int64 without its arm. Generic names lose the
    /// arity suffix and recurse into their arguments: IReadOnlyDictionary`2 over string and List`1
    /// of int becomes "IReadOnlyDictionary&lt;string, List&lt;int&gt;&gt;".
    /// </summary>
    private static string TypeName(Type type) => type switch
    {
        _ when type == typeof(string) => "string",
        _ when type == typeof(int) => "int",
        _ when type == typeof(long) => "long",
        _ when type == typeof(bool) => "bool",
        _ when type == typeof(float) => "float",
        { IsGenericType: true } => type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)]
            + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">",
        _ => type.Name,
    };
}
