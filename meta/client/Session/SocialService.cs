using Deduz;
using ReactiveBindings;
using TQ.Auth;
using Vantor.Services;
using Veltrix.Common;
using Veltrix.Gateway.Client.Domain.Model.Auth;

namespace Vantor.Meta.Core;

/// <summary>
/// Assembles the sign-in factors: the install token, and a platform games account's proof when a platform switch is
/// on and its user is ready, or a scripted platform account's code. No token, code or signature is ever logged.
/// </summary>
public sealed class SocialService : SyncStorey, ISocialService, IReactive
{
    public const string Unknown = "unknown";
    private const int PollMs = 100;

    private static readonly Trace Trace = Trace.ForType<SocialService>();

    private readonly ISocialBridge _bridge;
    private readonly bool _isIos;
    private readonly bool _isAndroid;
    private readonly string? _platformAccount;
    private Dispatcher? _dispatcher;

    public SocialService()
        : this(AuthSocialBridge.Instance, isIos: false, isAndroid: false)
    {
    }

    /// <summary>
    /// With a scripted platform account: its code goes as the platform factor whenever social factors are asked for,
    /// and the ignore flag is read from the preferences, so a peer that knows the account can answer a profile conflict.
    /// </summary>
    public SocialService(string? platformAccount)
        : this(AuthSocialBridge.Instance, isIos: false, isAndroid: false)
    {
        _platformAccount = string.IsNullOrEmpty(platformAccount) ? null : platformAccount;
    }

    /// <summary>Over another bridge with the platform switches given (tests).</summary>
    internal SocialService(ISocialBridge bridge, bool isIos, bool isAndroid)
    {
        _bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));
        _isIos = isIos;
        _isAndroid = isAndroid;
    }

    public bool HasUnresolvedProfileConflict { get; set; }

    public bool ProfileIsLinked { get; set; }

    public bool IsMobile => _isIos || _isAndroid;

    public ISocialUser? User => _bridge.User;

    public string PlayerId => Known(User?.PlayerId);

    public string SocialId => Known(User?.SocialId);

    public string Name => Known(User?.DisplayName);

    public bool HasId => !string.IsNullOrEmpty(PlayerId) || !string.IsNullOrEmpty(SocialId);

    public bool IsSignedIn => _bridge.IsSignedIn;

    public bool IsSignOutAvailable => !_isIos;

    public bool IsInitialized => _bridge.IsInitialized;

    /// <summary>Always true when read, but with a scripted platform account; a write is kept in the preferences.</summary>
    public bool IgnoreSocial
    {
        get => _platformAccount is null || ClientPrefs.IgnoreSocialFactor;
        set => ClientPrefs.IgnoreSocialFactor = value;
    }

    public IDisposable? Subscribe(ISubscriber subscriber) => (_dispatcher ??= DispatchersPool.Shared.Retain()).Subscribe(subscriber);

    public async Task<Factors> GetFactorsAsync(bool includeSocial)
    {
        var factors = new Factors();
        var token = ClientPrefs.AuthToken;
        if (string.IsNullOrEmpty(token))
        {
            Trace.Info("get factors: install token is empty");
        }
        else
        {
            factors.InstallToken = Option.Some(new InstallToken(token));
            Trace.Info("get factors: adding the install token factor");
        }

        if (!includeSocial)
        {
            Trace.Info("get factors: social factors won't be included");
            return factors;
        }

        if (_platformAccount is not null)
        {
            Trace.Info("get factors: adding the scripted platform account's factor");
            factors.GoogleOAuthCode = Option.Some(new GoogleOAuthCode(_platformAccount));
            return factors;
        }

        var user = User;
        Trace.Info("get factors: social id = " + user?.SocialId + ", player id = " + user?.PlayerId + ", game id = " + user?.GameId);
        Trace.Info($"is social ready? mobile = {IsMobile}; signed in = {IsSignedIn}, id = {HasId}, init = {IsInitialized}");
        return IsMobile && IsSignedIn && HasId && IsInitialized ? await GetSocialIdFactors(factors) : factors;
    }

    public Task<Factors> GetSocialIdFactors(Factors factors)
    {
        ArgumentNullException.ThrowIfNull(factors);
        Trace.Info("get factors: try to add social id factors");
        if (_isAndroid)
        {
            return AddAndroidFactors(factors);
        }

        if (_isIos)
        {
            return AddIosFactors(factors);
        }

        Trace.Info("get factors: unknown platform");
        return Task.FromResult(factors);
    }

    /// <summary>Keeps the install token of the chosen profile as the device's, so the next sign-in uses it.</summary>
    public void RewriteInstallToken(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (player.Unused.InstallToken.IsExists && player.Unused.InstallToken.Value.Value is { } token)
        {
            ClientPrefs.AuthToken = token;
            Trace.Info("rewrite install token: the chosen profile's install token was saved");
        }
    }

    public void SignIn() => SignIn(null);

    public void SignIn(Action<ISocialUser?, Exception?>? callback) =>
        _bridge.SignIn(Auth.ScopeGamesLite, (user, error) =>
        {
            if (error is not null)
            {
                Trace.Error("sign in error, exception = " + error.Message);
            }
            else
            {
                Trace.Info("sign in success, player = " + user?.PlayerId + ", social = " + user?.SocialId + " display = " + user?.DisplayName
                    + ", real = " + user?.RealName);
            }

            callback?.Invoke(user, error);
        });

    public void SignOut() =>
        _bridge.SignOut(error =>
        {
            if (error is null)
            {
                Trace.Info("sign out success");
            }
            else
            {
                Trace.Error("sign out error, exception = " + error.Message);
            }
        });

    /// <summary>The hook of the bridge's initialisation.</summary>
    public void OnInitialize(ISocialUser? user)
    {
        if (user is not null)
        {
            Trace.Info("subscribe on data changed");
            user.DataChanged += OnChanged;
        }

        if (_isAndroid)
        {
            if (!IsSignedIn)
            {
                SignIn();
            }

            _dispatcher?.Dispatch();
        }
        else if (_isIos)
        {
            _dispatcher?.Dispatch();
        }
    }

    protected override void Unmount()
    {
        if (_dispatcher is { } dispatcher)
        {
            _dispatcher = null;
            DispatchersPool.Shared.Release(dispatcher, null);
        }
    }

    private void OnChanged()
    {
        Trace.Info("on changed dispatch");
        _dispatcher?.Dispatch();
    }

    private async Task<Factors> AddAndroidFactors(Factors factors)
    {
        if (User is not { HasGpgsCredentials: true } user)
        {
            Trace.Info("get social: GpgsCredentials == null");
            return factors;
        }

        LocalUser.GpgsCredentialsData? credentials = null;
        var answered = 0;
        user.UpdateGpgsCredentials(
            data =>
            {
                credentials = data;
                Volatile.Write(ref answered, 1);
            },
            error =>
            {
                Trace.Error("update gpgs credentials error = " + error.Message);
                Volatile.Write(ref answered, 1);
            });
        while (Volatile.Read(ref answered) == 0)
        {
            await Task.Delay(PollMs);
        }

        if (credentials is null)
        {
            Trace.Error("gpgs credentials == null");
        }
        else
        {
            Trace.Info("get factors: the Play Games credentials arrived");
            if (!string.IsNullOrEmpty(credentials.AuthCode) && HasId)
            {
                factors.GoogleOAuthCode = Option.Some(new GoogleOAuthCode(credentials.AuthCode));
            }
        }

        return factors;
    }

    private async Task<Factors> AddIosFactors(Factors factors)
    {
        LocalUser.GcCredentialsData? credentials = null;
        var failed = false;
        var answered = 0;
        if (User is { } user)
        {
            user.GetGcCredentials((data, error) =>
            {
                if (error is not null)
                {
                    Trace.Info("get factors: update GC credentials error = [" + error.Message + "]");
                    failed = true;
                }

                credentials = data;
                Volatile.Write(ref answered, 1);
            });
            while (Volatile.Read(ref answered) == 0)
            {
                await Task.Delay(PollMs);
            }
        }
        else
        {
            failed = true;
        }

        Trace.Info("get ios factors, full info: social id = " + SocialId + ", player id = " + PlayerId + ", game id = " + User?.GameId);
        if (!failed && credentials is not null)
        {
            factors.GameCenterAuthData = Option.Some(new GameCenterAuthData(credentials.PublicKeyUrl ?? string.Empty, SocialId, _bridge.BundleId,
                (ulong)Math.Max(0, credentials.Timestamp), credentials.Salt ?? string.Empty, credentials.Signature ?? string.Empty));
        }

        return factors;
    }

    private static string Known(string? value) => string.IsNullOrEmpty(value) ? Unknown : value;
}
