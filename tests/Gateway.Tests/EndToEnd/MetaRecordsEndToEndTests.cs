/*
 * Runs the profile, onboarding, upgrade, deck and card-exchange commands from a signed-in client
 * against an in-process peer and compares the client's player with the one stored. Cases drives
 * the predicted successes through Predicted, while Failures, BeforeFailing and Failing drive the
 * refusals without prediction. Most of these need level prices that the sample catalog lacks, so
 * StartPeer starts a peer on an edited catalog, built once in UpgradeParts, and UseUpgradeCatalog
 * must be called again after a restart. The remaining tests cover transaction ids, the
 * initialising of a new account and a sign-in whose update fails.
 */
using System.Collections.Concurrent;
using Gateway.Tests.Api;
using Backend.Tests.Support;
using Gateway.Tests.Session;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using ScheduleUnion = Veltrix.Domain.Model.Schedule.ScheduleUnion;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using Veltrix.Sandbox.Simulation;
using Veltrix.Serialization;
using Keys = Vantor.Meta.Model.PlayerAttributes;
using System.Text.Json.Nodes;
using Vantor.Content;
using Vantor.Gateway.Execution;
using Vantor.Meta.Model.SatchelModel.Commands;
using Vantor.Meta.Model.SatchelModel.Commands.Cheats;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Player = Vantor.Meta.Model.SatchelModel.Player;

namespace Gateway.Tests.EndToEnd;

/// <summary>
/// The meta records through the session client, predicted on the device and synced to the in-process peer over TLS
/// (which trusts the client's seeds, as the prediction needs): the peer's result is the device's, and a read-only
/// player over the replayed snapshot shows the record's effect.
/// </summary>
public sealed class MetaRecordsEndToEndTests : IDisposable
{
    /// <summary>
    /// Supplies the simulation for Predicted and collects the desync reports read there. xUnit
    /// builds a new instance of the class for each row, so a row has its own device object.
    /// </summary>
    private readonly PredictingDevice _device = new("meta-records");

    public void Dispose() => _device.Dispose();

    /// <summary>A record, what runs before it, and what the player after it shows beside the player before it.</summary>
    private sealed record Case(Func<Player, IEnumerable<ICommand>> Before, Func<Player, ICommand> Record, Action<ClientView, ClientView> Shows);

    /// <summary>The read-only player over a snapshot, with the snapshot's own profile attributes.</summary>
    private static IEnumerable<ICommand> Nothing(Player player) => [];

    /// <summary>
    /// Keyed by row name; a repeated key would silently replace the earlier case. The rows fix
    /// rules as well as effects: a name is trimmed ("  Ann Lee  " becomes "Ann Lee"), step 5 is the
    /// last, so going on from it stays at 5, and the view time needs the long attribute because it
    /// exceeds 32 bits. The upgrade rows add 12 shards first, of which one level takes 5 and leaves
    /// 7.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new(StringComparer.Ordinal)
    {
        ["avatar text"] = new(Nothing, static _ => new ApplyStringAttributeCommand(new Dictionary<string, string> { ["Avatar"] = "avatar-3" }),
            static (_, after) => Assert.Equal("avatar-3", after.Attributes.GetString(Keys.AvatarAttr, null))),
        ["integer marker"] = new(Nothing, static _ => new ApplyIntAttributeCommand(new Dictionary<string, int> { ["shown/hint"] = 3 }),
            static (_, after) => Assert.Equal(3, after.Attributes.GetInt("shown/hint", 0))),
        ["text list"] = new(Nothing, static _ => new ApplyStringArrayAttributeCommand(new Dictionary<string, List<string>> { ["shown/events"] = ["harvest", "frost"] }),
            static (_, after) => Assert.Equal(["harvest", "frost"], after.Attributes.GetStringArray("shown/events", [])!)),
        ["play-again marker"] = new(Nothing, static _ => new ApplyBoolAttributeCommand(new Dictionary<string, bool> { ["shown/play-again"] = true }),
            static (_, after) => Assert.True(after.Attributes.GetBool("shown/play-again", false))),
        ["quest view time"] = new(Nothing, static _ => new ApplyLongAttributeCommand(new Dictionary<string, long> { ["quests/daily/view-time"] = 1_767_225_600_000 }),
            static (_, after) => Assert.Equal(1_767_225_600_000, after.Attributes.GetLong("quests/daily/view-time", 0))),
        ["rename"] = new(Nothing, static _ => new ChangeNameCommand { Name = "  Ann Lee  " },
            static (_, after) => Assert.Equal("Ann Lee", after.Player.Profile.Name)),
        ["next step"] = new(Nothing, static _ => new GoToNextOnboardingStepCommand(),
            static (before, after) => Assert.Equal(before.Player.Profile.OnboardingStep + 1, after.Player.Profile.OnboardingStep)),
        ["last step stays"] = new(static _ => [new SetOnboardingStepCommand { StepId = 5 }], static _ => new GoToNextOnboardingStepCommand(),
            static (_, after) => Assert.Equal(5, after.Player.Profile.OnboardingStep)),
        ["step by number"] = new(Nothing, static _ => new SetOnboardingStepCommand { StepId = 3 },
            static (_, after) => Assert.Equal(3, after.Player.Profile.OnboardingStep)),
        ["step by name"] = new(Nothing, static _ => new CheatSetOnboardingStep { Step = "NewTavernCharacter" },
            static (_, after) => Assert.Equal(4, after.Player.Profile.OnboardingStep)),
        ["upgrade character"] = new(static _ => [new CheatAddShardsCommand { ShardId = Shard, Amount = 12 }],
            static before => new UpgradeCharacterCommand { ItemId = Owned(before, "knight").Id.Value },
            static (before, after) => Upgraded(before, after, "knight", CharacterUtilities.GetCharacterLevel)),
        ["upgrade equipment"] = new(static _ => [new CheatAddShardsCommand { ShardId = Shard, Amount = 12 }],
            static before => new UpgradeEquipmentCommand { ItemId = Owned(before, "wooden-club").Id.Value },
            static (before, after) => Upgraded(before, after, "wooden-club", EquipmentUtilities.GetEquipmentLevel)),
        ["select character"] = new(static _ => [new CheatAddCharacterCommand { Id = "ranger" }], static _ => new SelectCharacterCommand { Id = "ranger" },
            static (_, after) => Assert.Equal(Owned(after.Player, "ranger").Id.Value, after.Player.Profile.CharacterId)),
        ["exchange cards"] = new(static _ => [new CheatAddShardsCommand { ShardId = Shard, Amount = 25 }], static _ => new GrantContentForCardsCommand(),
            static (before, after) =>
            {
                // The one character a new player lacks costs 20 cards; all its equipment it owns already.
                Assert.False(before.Player.Inventory.FindCharacterItem("ranger").IsExists);
                // Ownership goes from missing to present within this one record, so the character
                // comes from the exchange and not from the preparation.
                Assert.True(after.Player.Inventory.FindCharacterItem("ranger").IsExists);
                // Of the 25 shards added, the character takes 20; the 5 left also show that
                // nothing else was bought.
                Assert.Equal(5, Shards(after));
            }),
        ["currency cheat"] = new(Nothing, static _ => new CheatAddCurrencyCommand { Currency = "soft", Amount = 75 },
            static (before, after) => Assert.Equal(before.Player.Wallet.GetCurrencyAmount(Vantor.Meta.Model.Currencies.Soft) + 75, after.Player.Wallet.GetCurrencyAmount(Vantor.Meta.Model.Currencies.Soft))),
        ["character cheat"] = new(Nothing, static _ => new CheatAddCharacterCommand { Id = "ranger" },
            static (_, after) => Assert.Equal(2, after.Player.Inventory.GetAllCharacters().Count)),
        ["integer list"] = new(Nothing, static _ => new ApplyIntArrayAttributeCommand(new Dictionary<string, List<int>> { ["shown/offers-seen"] = [4, 9] }),
            static (_, after) => Assert.Equal([4, 9], after.Attributes.GetIntArray("shown/offers-seen", [])!)),
        ["set deck"] = new(Nothing, static before => new SetDeckCommand { EquipmentItemIds = [Owned(before, "wooden-club").Id.Value, Owned(before, "iron-mace").Id.Value] },
            static (_, after) => Assert.Equal([Owned(after.Player, "wooden-club").Id.Value, Owned(after.Player, "iron-mace").Id.Value],
                CharacterUtilities.GetCharacterDeck(after.Player.Inventory.GetItemWithId(Veltrix.Domain.Model.Items.ItemId.ValueOf(after.Player.Profile.CharacterId))))),
    };

    /// <summary>
    /// Finds the player's own item by blueprint. Upgrade and deck commands name the item's id, not
    /// its blueprint, so they must be built from the live player and can't be constants.
    /// </summary>
    private static ItemUnion Owned(Player player, string blueprintId) => player.Inventory.GetItemWithBlueprintId(Veltrix.Domain.Model.Items.ItemBlueprintId.ValueOf(blueprintId)).Value;

    /// <summary>
    /// Shards are counted as a stackable item in the inventory, not as a wallet currency, so they
    /// need this lookup beside the soft amount.
    /// </summary>
    private static int Shards(ClientView view) => view.Player.Inventory.GetCardsAmount(Veltrix.Domain.Model.StackableItems.StackableItemId.ValueOf(Shard));

    /// <summary>One level more, paid with one level's soft and shards.</summary>
    private static void Upgraded(ClientView before, ClientView after, string blueprintId, Func<ItemUnion, int> level)
    {
        // The level reader is passed in because characters and equipment read their level through
        // different utilities; the price check below is the same for both.
        Assert.Equal(level(Owned(before.Player, blueprintId)) + 1, level(Owned(after.Player, blueprintId)));
        // Holds when the level bought costs exactly SoftPerLevel, as the levels added in
        // UpgradeParts do.
        Assert.Equal(before.Player.Wallet.GetCurrencyAmount(Vantor.Meta.Model.Currencies.Soft) - SoftPerLevel, after.Player.Wallet.GetCurrencyAmount(Vantor.Meta.Model.Currencies.Soft));
        Assert.Equal(Shards(before) - ShardsPerLevel, Shards(after));
    }

    /// <summary>
    /// Passes names instead of cases: Case is private and holds delegates, so it can't appear in a
    /// public member or be serialised as row data.
    /// </summary>
    public static TheoryData<string> Names => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public Task A_record_predicted_on_the_device_syncs_to_the_same_player_the_peer_stores(string name) => Predicted(Cases[name]);

    /// <summary>
    /// Prepares the player, runs the tested record on the device's simulation, waits for the peer,
    /// then checks agreement before effect. The order matters: an effect that is right on the
    /// device alone would otherwise hide a difference from the peer.
    /// </summary>
    private async Task Predicted(Case @case)
    {
        await using var peer = await StartPeer(new PeerSettings { TrustClientSeeds = true });
        using var client = await SimulatingClient.SignInAsync(peer, _device.Simulation());

        // Before is called once, with the player as it was at sign-in, so its commands can't
        // depend on what an earlier one of them gave.
        foreach (var command in @case.Before(client.View().Player))
            await client.Exec(command);
        // Taken after the preparation, so the added shards belong to the starting amount: an
        // upgrade is seen as 12 to 7 and not as 0 to 7.
        var before = client.View();
        await client.Exec(@case.Record(before.Player));
        // The peer's answers must be in before the desync reports and the stored player mean
        // anything.
        await client.Synced();

        Assert.Empty(_device.Desyncs.Reports);
        client.AssertSameAsStored();
        @case.Shows(before, client.View());
    }

    /// <summary>
    /// Pairs a name known to Failing with text that the error message must contain. The long-name
    /// row sits right at the border, 17 characters against a limit of 16.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "rating", "The attribute path 'rating' is not one a client may write." },
        { "long name", "A name is at most 16 characters; this one has 17." },
        { "unknown step", "There is no onboarding step named 'Epilogue'." },
        { "upgrade at the maximum", "max level" },
        { "upgrade not affordable", "can't afford" },
        { "character not owned", "there is no character with id = ranger in the inventory" },
    };

    /// <summary>What the failing record needs first: the item at its maximum, or nothing.</summary>
    private static IEnumerable<ICommand> BeforeFailing(string name) =>
        name == "upgrade at the maximum" ? [new CheatContentMaxUpgradeCommand(), new CheatAddShardsCommand { ShardId = Shard, Amount = 50 }] : [];

    /// <summary>
    /// Takes the player because an upgrade names the item's own id. The "rating" row mixes a
    /// permitted marker with a forbidden path, so together with the unchanged snapshot it shows
    /// that one bad path refuses the whole command and that the permitted marker isn't written
    /// either.
    /// </summary>
    private static ICommand Failing(string name, Player player) => name switch
    {
        "upgrade at the maximum" or "upgrade not affordable" => new UpgradeCharacterCommand { ItemId = Owned(player, "knight").Id.Value },
        "character not owned" => new SelectCharacterCommand { Id = "ranger" },
        // The mend: a client writes only its own markers, never what the rules keep.
        "rating" => new ApplyIntAttributeCommand(new Dictionary<string, int> { ["shown/hint"] = 1, ["rating"] = 5000 }),
        "long name" => new ChangeNameCommand { Name = new string('n', 17) },
        "unknown step" => new CheatSetOnboardingStep { Step = "Epilogue" },
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_refused_record_answers_its_typed_failure_and_leaves_version_and_snapshot_as_they_were(string name, string message)
    {
        await using var peer = await StartPeer();
        using var client = await SimulatingClient.SignInAsync(peer, simulation: null);
        // For the maximum-level row this raises the content and then adds 50 shards, so that a
        // lack of shards can't be what refuses the upgrade. The "not affordable" row sends the
        // same command without any preparation.
        foreach (var command in BeforeFailing(name))
            await client.Exec(command);
        // Read after the preparation, which changes the version itself; read earlier, the equality
        // below would fail for the maximum-level row.
        var stored = peer.Peer.Store.GetPlayer(client.PlayerId.Value)!;

        var error = await Assert.ThrowsAnyAsync<Exception>(() => client.Exec(Failing(name, client.View().Player)));

        // Refusals of the record's own checks come as invalid requests, the rules' failures as the server's failure.
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // IsType demands exactly this type. The rows left out are checked by message alone, since
        // their failures come from the rules and not from the record's own checks.
        if (name is "rating" or "long name" or "unknown step")
            Assert.IsType<InvalidRequestException>(error);
        var after = peer.Peer.Store.GetPlayer(client.PlayerId.Value)!;
        Assert.Equal(stored.Version, after.Version);
        Assert.Equal(stored.Snapshot, after.Snapshot);
        client.AssertSameAsStored();
    }

    [Fact]
    public async Task Two_sends_of_one_record_type_carry_different_transaction_ids_and_each_is_stored_under_its_own()
    {
        await using var peer = await TestPeer.StartAsync();
        using var client = await SimulatingClient.SignInAsync(peer, simulation: null);

        // A null id leaves it to the session to generate one for each send.
        var first = await client.Session.Sandbox.Exec(new GoToNextOnboardingStepCommand(), null);
        var second = await client.Session.Sandbox.Exec(new GoToNextOnboardingStepCommand(), null);

        // Reads the ids from the recorded "Execute" calls, whose second argument is the
        // transaction id, so the test sees what was really sent and not just what the results
        // claim.
        var sent = client.Session.Recorder.Calls.Where(static c => c.Name == "Execute").Select(static c => (TransactionId)c.Arguments[1]!).ToArray();
        Assert.Equal([first.TransactionId, second.TransactionId], sent);
        Assert.NotEqual(first.TransactionId, second.TransactionId);
        // Looks up each sent id in the peer's store, so two sends stored under one id would be
        // noticed.
        Assert.All(sent, id => Assert.NotNull(peer.Peer.Store.FindTransaction(client.PlayerId.Value, id.Value)));
    }

    [Fact]
    public async Task A_new_account_signs_in_initialised_once_and_reads_back_equal_after_a_restart()
    {
        await using var peer = await StartPeer();
        using var client = await SimulatingClient.SignInAsync(peer, simulation: null);
        var catalog = client.Catalog;

        // The first sign-in answers the player the peer initialised before it answered.
        var first = client.SignedIn;
        // Version 1 together with the single log record below means that initialising the player
        // took exactly one transaction.
        Assert.Equal(1, first.PlayerVersion.Value);
        var player = client.View();
        Assert.True(player.Attributes.GetBool(Keys.NewPlayer, false));
        // Expected amounts come from the catalog and not from constants, so a changed starting
        // amount doesn't break the test; currencies that start at zero are left out.
        Assert.All(catalog.RawCatalog.Currencies.Where(static c => c.InitialAmount > 0),
            c => Assert.Equal(c.InitialAmount, player.Player.Wallet.GetCurrencyAmount(c.Currency)));
        var characters = player.Player.Inventory.GetAllCharacters();
        Assert.Equal(["knight"], characters.Select(static c => c.BlueprintId.Value));
        // The starting character must be selected as well as owned, and the profile refers to it
        // by item id.
        Assert.Equal(characters[0].Id.Value, player.Player.Profile.CharacterId);
        Assert.Contains(player.Player.Inventory.GetAllEquipments(), static e => e.BlueprintId.Value == "wooden-club");
        Assert.Equal(1, player.Player.Profile.OnboardingStep);
        Assert.Single(peer.Peer.Store.GetPlayerLog(client.PlayerId.Value)!.Records);

        // A later sign-in finds nothing to do and stores no transaction.
        await client.Exec(new ChangeNameCommand { Name = "Ann" });
        // Adds exactly one level's price in shards, which is enough for the single upgrade that
        // follows.
        await client.Exec(new CheatAddShardsCommand { ShardId = Shard, Amount = ShardsPerLevel });
        await client.Exec(new UpgradeCharacterCommand { ItemId = characters[0].Id.Value });
        var stored = peer.Peer.Store.GetPlayer(client.PlayerId.Value)!;
        // Scoped so that this second client is disposed before the peer restarts. Comparing both
        // version and snapshot shows that signing in again changed nothing.
        using (var again = await SimulatingClient.SignInAsync(peer, simulation: null, client.Token))
        {
            Assert.Equal(stored.Version, again.SignedIn.PlayerVersion.Value);
            Assert.Equal(stored.Snapshot, peer.Peer.Store.GetPlayer(client.PlayerId.Value)!.Snapshot);
        }

        await peer.RestartAsync();
        // Has to come before the sign-in: the restarted engine is back on the sample catalog,
        // while the stored player was upgraded under the edited one.
        UseUpgradeCatalog(peer);
        using var back = await SimulatingClient.SignInAsync(peer, simulation: null, client.Token);
        Assert.Equal(stored.Version, back.SignedIn.PlayerVersion.Value);
        Assert.Empty(SnapshotComparer.Differences(Serializer.PlayerFromBytes(stored.Snapshot), back.SignedIn.PlayerSnapshot));
        Assert.Equal("Ann", back.View().Player.Profile.Name);
        // One upgrade from level 1 gives 2, read here from the player that the restarted peer
        // returned.
        Assert.Equal(2, CharacterUtilities.GetCharacterLevel(Owned(back.View().Player, "knight")));
    }

    [Fact]
    public async Task With_the_setting_off_a_new_account_signs_in_as_the_empty_player()
    {
        // These settings turn off the initialising of new accounts, so the checks below are the
        // reverse of the previous test's: version 0, no items, no new-player marker.
        await using var peer = await TestPeer.StartAsync(settings: ApiHarness.EmptyNewPlayer);
        using var client = await SimulatingClient.SignInAsync(peer, simulation: null);

        Assert.Equal(0, client.SignedIn.PlayerVersion.Value);
        Assert.Empty(client.SignedIn.PlayerSnapshot.Inventory.Items);
        Assert.False(client.View().Attributes.GetBool(Keys.NewPlayer, false));
        // The player's log exists but must hold no record: the sign-in stored no transaction.
        Assert.Null(peer.Peer.Store.GetPlayerLog(client.PlayerId.Value)!.Records.FirstOrDefault());
    }

    /// <summary>
    /// The sample catalog with level prices for its common content (50 soft and 5 shards a level), a deck of 3, its
    /// shards marked as the cards they are and no daily deals, at versions of their own: what upgrades, decks and the
    /// card exchange need.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<CatalogPart>> UpgradeParts = new(static () =>
    {
        // Parts and names are matched by index, so both must list the catalog's resources in the
        // same order; an edited part is written back at the index found for its name.
        var parts = SampleBackendCatalog.LoadParts().ToArray();
        var names = SampleBackendCatalog.ResourceNames().ToList();
        foreach (var (name, edit) in new (string, Action<JsonObject>)[]
        {
            ("battle.json", static part =>
            {
                // The array belongs to the parsed document, so adding to it changes the JSON that
                // is serialised again after the edit.
                var items = part["ItemBlueprints"]!.AsArray();
                // The sample prices some levels itself; those are kept.
                var priced = items.Select(static i => (string?)i!["Id"]).ToHashSet(StringComparer.Ordinal);
                // Each kind has its own level blueprints, named by kind and level, such as
                // Common_character_level_2, so both have to be filled in.
                foreach (var kind in new[] { "character", "equipment" })
                {
                    // Starts at 2 because items begin at level 1 and a price belongs to the level
                    // being bought. Up to 10 this gives at most nine blueprints for each kind.
                    for (var level = 2; level <= 10; level++)
                    {
                        // Skips a level that the sample already has, which would otherwise appear
                        // twice under one id. Such a level keeps its own price, so the sums in
                        // Upgraded hold for it just when that price equals the constants.
                        if (priced.Contains("Common_" + kind + "_level_" + level))
                            continue;
                        // Values are wrapped by type, as in {"Int":50}. For character level 2 this
                        // yields a soft price of 50 and a stackable price of 5, both taken from
                        // the constants that Upgraded checks against.
                        items.Add(JsonNode.Parse("{\"Id\":\"Common_" + kind + "_level_" + level + "\",\"Name\":\"level\",\"Tags\":[\"satchel_rarity_level\"],"
                            + "\"AttributesList\":[{\"Rank\":{\"Int\":1},\"Level\":{\"Int\":" + level + "},\"SoftPrice\":{\"Int\":" + SoftPerLevel
                            + "},\"StackablePrice\":{\"Int\":" + ShardsPerLevel + "}}]}"));
                    }
                }

                // Adds a global value that sets the deck size to 3, which leaves room for the two
                // items of the "set deck" case.
                items.Add(JsonNode.Parse("{\"Id\":\"deck-size\",\"Name\":\"deck-size\",\"Tags\":[\"satchel_global_value\"],"
                    + "\"AttributesList\":[{\"Type\":{\"String\":\"Integer\"},\"Value\":{\"Int\":3}}]}"));
            }),
            ("economy.json", static part =>
            {
                // Empty daily-deal slots are drawn again at each sign-in; these records' tests need a sign-in that finds nothing to do.
                var items = part["ItemBlueprints"]!.AsArray();
                // Matches tags by prefix, so a slot with a suffix in its tag is removed too.
                // ToList copies the matches first, because removing from the array while
                // enumerating it would throw.
                foreach (var slot in items.Where(static i => i!["Tags"]!.AsArray().Any(static t => ((string?)t)!.StartsWith("daily_deal_slot", StringComparison.Ordinal))).ToList())
                    items.Remove(slot);
            }),
            ("core.json", static part =>
            {
                // Single throws if the shard is missing or listed twice, so a changed sample
                // catalog fails here and not later in an upgrade.
                var shard = part["StackableItems"]!.AsArray().Single(static i => (string?)i!["Id"] == Shard)!;
                var tags = shard["Tags"]!.AsArray();
                // Adds the tag just when it is absent, so a sample that already marks the shard
                // doesn't end up with it twice.
                if (!tags.Any(static t => (string?)t == "card"))
                    tags.Add("card");
            }),
        })
        {
            // IndexOf gives -1 for a resource that isn't there, and indexing with it on the next
            // line throws, so a renamed file stops the build of the catalog.
            var at = names.IndexOf(SampleBackendCatalog.ResourcePrefix + name);
            var json = JsonNode.Parse(SampleBackendCatalog.ReadText(names[at]))!.AsObject();
            edit(json);
            // Moves the edited part to another version, 3 becoming 1003 for example, so that its
            // content isn't taken for the sample's part of the same name.
            json["Version"] = (int)json["Version"]! + 1000;
            // Reads the edited text back through the catalog's own reader and puts it in the old
            // place, so the order of the parts stays as it was.
            parts[at] = BackendCatalogJsonReader.ReadPart(json.ToJsonString(), names[at]);
        }

        return parts;
    });

    private const string Shard = "shard";
    /// <summary>
    /// Used both to write the prices into the catalog and to check them in Upgraded, so a change
    /// here moves both together.
    /// </summary>
    private const int SoftPerLevel = 50;
    private const int ShardsPerLevel = 5;

    /// <summary>A peer publishing and running the upgrade catalog.</summary>
    private static async Task<TestPeer> StartPeer(PeerSettings? settings = null)
    {
        // The options set the parts that the peer publishes, but the engine holds a catalog of its
        // own, set on the next line. Both come from UpgradeParts.Value, so that clients and engine
        // work with the same prices. The peer is returned after both are set, so no client signs
        // in before that.
        var peer = await TestPeer.StartAsync(settings: settings, configure: static o => o with { CatalogParts = UpgradeParts.Value });
        UseUpgradeCatalog(peer);
        return peer;
    }

    // The engine runs on the sample catalog unless told otherwise, also after a restart.
    private static void UseUpgradeCatalog(TestPeer peer) =>
        ((SampleCatalogRepository)peer.Peer.Engine.Catalogs).Catalog = Catalog.FromParts(UpgradeParts.Value);

    [Fact]
    public async Task A_player_whose_bringing_up_to_date_fails_still_signs_in_as_stored_and_the_failure_is_logged()
    {
        // Opened before the peer starts, so the log lines of the sign-in are captured; as the
        // first using declaration it is also disposed last.
        using var log = Backend.Tests.CapturedLog.Open(debug: false);
        // A migration that always fails fails every command of a new player, the sign-in's own first.
        await using var peer = await TestPeer.StartAsync(configure: static o => o with
        {
            ExtraHandlers = static config => config.RegisterMigrationHandler<BrokenMigration>(Veltrix.Domain.Model.Migrations.MigrationId.ValueOf(1)),
        });
        using var client = await SimulatingClient.SignInAsync(peer, simulation: null);

        // The sign-in itself succeeds although the update failed, and answers the player as
        // stored: version 0 and an empty inventory, with nothing half-initialised.
        Assert.Equal(0, client.SignedIn.PlayerVersion.Value);
        Assert.Empty(client.SignedIn.PlayerSnapshot.Inventory.Items);
        // Looks for one error line that names the player and also carries the migration's own
        // message, so an unrelated failure at sign-in wouldn't satisfy it.
        Assert.Contains(log.Lines, line => line.StartsWith("E Bringing player " + client.PlayerId.Value + " up to date at sign-in failed", StringComparison.Ordinal)
            && line.Contains(BrokenMigration.Message, StringComparison.Ordinal));
    }

    private sealed class BrokenMigration : Veltrix.Sandbox.Migration.IMigrationHandler
    {
        /// <summary>
        /// Shared by the throw below and the log check, so the two texts can't drift apart.
        /// </summary>
        public const string Message = "This migration never works.";

        /// <summary>
        /// Throws whatever the context is, so that bringing the player up to date can't succeed on
        /// a later attempt either.
        /// </summary>
        public void Handle(ICommandContext context) => throw new InvalidOperationException(Message);
    }
}
