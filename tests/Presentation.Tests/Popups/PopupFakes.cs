using ReactiveBindings;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Common;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Players;
using Veltrix.Gateway.Client.Domain.Model.Players;
using AuthPlayer = Veltrix.Gateway.Client.Domain.Model.Auth.Player;

namespace Presentation.Tests.Popups;

/// <summary>A backend clock that moves only when told.</summary>
internal sealed class SetTime(DateTimeOffset now) : ITimeService
{
    public DateTimeOffset CurrentTime { get; set; } = now;

    public DateTime CurrentUtcTime => CurrentTime.UtcDateTime;

    public Task Validate() => Task.CompletedTask;
}

/// <summary>A meta session whose deletion requests answer at once with <see cref="Next"/>, or stay open while held.</summary>
internal sealed class ScriptedMeta : IMetaService
{
    public DateTime? Next { get; set; }

    public DateTime? WillBeDeletedAt { get; set; }

    public int Requests { get; private set; }

    public int Cancels { get; private set; }

    public Task<PlayerDeletionStatus?> SendDeleteRequest(CancellationToken token)
    {
        Requests++;
        WillBeDeletedAt = Next;
        return Task.FromResult<PlayerDeletionStatus?>(Next is { } at ? new PlayerDeletionStatus(Option.Some(at)) : null);
    }

    public Task CancelDeleteRequest(CancellationToken token)
    {
        Cancels++;
        WillBeDeletedAt = null;
        return Task.CompletedTask;
    }

    IPlayerModel Deduz.IPropertyOwner<IPlayerModel>.Property => throw new NotSupportedException();

    MetaBusynessModel Deduz.IPropertyOwner<MetaBusynessModel>.Property => throw new NotSupportedException();

    public Veltrix.Gateway.Client.GatewayApi Api => throw new NotSupportedException();

    public Task<GameResult?> GetGameResult(Veltrix.Domain.Model.GameId gameId, CancellationToken token) => throw new NotSupportedException();

    public Task GetPlayerAsync(CancellationToken token) => throw new NotSupportedException();

    public IDisposable LockReconnectOnPause() => throw new NotSupportedException();

    public Task<Veltrix.Gateway.Client.Domain.Model.Auth.IBindResult> BindSocialId() => throw new NotSupportedException();

    public Player CreatePlayer(PlayerSnapshot snapshot) => throw new NotSupportedException();

    public void ResolveProfileConflict() => throw new NotSupportedException();

    public Task<AuthPlayer?> GetAmbiguous() => throw new NotSupportedException();

    public Task<bool> LoadCatalog(CancellationToken token) => throw new NotSupportedException();
}

/// <summary>A social sign-in that is off.</summary>
internal sealed class NoSocial : ISocialService
{
    public bool IsInitialized => true;

    public bool IsSignedIn => false;

    public bool IsSignOutAvailable => false;

    public string PlayerId => string.Empty;

    public string SocialId => string.Empty;

    public string Name => string.Empty;

    public bool ProfileIsLinked { get; set; }

    public bool IgnoreSocial { get; set; }

    public bool HasUnresolvedProfileConflict { get; set; }

    public void SignIn()
    {
    }

    public void SignOut()
    {
    }

    public Task<Veltrix.Gateway.Client.Domain.Model.Auth.Factors> GetFactorsAsync(bool includeSocial) => throw new NotSupportedException();

    public Task<Veltrix.Gateway.Client.Domain.Model.Auth.Factors> GetSocialIdFactors(Veltrix.Gateway.Client.Domain.Model.Auth.Factors factors) =>
        throw new NotSupportedException();

    public void RewriteInstallToken(AuthPlayer player) => throw new NotSupportedException();
}
