using System.Globalization;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model;

/// <summary>A bot in one played game.</summary>
public sealed class GameMemberBot : IGameMember
{
    public GameMemberBot(PlayerId id, PlayerSnapshot snapshot, IReadonlyBundle attributes)
    {
        Id = id;
        Snapshot = snapshot;
        Attributes = attributes;
    }

    public PlayerId Id { get; }

    public PlayerSnapshot Snapshot { get; }

    public IReadonlyBundle Attributes { get; }

    /// <summary>The id and the attributes; the snapshot is left out.</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "GameMemberBot:{0}={1},{2}={3}", nameof(Id), Id, nameof(Attributes), Attributes);
}
