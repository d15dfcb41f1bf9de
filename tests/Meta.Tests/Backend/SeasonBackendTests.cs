/*
 * Runs battle season and quest progression records through an in-process backend peer and checks
 * the player they leave behind. Both theories build a new peer over QuestWorld.Catalog and sign
 * the player in before the row's commands. Effects rows end in a value read from the player and
 * compared with Equals, while Refusals rows expect an exact message with the stored player
 * untouched. Season lookups use the fixed instant Now, which has to lie inside the spring season
 * and agree with the time the peer records.
 */
using Meta.Tests.Model.Quests;
using Vantor.Meta.Model;
using Vantor.Meta.Model.BattleSeason;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.BattleSeason;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Quests;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Commands;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Sandbox;

namespace Meta.Tests.Backend;

/// <summary>The season and quest-progression records through the command engine in process, over the quest world's catalog.</summary>
public sealed class SeasonBackendTests
{
    /// <summary>
    /// The popup row expects this very instant in the stored season data, so moving it means moving
    /// the time the peer runs at as well.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Expected values are boxed, so types must match as well as numbers: an int never equals a
    /// long here. A level costs 250 hard, so ending at 70 after adding 300 means 20 came from
    /// outside the row. Collecting regular level 0 and premium level 1 leaves "1 | ", and as
    /// collecting everything also ends at 203 soft, regular level 1 adds no soft. Progression
    /// points are a threshold and not a price: all 30 remain after step 1 pays, and step 1 can be
    /// taken without step 0.
    /// </summary>
    public static TheoryData<string, ICommand[], Func<Player, object>, object> Effects => new()
    {
        {
            "a level bought with hard currency is reached at once",
            [new CheatAddCurrencyCommand { Currency = "hard", Amount = 300 }, new BuyNextBattleSeasonLevelCommand()],
            static p => (p.BattleSeasons.GetActiveSeason(Now).Level(), p.Wallet.GetCurrencyAmount(Currencies.Hard)),
            (1, 70)
        },
        {
            "a reached level's regular reward, then the pass and its premium reward",
            [
                new CheatAddCurrencyCommand { Currency = "hard", Amount = 300 }, new BuyNextBattleSeasonLevelCommand(),
                new CollectSatchelBattleSeasonRewardCommand { SeasonId = "spring", Level = 0 }, new CheatGrantBattlePassCommand(),
                new CollectSatchelBattleSeasonRewardCommand { SeasonId = "spring", Level = 1, IsPremium = true },
            ],
            static p => (p.Wallet.GetCurrencyAmount(Currencies.Soft), p.BattleSeasons.GetActiveSeason(Now).HasBattlePass(), Uncollected(p)),
            (203, true, "1 | ")
        },
        {
            "every reached reward at once",
            [new CheatAddCurrencyCommand { Currency = "hard", Amount = 300 }, new BuyNextBattleSeasonLevelCommand(), new CheatGrantBattlePassCommand(), new CollectSatchelBattleSeasonAllRewardsCommand { SeasonId = "spring" }],
            static p => (p.Wallet.GetCurrencyAmount(Currencies.Soft), Uncollected(p)),
            (203, " | ")
        },
        {
            "the season marked read and its popup shown",
            [new ActualizePlayerCommand(), new CheatGrantBattlePassCommand(), new MarkBattleSeasonAsReadCommand { SeasonId = "spring" }, new SaveBattleSeasonPopupShowCommand { SeasonId = "spring" }],
            static p => p.Profile.BattleSeasonData.GetSeasonData(),
            new ProfileBattleSeasonData.SeasonData("spring", false, Now, 1, 0)
        },
        {
            "a progression step: its reward, recorded as received",
            [new CheatAddCurrencyCommand { Currency = "daily_quest_point", Amount = 30 }, new CollectQuestProgressionRewardCommand { ProgressionId = "daily", StepIndex = 1 }],
            static p => (p.Wallet.GetCurrencyAmount(Currencies.Soft), p.Profile.PlayerQuestProgressionData.GetData("daily").Single(), p.Wallet.GetCurrencyAmount(QuestWorld.DailyPoints)),
            (220, 1, 30)
        },
        {
            "missed rewards granted and cleared",
            [new CheatClearBattleSeasonCommand(), new CollectMissedQuestRewardsCommand()],
            static p => p.Profile.PlayerQuestProgressionData.MissedRewards.Count,
            0
        },
    };

    // The skins of the level rewards are no content of the game, so they never drop; their levels count as collected.
    private static string Uncollected(Player player) =>
        player.BattleSeasons.GetActiveSeason(Now).TryGetValue(out var season)
            ? string.Join(",", season.UncollectedRegularLevels) + " | " + string.Join(",", season.UncollectedPremiumLevels)
            : "none";

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_record_changes_the_player_as_its_rules_say(string what, ICommand[] commands, Func<Player, object> read, object expected)
    {
        var backend = new MetaBackendTests.Peer(catalog: QuestWorld.Catalog.RawCatalog);
        // The rows count on this sign-in having run; the popup row repeats it and still expects
        // its season data.
        backend.Run(new ActualizePlayerCommand());

        foreach (var command in commands)
            backend.Run(command);

        // Equals on the boxed values compares tuples and season data by content. The player is
        // read again for the message even when the row passes, so reading must have no side
        // effects.
        Assert.True(Equals(expected, read(backend.Read(QuestWorld.Catalog))), what + ": " + read(backend.Read(QuestWorld.Catalog)));
    }

    /// <summary>
    /// The two progression rows separate the checks: with no points step 0 fails on currency, while
    /// with 30 points it pays once and the repeat fails because it was already received. The price
    /// in the first message is the 250 hard that the purchase row in Effects spends.
    /// </summary>
    public static TheoryData<string, ICommand[], ICommand, string> Refusals => new()
    {
        { "a season level not affordable", [], new BuyNextBattleSeasonLevelCommand(), "can't afford next battle season level, Price: 250 hard" },
        { "another season than the active one", [], new MarkBattleSeasonAsReadCommand { SeasonId = "autumn" }, "season autumn is not the active season" },
        { "a step without its points", [], new CollectQuestProgressionRewardCommand { ProgressionId = "daily", StepIndex = 0 }, "not enough currency for step 0 for progression = daily" },
        {
            "a step twice",
            [new CheatAddCurrencyCommand { Currency = "daily_quest_point", Amount = 30 }, new CollectQuestProgressionRewardCommand { ProgressionId = "daily", StepIndex = 0 }],
            new CollectQuestProgressionRewardCommand { ProgressionId = "daily", StepIndex = 0 },
            "reward 0 for progression = daily has already been received"
        },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_record_keeps_the_stored_player(string what, ICommand[] setup, ICommand command, string message)
    {
        var backend = new MetaBackendTests.Peer(catalog: QuestWorld.Catalog.RawCatalog);
        backend.Run(new ActualizePlayerCommand());
        foreach (var step in setup)
            backend.Run(step);
        // The setup may store changes of its own, such as the first collection of a step, so the
        // reference state is taken only once it has finished.
        var before = backend.Snapshot();
        var stored = backend.Transactions;

        var thrown = Assert.ThrowsAny<Exception>(() => backend.Run(command));

        // The full exception goes into the failure text, so an unexpected error shows its type and
        // stack beside the row's name.
        Assert.True(message == thrown.Message, what + ": " + thrown);
        // An unchanged value here means the refused command stored no transaction; the byte
        // comparison below then covers the player's content.
        Assert.Equal(stored, backend.Transactions);
        Assert.Equal(Veltrix.Serialization.Serializer.PlayerToBytes(before).ToArray(), Veltrix.Serialization.Serializer.PlayerToBytes(backend.Snapshot()).ToArray());
    }
}
