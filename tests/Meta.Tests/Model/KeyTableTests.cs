/*
 * Pins the texts of the attribute keys used for players, items, purchases and matchmaking, so that
 * an accidental rename fails a test instead of silently reading another attribute. The Keys table
 * feeds one theory that compares each BundlePath with its expected text in lower case. Separate
 * facts cover what the table cannot express: keys that must be the same object, plain strings that
 * are not paths, and tables keyed by battle mode. The last test reads values through the
 * matchmaking extension methods, including their results for absent keys.
 */
using Vantor.Foundation;
using Vantor.Meta.Model;
using Veltrix.Domain.Model.Bundles;
using Satchel = Vantor.Meta.Model.SatchelModel.SatchelAttributes;

namespace Meta.Tests.Model;

/// <summary>The key texts are the backend's vocabulary: each is pinned, as the path normalises it.</summary>
public sealed class KeyTableTests
{
    /// <summary>
    /// Each row holds a label for the failure message, the key itself and its text. Texts keep
    /// their mixed case and are lowered by the test: "Onboarding/Step" is expected as
    /// "onboarding/step". Labels gain a prefix such as "Character." or "MM." where several tables
    /// declare a member of the same name. Some texts repeat on purpose of the table: "level" is the
    /// key of a player, a character and an equipment item, and "Level" of an upgrade folds to the
    /// same value, so these are told apart by the bundle that holds them and not by the key. When a
    /// key is added, add a row here too, since nothing else makes the theory notice it.
    /// </summary>
    public static TheoryData<string, BundlePath, string> Keys => new()
    {
        { "NewPlayer", PlayerAttributes.NewPlayer, "NewPlayer" },
        { "OnboardingStep", PlayerAttributes.OnboardingStep, "Onboarding/Step" },
        { "GamesCount", PlayerAttributes.GamesCount, "bs/games_count" },
        { "BattlesHistory", PlayerAttributes.BattlesHistory, "bs/battles_history" },
        { "WinRateSequence", PlayerAttributes.WinRateSequence, "win-rate/sequence" },
        { "OverallWinLoseStreak", PlayerAttributes.OverallWinLoseStreak, "bs/overall-winlosestreak" },
        { "OpenChestHistory", PlayerAttributes.OpenChestHistory, "chest/history" },
        { "FreeItemsBought", PlayerAttributes.FreeItemsBought, "shop/free-items-bought" },
        { "LevelUpDates", PlayerAttributes.LevelUpDates, "triggers/level-up-dates" },
        { "BuyDailyDealsHistory", PlayerAttributes.BuyDailyDealsHistory, "daily-deals/history" },
        { "EconomyVersion", PlayerAttributes.EconomyVersion, "economy-version" },
        { "RateUsShowCount", PlayerAttributes.RateUsShowCount, "rate-us/show-count" },
        { "RateUsShown", PlayerAttributes.RateUsShown, "rate-us/shown" },
        { "AddPlacementsPath", PlayerAttributes.AddPlacementsPath, "ads/history" },
        { "AuthDatePath", PlayerAttributes.AuthDatePath, "auth/date" },
        { "AvatarAttr", PlayerAttributes.AvatarAttr, "Avatar" },
        { "CollectedLevelsAttr", PlayerAttributes.CollectedLevelsAttr, "collected-levels" },
        { "SecondaryWeaponInstalledAttr", PlayerAttributes.SecondaryWeaponInstalledAttr, "onboarding/secondary-wpn-install" },
        { "RatingPath", PlayerAttributes.RatingPath, "rating" },
        { "MaxRatingPath", PlayerAttributes.MaxRatingPath, "max_rating" },
        { "TavernPath", PlayerAttributes.TavernPath, "tavern/current" },
        { "TavernTransitionPath", PlayerAttributes.TavernTransitionPath, "tavern/transition" },
        { "LastShownExp", PlayerAttributes.LastShownExp, "shown/exp" },
        { "ShownOffers", PlayerAttributes.ShownOffers, "shown/offers" },
        { "ShownTempChests", PlayerAttributes.ShownTempChests, "shown/temp-chests" },
        { "ShownGuaranteedChests", PlayerAttributes.ShownGuaranteedChests, "shown/guaranteed-chests" },
        { "ShownCurrencyAmount", PlayerAttributes.ShownCurrencyAmount, "shown/currency" },
        { "ShownGameEvents", PlayerAttributes.ShownGameEvents, "shown/game-events" },
        { "ShownGameEventAnnouncements", PlayerAttributes.ShownGameEventAnnouncements, "shown/game-event-announcements" },
        { "ShownLastModeOnGameEvents", PlayerAttributes.ShownLastModeOnGameEvents, "shown/last-mode-game-events" },
        { "ShownRating", PlayerAttributes.ShownRating, "shown/rating" },
        { "ShownDailyDealsSlots", PlayerAttributes.ShownDailyDealsSlots, "shown/daily-deals" },
        { "ShownRateUsByVersion", PlayerAttributes.ShownRateUsByVersion, "shown/rate-us" },
        { "ShownPlayAgain", PlayerAttributes.ShownPlayAgain, "shown/play-again" },
        { "AppsFlyerBattleCountSended", PlayerAttributes.AppsFlyerBattleCountSended, "shown/appsflyer-battle-count-sended" },
        { "FriendRequestViewTime", PlayerAttributes.FriendRequestViewTime, "friends/request-view-time" },
        { "Satchel.LevelPath", Satchel.PlayerAttributes.LevelPath, "level" },
        { "Satchel.CharacterPath", Satchel.PlayerAttributes.CharacterPath, "character" },
        { "Character.LevelPath", Satchel.CharacterAttributes.LevelPath, "level" },
        { "Character.DeckPath", Satchel.CharacterAttributes.DeckPath, "deck" },
        { "Equipment.LevelPath", Satchel.EquipmentAttributes.LevelPath, "level" },
        { "Equipment.IsDiscoveredPath", Satchel.EquipmentAttributes.IsDiscoveredPath, "is-discovered" },
        { "Upgrade.Level", UpgradeAttributes.Level, "Level" },
        { "Upgrade.Rank", UpgradeAttributes.Rank, "Rank" },
        { "TotalSum", PurchaseHistoryAttributes.TotalSum, "purchase/total-sum" },
        { "FullHistory", PurchaseHistoryAttributes.FullHistory, "purchase/full-history" },
        { "MigrationId", MigrationAttributes.MigrationId, "migration/id" },
        { "NewRankingSystemId", MigrationAttributes.NewRankingSystemId, "migration/new-ranking-system-170" },
        { "RestrictedBuildsId", MigrationAttributes.RestrictedBuildsId, "migration/restricted-builds-180" },
        { "SingleDropteamSlotId", MigrationAttributes.SingleDropteamSlotId, "migration/single-slot-200" },
        { "ContentTypePath", DailyDealAttributes.ContentTypePath, "ContentType" },
        { "ContentIdPath", DailyDealAttributes.ContentIdPath, "ContentId" },
        { "ContentAmountPath", DailyDealAttributes.ContentAmountPath, "ContentAmount" },
        { "PriceAmountPath", DailyDealAttributes.PriceAmountPath, "PriceAmount" },
        { "PriceCurrencyPath", DailyDealAttributes.PriceCurrencyPath, "PriceCurrency" },
        { "IsBoughtPath", DailyDealAttributes.IsBoughtPath, "IsBought" },
        { "ExpireAtPath", TempChestAttributes.ExpireAtPath, "expire-at" },
        { "SeasonDataPath", BattleSeasonAttributes.SeasonDataPath, "bs/season-data" },
        { "ViewedScorePath", LeaderboardAttributes.ViewedScorePath, "viewed-score" },
        { "Payload", PurchaseAttributes.Payload, "Payload" },
        { "OfferId", PurchaseAttributes.OfferId, "OfferId" },
        { "Public.NamePath", PublicProfileAttributes.NamePath, "Name" },
        { "Public.TavernPath", PublicProfileAttributes.TavernPath, "Tavern" },
        { "LogicLoad", GameHostAttributes.LogicLoad, "game-logic-load" },
        { "Region", GameHostAttributes.Region, "region" },
        { "PlayerWantedModeIdAttr", MatchmakingAttributes.PlayerWantedModeIdAttr, "modeId" },
        { "PlayerWantedGameEventIdAttr", MatchmakingAttributes.PlayerWantedGameEventIdAttr, "game_event_id" },
        { "PlayerWantedMapAttr", MatchmakingAttributes.PlayerWantedMapAttr, "map" },
        { "PlayerWaitTimeAttr", MatchmakingAttributes.PlayerWaitTimeAttr, "wait_time" },
        { "GameEventIdAttr", MatchmakingAttributes.GameEventIdAttr, "game_event_id" },
        { "GameModeIdAttr", MatchmakingAttributes.GameModeIdAttr, "modeId" },
        { "GameRegionAttr", MatchmakingAttributes.GameRegionAttr, "game_region" },
        { "GameMapAttr", MatchmakingAttributes.GameMapAttr, "map" },
        { "SquadIdAttr", MatchmakingAttributes.SquadIdAttr, "squad_id" },
        { "LocalBattleIdAttr", MatchmakingAttributes.LocalBattleIdAttr, "local_battle_id" },
        { "LocalBattleMMWaitTimeAttr", MatchmakingAttributes.LocalBattleMMWaitTimeAttr, "mm_wait_time" },
        { "LocalBattleScriptAttr", MatchmakingAttributes.LocalBattleScriptAttr, "script" },
        { "LocalBotIdAttr", MatchmakingAttributes.LocalBotIdAttr, "bot_id" },
        { "MaxReachedRating", MatchmakingAttributes.MaxReachedRating, "max_reached_rating" },
        { "Rating", MatchmakingAttributes.Rating, "rating" },
        { "Tavern", MatchmakingAttributes.Tavern, "tavern" },
        { "EnemyBotPreset", MatchmakingAttributes.EnemyBotPreset, "enemy_bot_preset" },
        { "TutorialGroup", MatchmakingAttributes.TutorialGroup, "tutorial_group" },
        { "MM.EconomyVersion", MatchmakingAttributes.EconomyVersion, "economy_version" },
        { "BattleHistory", MatchmakingAttributes.BattleHistory, "battle_history" },
        { "MM.WinRateSequence", MatchmakingAttributes.WinRateSequence, "win_rate_sequence" },
        { "IsDonater", MatchmakingAttributes.IsDonater, "is-donater" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_key_holds_its_text_as_the_path_normalises_it(string member, BundlePath key, string text) =>
        Assert.True(key.Value == text.ToLowerInvariant(), member + " is " + key.Value);

    [Fact]
    public void Shared_keys_are_one_object_and_the_texts_that_are_no_paths_stand_as_written()
    {
        // Assert.Same compares references, so two separate keys with equal texts would fail here.
        // The profile and satchel tables must point at the player's key object instead of building
        // their own, which keeps a later change of the text in step everywhere.
        Assert.Same(PlayerAttributes.RatingPath, PublicProfileAttributes.RatingPath);
        Assert.Same(PlayerAttributes.ShownRating, Satchel.PlayerAttributes.ShownRating);
        Assert.Same(PlayerAttributes.RatingPath, Satchel.PlayerAttributes.RatingPath);
        Assert.Same(PlayerAttributes.TavernPath, Satchel.PlayerAttributes.TavernPath);
        // These are compared exactly as written, with no lowering, because they are not finished
        // keys: the first still has a {0} placeholder to be filled in, and the second ends in an
        // underscore.
        Assert.Equal(("quests/{0}/view-time", "pings_"), (PlayerAttributes.QuestsViewTime, MatchmakingAttributes.PlayerPingsMapAttr));
        // The experiment id "tutorial_group" has the same text as the matchmaking key
        // TutorialGroup, yet the two are declared separately, so changing one does not change the
        // other.
        Assert.Equal(("tutorial_group", "ui-analytics"), (ExperimentsIds.LocalBattlesTutorialExperiment, ExperimentsIds.UiAnalyticsExperiment));
    }

    [Fact]
    public void Only_the_bag_battle_mode_has_per_mode_keys()
    {
        // Comparing the whole key collection with a single-element list fails both when SatChel is
        // missing and when another mode is added. Code that indexes these dictionaries with a
        // different mode would therefore get a KeyNotFoundException.
        foreach (var table in new[] { PlayerAttributes.ModeGamesCount, PlayerAttributes.ModeGamesStat, PlayerAttributes.ModeLocalGameId })
            Assert.Equal([BattleMode.SatChel], table.Keys);
        // The three paths share the prefix "satchel/" and differ in the last segment, so swapping
        // two tables by mistake shows up here although their keys are equal.
        Assert.Equal(
            ["satchel/games_count", "satchel/games_stat", "satchel/local_game_id"],
            [PlayerAttributes.ModeGamesCount[BattleMode.SatChel].Value, PlayerAttributes.ModeGamesStat[BattleMode.SatChel].Value, PlayerAttributes.ModeLocalGameId[BattleMode.SatChel].Value]);
    }

    [Fact]
    public void The_win_rate_is_a_single_precision_mean_and_the_participant_readers_default()
    {
        // Only two attributes are set, so the later checks for the donater flag and the combined
        // rating run against absent keys.
        var participant = TestSupport.MetaPlayers.Bundle(("win_rate_sequence", new[] { 1.0, 0.0, 0.0 }), ("max_reached_rating", 40));

        // One win in three battles gives 1/3. The expected value is a float, so a mean returned as
        // a double would not match: 0.33333334 against 0.33333333 with many more digits.
        Assert.Equal(1f / 3f, participant.GetPlayerWinRate());
        // An empty sequence must give 0; dividing a zero sum by a zero count in floating point
        // would give NaN, which then spoils every later comparison.
        Assert.Equal(0f, AttributesExtensions.GetWinRate([]));
        Assert.False(participant.IsDonater());
        // Tuple elements are evaluated from left to right, so the out variable is already assigned
        // when the second element reads it. The bundle does hold a maximum reached rating of 40,
        // yet the combined rating stays absent with 0: the maximum does not stand in for it.
        Assert.Equal((false, 0), (participant.TryGetCombinedRating(out var rating), rating));
        // The counterpart with the key present: the method returns true and hands out the stored
        // 40.
        Assert.Equal((true, 40), (participant.TryGetPlayerMaxReachedRating(out var max), max));
    }
}
