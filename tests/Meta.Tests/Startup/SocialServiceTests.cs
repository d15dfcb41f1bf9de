/*
 * Tests which sign-in factors SocialService gathers: the install token, a Google code or a Game
 * Center identity, depending on the account, the platform flags and the includeSocial argument.
 * The preferences path and both stores are process-wide, so the constructor points them at a
 * temporary folder and Dispose undoes that. ScriptedBridge and ScriptedUser play the platform
 * account, handing fixed data or errors to the service's callbacks. Captured log lines serve both
 * to confirm expected messages and to check that tokens and codes are not written out.
 */
using Playhost;
using TQ.Auth;
using TQ.Logs.Infrastructure;
using Vantor;
using Vantor.Meta.Core;
using Veltrix.Common;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Gateway.Client.Domain.Model.Auth;

namespace Meta.Tests.Startup;

/// <summary>The factors of a sign-in, with the device's preferences in a temporary data folder.</summary>
public sealed class SocialServiceTests : IDisposable
{
    /// <summary>
    /// These texts are searched for in the captured log, so each must be distinctive enough not to
    /// turn up in an ordinary line.
    /// </summary>
    private const string Token = "install-token-secret";
    private const string AuthCode = "oauth-code-secret";
    private const string Signature = "c2lnbmF0dXJlLXNlY3JldA==";

    private readonly TempFolder _folder = new();
    private readonly TestSupport.LogCapture _log = new();

    public SocialServiceTests()
    {
        // The path is set before the reloads, so the stores start from the temporary folder and
        // not from values an earlier test left in memory.
        Application.PersistentDataPath = _folder.Path;
        PreferencesStore.Reload();
        CredentialStore.Reload();
    }

    public void Dispose()
    {
        _log.Dispose();
        // The path is cleared and the stores reloaded before the folder is disposed, so neither
        // goes on holding this test's values.
        Application.PersistentDataPath = null!;
        PreferencesStore.Reload();
        CredentialStore.Reload();
        _folder.Dispose();
    }

    /// <summary>
    /// Columns are the stored token, includeSocial and whether an install token is expected. An
    /// empty stored token yields an absent factor, not a factor with empty text.
    /// </summary>
    public static TheoryData<string, bool, bool> Configurations => new()
    {
        // This configuration: both switches off, the bridge of the sign-in front.
        { "token", true, true },
        { "token", false, true },
        { "", true, false },
    };

    [Theory]
    [MemberData(nameof(Configurations))]
    public async Task Switched_off_the_factors_are_the_install_token_alone(string token, bool includeSocial, bool expectToken)
    {
        ClientPrefs.AuthToken = token;
        var service = new SocialService();

        var factors = await service.GetFactorsAsync(includeSocial);

        Assert.Equal(expectToken, factors.InstallToken.IsExists);
        // Value is read only behind IsExists, so an absent code compares as null.
        Assert.Null(factors.GoogleOAuthCode.IsExists ? factors.GoogleOAuthCode.Value : null);
        Assert.False(factors.GameCenterAuthData.IsExists);
        if (includeSocial)
        {
            Assert.Contains(_log.Of(LogLevel.Info), static l => l.Contains("is social ready? mobile = False", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Without_a_user_the_names_are_unknown_and_the_argument_comes_back()
    {
        // A null user makes the bridge report initialised but not signed in.
        var service = new SocialService(new ScriptedBridge(null), isIos: false, isAndroid: false);
        var given = new Factors();

        Assert.Same(given, await service.GetSocialIdFactors(given));
        Assert.Equal(SocialService.Unknown, service.PlayerId);
        Assert.Equal(SocialService.Unknown, service.Name);
        // HasId is true even though the id is only the Unknown placeholder, so it does not prove
        // that a user exists.
        Assert.True(service.HasId);
        Assert.True(service.IsSignOutAvailable);
    }

    [Fact]
    public void Ignore_social_always_reads_true_and_keeps_the_written_value()
    {
        var service = new SocialService();

        // The write reaches ClientPrefs although the getter goes on returning true, so the stored
        // value has to be checked there.
        service.IgnoreSocial = false;

        Assert.True(service.IgnoreSocial);
        Assert.False(ClientPrefs.IgnoreSocialFactor);
    }

    [Fact]
    public async Task A_scripted_platform_account_sends_its_code_when_asked_and_the_ignore_flag_is_the_stored_one()
    {
        ClientPrefs.AuthToken = Token;
        // Given a code directly, the service needs no bridge, and IgnoreSocial then follows the
        // stored value, unlike with the parameterless constructor above.
        var service = new SocialService(AuthCode);

        var social = await service.GetFactorsAsync(includeSocial: true);
        var plain = await service.GetFactorsAsync(includeSocial: false);

        // The first Value unwraps the option and the second reads the factor's text.
        Assert.Equal((Token, AuthCode), (social.InstallToken.Value.Value, social.GoogleOAuthCode.Value.Value));
        Assert.False(plain.GoogleOAuthCode.IsExists);
        Assert.False(service.IgnoreSocial);
        service.IgnoreSocial = true;
        Assert.True(service.IgnoreSocial);
        Assert.DoesNotContain(_log.Of(LogLevel.Info), static l => l.Contains(AuthCode, StringComparison.Ordinal));
    }

    [Fact]
    public void Rewriting_the_install_token_takes_the_chosen_profiles_token_only_when_it_has_one()
    {
        ClientPrefs.AuthToken = Token;
        var service = new SocialService();

        // A profile without a token must leave the stored one alone; otherwise switching to it
        // would lose the device's install token.
        service.RewriteInstallToken(Candidate(Option<InstallToken>.None));
        Assert.Equal(Token, ClientPrefs.AuthToken);

        service.RewriteInstallToken(Candidate(Option.Some(new InstallToken("other-profile-token"))));
        Assert.Equal("other-profile-token", ClientPrefs.AuthToken);
        AssertNoSecretLogged("other-profile-token");
    }

    [Fact]
    public async Task On_android_a_ready_user_adds_the_play_games_code()
    {
        ClientPrefs.AuthToken = Token;
        // Only AuthCode ends up in the factors; IdToken is filled in so that the log check below
        // covers it too.
        var user = new ScriptedUser { Gpgs = new LocalUser.GpgsCredentialsData { AuthCode = AuthCode, IdToken = "id-token-secret" } };
        var service = new SocialService(new ScriptedBridge(user), isIos: false, isAndroid: true);

        var factors = await service.GetFactorsAsync(includeSocial: true);

        Assert.Equal(AuthCode, factors.GoogleOAuthCode.Value.Value);
        Assert.Equal(Token, factors.InstallToken.Value.Value);
        Assert.True(service.IsSignOutAvailable);
        AssertNoSecretLogged(Token, AuthCode, "id-token-secret");
    }

    [Fact]
    public async Task On_android_a_failed_refresh_adds_nothing()
    {
        // HasGpgsCredentials still says true here, so the missing code must come from the error
        // callback and not from that flag.
        var user = new ScriptedUser { GpgsError = new InvalidOperationException("refresh refused") };
        var service = new SocialService(new ScriptedBridge(user), isIos: false, isAndroid: true);

        var factors = await service.GetSocialIdFactors(new Factors());

        Assert.False(factors.GoogleOAuthCode.IsExists);
        Assert.Contains(_log.Errors, static l => l.Contains("gpgs credentials == null", StringComparison.Ordinal));
    }

    [Fact]
    public async Task On_ios_the_game_center_identity_is_added_unless_it_failed()
    {
        var user = new ScriptedUser
        {
            Gc = new LocalUser.GcCredentialsData { PublicKeyUrl = "https://keys.example/key", Salt = "c2FsdA==", Signature = Signature, Timestamp = 42 },
        };
        var service = new SocialService(new ScriptedBridge(user), isIos: true, isAndroid: false);

        var data = (await service.GetSocialIdFactors(new Factors())).GameCenterAuthData.Value;

        // PlayerId is taken from the user's SocialId, "social-1", not from its PlayerId,
        // "player-1". BundleId comes from the bridge and the other four values from the
        // credentials.
        Assert.Equal(("https://keys.example/key", "social-1", "bundle.id", 42UL, "c2FsdA==", Signature),
            (data.PublicKeyUrl, data.PlayerId, data.BundleId, data.Timestamp, data.SaltBase64, data.SignatureBase64));
        Assert.False(service.IsSignOutAvailable);
        AssertNoSecretLogged(Signature);

        // The same service and user now fail after a success, which shows that the earlier
        // identity is not reused.
        user.GcError = new InvalidOperationException("no game center");
        Assert.False((await service.GetSocialIdFactors(new Factors())).GameCenterAuthData.IsExists);
    }

    /// <summary>
    /// Searches the lines of all levels, so a secret in a debug or error message fails the test as
    /// well.
    /// </summary>
    private void AssertNoSecretLogged(params string[] secrets)
    {
        foreach (var line in _log.Lines)
        {
            foreach (var secret in secrets)
            {
                Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
            }
        }
    }

    /// <summary>
    /// Only the install token varies. The third argument is null, so this player suits only code
    /// that does not read it.
    /// </summary>
    private static Player Candidate(Option<InstallToken> token) =>
        new(new PlayerId("p1"), Option<PublicId>.None, null!, new Factors(), new BoundFactors(token, false, false, false, false));

    /// <summary>
    /// Holds one user for its whole life and derives IsSignedIn from it. Sign-in and sign-out call
    /// back on the caller's thread before returning, without an error.
    /// </summary>
    private sealed class ScriptedBridge(ISocialUser? user) : ISocialBridge
    {
        public ISocialUser? User => user;

        public bool IsSignedIn => user is not null;

        public bool IsInitialized => true;

        public string BundleId => "bundle.id";

        public void SignIn(IReadOnlyList<string> scopes, Action<ISocialUser?, Exception?> callback) => callback(user, null);

        public void SignOut(Action<Exception?> callback) => callback(null);
    }

    private sealed class ScriptedUser : ISocialUser
    {
        /// <summary>
        /// Empty accessors accept subscribers and forget them, as this user does not raise the
        /// event.
        /// </summary>
        public event Action? DataChanged
        {
            add { }
            remove { }
        }

        public LocalUser.GpgsCredentialsData? Gpgs { get; init; }

        public Exception? GpgsError { get; init; }

        public LocalUser.GcCredentialsData? Gc { get; init; }

        public Exception? GcError { get; set; }

        public string? SocialId => "social-1";

        public string? PlayerId => "player-1";

        public string? GameId => "game-1";

        public string? DisplayName => "Name";

        public string? RealName => "Real";

        public bool HasGpgsCredentials => true;

        // Answered from another thread a little later, as the platform does.
        public void UpdateGpgsCredentials(Action<LocalUser.GpgsCredentialsData> completion, Action<Exception> error) =>
            _ = Task.Run(async () =>
            {
                await Task.Delay(30);
                // Exactly one callback runs, and an error wins over data. If neither is set,
                // completion receives null despite its non-null parameter type.
                if (GpgsError is not null)
                {
                    error(GpgsError);
                }
                else
                {
                    completion(Gpgs!);
                }
            });

        /// <summary>
        /// Both properties are read when the task runs, so a GcError set between two calls takes
        /// effect on the second. Data and error are not both passed: a set error replaces the data
        /// with null.
        /// </summary>
        public void GetGcCredentials(Action<LocalUser.GcCredentialsData?, Exception?> callback) =>
            _ = Task.Run(() => callback(GcError is null ? Gc : null, GcError));
    }
}
