using System.Globalization;
using Vantor.Analytics;
using Vantor.Context.Definitions;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Sandbox;
using AuthPlayer = Veltrix.Gateway.Client.Domain.Model.Auth.Player;

namespace Vantor.Meta.Core;

/// <summary>
/// The session's sign-in and credentials: it signs in on a connected socket with the stored client token and the
/// social factors (<see cref="ClientAuth"/>), keeps the player's ids and first state in the store, and binds or
/// resolves the social account. No token or factor reaches the log.
/// </summary>
public sealed class MetaSignIn
{
    public const string RestoreProgressEvent = "restore_progress";

    private readonly Sandbox _sandbox;
    private readonly IClientAnalytics _analytics;
    private readonly ISocialService _social;
    private readonly ZunoService? _zuno;
    private readonly AnalyticsFunnel _startupFunnel;
    private readonly RequestDurationTracker _tracker;
    private readonly MetaPlayerStore _store;
    private readonly MetaService.PlayerModel _model;

    public MetaSignIn(Sandbox sandbox, IClientAnalytics analytics, ISocialService social, ZunoService? zuno, AnalyticsFunnel startupFunnel,
        RequestDurationTracker tracker, MetaPlayerStore store, MetaService.PlayerModel model)
    {
        _sandbox = sandbox ?? throw new ArgumentNullException(nameof(sandbox));
        _analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        _social = social ?? throw new ArgumentNullException(nameof(social));
        _zuno = zuno;
        _startupFunnel = startupFunnel ?? throw new ArgumentNullException(nameof(startupFunnel));
        _tracker = tracker;
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _model = model ?? throw new ArgumentNullException(nameof(model));
    }

    /// <summary>
    /// Signs in; a failure is logged and answered by its kind, a player the backend does not know apart. The caller
    /// drops the socket of a failed sign-in.
    /// </summary>
    public async Task<MetaService.AuthorizationResult> SignIn(CancellationToken token)
    {
        try
        {
            var answer = await ClientAuth.Authorize(_sandbox, _analytics, _social).TrackDuration(_tracker, "Authorize");
            token.ThrowIfCancellationRequested();
            _model.PlayerId = answer.PlayerId;
            _model.PublicId = answer.PublicId;
            var pair = answer.Transaction.Attributes.ToLogPair();
            MetaService.Trace.Info(pair.Name + ": " + pair.Value);
            _analytics.TrackClientId(answer.PlayerId.Value);
            _zuno?.TrackAuthorization(answer.PlayerId.Value);
            _startupFunnel.Send(StartAppFunnel.AuthSuccess);
            _store.SignedIn(answer.PlayerSnapshot, answer.PlayerVersion, answer.WillBeDeletedAt.TryGetValue(out var at) ? at : null);
            _startupFunnel.Send(StartAppFunnel.GetSnapshotSuccess);
            return MetaService.AuthorizationResult.Success;
        }
        catch (Exception e)
        {
            // The link gone mid-way is the attempts' to handle: one line; anything else keeps its stack.
            var brief = "Can't authorize: " + (e.InnerException?.Message ?? e.Message);
            if (Veltrix.Gateway.Client.ClientDisconnectedException.IsClosed(e))
            {
                MetaService.Trace.Info(brief);
            }
            else if (Veltrix.Gateway.Client.ClientDisconnectedException.IsLinkLost(e))
            {
                MetaService.Trace.Warning(brief);
            }
            else
            {
                MetaService.Trace.Error(string.Format(CultureInfo.InvariantCulture, "Can't authorize: {0}", e));
            }

            return e switch
            {
                { InnerException: Veltrix.Exceptions.PlayerNotFoundException } => MetaService.AuthorizationResult.PlayerNotFound,
                SignInRefusedException => MetaService.AuthorizationResult.Refused,
                _ => MetaService.AuthorizationResult.Failed,
            };
        }
    }

    /// <summary>The other player the social account signs in as, if any.</summary>
    public Task<AuthPlayer?> GetAmbiguous() => ClientAuth.GetAmbiguous(_sandbox, _social);

    public async Task<IBindResult> BindSocialId()
    {
        MetaService.Trace.Info("social service was updated: try to bind social id");
        var factors = await _social.GetSocialIdFactors(new Factors());
        var result = await _sandbox.BindAuthFactors(factors);
        switch (result)
        {
            case BindResult.Bound:
                MetaService.Trace.Info("social id was successfully bound");
                break;
            case BindResult.BadFactors bad:
                MetaService.Trace.Info("social id bind found bad factors");
                if (ClientAuth.HasSocial(bad.Invalid))
                {
                    MetaService.Trace.Info("social id bind error: invalid");
                }

                if (ClientAuth.HasSocial(bad.Expired))
                {
                    MetaService.Trace.Info("social id bind error: expired");
                }

                break;
        }

        return result;
    }

    /// <summary>
    /// The player's choice of a profile conflict: the remote player takes the device's token and the application
    /// reloads as that player; the local one goes on without the social account.
    /// </summary>
    public void ApplyProfileChoice(ProfileType choice, AuthPlayer? remote, ApplicationService application)
    {
        ArgumentNullException.ThrowIfNull(application);
        switch (choice)
        {
            case ProfileType.Remote when remote is not null:
                MetaService.Trace.Info("social id bind, conflict resolve: select old and reload");
                _social.RewriteInstallToken(remote);
                TrackRestoreProgress(remote);
                _social.IgnoreSocial = false;
                application.ResetPlayerAndReload();
                break;
            case ProfileType.Local:
                MetaService.Trace.Info("social id bind, conflict resolve: select local and authorize");
                _social.IgnoreSocial = true;
                break;
        }
    }

    private void TrackRestoreProgress(AuthPlayer remote) =>
        _analytics.TrackEvent(RestoreProgressEvent, new Dictionary<string, object?>
        {
            ["restored_uid"] = remote.PlayerId.Value,
            ["restored_uid_create_date"] = remote.PlayerSnapshot.Profile.RegisteredAt.ToUnixTimeSeconds(),
        }, true);
}
