using Playhost;
using Playhost.Native;
using TQ.NativeServices.Crashlytics;
using Vantor.Analytics;
using Vantor.Context.Definitions;
using Vantor.Services;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Sandbox;
using AuthPlayer = Veltrix.Gateway.Client.Domain.Model.Auth.Player;

namespace Vantor.Meta.Core;

/// <summary>
/// The sign-in talk with the backend session client: the factors, the one retry without social factors after an
/// ambiguous answer, the client token kept from the answer, and the saved choice of backend environment. No token
/// or factor is ever written to the log.
/// </summary>
public static class ClientAuth
{
    public const string MetaLinkKeyId = "vantor_meta_link_key";
    public const string DefaultValue = "DEFAULT";
    public const string AuthErrorsEvent = "meta-auth-errors";
    public const string DeviceIdPath = "device_id";
    public const string SavedTokenFailure = "Can't auth with saved token";
    public const string AuthorizationFailed = "Authorization failed";
    public const string SignInRefused = "The backend refused the platform account's sign-in code";

    public static readonly Trace Trace = Trace.ForType(typeof(ClientAuth));

    /// <summary>The device key of the analytics; the empty text while the analytics is not set up.</summary>
    public static Func<string> DeviceIdSource { get; set; } = static () => TallylineSdk.Shared.DeviceKey;

    /// <summary>
    /// Signs in with the stored client token (and the social factors unless they are ignored); any answer but a
    /// signed-in one is an exception. A backend failure is reported and wrapped, so its kind stays the inner exception.
    /// </summary>
    public static async Task<AuthResult.Authenticated> Authorize(Sandbox sandbox, IClientAnalytics analytics, ISocialService socialService)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        ArgumentNullException.ThrowIfNull(analytics);
        ArgumentNullException.ThrowIfNull(socialService);
        var includeSocial = !socialService.IgnoreSocial;
        var retriedAmbiguous = false;
        while (true)
        {
            var factors = await socialService.GetFactorsAsync(includeSocial);
            var sentToken = factors.InstallToken.TryGetValue(out var sent) ? sent.Value ?? string.Empty : string.Empty;
            Trace.Info("Try to authorize, social factors included: " + includeSocial);
            var isLinked = HasSocial(factors);
            IAuthResult? result;
            try
            {
                result = await Authorize(sandbox, factors);
            }
            catch (Exception e)
            {
                TrackAuthErrors(e, analytics);
                throw new InvalidOperationException(SavedTokenFailure, e);
            }

            // One retry without the social factors: a second ambiguous answer is a failure.
            if (result is AuthResult.Ambiguous && !retriedAmbiguous)
            {
                Trace.Info("Ambiguous profile was found, exclude social factor and auth one more time");
                includeSocial = false;
                retriedAmbiguous = true;
                socialService.HasUnresolvedProfileConflict = true;
                continue;
            }

            // The platform account the player named is refused: not a failure of the link, and told as such.
            if (result is AuthResult.BadFactors bad && HasSocial(bad.Invalid))
            {
                throw new SignInRefusedException(SignInRefused);
            }

            if (result is not AuthResult.Authenticated authenticated)
            {
                throw new InvalidOperationException(AuthorizationFailed);
            }

            socialService.ProfileIsLinked = isLinked;
            var received = authenticated.Used.InstallToken.IsExists ? authenticated.Used.InstallToken : authenticated.Unused.InstallToken;
            if (!received.TryGetValue(out var receivedToken) || string.IsNullOrEmpty(receivedToken.Value))
            {
                Trace.Error("No install token exists!");
                return authenticated;
            }

            if (sentToken.Length == 0 || string.Equals(sentToken, receivedToken.Value, StringComparison.Ordinal))
            {
                ClientPrefs.AuthToken = receivedToken.Value;
            }
            else
            {
                Trace.Error("The saved client token is not the one the backend signed in with; the saved one is kept");
            }

            Crashlytics.SetUserId(authenticated.PlayerId.Value);
            Trace.Info("Player ID: " + authenticated.PlayerId.Value);
            Trace.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Player: {0}", authenticated.PlayerSnapshot.Profile));
            return authenticated;
        }
    }

    /// <summary>The backend's answer for the factors, sent with the device id.</summary>
    public static Task<IAuthResult> Authorize(Sandbox sandbox, Factors factors)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        var parameters = new ReadonlyBundle(new Dictionary<BundlePath, BundleValue> { [DeviceIdPath] = GetDeviceId() }, copyOnWrite: true);
        return sandbox.Auth(factors, parameters, null);
    }

    /// <summary>The other account the social factors point at; none without social factors, and then nothing is sent.</summary>
    public static async Task<AuthPlayer?> GetAmbiguous(Sandbox sandbox, ISocialService socialService)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        ArgumentNullException.ThrowIfNull(socialService);
        var factors = await socialService.GetFactorsAsync(includeSocial: true);
        if (!HasSocial(factors))
        {
            return null;
        }

        var result = await sandbox.Auth(factors, ReadonlyBundle.Empty, null);
        return result is AuthResult.Ambiguous ambiguous ? ambiguous.Players.FirstOrDefault(static p => HasSocial(p.Used)) : null;
    }

    public static void TrackAuthErrors(Exception exception, IClientAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ArgumentNullException.ThrowIfNull(analytics);
        analytics.TrackEvent(AuthErrorsEvent, new Dictionary<string, object?> { ["message"] = exception.Message }, true);
    }

    public static string GetDeviceId() => DeviceIdSource() ?? string.Empty;

    public static bool IsNewPlayer => string.IsNullOrEmpty(ClientPrefs.AuthToken);

    /// <summary>The saved environment when the manifest still knows it, else the map's default.</summary>
    public static MetaHostId GetSavedMetaHostId(MetaLinkMap metaLinkMap, MetaManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(metaLinkMap);
        var key = PreferencesStore.GetString(MetaLinkKeyId, DefaultValue);
        if (string.IsNullOrEmpty(key) || key == DefaultValue)
        {
            return metaLinkMap.defaultMeta;
        }

        var known = manifest.UseEmbeddedEnvironments
            ? metaLinkMap.EmbeddedEnvironments.Any(e => string.Equals(e.id, key, StringComparison.Ordinal))
            : manifest.Environments!.ContainsKey(key);
        return known ? new MetaHostId(key) : metaLinkMap.defaultMeta;
    }

    public static void SaveMetaLink(MetaLinkMap metaLinkMap, MetaHostId key)
    {
        ArgumentNullException.ThrowIfNull(metaLinkMap);
        PreferencesStore.SetString(MetaLinkKeyId, key.Equals(metaLinkMap.defaultMeta) ? DefaultValue : key.Value ?? string.Empty);
        PreferencesStore.Save();
    }

    internal static bool HasSocial(Factors factors) => factors.GoogleOAuthCode.IsExists || factors.GameCenterAuthData.IsExists;
}

/// <summary>The backend refused the account a sign-in named by its platform code.</summary>
public sealed class SignInRefusedException(string message) : InvalidOperationException(message);
