/*
 * Checks how a session loads its catalog, keeps it on disk and runs player commands, by comparing
 * what the client holds with what the in-process peer serves or stores. Tests prepare the peer's
 * handlers, its published catalog or the client's stored parts before mounting, because the mount
 * is what loads the catalog and then sets the player. Command tests mount first and subscribe
 * counters afterwards, so that only the command's own notifications are counted. The client's log
 * and analytics events serve as further evidence of how many loads, errors and refetches took
 * place.
 */
using Meta.Tests.Startup;
using ReactiveBindings;
using TQ.Logs.Infrastructure;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;
using ClientDisconnectedException = Vantor.Meta.Core.ClientDisconnectedException;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Veltrix.Domain.Model.Players;
using Veltrix.Sandbox;

namespace Meta.Tests.Session;

/// <summary>The catalog load and the player's commands of a signed-in session.</summary>
public sealed class CatalogAndCommandTests : IDisposable
{
    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _session = new();

    public void Dispose()
    {
        // The session ends first, so what it logs on the way out still reaches the capture.
        _session.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void The_player_is_none_until_the_first_catalog_load_which_notifies_once() => SessionFixture.Frames(() =>
    {
        var changes = new Counter();
        // Subscribed before the mount starts, since the test needs to see that nothing is notified
        // before the catalog arrives.
        using var subscription = _session.Model.Subscribe(changes);
        var mount = _session.MountAsync();
        // Stops between sign-in and catalog load. Checking the mount's completion as well ends the
        // wait when the mount finishes early, instead of stepping on for a state that has passed.
        Assert.True(SessionFixture.StepUntil(() => _session.Service.State == MetaService.MetaState.Authorized || mount.IsCompleted));

        // Signed in, the snapshot held, but no catalog yet.
        Assert.Null(_session.Model.Player);
        Assert.Equal(0, changes.Count);
        Assert.NotNull(_session.Model.PlayerId);

        SessionFixture.Run(mount);
        // The mount as a whole gives one notification, although the snapshot was held before the
        // catalog came.
        Assert.Equal(1, changes.Count);
        var player = Assert.IsType<Player>(_session.Model.Player);
        Assert.Same(player, _session.Model.SatchelPlayer);
        // The version is compared with the peer's store, so the client must hold the stored player
        // and not merely some player.
        Assert.Equal(StoredSnapshotVersion(), _session.Service.PlayerVersion!.Value);
        Assert.Contains(_log.Of(LogLevel.Info), l => l.Contains("Player ID: " + _session.Model.PlayerId.Value, StringComparison.Ordinal));
        // The remaining steps must match in content and order; an added, missing or swapped step
        // fails here.
        Assert.Equal(["07_connect_start", "08_connect_success", "09_auth_success", "10_get_snapshot_success", "11_get_catalog_success"],
            _session.Steps.Where(static s => s != "00").ToArray());
    });

    [Fact]
    public void The_catalog_comes_through_the_content_endpoint_into_the_catalogs_file_and_a_second_session_starts_from_it() => SessionFixture.Frames(() =>
    {
        // The parts are never asked of the gateway: only the content endpoint serves them.
        _session.Peer.Peer.Handlers.Replace(Veltrix.Gateway.Protocol.Request.PayloadOneofCase.GetCatalogParts,
            static (_, _) => throw new InvalidOperationException("parts asked of the gateway"));
        _session.Mount();
        var file = CatalogPartsStorage.FilePath;
        Assert.True(File.Exists(file));
        var version = Catalog(_session).Version;
        Assert.Contains(_session.Analytics.Events, static e => e.Name == MetaAnalyticsExtension.LoadCatalogEvent && (string?)e["state"] == "success");
        // Taken before the second session so that the last assertion can show that starting from
        // the file did not write it again.
        var written = File.GetLastWriteTimeUtc(file);
        _session.Unmount();

        // Works on the same peer, whose gateway handler for parts still throws, so this session
        // cannot get them that way either.
        using var second = new SessionFixture(_session.Peer, _session);
        second.Mount();
        Assert.Equal(version, Catalog(second).Version);
        Assert.Equal(_session.Model.PlayerId, second.Model.PlayerId);
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
    });

    [Fact]
    public void Fetching_the_loaded_version_sends_nothing_and_another_version_loads_once_then_reports_the_mismatch() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var loaded = Catalog(_session).Version;
        // The mount has already recorded load events, so the checks below count from here.
        var requests = _session.Analytics.Events.Count(static e => e.Name == MetaAnalyticsExtension.LoadCatalogEvent);

        // Asking for the version already held answers true and leaves the event count as it was,
        // so no load was started.
        Assert.True(SessionFixture.Run(_session.Gateway.FetchCatalog(loaded, CancellationToken.None)));
        Assert.Equal(requests, _session.Analytics.Events.Count(static e => e.Name == MetaAnalyticsExtension.LoadCatalogEvent));

        // The peer does not serve this version, so the load leaves the client where it was: with 5
        // loaded, 1005 is asked for and 5 is still held, which gives false and the mismatch error.
        var other = new Veltrix.Domain.Model.Catalogs.CatalogVersion(loaded.Value + 1000);
        Assert.False(SessionFixture.Run(_session.Gateway.FetchCatalog(other, CancellationToken.None)));
        // One load records two events, its start and its outcome; a second try would make four.
        Assert.Equal(2, _session.Analytics.Events.Count(static e => e.Name == MetaAnalyticsExtension.LoadCatalogEvent) - requests);
        Assert.Single(_log.Errors, static l => l.Contains("Catalog mismatch current=", StringComparison.Ordinal));
    });

    [Fact]
    public void A_first_catalog_load_that_fails_gives_up_the_session_without_reading_a_player() => SessionFixture.Frames(() =>
    {
        // Both requests are made to fail, so the load can get neither the list of updates nor the
        // parts through the gateway.
        foreach (var kind in new[] { Veltrix.Gateway.Protocol.Request.PayloadOneofCase.GetCatalogUpdates, Veltrix.Gateway.Protocol.Request.PayloadOneofCase.GetCatalogParts })
        {
            _session.Peer.Peer.Handlers.Replace(kind, static (_, _) => throw new InvalidOperationException("catalog store down"));
        }

        var failure = SessionFixture.Fail(_session.MountAsync());

        Assert.IsType<ClientDisconnectedException>(failure);
        Assert.Equal([Vantor.Definitions.PopupId.DisconnectedMeta], _session.Popups.Ids);
        Assert.Equal(1, _session.Reloads);
        Assert.Null(_session.Model.Player);
        Assert.DoesNotContain("11_get_catalog_success", _session.Steps);
        Assert.Single(_log.Errors, static l => l.Contains("Can't get catalog: ", StringComparison.Ordinal));
        var states = _session.Analytics.Events.Where(static e => e.Name == MetaAnalyticsExtension.LoadCatalogEvent).Select(static e => (string)e["state"]!);
        // One start and one error show that the failed load was not tried again within the
        // session.
        Assert.Equal(["start", "error"], states.ToArray());
        Assert.Single(_session.Analytics.Events, static e => e.Name == MetaAnalyticsExtension.LoadCatalogErrorEvent);
    });

    // The catalog parts an earlier build kept (its shop and economy behind the peer's, its moved parts at versions
    // above every part the peer serves): the session brings every part up to the peer's and signs in.
    [Fact]
    public void Catalog_parts_an_earlier_build_kept_are_brought_up_to_the_peers_and_the_player_goes_on() => SessionFixture.Frames(() =>
    {
        // Has to come before the mount, which reads the stored parts when it loads the catalog.
        EarlierBuildFolders.CopyClientInto(Path.GetDirectoryName(CatalogPartsStorage.FilePath)!);

        _session.Mount();

        Assert.Empty(_session.Popups.Ids);
        Assert.NotNull(_session.Model.Player);
        // Compares ids with versions, so a part left at the earlier build's version fails even if
        // its id is served.
        Assert.Equal(Served(), Held(Catalog(_session).RawCatalog));
        Assert.True(_log.Errors.Count == 0, string.Join("\n", _log.Errors));
        // A new storage instance reads the file again, which shows that the update reached the
        // disk as well as memory.
        Assert.Equal(Served(), Held(Veltrix.Domain.Model.Catalogs.Catalog.FromParts([.. new CatalogPartsStorage().LoadAll()])));
    });

    // A held set that still cannot be read with every listed part as the peer serves it (a part the peer no longer
    // lists spoils it): it is dropped and fetched whole, with one warning and no error.
    [Fact]
    public void A_held_catalog_that_cannot_be_read_is_dropped_and_fetched_whole() => SessionFixture.Frames(() =>
    {
        var folder = Path.GetDirectoryName(CatalogPartsStorage.FilePath)!;
        EarlierBuildFolders.CopyClientInto(folder);
        var earlierShop = new CatalogPartsStorage().LoadAll().Single(static p => p.Id.Value == "shop");
        // Gives the earlier shop's data an id the peer does not list, so no update from the peer
        // can replace it.
        var retired = new Veltrix.Domain.Model.Catalogs.CatalogPart(Veltrix.Domain.Model.Catalogs.CatalogPartId.ValueOf("retired-shop"), earlierShop.Version,
            earlierShop.Data, deleted: false);
        // The other stored parts are the peer's current ones, which leaves the retired part as the
        // only cause of the failed read.
        new CatalogPartsStorage().StoreAll([.. _session.Peer.Peer.Catalog.Parts, retired]);

        _session.Mount();

        Assert.Empty(_session.Popups.Ids);
        Assert.Equal(Served(), Held(Catalog(_session).RawCatalog));
        Assert.True(_log.Errors.Count == 0, string.Join("\n", _log.Errors));
        Assert.Single(_log.Of(LogLevel.Warning), static l => l.Contains("fetched again whole", StringComparison.Ordinal));
        // The whole fetch must also clear the retired part from disk, or the next session would
        // start from the same unreadable set.
        Assert.DoesNotContain(new CatalogPartsStorage().LoadAll(), static p => p.Id.Value == "retired-shop");
    });

    // A peer that serves a catalog nobody can read: the player is told, every error logged once, not once per try.
    [Fact]
    public void A_served_catalog_that_cannot_be_read_is_told_and_its_errors_logged_once() => SessionFixture.Frames(() =>
    {
        EarlierBuildFolders.CopyClientInto(Path.GetDirectoryName(CatalogPartsStorage.FilePath)!);
        var earlier = new CatalogPartsStorage().LoadAll().Single(static p => p.Id.Value == "shop");
        var published = _session.Peer.Peer.Catalog;
        // Publishes the earlier shop's data one version above the current shop, so version 7 would
        // become 8 and count as newer. The other parts stay as they are, so the served set no
        // longer fits together.
        published.Publish([.. published.Parts.Select(p => p.Id.Value == "shop"
            ? new Veltrix.Domain.Model.Catalogs.CatalogPart(p.Id, Veltrix.Domain.Model.Catalogs.CatalogVersion.ValueOf(p.Version.Value + 1), earlier.Data, deleted: false)
            : p)]);

        var failure = SessionFixture.Fail(_session.MountAsync());

        // Told in its own words, once: no retry reads it any better, so none is made.
        Assert.IsType<ClientDisconnectedException>(failure);
        var shown = Assert.IsType<Vantor.Popups.MetaLeastPopup>(Assert.Single(_session.Popups.Shown));
        Assert.Equal(Vantor.Definitions.PopupId.CatalogRefused, shown.Id);
        Assert.Equal(("Game data refused", "The game could not read the data its servers sent. Reload, or update the game."), (shown.Title, shown.Line));
        Assert.Equal(1, _session.Reloads);
        Assert.DoesNotContain(_log.Of(LogLevel.Info), static l => l.Contains("Connection attempt failed", StringComparison.Ordinal));
        // One error entry has to carry both the summary and the exact place of the fault, so the
        // checks below read the same text.
        var told = Assert.Single(_log.Errors);
        Assert.Contains("The catalog the backend serves cannot be read: ", told, StringComparison.Ordinal);
        Assert.Contains("'title/fair-goer'", told, StringComparison.Ordinal);
        Assert.Contains("the part 'shop', loot box 'fair-crate', field 'Groups/keepsake': names the chest 'title/fair-goer'", told, StringComparison.Ordinal);
        // The client still drops its held parts and fetches everything once before it gives up, as
        // the fault could have been in its own copy.
        Assert.Single(_log.Of(LogLevel.Warning), static l => l.Contains("fetched again whole", StringComparison.Ordinal));
    });

    /// <summary>
    /// Writes each part as id and version, such as "shop@12", in ordinal order, so the order in
    /// which parts are listed does not matter when compared with Held.
    /// </summary>
    private string[] Served() => [.. _session.Peer.Peer.Catalog.Parts.Select(static p => p.Id.Value + "@" + p.Version.Value).Order(StringComparer.Ordinal)];

    private static string[] Held(Veltrix.Domain.Model.Catalogs.ICatalog catalog) =>
        [.. catalog.Parts.Select(static p => p.Id.Value + "@" + p.Version.Value).Order(StringComparer.Ordinal)];

    [Fact]
    public void Creating_a_player_before_any_catalog_is_refused() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        // This session is never mounted and so has no catalog, while the snapshot it is given
        // comes from a mounted one; the refusal can only be about the catalog.
        using var other = new SessionFixture(_session.Peer, _session);
        var error = Assert.Throws<InvalidOperationException>(() => other.Service.CreatePlayer(_session.Service.HeldSnapshot!));
        Assert.Equal("No catalog is loaded", error.Message);
    });

    /// <summary>
    /// Each name selects a case in the switch of the theory below. The switch has no default, so a
    /// name without a case would send no command and pass on the closing checks alone.
    /// </summary>
    public static TheoryData<string> Commands => new()
    {
        "granted",
        "cancelled before sending",
        "cancelled in flight",
        "refused",
        "in background",
        "two overlapping",
        "with result",
    };

    /// <summary>
    /// Each case runs its command from a fresh session and checks its own balance and notification
    /// counts. The checks after the switch then hold for all of them: whether granted, cancelled or
    /// refused, the client must be idle and equal to the peer's stored player.
    /// </summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public void A_command_leaves_the_model_at_the_peers_stored_player(string name) => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var busy = new Counter();
        var changes = new Counter();
        var busyModel = ((Deduz.IPropertyOwner<MetaBusynessModel>)_session.Service).Property;
        using var busySubscription = busyModel.Subscribe(busy);
        using var modelSubscription = _session.Model.Subscribe(changes);
        var soft = Soft(_session.Model.Player!);
        var grant = new CheatAddCurrencyCommand { Currency = "soft", Amount = 250 };

        switch (name)
        {
            case "granted":
                SessionFixture.Run(_session.Model.ExecuteCommand(grant, CancellationToken.None));
                Assert.Equal(soft + 250, Soft(_session.Model.Player!));
                // One change of the player, and two of the busy model: on when the command starts,
                // off when it ends.
                Assert.Equal((1, 2), (changes.Count, busy.Count));
                break;
            case "cancelled before sending":
            {
                using var cancelled = new CancellationTokenSource();
                cancelled.Cancel();
                // A token cancelled beforehand does not make the call throw. The busy model still
                // goes on and off, but the balance and the player's notifications stay untouched.
                SessionFixture.Run(_session.Model.ExecuteCommand(grant, cancelled.Token));
                Assert.Equal(soft, Soft(_session.Model.Player!));
                Assert.Equal((0, 2), (changes.Count, busy.Count));
                Assert.Single(_log.Of(LogLevel.Warning), static l => l.Contains("Command execution canceled: ", StringComparison.Ordinal));
                break;
            }
            case "cancelled in flight":
            {
                using var cancel = new CancellationTokenSource();
                // The call has sent its command by the time it returns its task, so the
                // cancellation on the next line comes too late to stop it.
                var run = _session.Model.ExecuteCommandWithResult(grant, cancel.Token);
                cancel.Cancel();
                // Null only says that the caller gave up waiting: the balance below has still
                // risen by 250, so it must not be read as "nothing happened".
                Assert.Null(SessionFixture.Run(run));
                // Sent before the cancellation was seen: the answer is still taken.
                Assert.Equal(soft + 250, Soft(_session.Model.Player!));
                Assert.Equal(1, changes.Count);
                Assert.Single(_log.Of(LogLevel.Warning), static l => l.Contains("Command execution canceled: ", StringComparison.Ordinal));
                break;
            }
            case "refused":
            {
                // Unlike a cancellation, a refusal reaches the caller as a failure that carries
                // the handler's message, and the player is neither changed nor notified.
                var failed = SessionFixture.Fail(_session.Model.ExecuteCommand(new FailingCommand("soft", 10), CancellationToken.None));
                Assert.NotNull(failed);
                Assert.Contains(FailingCommandHandler.Message, failed!.ToString(), StringComparison.Ordinal);
                Assert.Single(_log.Errors, static l => l.Contains("Command execution failed: ", StringComparison.Ordinal));
                Assert.Equal(soft, Soft(_session.Model.Player!));
                Assert.Equal(0, changes.Count);
                break;
            }
            case "in background":
                SessionFixture.Run(_session.Model.ExecuteCommand(grant, CancellationToken.None, inBackground: true));
                // A background command changes the player as usual but never touches the busy
                // model, hence one and zero.
                Assert.Equal((1, 0), (changes.Count, busy.Count));
                break;
            case "two overlapping":
            {
                // Both commands are started before either is waited for, so their busy periods
                // overlap.
                var first = _session.Model.ExecuteCommand(grant, CancellationToken.None);
                var second = _session.Model.ExecuteCommand(grant, CancellationToken.None);
                Assert.True(busyModel.MetaIsBusy);
                SessionFixture.Run(Task.WhenAll(first, second));
                Assert.Equal(soft + 500, Soft(_session.Model.Player!));
                // Each grant notifies the player's listeners, but the busy model changes just
                // twice for both: on with the first start and off with the last end. Switching it
                // per command would give four.
                Assert.Equal((2, 2), (changes.Count, busy.Count));
                break;
            }
            case "with result":
            {
                var result = SessionFixture.Run(_session.Model.ExecuteCommandWithResult(grant, CancellationToken.None));
                Assert.NotNull(result);
                Assert.Matches("^[0-9a-f]{32}$", result!.TransactionId.Value);
                // The player in the result is the one the session now holds, not an older copy.
                Assert.Equal(result.Player.Version.Value, _session.Service.PlayerVersion!.Value);
                break;
            }
        }

        // Must be off after failed and cancelled commands too, or the client would stay busy for
        // good.
        Assert.False(busyModel.MetaIsBusy);
        Assert.Equal(StoredSnapshotVersion(), _session.Service.PlayerVersion!.Value);
        // Equal versions alone could hide a difference in content, so the snapshots are compared
        // as well.
        HeldEqualsStored();
    });

    [Fact]
    public void Equal_commands_carry_distinct_transaction_ids_and_are_timed_by_their_simple_names() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        // One instance is sent twice, so the differing ids must be made for each execution and
        // cannot come from the command.
        var grant = new CheatAddCurrencyCommand { Currency = "soft", Amount = 1 };

        var first = SessionFixture.Run(_session.Model.ExecuteCommandWithResult(grant, CancellationToken.None));
        var second = SessionFixture.Run(_session.Model.ExecuteCommandWithResult(grant, CancellationToken.None));
        SessionFixture.Run(_session.Model.Reload(CancellationToken.None));

        Assert.NotEqual(first!.TransactionId.Value, second!.TransactionId.Value);
        Assert.All([first.TransactionId.Value, second.TransactionId.Value], static id => Assert.Matches("^[0-9a-f]{32}$", id));
        var names = _session.Analytics.Events.Where(static e => e.Name == "meta_api_performance").Select(static e => (string)e["api_name"]!).ToList();
        // Matches the bare type name; a name with its namespace would not be counted.
        Assert.Equal(2, names.Count(static n => n == nameof(CheatAddCurrencyCommand)));
        Assert.Contains("GetPlayerAsync", names);
        Assert.Contains("Authorize", names);
        Assert.Contains("LoadCatalog", names);
    });

    [Fact]
    public void Setting_the_same_player_again_still_notifies() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var changes = new Counter();
        // The cast gives the concrete model, whose player can be assigned here.
        var model = (MetaService.PlayerModel)_session.Model;
        using var subscription = model.Subscribe(changes);

        // The setter does not compare old and new: listeners are told of the assignment even when
        // the reference is the same.
        model.Player = model.Player;

        Assert.Equal(1, changes.Count);
    });

    [Fact]
    public void The_serializer_writes_records_as_the_backend_reads_them() => SessionFixture.Frames(() =>
    {
        // Serialized through the ICommand interface on purpose: the text must still hold the
        // record's own fields and not just what the interface declares.
        var text = new MetaService.JsonSerializer().Serialize<ICommand>(new CheatAddCurrencyCommand { Currency = "soft", Amount = 5 });
        Assert.Equal(MetaJsonSerializer.Instance.Serialize(new CheatAddCurrencyCommand { Currency = "soft", Amount = 5 }), text);
        Assert.Equal("{\"Currency\":\"soft\",\"Amount\":5}", text);
    });

    private static long Soft(Player player) => player.Wallet.GetCurrencyAmount(Vantor.Meta.Model.Currencies.Soft);

    /// <summary>
    /// The service offers its catalog through the property-owner interface, so it is reached by a
    /// cast.
    /// </summary>
    private static Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog Catalog(SessionFixture session) =>
        ((Deduz.IPropertyOwner<Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog>)session.Service).Property;

    /// <summary>
    /// Reads the peer's store directly and not through the session, which keeps it independent of
    /// what the client believes. A missing player throws here instead of surfacing later as null.
    /// </summary>
    private Vantor.Gateway.Storage.StoredPlayer Stored() =>
        _session.Peer.Peer.Store.GetPlayer(_session.Model.PlayerId.Value) ?? throw new InvalidOperationException("no stored player");

    private long StoredSnapshotVersion() => Stored().Version;

    /// <summary>
    /// Decodes the stored bytes and lists where they differ from the held snapshot, so a failing
    /// assertion shows the differences themselves.
    /// </summary>
    private void HeldEqualsStored() =>
        Assert.Empty(global::Backend.Tests.Support.SnapshotComparer.Differences(
            Veltrix.Serialization.Serializer.PlayerFromBytes(Stored().Snapshot), _session.Service.HeldSnapshot!));

    /// <summary>
    /// Counts notifications only and keeps no values, so a repeated notification for an unchanged
    /// player is counted too.
    /// </summary>
    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }
}
