using TQ.Auth;

namespace Vantor.Meta.Core;

/// <summary>The platform user as the social sign-in sees it.</summary>
public interface ISocialUser
{
    event Action? DataChanged;

    string? SocialId { get; }

    string? PlayerId { get; }

    string? GameId { get; }

    string? DisplayName { get; }

    string? RealName { get; }

    /// <summary>The Play Games credentials' refresh, or none when the user has no such credentials.</summary>
    bool HasGpgsCredentials { get; }

    /// <summary>Asks the Play Games credentials to refresh: one of the two handlers answers.</summary>
    void UpdateGpgsCredentials(Action<LocalUser.GpgsCredentialsData> completion, Action<Exception> error);

    /// <summary>Asks for the Game Center identity of the player: the callback gets the data or an error.</summary>
    void GetGcCredentials(Action<LocalUser.GcCredentialsData?, Exception?> callback);
}

/// <summary>The platform's sign-in bridge the social service fronts.</summary>
public interface ISocialBridge
{
    ISocialUser? User { get; }

    bool IsSignedIn { get; }

    bool IsInitialized { get; }

    /// <summary>The application's identifier, for the Game Center proof.</summary>
    string BundleId { get; }

    void SignIn(IReadOnlyList<string> scopes, Action<ISocialUser?, Exception?> callback);

    void SignOut(Action<Exception?> callback);
}

/// <summary>The bridge of this client: the sign-in front as it stands, social sign-in off by configuration.</summary>
public sealed class AuthSocialBridge : ISocialBridge
{
    public static readonly AuthSocialBridge Instance = new();

    public ISocialUser? User => Auth.CurrentUser is { } user ? new AuthUser(user) : null;

    public bool IsSignedIn => Auth.IsSignedIn;

    public bool IsInitialized => Auth.IsInitialized;

    public string BundleId => System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? string.Empty;

    public void SignIn(IReadOnlyList<string> scopes, Action<ISocialUser?, Exception?> callback) =>
        Auth.SignIn(scopes, (user, error) => callback(user is null ? null : new AuthUser(user), error));

    public void SignOut(Action<Exception?> callback) => Auth.SignOut(callback);

    private sealed class AuthUser(LocalUser user) : ISocialUser
    {
        public event Action? DataChanged
        {
            add => user.DataChanged += value;
            remove => user.DataChanged -= value;
        }

        public string? SocialId => user.SocialId;

        public string? PlayerId => user.PlayerId;

        public string? GameId => user.GameId;

        public string? DisplayName => user.DisplayName;

        public string? RealName => user.RealName;

        public bool HasGpgsCredentials => user.GpgsCredentials is not null;

        public void UpdateGpgsCredentials(Action<LocalUser.GpgsCredentialsData> completion, Action<Exception> error) =>
            user.GpgsCredentials.Update(completion, error);

        public void GetGcCredentials(Action<LocalUser.GcCredentialsData?, Exception?> callback) =>
            user.GetGcCredentialsData((data, error) => callback(data, error), GcCredentialsTarget.ForPlayerId);
    }
}
