/*
 * Pins what the extraction makes of the sample backend catalog. One theory runs over the Kinds
 * table: Ids turns a kind's name into the ids of its definitions in their stored order, and the
 * test compares the count and both ends. A second test checks single settings and that the battle
 * records and the meta records agree with each other. Both read one static catalog, extracted once
 * for the class.
 */
using Vantor.Content;
using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Content.Tests;

/// <summary>
/// The battle's definitions extracted from the sample backend catalog: each kind's size and its first and last id,
/// the blueprint order the battle's pinned outcomes rest on.
/// </summary>
public class SampleBattleDefinitionsTests
{
    /// <summary>
    /// Create is typed as the server catalog interface; the cast gives access to the definitions,
    /// collections and raw catalog that the tests read.
    /// </summary>
    private static readonly SatchelServerDefinitionCatalog Catalog =
        (SatchelServerDefinitionCatalog)SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load());

    /// <summary>
    /// Each row holds a kind, its count, its first id and its last id. The kind must match a case
    /// of the switch in Ids. Adding a definition in the middle changes only the count, while adding
    /// one at the end changes the last id too.
    /// </summary>
    public static TheoryData<string, int, string, string> Kinds => new()
    {
        { "character", 5, "knight", "sentry" },
        { "equipment", 34, "wooden-club", "mana-crystal" },
        { "shop_round", 5, "round-1", "round-5" },
        { "battle_mode", 5, "satchel-duel", "satchel-squads" },
        { "game_event", 3, "everyday", "squads" },
        { "avatar", 2, "avatar-fox", "avatar-owl" },
        { "satchel_bot_preset", 5, "bot-novice", "bot-cellar-brawler" },
        { "bot_bag", 5, "bag-novice", "bag-cellar-brawler" },
        { "emoji", 5, "wave", "cry" },
        { "agent_reaction", 8, "greet", "hurry" },
        { "modification", 17, "sharpened", "hasted" },
        { "statuseffect", 36, "fatigue", "haste" },
        { "rarity", 6, "Common", "Heroic" },
        { "satchel_global_value", 52, "reconnection/rejoin-timer", "bp/benefit" },
        { "local_battle", 2, "first_battle", "tavern_battle" },
        { "in_app_product", 7, "product-hard-pack", "product-battle-pass-plus" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_keeps_its_size_and_order(string kind, int count, string first, string last)
    {
        var ids = Ids(kind);

        // Only the ends and the count are compared, so two definitions swapped in the middle go
        // unnoticed here. An empty kind fails with an index error before the comparison is made.
        Assert.Equal((count, first, last), (ids.Length, ids[0], ids[^1]));
    }

    [Fact]
    public void The_battle_and_meta_records_hold_the_sample_s_settings()
    {
        // A readonly reference, so the definitions struct is read in place and not copied.
        ref readonly var definitions = ref Catalog.GetDefinitions();
        var first = Catalog.LocalBattles[0];

        Assert.Equal((3, 1), (Catalog.SatchelCount, Catalog.SandboxCount));
        // Takes one setting each from the match, the name generator and the progression, so that a
        // record left at its defaults is noticed.
        Assert.Equal((40, "Guest", 10), (Catalog.MatchDefinition.BadPingTicksCount, Catalog.NameGenerator.Prefix, Catalog.ProgressionSettings.EquipmentMaxLevel));
        Assert.Equal(TimeSpan.FromDays(7), Catalog.ProfileCreationSettings.DeleteProfileCooldown);
        // Local battles keep their order as well: the first one is first_battle, played against
        // bot-novice, and it must be won.
        Assert.Equal(("first_battle", "bot-novice", true), (first.Script, first.BotId, first.MustWin));
        var meta = ((SatchelMetaDefinitions)Catalog.Meta).GetDefinitions();
        var stackables = Catalog.RawCatalog.StackableItems.Select(static s => s.Id.ToString()).ToHashSet();
        // Battle data and meta data are separate records of the same items, so their numbers must
        // agree for characters and for equipment.
        Assert.Equal(definitions.CharacterDefinitionItems.Length, meta.CharacterMetaDefinitionItems.Length);
        Assert.Equal(definitions.EquipmentDefinitionItems.Length, meta.EquipmentMetaDefinitionItems.Length);
        // Cards are paid for in stackable items, so each price currency has to be the id of one in
        // the raw catalog.
        Assert.All(meta.CharacterMetaDefinitionItems, c => Assert.Contains(c.CardPriceCurrency?.ToString() ?? string.Empty, stackables));
        Assert.All(meta.EquipmentMetaDefinitionItems, e => Assert.Contains(e.CardPriceCurrency?.ToString() ?? string.Empty, stackables));
    }

    /// <summary>
    /// Gives the ids in stored order without sorting, since the order is what the theory pins. A
    /// kind without a case throws, so a misspelt row fails instead of comparing nothing.
    /// </summary>
    private static string[] Ids(string kind)
    {
        // A ref local cannot be captured by a lambda, so the selectors below work only on the
        // element they are given.
        ref readonly var definitions = ref Catalog.GetDefinitions();
        var meta = ((SatchelMetaDefinitions)Catalog.Meta).GetDefinitions();
        var battles = Catalog.LocalBattles;
        // Most kinds come from the battle definitions. Rarities are taken from the collections,
        // global values and local battles from the catalog itself, and products from the meta
        // definitions.
        return kind switch
        {
            "character" => [.. definitions.CharacterDefinitionItems.Select(static d => d.Id)],
            "equipment" => [.. definitions.EquipmentDefinitionItems.Select(static d => d.Id)],
            "shop_round" => [.. definitions.ShopRoundDefinitionItems.Select(static d => d.Id)],
            "battle_mode" => [.. definitions.BattleModeDefinitionItems.Select(static d => d.Id)],
            "game_event" => [.. definitions.GameEventDefinitionItems.Select(static d => d.Id)],
            "avatar" => [.. definitions.AvatarDefinitionItems.Select(static d => d.Id)],
            "satchel_bot_preset" => [.. definitions.SatchelBotPresetDefinitionItems.Select(static d => d.Id)],
            "bot_bag" => [.. definitions.BotBagDefinitionItems.Select(static d => d.Id)],
            "emoji" => [.. definitions.EmojiDefinitionItems.Select(static d => d.Id)],
            "agent_reaction" => [.. definitions.AgentReactionDefinitionItems.Select(static d => d.Id)],
            "modification" => [.. definitions.ModificationDefinitionItems.Select(static d => d.Id)],
            "statuseffect" => [.. definitions.StatusEffectDefinitionItems.Select(static d => d.Id)],
            "rarity" => [.. Catalog.GetCollections().RarityDefinitions!.Select(static d => d.Id.ToString())],
            "satchel_global_value" => [.. Catalog.GlobalValues.Values.Select(static v => v.Id)],
            "local_battle" => [.. Enumerable.Range(0, battles.Length).Select(i => battles[i].Id)],
            "in_app_product" => [.. meta.InAppProductsMetaDefinitionItems.Select(static p => p.Id)],
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
    }
}
