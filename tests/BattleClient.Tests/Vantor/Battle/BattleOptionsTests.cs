/*
 * Checks what BattleOptions produces for a local battle: the address with its query pairs, the
 * local game definition and the player parameters. The address tests call the static GetUri with a
 * fixed game; the others fill an options asset and compare what it returns with the values set or
 * with the catalog's fallbacks.
 */
using global::QorFrame.Extensions;
using global::QorPlay.Catalog;
using global::Vantor.Battle;
using global::Vantor.Definitions;
using global::Vantor.Foundation;
using global::Vantor.Foundation.Satchel;
using global::Vantor.Foundation.Satchel.Definitions;
using global::Veltrix.Domain.Model;
using Playhost;

namespace BattleClient.Tests.Vantor.Battle;

public sealed class BattleOptionsTests
{
    /// <summary>
    /// Fixed values, the game id included, so the expected addresses can be written out in full.
    /// </summary>
    private static readonly LocalGameDefinition Game = new(new GameId("0123abcd0123abcd0123abcd0123abcd"), "everyday", "satchel-duel", "market", 0, "local-1", string.Empty, string.Empty);

    /// <summary>
    /// The pairs go after an existing query and before a fragment, so "#top" stays last. Each pair
    /// brings its own "&amp;", which is why an address without a query gets "?&amp;auth=". A file
    /// address comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("qorframe:/?a=1", "qorframe:/?a=1&auth=T&game=0123abcd0123abcd0123abcd0123abcd&gameEventId=everyday&BattleModeId=satchel-duel&scene=market&localBattleId=local-1")]
    [InlineData("qorframe:/", "qorframe:/?&auth=T&game=0123abcd0123abcd0123abcd0123abcd&gameEventId=everyday&BattleModeId=satchel-duel&scene=market&localBattleId=local-1")]
    [InlineData("qorframe://127.0.0.1:7777/battle#top", "qorframe://127.0.0.1:7777/battle?&auth=T&game=0123abcd0123abcd0123abcd0123abcd&gameEventId=everyday&BattleModeId=satchel-duel&scene=market&localBattleId=local-1#top")]
    [InlineData("file:///tmp/match.qfd", "file:///tmp/match.qfd")]
    public void The_address_gets_the_six_pairs_after_its_own_query(string address, string expected)
    {
        // OriginalString is compared because it keeps the text as built, without the normalising
        // that Uri applies to its other forms.
        Assert.Equal(expected, BattleOptions.GetUri(address, "T", Game).OriginalString);
    }

    /// <summary>
    /// Puts characters that have a meaning in a query into four fields at once. They must be
    /// escaped when written, so that "evil&amp;auth=stolen" reads back whole and does not replace
    /// the real ticket.
    /// </summary>
    [Theory]
    [InlineData("a&b")]
    [InlineData("x=y")]
    [InlineData("two words")]
    [InlineData("hash#tag")]
    [InlineData("evil&auth=stolen")]
    public void Every_value_reads_back_as_written_and_adds_no_pair(string value)
    {
        var game = Game with { GameEventId = value, BattleModeId = value, Scene = value, LocalBattleId = value };

        var uri = BattleOptions.GetUri("qorframe:/", "ticket-1", game);

        Assert.Equal("ticket-1", uri.GetQueryParameter(UrlParameters.AuthToken));
        Assert.Equal(value, uri.GetQueryParameter(UrlParameters.GameEventId));
        Assert.Equal(value, uri.GetQueryParameter(UrlParameters.BattleModeId));
        Assert.Equal(value, uri.GetQueryParameter(UrlParameters.BattleScene));
        Assert.Equal(value, uri.GetQueryParameter(UrlParameters.LocalBattleId));
        // Six pairs with a leading "&" each give 6 + 1 = 7. An unescaped "a&b" in the four fields
        // would raise this to 11.
        Assert.Equal(7, uri.OriginalString.Count(c => c == '&') + 1);
    }

    [Fact]
    public void A_local_game_takes_the_options_ids_and_a_new_game_id()
    {
        var options = DataAsset.CreateInstance<BattleOptions>();
        options.gameEventId = "everyday";
        options.modeId = "satchel-short";
        options.localBattleId = "local";
        options.Script = "intro";
        options.BotId = "bot-novice";
        options.battleScenes.SelectedScene = "market";

        // Two calls on the same options show that the game id is made anew per call and not kept
        // in the asset.
        var first = options.GetLocalGame();
        var second = options.GetLocalGame();

        // 32 lowercase hexadecimal digits without dashes.
        Assert.Matches("^[0-9a-f]{32}$", first.Id.Value);
        Assert.NotEqual(first.Id, second.Id);
        // The options set no waiting time, so it is expected to be 0; the scene comes from the
        // selected entry of the scene list.
        Assert.Equal(("everyday", "satchel-short", "market", 0f, "local", "intro", "bot-novice"),
            (first.GameEventId, first.BattleModeId, first.Scene, first.MMWaitTime, first.LocalBattleId, first.Script, first.BotId));
    }

    [Fact]
    public void Player_parameters_without_a_meta_player_use_rating_100_tavern_1_and_fall_back_for_unknown_ids()
    {
        ISatchelDefinitionCatalog catalog = LocalBattleHarness.Catalog;
        var options = DataAsset.CreateInstance<BattleOptions>();
        options.nickname = "alder";
        // Differs from the expected 100 on purpose, to show that this value is not used without a
        // meta player.
        options.rating = 1500;
        options.character = new SatchelPlayerData
        {
            character = new BattleOptionItem<CharacterBlueprint> { blueprint = BlueprintReference<CharacterBlueprint>.FromId("no-such-hero"), level = 4 },
            deck =
            [
                new BattleOptionItem<EquipmentBlueprint> { blueprint = BlueprintReference<EquipmentBlueprint>.FromId("wooden-club"), level = 2 },
                new BattleOptionItem<EquipmentBlueprint> { blueprint = BlueprintReference<EquipmentBlueprint>.FromId("no-such-item"), level = 3 },
            ],
        };

        var parameters = options.GetSatchelPlayerParameters(catalog);

        var setup = parameters.SatchelParameters.CharacterSetupData;
        Assert.Equal(("alder", 100, 1), (parameters.Nickname, parameters.SatchelParameters.PlayerRating, parameters.SatchelParameters.PlayerTavern));
        // An unknown character becomes the first one in the catalog, but the level set for the
        // unknown one, 4, is kept.
        Assert.Equal(catalog.GetBlueprints<CharacterBlueprint>()[0], setup.Character);
        Assert.Equal(4, setup.CharacterLevel);
        catalog.TryGetBlueprint("wooden-club", out EquipmentBlueprint club);
        // Unknown equipment is not dropped: it stays in its place as Invalid with its level 3, so
        // deck positions do not shift.
        Assert.Equal([(club, 2), (EquipmentBlueprint.Invalid, 3)], Enumerable.Range(0, setup.Equipment.Length).Select(i => (setup.Equipment[i].EquipmentBlueprint, setup.Equipment[i].EquipmentLevel)));
    }
}
