/*
 * Tests how ProfileConflictModel finds the account a social sign-in leads to, caches it, and
 * passes the player's choice to the session. The constructor mounts the session, then adds a Game
 * Center proof and wraps the peer's Auth handler, so a sign-in with that proof comes back
 * ambiguous with a numbered account. The handler and the tests share two members: _asked tells how
 * often the peer was really asked, and Ambiguous lets a test make the conflict vanish midway. The
 * summary theory builds its player by hand instead.
 */
using Deduz;
using Meta.Tests.Model;
using Meta.Tests.Startup;
using TQ.Logs.Infrastructure;
using Vantor.Meta.Model;
using Vantor.Model;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Protocol;
using Locale = Veltrix.Domain.Model.Locale;
using Player = Vantor.Meta.Model.SatchelModel.Player;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;
using Success = Veltrix.Gateway.Protocol.Response.Types.Success;

namespace Meta.Tests.Session;

/// <summary>
/// The conflict model over a signed-in session whose social service hands out a Game Center proof, and whose
/// peer answers a sign-in with that proof as ambiguous, naming another account each time it is asked.
/// </summary>
public sealed class ProfileConflictModelTests : IDisposable
{
    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _session = new();
    /// <summary>
    /// Raised in the peer's handler, which need not run on the test's thread, hence the interlocked
    /// increment. The number also names the account: the second ask yields "other-2".
    /// </summary>
    private int _asked;

    public ProfileConflictModelTests() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        // Only after the sign-in: with the proof the mount itself would meet the conflict.
        _session.Social.GameCenterPlayer = "G:1234";
        _session.Social.Name = "Ann on Game Center";
        // The handler in place so far is kept, because the replacement calls it both for ordinary
        // sign-ins and to create the account it offers as the conflict.
        _session.Peer.Peer.Handlers.TryGet(Request.PayloadOneofCase.Auth, out var original);
        _session.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.Auth, async (request, context) =>
        {
            // A sign-in without the proof, or one made while Ambiguous is off, gets the ordinary
            // answer and leaves _asked as it was.
            if (request.Auth.Factors.GameCenterAuthData is null || !Ambiguous)
            {
                return await original!(request, context);
            }

            var asked = Interlocked.Increment(ref _asked);
            // A fresh account of the peer stands for the one the social account leads to.
            var snapshot = (await original!(new Request { Auth = new AuthRequest { Factors = new Factors() } }, context)).Auth.Authenticated.Snapshot;
            var used = new FactorRefs { Types_ = { FactorRefs.Types.FactorType.GameCenterAuthData } };
            return new Success
            {
                Auth = new AuthResponse
                {
                    Ambiguous = new() { Options = { new PlayerOption { Id = new() { Value = "other-" + asked }, Snapshot = snapshot, Used = used, Unused = new(), PublicId = "" } } },
                },
            };
        });
    });

    /// <summary>
    /// Read again at each sign-in, so a test can switch it between two calls of the model.
    /// </summary>
    private bool Ambiguous { get; set; } = true;

    /// <summary>
    /// Each ask that finds no conflict is expected to add one such error line, so the count stands
    /// for fruitless asks.
    /// </summary>
    private List<string> NotFound() => [.. _log.Errors.Where(static l => l.Contains("ambiguous profile was not found", StringComparison.Ordinal))];

    public void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void The_remote_side_is_asked_once_until_forced_and_a_forced_call_replaces_it() => SessionFixture.Frames(() =>
    {
        var model = NewModel();
        Assert.Equal((ProfileType.Local, _session.Model.PlayerId.Value, string.Empty), (model.Local.Type, model.Local.PlayerId, model.Local.SocialNetworkName));
        Assert.Equal(_session.Model.Player!.Profile.Name, model.Local.PlayerName);
        // Building the model fetches nothing: the remote record stays null until the first
        // TryGetAmbiguous, and no choice is made in advance.
        Assert.Null(model.RemotePlayer);
        Assert.Equal(ProfileType.None, model.PlayerChoice);

        Assert.True(SessionFixture.Run(model.TryGetAmbiguous(force: false)));
        Assert.True(SessionFixture.Run(model.TryGetAmbiguous(force: false)));

        // The second plain call also returned true, yet the peer was asked once, so its answer
        // came from the cached record.
        Assert.Equal(1, _asked);
        Assert.Equal("other-1", model.RemotePlayer!.PlayerId.Value);
        Assert.Equal((ProfileType.Remote, "other-1", "Ann on Game Center"), (model.Remote.Type, model.Remote.PlayerId, model.Remote.SocialNetworkName));

        Assert.True(SessionFixture.Run(model.TryGetAmbiguous(force: true)));
        Assert.Equal(2, _asked);
        // The record and the summary must move on together; if one stayed at "other-1", the
        // account shown would differ from the account held.
        Assert.Equal(("other-2", "other-2"), (model.RemotePlayer!.PlayerId.Value, model.Remote.PlayerId));
        Assert.Empty(_log.Errors);
    });

    [Fact]
    public void A_forced_call_that_finds_nothing_clears_the_record_and_keeps_the_last_summary() => SessionFixture.Frames(() =>
    {
        var model = NewModel();
        Assert.True(SessionFixture.Run(model.TryGetAmbiguous(force: false)));
        // Kept for comparison, since the summary is to outlive the record it was made from.
        var remote = model.Remote;
        Ambiguous = false;

        Assert.False(SessionFixture.Run(model.TryGetAmbiguous(force: true)));

        Assert.Null(model.RemotePlayer);
        Assert.Equal(remote, model.Remote);
        Assert.Single(NotFound());
        // Nothing cached now: the next plain call asks again. Only the model's own lines are counted: the session
        // beneath it may log a slow request of a loaded machine, which says nothing of the model.
        Assert.False(SessionFixture.Run(model.TryGetAmbiguous(force: false)));
        Assert.Equal(2, NotFound().Count);
    });

    [Fact]
    public void The_session_applies_the_choice_the_kernels_conflict_model_holds() => SessionFixture.Frames(() =>
    {
        var model = NewModel();
        // Set explicitly, so that a true seen later can only come from resolving the conflict.
        _session.Social.IgnoreSocial = false;
        // The session service is not handed the model; it gets it from the kernel, so the model
        // has to be offered there as a property.
        SessionFixture.Run(_session.Kernel.Push(new ConflictOwner(model), CancellationToken.None));

        _session.Service.ResolveProfileConflict();
        // PlayerChoice is still None at this point, and resolving then leaves the social setting
        // alone.
        Assert.False(_session.Social.IgnoreSocial);

        model.PlayerChoice = ProfileType.Local;
        _session.Service.ResolveProfileConflict();
        // Choosing the local profile makes the session ignore the social account.
        Assert.True(_session.Social.IgnoreSocial);
    });

    /// <summary>
    /// "bare" leaves out the attributes, the login and the money, while "full" supplies all three.
    /// </summary>
    public static TheoryData<string> Summaries => new() { "bare", "full" };

    [Theory]
    [MemberData(nameof(Summaries))]
    public void A_summary_reads_the_profile_wallet_and_last_login(string name)
    {
        var full = name == "full";
        var login = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        var attributes = full
            ? MetaPlayers.Bundle(("tavern/current", "tavern-2"), ("rating", 1250), ("Avatar", "avatar-3"))
            : ReadonlyBundle.Empty;
        // Hard currency comes from two sources so that the sum is tested: 30 paid and 5 free make
        // the 35 expected below. Soft has one source, 700.
        var money = full
            ? Worlds.Money((CurrencySource.Paid, Currencies.Hard, 30), (CurrencySource.Free, Currencies.Hard, 5), (CurrencySource.Free, Currencies.Soft, 700))
            : null;
        var catalog = MetaFixture.Catalog;
        // Inventory, schedule and experiments are empty in both cases, so a difference between the
        // two summaries comes from the profile or the wallet.
        var player = new Player(
            catalog,
            new ProfileUnion(new ProfileSnapshot("Bea", Option<Locale>.None, full ? Option.Some(login) : Option<DateTime>.None, DateTimeOffset.UnixEpoch,
                catalog.Version, attributes)),
            new InventoryUnion(catalog.RawCatalog, new InventorySnapshot(ItemId.Zero, [], null)),
            new WalletUnion(money is null ? WalletSnapshot.Empty : new WalletSnapshot(money)),
            new ScheduleUnion(ScheduleSnapshot.Empty),
            ExperimentsSnapshot.Empty);

        // The two names are close but distinct: "Bea" comes from the profile, "Bea's" is the
        // social network name passed in, and swapping them would fail the comparison.
        var data = PlayerConflictViewData.Create(player, new PlayerId("p-9"), "Bea's", ProfileType.Remote);

        // With nothing to read, the summary falls back to empty strings for tavern and avatar, 0
        // for the rating and both currencies, and null for the last login.
        var expected = full
            ? new PlayerConflictViewData(ProfileType.Remote, "p-9", "Bea", "Bea's", "tavern-2", 1250, login, 35, 700, "avatar-3")
            : new PlayerConflictViewData(ProfileType.Remote, "p-9", "Bea", "Bea's", string.Empty, 0, null, 0, 0, string.Empty);
        Assert.Equal(expected, data);
    }

    private ProfileConflictModel NewModel() => new(_session.Model, _session.Service, _session.Social);

    /// <summary>
    /// Offers a model that already exists, so test and session share one instance and the choice
    /// set by the test is the one the session reads.
    /// </summary>
    private sealed class ConflictOwner(ProfileConflictModel model) : SyncStorey, IPropertyOwner<ProfileConflictModel>
    {
        public ProfileConflictModel Property => model;
    }
}
