/*
 * Runs the migration and then the attribute sync through a real session, and compares the commands
 * sent with the profile the session holds afterwards. Both services talk to a Recording, which
 * notes each executed command and passes it on to the session's model. The first pass must send
 * everything in a fixed order. The client is then unmounted, the peer restarted and a second
 * session mounted on the same data, where the same two services must send nothing. AssertHolds
 * checks the profile in both sessions.
 */
using System.Text.Json;
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Sandbox;

namespace Meta.Tests.Progression;

/// <summary>
/// The sync and the migration through the real meta session against the in-process peer: what they write is the
/// backend's profile, and after a restart of the peer and of the client on the same folders nothing goes twice.
/// </summary>
public sealed class AttributeSyncEndToEndTests : IDisposable
{
    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _session = new();

    /// <summary>
    /// The session goes first, so the log capture is still in place while it shuts down.
    /// </summary>
    public void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Markers_old_preferences_and_the_local_profile_reach_the_backend_once_over_a_restart() => SessionFixture.Frames(() =>
    {
        var folder = Application.PersistentDataPath;
        // Both files are written before the session is mounted, as an older client would have left
        // them, and the store is reloaded to see the first.
        File.WriteAllText(Path.Combine(folder, PreferencesStore.FileName), """
            {"vantor_client_shown_exp":{"int":40},"vantor_client_viewed_currency_soft":{"int":120},"viewed_modes":{"text":"duel"},"selected_mode":{"text":"duel"}}
            """);
        PreferencesStore.Reload();
        File.WriteAllText(Path.Combine(folder, "profile.json"),
            """{"name":"Veteran","highestReachedLevel":6,"attributes":{"Onboarding/Step":3,"shown/play-again":true,"tutorial/hint":true}}""");
        _session.Mount();
        var before = _session.Model.Player!;
        // A precondition of the expected list: the file's name replaces only a name given by the
        // backend, so without this "Name{Veteran}" would not be sent.
        Assert.True(LocalProfileMigration.IsNewPlayerName(before.Profile.Name), before.Profile.Name);
        var wallet = new ScriptedWallet();
        // Soft has the value the migration is about to write, so the sync should find nothing to
        // do for it. Hard is known only to the wallet and has to come from the sync.
        wallet.Viewed["soft"] = 120;
        wallet.Viewed["hard"] = 7;

        var first = new Recording(_session.Model);
        // The migration has to finish before the sync is created, since the sync compares the
        // wallet with what the profile holds by then.
        SessionFixture.Run(new PlayerAttributesMigrationService(first).Migrate());
        using (var sync = new PlayerAttributesSyncService(first, wallet))
        {
            // Added attributes are sent by the flush, grouped by type: the rating travels with
            // hard in one integer command, and the id list goes in its own.
            sync.AddAttribute("shown/temp-chests", [4, 5]);
            sync.AddAttribute("shown/rating", 30);
            SessionFixture.Run(sync.Flush());
        }

        // The number of steps follows from where the peer starts a player: a start at 1 gives 3 -
        // 1 = 2 commands. Enumerable.Repeat throws on a negative count, so a start beyond 3 fails
        // the test here.
        Assert.Equal(
        [
            "Int{shown/currency/soft=120,shown/exp=40}", "String{shown/game-events=duel}", "Name{Veteran}",
            .. Enumerable.Repeat("NextStep", 3 - before.Profile.OnboardingStep),
            "Bool{shown/play-again=true}", "Int{shown/currency/hard=7,shown/rating=30}", "IntArray{shown/temp-chests=[4 5]}",
        ], first.Sent);
        AssertHolds(_session.Model.Player!);
        Assert.True(File.Exists(Path.Combine(folder, "profile.json.migrated")));
        Assert.False(File.Exists(Path.Combine(folder, "profile.json")));
        Assert.Equal(["selected_mode"], StoredKeys(folder));

        // The client is taken down before its peer restarts, so no open session spans the restart.
        _session.Unmount();
        // Run on the thread pool because this thread blocks until the restart ends; continuations
        // then need not return to it.
        Task.Run(() => _session.Peer.RestartAsync()).GetAwaiter().GetResult();
        // Drops what the store holds in memory, so the second pass sees only what was saved to
        // disk.
        PreferencesStore.Reload();
        using var again = new SessionFixture(_session.Peer, _session);
        again.Mount();
        // The same id proves that the session found the existing player. A newly created one would
        // make the checks below meaningless.
        Assert.Equal(_session.Model.PlayerId, again.Model.PlayerId);
        AssertHolds(again.Model.Player!);

        // A new recorder starts with an empty list, so whatever it holds at the end was sent after
        // the restart.
        var second = new Recording(again.Model);
        SessionFixture.Run(new PlayerAttributesMigrationService(second).Migrate());
        // The wallet still reports soft 120 and hard 7, so the sync keeps quiet only if both
        // values came back with the profile.
        using (var sync = new PlayerAttributesSyncService(second, wallet))
        {
            SessionFixture.Run(sync.Flush());
        }

        Assert.Empty(second.Sent);
        // The log covers both passes, so one line means that the second did not take the file over
        // again.
        Assert.Single(_log.Of(TQ.Logs.Infrastructure.LogLevel.Info), static l => l.Contains("was taken over by the backend", StringComparison.Ordinal));
    });

    /// <summary>
    /// The defaults passed to the getters differ from the expected values, so a missing attribute
    /// cannot pass for a stored one. The tutorial flag from the file must be absent, as it is not
    /// one the client may write.
    /// </summary>
    private static void AssertHolds(Player player)
    {
        var attributes = player.Profile.RawProfile.Attributes;
        Assert.Equal("Veteran", player.Profile.Name);
        Assert.Equal(3, player.Profile.OnboardingStep);
        Assert.Equal(40, attributes.GetInt("shown/exp", 0));
        Assert.Equal(120, player.Profile.ShownCurrency("soft", 0));
        Assert.Equal(7, player.Profile.ShownCurrency("hard", 0));
        Assert.Equal("duel", player.Profile.ShownGameEvents);
        Assert.True(attributes.GetBool("shown/play-again", false));
        Assert.False(player.Profile.HasAttribute("tutorial/hint"));
        Assert.Equal([4, 5], player.Profile.ShownTempChests);
        Assert.Equal(30, player.Profile.ShownRating);
    }

    /// <summary>
    /// The keys come in file order, which does not matter to the caller as it expects a single one.
    /// </summary>
    private static string[] StoredKeys(string folder)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, PreferencesStore.FileName)));
        return [.. document.RootElement.EnumerateObject().Select(static p => p.Name)];
    }

    /// <summary>The session's player model, recording what goes through it.</summary>
    private sealed class Recording(IPlayerModel inner) : IPlayerModel
    {
        public List<string> Sent { get; } = [];

        public Player? Player => inner.Player;

        public Player? SatchelPlayer => inner.SatchelPlayer;

        public PlayerId PlayerId => inner.PlayerId;

        public PublicId PublicId => inner.PublicId;

        public IDisposable? Subscribe(ISubscriber subscriber) => inner.Subscribe(subscriber);

        public Task Reload(CancellationToken token) => inner.Reload(token);

        public Task ExecuteCommand(ICommand command, CancellationToken token, bool inBackground = false)
        {
            // Noted before it is executed, so a command that fails is listed too.
            Sent.Add(ScriptedPlayer.Describe(command));
            return inner.ExecuteCommand(command, token, inBackground);
        }

        /// <summary>
        /// Forwarded without a note: Sent covers only what goes through ExecuteCommand.
        /// </summary>
        public Task<SandboxCommandExecutionResult?> ExecuteCommandWithResult(ICommand command, CancellationToken token) =>
            inner.ExecuteCommandWithResult(command, token);

        public Task<GameResult> SaveLocalGameResult<T>(GameId gameId, T statistics, CancellationToken token) =>
            inner.SaveLocalGameResult(gameId, statistics, token);
    }
}
