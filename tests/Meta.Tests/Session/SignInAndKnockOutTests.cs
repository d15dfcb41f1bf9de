/*
 * Drives a mounted meta session against a test peer to pin down sign-in, profile choice, the saved
 * backend id and the knock-out by a second sign-in. The tests run their bodies inside
 * SessionFixture.Frames, which lets them step frames by hand while the peer answers. Where a
 * sign-in must be observed or altered, the test fetches the peer's Auth handler, replaces it with
 * a wrapper and only then mounts. A restart or a rival device is a second fixture built on the
 * first one's peer. The log capture is shared by the sessions of a test, so its checks cover both.
 */
using Deduz;
using Meta.Tests.Startup;
using Playhost;
using TQ.Logs.Infrastructure;
using Vantor;
using Vantor.Analytics;
using Vantor.Context.Definitions;
using Vantor.Meta.Core;
using Vantor.Model;
using Vantor.Signals;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Notifications;
using Veltrix.Gateway.Protocol;
using Success = Veltrix.Gateway.Protocol.Response.Types.Success;

namespace Meta.Tests.Session;

/// <summary>The sign-in's token handling and profile choice, and the knock-out by a second sign-in of the account.</summary>
public sealed class SignInAndKnockOutTests : IDisposable
{
    /// <summary>
    /// Created before the session and disposed after it, so lines written while the session is
    /// built or torn down still have a capture to land in.
    /// </summary>
    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _session = new();

    public void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Each name must equal a case label in SignIn letter for letter: the switch has no default, so
    /// an unmatched name would reach only the closing log check.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "first start stores the token",
        "the same token is stored again",
        "a differing stored token is kept",
        "ambiguous is retried once without social factors",
        "ambiguous twice fails",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sign_in(string name) => SessionFixture.Frames(() => SignIn(name));

    private void SignIn(string name)
    {
        switch (name)
        {
            case "first start stores the token":
            {
                // Has to be read before the mount, which turns the flag to false as asserted
                // further down.
                Assert.True(ClientAuth.IsNewPlayer);
                // Fetched before the replacement, so the wrapper can record the request and still
                // pass it on to the peer's own handler.
                var original = Handler(Request.PayloadOneofCase.Auth);
                var sent = new List<AuthRequest>();
                _session.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.Auth, (request, context) =>
                {
                    // The handler may run on another thread than the test, hence the lock; the
                    // clone keeps the recorded request independent of what is done to it later.
                    lock (sent)
                    {
                        sent.Add(request.Auth.Clone());
                    }

                    return original(request, context);
                });
                _session.Mount();
                var signIn = Assert.Single(sent);
                // A first start has no install token to present, so the device id inside the
                // parameters is what the request carries instead.
                Assert.Null(signIn.Factors?.InstallToken);
                Assert.Contains(SessionFixture.DeviceId, signIn.Parameters.Data.ToStringUtf8(), StringComparison.Ordinal);
                Assert.False(ClientAuth.IsNewPlayer);
                // 64 lowercase hex digits, the form that the differing token of a later case
                // imitates.
                Assert.Matches("^[0-9a-f]{64}$", ClientPrefs.AuthToken);
                Assert.Equal([true], _session.Social.Asked);
                break;
            }
            case "the same token is stored again":
            {
                // The first mount only puts a token on the device; the case itself is the second
                // fixture, which signs in with that stored token and must end with the same token,
                // the same player and no token error.
                _session.Mount();
                var token = ClientPrefs.AuthToken;
                var player = _session.Model.PlayerId;
                _session.Unmount();
                using var again = new SessionFixture(_session.Peer, _session);
                again.Mount();
                Assert.Equal(token, ClientPrefs.AuthToken);
                Assert.Equal(player, again.Model.PlayerId);
                Assert.DoesNotContain(_log.Errors, static l => l.Contains("client token", StringComparison.Ordinal));
                break;
            }
            case "a differing stored token is kept":
            {
                // Mounted with the untouched handler first, so a real token is stored before the
                // forged answer arrives at the second sign-in.
                _session.Mount();
                var token = ClientPrefs.AuthToken;
                // Has the length and alphabet of a real token, so it can only be turned down for
                // differing from the stored one, not for its form.
                var issued = new string('a', 64);
                // The backend answers with a token of its own: the one on the device stays.
                var original = Handler(Request.PayloadOneofCase.Auth);
                _session.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.Auth, async (request, context) =>
                {
                    var answer = await original(request, context);
                    // The account stays the one really signed in; only its factors are forged. A
                    // foreign install token is listed as unused, and the emptied Used no longer
                    // names the token the client presented.
                    answer.Auth.Authenticated.Unused = new BoundFactors { InstallToken = new InstallToken { Value = issued } };
                    answer.Auth.Authenticated.Used = new FactorRefs();
                    return answer;
                });
                _session.Unmount();
                using var again = new SessionFixture(_session.Peer, _session);
                again.Mount();
                Assert.Equal(token, ClientPrefs.AuthToken);
                // The mismatch is reported once, and the report must quote neither the kept token
                // nor the refused one.
                var error = Assert.Single(_log.Errors, static l => l.Contains("client token", StringComparison.Ordinal));
                Assert.DoesNotContain(token, error, StringComparison.Ordinal);
                Assert.DoesNotContain(issued, error, StringComparison.Ordinal);
                break;
            }
            case "ambiguous is retried once without social factors":
            case "ambiguous twice fails":
            {
                // AssertNoSecretLogged searches the log for this very text, so both places must
                // change together.
                _session.Social.SocialCode = "social-code-secret";
                var original = Handler(Request.PayloadOneofCase.Auth);
                var twice = name == "ambiguous twice fails";
                // Counts Auth requests. When every answer is ambiguous an attempt costs two of
                // them, so 4 requests mean 2 logged retries; integer division drops a request
                // whose retry was cut off by the cancel, so 5 also give 2.
                var asked = 0;
                _session.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.Auth, async (request, context) =>
                {
                    var first = Interlocked.Increment(ref asked) == 1;
                    if (first || twice)
                    {
                        // The ambiguous option needs a believable snapshot, so the peer's own
                        // handler is asked with empty factors and the snapshot is lifted from its
                        // answer.
                        var snapshot = (await original(new Request { Auth = new AuthRequest { Factors = new Factors() } }, context)).Auth.Authenticated.Snapshot;
                        return new Success
                        {
                            Auth = new AuthResponse { Ambiguous = new() { Options = { new PlayerOption { Id = new() { Value = "other" }, Snapshot = snapshot, Used = new(), Unused = new(), PublicId = "" } } } },
                        };
                    }

                    return await original(request, context);
                });
                if (twice)
                {
                    // With every answer ambiguous the mount does not complete by itself, so it is
                    // started without waiting and cancelled once the failure has been logged.
                    using var cancel = new CancellationTokenSource();
                    var mount = _session.MountAsync(cancel.Token);
                    Assert.True(SessionFixture.StepUntil(() => _log.Errors.Any(static l => l.Contains("Can't authorize: ", StringComparison.Ordinal))));
                    // A cancelled mount is unmounted: the request in flight ends with the socket.
                    cancel.Cancel();
                    _session.Unmount();
                    Assert.IsAssignableFrom<OperationCanceledException>(SessionFixture.Fail(mount));
                    Assert.Contains(_log.Errors, static l => l.Contains("Can't authorize: ", StringComparison.Ordinal) && l.Contains(ClientAuth.AuthorizationFailed, StringComparison.Ordinal));
                }
                else
                {
                    _session.Mount();
                    // The first request asks with social factors, the retry without them. Only the
                    // first two entries are compared, so later asks do not matter here.
                    Assert.Equal([true, false], _session.Social.Asked.Take(2).ToArray());
                }

                // The conflict stays flagged in both cases, even when the retry without social
                // factors signed the player in.
                Assert.True(_session.Social.HasUnresolvedProfileConflict);
                // One retry per sign-in attempt.
                Assert.Equal(twice ? asked / 2 : 1, _log.Of(LogLevel.Info).Count(static l => l.Contains("Ambiguous profile was found", StringComparison.Ordinal)));
                break;
            }
        }

        // Runs after whichever case was chosen, when the token and the social code have had their
        // chance to leak into a line.
        AssertNoSecretLogged();
    }

    [Fact]
    public void Ambiguous_lookup_without_social_factors_sends_nothing() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        // Counting starts after the mount, so the mount's own sign-in is left out and 0 means the
        // lookup itself sent nothing.
        var signIns = 0;
        var original = Handler(Request.PayloadOneofCase.Auth);
        _session.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.Auth, (request, context) =>
        {
            Interlocked.Increment(ref signIns);
            return original(request, context);
        });

        Assert.Null(SessionFixture.Run(_session.Service.GetAmbiguous()));
        Assert.Equal(0, signIns);
    });

    public static TheoryData<ProfileType, bool, bool?> Choices => new()
    {
        // Choice, a remote account given, IgnoreSocial after (none: unchanged).
        { ProfileType.None, true, null },
        { ProfileType.Local, false, true },
        { ProfileType.Remote, true, false },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_profile_choice_is_applied(ProfileType choice, bool withRemote, bool? ignoreSocial) => SessionFixture.Frames(() =>
    {
        _session.Mount();
        // Starts the flag at the opposite of the expected value, so passing proves a write: Local
        // expects true and starts at false, Remote expects false and starts at true. None has no
        // expectation, starts at true and must stay there.
        _session.Social.IgnoreSocial = !(ignoreSocial ?? false);
        var before = _session.Social.IgnoreSocial;
        // A hand-made remote account that borrows the session's held snapshot, so the registration
        // time expected in the analytics event below can be read from that same snapshot.
        var remote = withRemote
            ? new Veltrix.Gateway.Client.Domain.Model.Auth.Player(new Veltrix.Domain.Model.Players.PlayerId("old-one"), Veltrix.Common.Option<Veltrix.Domain.Model.Profiles.Public.PublicId>.None,
                _session.Service.HeldSnapshot!, new Veltrix.Gateway.Client.Domain.Model.Auth.Factors(),
                new Veltrix.Gateway.Client.Domain.Model.Auth.BoundFactors(Veltrix.Common.Option<Veltrix.Gateway.Client.Domain.Model.Auth.InstallToken>.None, false, false, false, false))
            : null;

        // Without a conflict model in the kernel nothing changes.
        _session.Service.ResolveProfileConflict();
        Assert.Equal(before, _session.Social.IgnoreSocial);

        // Only Remote may throw here, and a failed assertion still gets through the filter. The
        // checks below therefore need their effects to have happened before the throw.
        try
        {
            _session.Service.ApplyProfileChoice(choice, remote);
        }
        catch (Exception e) when (choice == ProfileType.Remote && e is not Xunit.Sdk.XunitException)
        {
            // The reset of the publisher's consent has no native side here.
        }

        Assert.Equal(ignoreSocial ?? before, _session.Social.IgnoreSocial);
        Assert.Equal(choice == ProfileType.Remote ? 1 : 0, _session.Social.Rewritten.Count);
        if (choice == ProfileType.Remote)
        {
            // Looked up by name, as the session sends other events too; the creation date is sent
            // in Unix seconds.
            var restore = Assert.Single(_session.Analytics.Events, static e => e.Name == MetaService.RestoreProgressEvent);
            Assert.Equal("old-one", restore["restored_uid"]);
            Assert.Equal(_session.Service.HeldSnapshot!.Profile.RegisteredAt.ToUnixTimeSeconds(), restore["restored_uid_create_date"]);
        }
    });

    [Fact]
    public void The_saved_backend_environment_falls_back_to_the_default() => SessionFixture.Frames(() =>
    {
        var map = DataAsset.CreateInstance<MetaLinkMap>();
        map.defaultMeta = new MetaHostId("prod");
        var embedded = DataAsset.CreateInstance<EmbeddedEnvironments>();
        embedded.embeddedEnvironments = [new EnvironmentEntry { id = "local" }];
        map.embeddedEnvironments = embedded;
        // The manifest lists no versions, so "local" is known through the embedded list and "prod"
        // as the map's default.
        var manifest = MetaManifest.Parse("{\"versionSettings\":[]}");

        // Saving the map's default stores the DefaultValue marker, and reading resolves that
        // marker through the map.
        ClientAuth.SaveMetaLink(map, new MetaHostId("prod"));
        Assert.Equal(ClientAuth.DefaultValue, PreferencesStore.GetString(ClientAuth.MetaLinkKeyId));
        Assert.Equal("prod", ClientAuth.GetSavedMetaHostId(map, manifest).Value);

        ClientAuth.SaveMetaLink(map, new MetaHostId("local"));
        Assert.Equal("local", ClientAuth.GetSavedMetaHostId(map, manifest).Value);

        // An unknown id is stored as given; the fallback to "prod" happens on reading, not on
        // saving.
        ClientAuth.SaveMetaLink(map, new MetaHostId("gone"));
        Assert.Equal("gone", PreferencesStore.GetString(ClientAuth.MetaLinkKeyId));
        Assert.Equal("prod", ClientAuth.GetSavedMetaHostId(map, manifest).Value);
    });

    /// <summary>
    /// The peer closes a knocked-out session's link once its notice is written: the session shows its notice and stays
    /// out, neither reconnecting by itself nor for a request, so the newer session is never knocked out in its turn.
    /// </summary>
    [Fact]
    public void A_second_sign_in_of_the_account_knocks_the_first_out_on_the_main_thread() => SessionFixture.Frames(() =>
    {
        // The thread is recorded with each signal because the delivery thread is part of what is
        // asserted.
        var signals = new List<(SessionKnockedOutSignal Signal, int Thread)>();
        using var subscription = ((ISignalDispatcher<SessionKnockedOutSignal>)_session.Service).Subscribe(s => signals.Add((s, System.Environment.CurrentManagedThreadId)));
        // Before the mount's last step the service hears no knock-out.
        _session.Service.Api.Visit(new SessionKnockedOutNotification(SessionKnockOutReason.PlayerBanned));
        SessionFixture.Step(3);
        Assert.Empty(signals);

        _session.Mount();
        // Unlike the restart cases, the first session is still mounted here, so this sign-in runs
        // parallel to it.
        using var second = new SessionFixture(_session.Peer, _session);
        second.Mount();

        Assert.True(SessionFixture.StepUntil(() => signals.Count > 0), "no knock-out reached the first session");
        // Extra frames give a duplicate signal time to show up before exactly one is asserted.
        SessionFixture.Step(10);
        var (signal, thread) = Assert.Single(signals);
        Assert.Equal(SessionKnockOutReason.ParallelSessions, signal.Reason);
        Assert.Equal(System.Environment.CurrentManagedThreadId, thread);
        var run = Assert.Single(_session.Scenarios.Runs);
        Assert.IsType<ShowSessionKnockedOutAttentionScenario>(run.Scenario);
        // Told in words: one warning line without a stack, and no error.
        var knockOut = Assert.Single(_log.Lines, static l => !l.StartsWith("engine ", StringComparison.Ordinal) && l.Contains("HandleSessionKnockedOut", StringComparison.Ordinal));
        // The closing bar directly after the reason means the line's stack part is empty.
        Assert.True(knockOut.StartsWith("Warning|", StringComparison.Ordinal) && knockOut.EndsWith("HandleSessionKnockedOut: ParallelSessions|", StringComparison.Ordinal), knockOut);
        Assert.Empty(_log.Errors);

        // Its link closed, the session stays out past many a reconnect's pause, and a request of it fails as knocked out
        // without a connect.
        Assert.True(SessionFixture.StepUntil(() => !_session.Service.IsConnected), "the knocked-out link stayed open");
        Assert.True(SessionFixture.StepUntil(() => _log.Of(LogLevel.Info).Any(static l => l.Contains(MetaConnection.LostAfterKnockOut, StringComparison.Ordinal))),
            "the lost link was not told");
        // Taken once the link is known to be lost, so any later increase is a reconnect.
        var connects = _session.Steps.Count(static s => s == StartAppFunnel.ConnectStart);
        // Four pauses converted into frames. The wait is repeated after the request, because that
        // too could have set off a connect.
        SessionFixture.Step((int)(4 * MetaConnection.ConnectPause / SessionFixture.FrameLength));
        Assert.IsType<Veltrix.Exceptions.SessionKnockedOutException>(SessionFixture.Fail(_session.Service.GetPlayerAsync(CancellationToken.None)));
        SessionFixture.Step((int)(4 * MetaConnection.ConnectPause / SessionFixture.FrameLength));
        Assert.Equal(connects, _session.Steps.Count(static s => s == StartAppFunnel.ConnectStart));
        // The knock-out closes the link but leaves the state at Authorized, so the state alone
        // does not tell whether the session is still served.
        Assert.Equal(MetaService.MetaState.Authorized, _session.Service.State);
        Assert.Single(_session.Scenarios.Runs);

        // The newer session was never knocked out in its turn and is served.
        Assert.Empty(second.Scenarios.Runs);
        Assert.True(second.Service.IsConnected);
        SessionFixture.Run(second.Service.GetPlayerAsync(CancellationToken.None));

        // After the unmount nothing reaches it either.
        _session.Unmount();
        _session.Service.Api.Visit(new SessionKnockedOutNotification(SessionKnockOutReason.PlayerDeleted));
        SessionFixture.Step(3);
        Assert.Single(signals);
        AssertNoSecretLogged();
    });

    [Fact]
    public void A_profile_file_in_the_folder_is_left_as_it_was() => SessionFixture.Frames(() =>
    {
        // Written before the mount, so both start-up and the later command have the chance to
        // touch it.
        var file = Path.Combine(Application.PersistentDataPath, "profile.json");
        File.WriteAllText(file, "{\"name\":\"old\"}");
        var written = File.GetLastWriteTimeUtc(file);

        _session.Mount();
        // Changes the player's state, which would trigger any code that saves a profile locally.
        SessionFixture.Run(_session.Model.ExecuteCommand(new Vantor.Meta.Model.Commands.Cheats.CheatAddCurrencyCommand { Currency = "soft", Amount = 3 },
            CancellationToken.None));

        Assert.Equal("{\"name\":\"old\"}", File.ReadAllText(file));
        // The write time also catches a rewrite with identical content.
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
    });

    /// <summary>
    /// Returns the handler registered at the moment of the call, so take it before Replace; a kind
    /// without a handler fails the test at once.
    /// </summary>
    private Vantor.Gateway.Handlers.RequestHandler Handler(Request.PayloadOneofCase kind) =>
        _session.Peer.Peer.Handlers.TryGet(kind, out var handler) ? handler : throw new InvalidOperationException("no handler for " + kind);

    /// <summary>No line of the whole log holds the install token the credential store keeps, nor the social code.</summary>
    private void AssertNoSecretLogged()
    {
        var token = ClientPrefs.AuthToken;
        foreach (var line in _log.Lines)
        {
            // An empty token would be found in every line and fail the check for no reason.
            if (token.Length > 0)
            {
                // Case is ignored because a hex token printed in capitals would be just as much a
                // leak.
                Assert.DoesNotContain(token, line, StringComparison.OrdinalIgnoreCase);
            }

            Assert.DoesNotContain("social-code-secret", line, StringComparison.Ordinal);
        }
    }
}
