using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.PushNotification;

/// <summary>
/// The device tokens the backend may push to, the entity at "push-tokens". It changes only by playing
/// <see cref="PushTokenAdded"/> and <see cref="PushTokenRemoved"/> and ignores every other event.
/// </summary>
public sealed class PushTokenStorage : IEventsPlayerEntity<PushTokenStorageSnapshot>
{
    public static readonly EventPath StoragePath = new("push-tokens");

    // Replay never asks it for anything; the backend's commands that add and remove tokens act through it.
    private readonly IOperationContext _context;
    private readonly List<PushToken> _tokens;

    private PushTokenStorage(IOperationContext context, EventPath path, PushTokenStorageSnapshot snapshot)
    {
        _context = context;
        _tokens = [.. snapshot.Tokens];
        Path = path;
    }

    public EventPath Path { get; }

    public IReadOnlyList<IEventsPlayer> Underlying => [];

    /// <summary>The storage under <paramref name="parentPath"/> combined with "push-tokens", over a copy of the snapshot's list.</summary>
    public static PushTokenStorage Restore(IOperationContext context, EventPath parentPath, PushTokenStorageSnapshot snapshot)
    {
        Ensure.NotNull(context, nameof(context));
        Ensure.NotNull(parentPath, nameof(parentPath));
        Ensure.NotNull(snapshot, nameof(snapshot));
        return new PushTokenStorage(context, parentPath.CombineWith(StoragePath), snapshot);
    }

    public PushTokenStorageSnapshot CreateSnapshot() => new(_tokens);

    /// <summary>An addition appends, also a token held already; a removal takes every equal token.</summary>
    public void Play(IEvent @event)
    {
        switch (@event)
        {
            case PushTokenAdded added:
                _tokens.Add(new PushToken(added.TokenId));
                break;
            case PushTokenRemoved removed:
                _tokens.RemoveAll(token => token.Id.Equals(removed.TokenId));
                break;
        }
    }
}
