using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure.Session;
using Veltrix.Sandbox;

namespace Veltrix.Infrastructure;

/// <summary>
/// The long-lived state of one player between commands: the cached player with its version, the catalog version it
/// belongs to, and the reusable context its entities act in. It serves one command at a time and holds no lock.
/// </summary>
public sealed class PlayerState
{
    private readonly PlayerReusableOperationContext _context = new();
    private Player? _player;

    public PlayerState(IPlayerSession session)
    {
        Session = Ensure.NotNull(session, nameof(session));
        PlayerId = Ensure.NotNull(session.PlayerId, nameof(session.PlayerId));
    }

    /// <summary>The cached player; null when none is cached.</summary>
    public Player? Player => _player;

    public PlayerId PlayerId { get; }

    public IPlayerSession Session { get; }

    /// <summary>The version of the cached player.</summary>
    public Option<PlayerDataVersion> Version { get; set; }

    /// <summary>The catalog version the cached player belongs to.</summary>
    public Option<CatalogVersion> LastUsedCatalog { get; set; }

    /// <summary>The context the cached player's entities are restored with.</summary>
    public IOperationContext ReusableContext => _context;

    public void AttachOperationContext(IOperationContext operationContext) => _context.Attach(operationContext);

    public void DetachOperationContext() => _context.Detach();

    public void SetPlayer(PlayerDataVersion version, Player player)
    {
        Ensure.NotNull(version, nameof(version));
        _player = Ensure.NotNull(player, nameof(player));
        Version = Option.Some(version);
    }

    public void DetachPlayer()
    {
        _player = null;
        Version = Option<PlayerDataVersion>.None;
    }

    public void UpdatePlayerVersion(PlayerDataVersion version) => Version = Option.Some(Ensure.NotNull(version, nameof(version)));
}
