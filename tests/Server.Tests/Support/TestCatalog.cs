/*
 * Supplies the definitions that the server tests run on, kept small enough for expected ticks and
 * outcomes to be worked out by hand. Content builds the raw lists, Create lets a test alter them
 * and then wraps them into a DefinitionCatalog. The id constants link the entries to each other
 * and to the tests, so a mode and its match or sandbox settings must carry the same id.
 */
using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;

namespace Server.Tests.Support;

/// <summary>A small catalog for rules of the battle shell; each test may change a copy of its content.</summary>
public static class TestCatalog
{
    public const string Satchel = "satchel-duel";
    public const string Sandbox = "sandbox";
    /// <summary>
    /// This mode and the coming-soon one have an entry in BattleModes only, with no match or
    /// sandbox settings and no team sizes.
    /// </summary>
    public const string Async = "async";
    public const string ComingSoon = "coming-soon";
    public const string Bot = "fill-bot";
    /// <summary>
    /// Its preset names a character that the catalog does not hold, and its rating range is just 10
    /// to 11.
    /// </summary>
    public const string StrangerBot = "stranger-bot";

    /// <summary>
    /// Each call builds new lists, so a test that changes its content leaves the other tests alone.
    /// </summary>
    public static CatalogContent Content() => new()
    {
        Rarities =
        [
            new RarityDefinition { Id = Rarity.Common, ShopGuaranteedRolls = 0 },
            new RarityDefinition { Id = Rarity.Rare, ShopGuaranteedRolls = 3 },
            new RarityDefinition { Id = Rarity.Legendary, ShopGuaranteedRolls = 9 },
        ],
        BattleModes =
        [
            new BattleModeDefinition { Id = Satchel, Mode = BattleMode.SatChel, TeamsCount = 2, MaxTeamSize = 1 },
            new BattleModeDefinition { Id = Sandbox, Mode = BattleMode.Sandbox, TeamsCount = 2, MaxTeamSize = 2 },
            new BattleModeDefinition { Id = Async, Mode = BattleMode.FfaAsync },
            new BattleModeDefinition { Id = ComingSoon, Mode = BattleMode.ComingSoon },
        ],
        SatchelMatches =
        [
            new SatchelMatchDefinition
            {
                // Tests that count ticks depend on these durations: at 20 ticks a second the
                // versus screen of 2.5 s takes 50 ticks and packing 600, together 650. Changing
                // them means checking those counts again.
                Id = Satchel, Mode = BattleMode.SatChel, AmountOfRounds = 3, PackSatchelDuration = 30,
                RoundDuration = 40, FatigueCooldown = 2, VersusScreenDuration = 2.5f,
            },
        ],
        Sandboxes = [new SandboxDefinition { Id = Sandbox, Mode = BattleMode.Sandbox, Duration = 90 }],
        Characters =
        [
            new CharacterDefinition { Id = "knight", Health = 100, Stamina = 10 },
            new CharacterDefinition { Id = "ranger", Health = 80, Stamina = 12 },
        ],
        Equipment =
        [
            new EquipmentDefinition { Id = "iron-sword", Rarity = Rarity.Common, MergeStep = 1 },
            new EquipmentDefinition { Id = "steel-sword", Rarity = Rarity.Rare, MergeStep = 2 },
            new EquipmentDefinition { Id = "oak-shield", Rarity = Rarity.Epic, MergeStep = 1 },
        ],
        BotPresets =
        [
            new SatchelBotPresetDefinition { Id = Bot, Character = "ranger", MinLevel = 2, MaxLevel = 4, MinRating = 0, MaxRating = 1_000_000, BotName = "Rook" },
            new SatchelBotPresetDefinition { Id = StrangerBot, Character = "no-such-character", MinRating = 10, MaxRating = 11, BotName = "Stray" },
        ],
        GlobalValues =
        [
            new VariantValue<int>("currency/gold-win", 5),
            new VariantValue<int>("currency/gold-lose", 3),
            new VariantValue<int>("currency/gold-initial", 10),
            new VariantValue<float>("reconnection/rejoin-timer", 2f),
        ],
    };

    /// <summary>
    /// The change runs on the raw content before the catalog is built from it, so added modes or
    /// matches are there from the start. Null leaves the content as it is.
    /// </summary>
    public static DefinitionCatalog Create(Action<CatalogContent>? change = null)
    {
        var content = Content();
        change?.Invoke(content);
        return new DefinitionCatalog(content);
    }
}
