using System.Text.Json.Nodes;
using Playhost;
using Playhost.Native;

namespace TQ.Auth;

/// <summary>
/// The client's front to social sign-in and the install identifiers. Social sign-in is switched off by configuration:
/// sign-in and sign-out answer at once with <see cref="AuthException.SocialAuthDisabled"/>. What stays is the start-up
/// step that asks the sign-in plug-in for the install identifiers and marks the front initialised.
/// </summary>
public static class Auth
{
    internal const string PlatformUtilsClass = "com.corvane.auth.PlatformUtils";
    internal const string InstallIdClass = "com.corvane.auth.InstallId";

    public static readonly IReadOnlyList<string> ScopeDefault = ["openid", "profile"];
    public static readonly IReadOnlyList<string> ScopeEmail = ["openid", "profile", "email"];
    public static readonly IReadOnlyList<string> ScopeGamesLite = ["https://www.googleapis.com/auth/games_lite"];
    public static readonly IReadOnlyList<string> ScopeGames = ["https://www.googleapis.com/auth/games"];
    public static readonly IReadOnlyList<string> ScopeAmazonDefault = ["profile"];
    public static readonly IReadOnlyList<string> ScopeAmazonAll = ["profile", "postal_code"];
    public static readonly IReadOnlyList<string> ScopeAmazonUserId = ["profile:user_id"];

    private static Front State => Host.Current.Service(static () => new Front());

    /// <summary>The current host's user.</summary>
    public static LocalUser CurrentUser => State.User;

    public static IAchievementsClient AchievementsClient { get; } = new FakeAchievementsClient();

    /// <summary>True once the install identifiers have been answered; the ids are written before it turns true.</summary>
    public static bool IsInitialized
    {
        get => Volatile.Read(ref State.Initialized) != 0;
        private set
        {
            if (value)
            {
                Interlocked.CompareExchange(ref State.Initialized, 1, 0);
            }
        }
    }

    public static bool IsSignedIn => false;

    /// <summary>The start-up step, run once after the first scene has loaded: set-up, then the install identifiers.</summary>
    public static void OnAfterFirstSceneLoaded()
    {
        using (var platformUtils = new NativeClass(PlatformUtilsClass))
        {
            platformUtils.CallStatic("setup");
        }

        using var installId = new NativeClass(InstallIdClass);
        installId.CallStatic("getInstallId", new AndroidCallbackHandler(OnInstallId));
    }

    public static void SignIn(IReadOnlyList<string>? scopes, Action<LocalUser, AuthException>? callback) =>
        callback?.Invoke(CurrentUser, AuthException.SocialAuthDisabled());

    public static void SignOut(Action<Exception>? callback) => callback?.Invoke(AuthException.SocialAuthDisabled());

    /// <summary>Does nothing while social sign-in is off; the callback is never called.</summary>
    internal static void SilentSignIn(Action<LocalUser?, Exception?>? callback)
    {
    }

    /// <summary>Reads the plug-in's answer into the user's ids, then marks the front initialised.</summary>
    internal static void OnInstallId(JsonObject? answer)
    {
        var ids = new List<string>();
        if (Text(answer, "installId") is { } installId)
        {
            ids.Add(installId);
        }

        if (Text(answer, "generatedId") is { } generatedId && (ids.Count == 0 || ids[0] != generatedId))
        {
            ids.Add(generatedId);
        }

        var user = CurrentUser;
        user.InstallId = ids;
        if (Text(answer, "androidId") is { } androidId)
        {
            user.AndroidId = androidId;
        }

        IsInitialized = true;
    }

    private static string? Text(JsonObject? answer, string key) =>
        answer is not null && answer.TryGetPropertyValue(key, out var node) && node is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    /// <summary>One host's front: its user and whether the install identifiers were answered.</summary>
    private sealed class Front
    {
        public readonly LocalUser User = new();
        public int Initialized;
    }
}

/// <summary>An error of the sign-in front; its message is "Code {code}: {text}".</summary>
public sealed class AuthException(int errorCode, string text) : Exception($"Code {errorCode}: {text}")
{
    public const int SocialAuthDisabledCode = -5;
    public const int NotImplementedCode = -4;

    public int ErrorCode { get; } = errorCode;

    internal static AuthException SocialAuthDisabled() => new(SocialAuthDisabledCode, "Social auth disabled by configuration");

    internal static AuthException NotImplemented() => new(NotImplementedCode, "Not implemented for current platform");
}

/// <summary>The achievements of the platform's game service; nothing is offered here.</summary>
public interface IAchievementsClient;

public sealed class FakeAchievementsClient : IAchievementsClient;

/// <summary>The native side's result handler: it reads the answer's text form as a JSON object.</summary>
public sealed class AndroidCallbackHandler(Action<JsonObject?>? resultHandler) : NativeProxy("com.corvane.auth.CallbackJsonHandler")
{
    private readonly Action<JsonObject?>? _resultHandler = resultHandler;

    public void OnHandleResult(NativeObject? result)
    {
        if (_resultHandler is null)
        {
            return;
        }

        _resultHandler(result is null ? null : JsonNode.Parse(result.ToString()) as JsonObject);
    }
}
