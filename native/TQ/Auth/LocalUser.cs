/*
 * Holds the user's install identifiers and sign-in credentials. Auth writes InstallId and
 * AndroidId from the plug-in's answer before it marks itself initialised, so code that waits for
 * that mark finds them in place. Credential requests report through optional callbacks instead of
 * return values. An id token is decoded again on each read of IdTokenData, which builds a new
 * object from the current text.
 */
using System.Text;
using System.Text.Json;

namespace TQ.Auth;

/// <summary>
/// Values start at 1, so a default of 0 matches neither member.
/// </summary>
public enum GcCredentialsTarget
{
    ForPlayerId = 1,
    ForTeamId = 2,
}

/// <summary>The one local user: never signed in here; it carries the device's install identifiers.</summary>
public sealed class LocalUser
{
    private IReadOnlyList<string> _installId = [];
    private string? _androidId;

    /// <summary>Nothing in this client raises it.</summary>
    public event Action? DataChanged;

    /// <summary>
    /// Has no setter or initialiser, so it stays null, as do the four properties below it.
    /// </summary>
    public string? SocialId { get; }

    public string? RealName { get; }

    public string? PlayerId { get; }

    public string? GameId { get; }

    public string? DisplayName { get; }

    /// <summary>
    /// The volatile write publishes the whole list at once. Auth fills a new list before assigning
    /// it; changing a list after that could show another thread a half-finished state.
    /// </summary>
    public IReadOnlyList<string> InstallId
    {
        get => Volatile.Read(ref _installId);
        internal set => Volatile.Write(ref _installId, value);
    }

    /// <summary>
    /// An answer without this id keeps the earlier value, whereas InstallId is replaced by every
    /// answer.
    /// </summary>
    public string? AndroidId
    {
        get => Volatile.Read(ref _androidId);
        internal set => Volatile.Write(ref _androidId, value);
    }

    public GpgsCredentialsData GpgsCredentials { get; } = new();

    /// <summary>The other platform's credentials: always the "not implemented" error here.</summary>
    public void GetGcCredentialsData(Action<GcCredentialsData?, AuthException>? callback, GcCredentialsTarget credentialsTarget) =>
        callback?.Invoke(null, AuthException.NotImplemented());

    internal void RaiseDataChanged() => DataChanged?.Invoke();

    public sealed class GcCredentialsData
    {
        public string? PublicKeyUrl;
        public string? Signature;
        public string? Salt;
        public long Timestamp;
    }

    public sealed class GpgsCredentialsData
    {
        public string? AuthCode;
        public string? IdToken;
        public List<string> GrantedScopes = [];

        /// <summary>None for a missing or empty token.</summary>
        public GpgsIdTokenData? IdTokenData => string.IsNullOrEmpty(IdToken) ? null : new GpgsIdTokenData(IdToken);

        /// <summary>Refreshes through a silent sign-in, which never answers while social sign-in is off.</summary>
        public void Update(Action<GpgsCredentialsData>? completionHandler, Action<Exception>? errorHandler) =>
            Auth.SilentSignIn((user, error) =>
            {
                // An error takes precedence over a user, and a missing user counts as an error, so
                // one outcome is reported, not both.
                if (error is not null)
                {
                    errorHandler?.Invoke(error);
                }
                else if (user?.GpgsCredentials is { } credentials)
                {
                    completionHandler?.Invoke(credentials);
                }
                else
                {
                    errorHandler?.Invoke(new Exception("GPGS credentials is empty"));
                }
            });
    }

    /// <summary>An id token and its expiry, read from the token's payload ("exp", seconds); an unreadable one expires at 1970.</summary>
    public sealed class GpgsIdTokenData
    {
        public GpgsIdTokenData(string token)
        {
            Token = token;
            // Seconds count from the Unix epoch in UTC: an "exp" of 86400 gives 2 January 1970.
            Expired = DateTime.UnixEpoch.AddSeconds(ExpirySeconds(token));
        }

        public string Token { get; }

        public DateTime Expired { get; }

        private static double ExpirySeconds(string token)
        {
            var parts = token.Split('.');
            // The payload is the second dot-separated part; text without a dot is tried as the
            // payload itself.
            var payload = parts.Length > 1 ? parts[1] : token;
            // Turns URL-safe Base64 into the standard form that FromBase64String needs. Length 10
            // leaves remainder 2 and gets two "="; length 8 gets none, because the outer remainder
            // turns 4 into 0.
            payload = payload.PadRight(payload.Length + ((4 - (payload.Length % 4)) % 4), '=').Replace('-', '+').Replace('_', '/');
            try
            {
                using var document = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(payload)));
                // The kind checks must come first: TryGetProperty on a non-object and TryGetDouble
                // on a non-number throw InvalidOperationException, which the filter below doesn't
                // catch.
                return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("exp", out var exp)
                    && exp.ValueKind == JsonValueKind.Number && exp.TryGetDouble(out var seconds) && double.IsFinite(seconds) && Math.Abs(seconds) < 2e11 ? seconds : 0;
            }
            catch (Exception e) when (e is FormatException or JsonException or ArgumentException)
            {
                return 0;
            }
        }
    }
}
