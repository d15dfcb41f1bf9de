using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Gateway.Client.Domain.Model.Matchmaking;

/// <summary>A game that the device runs itself with the given teams of players and bots.</summary>
public sealed class LocalGameFoundResult(GameId id, CatalogVersion catalogVersion, IReadonlyBundle attributes, Func<IEnumerable<Team>> teams)
    : IFindGameResult
{
    private readonly Func<IEnumerable<Team>> _teams = Ensure.NotNull(teams, nameof(teams));

    public GameId Id { get; } = id;

    public CatalogVersion CatalogVersion { get; } = catalogVersion;

    public IReadonlyBundle Attributes { get; } = attributes;

    /// <summary>Converted afresh from the answer each time it is read.</summary>
    public IEnumerable<Team> Teams => _teams();

    public override string ToString() =>
        ModelText.Pairs((nameof(Id), Id), (nameof(CatalogVersion), CatalogVersion), (nameof(Attributes), Attributes)) +
        ",Teams=" + string.Join(",", Teams);
}
