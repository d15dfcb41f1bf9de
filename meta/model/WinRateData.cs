using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Profiles;

namespace Vantor.Meta.Model;

/// <summary>The player's latest game results, oldest first, and their mean.</summary>
public sealed class WinRateData
{
    /// <summary>The global catalog value of how many results are kept.</summary>
    public const string HistoryDepthPath = "win-rate/history-depth";

    private readonly ISatchelServerCatalog _catalog;
    private readonly ProfileUnion _profile;

    public WinRateData(ISatchelServerCatalog catalog, ProfileUnion profile)
    {
        _catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
        _profile = profile ?? throw new ArgumentNullException(nameof(profile));
    }

    public double[] WinRateSequence => _profile.Attributes.GetDoubleArray(PlayerAttributes.WinRateSequence, [])!;

    public float WinRate => AttributesExtensions.GetWinRate(WinRateSequence);

    /// <summary>Results reach the client with the next snapshot; the client records none itself.</summary>
    public void HandleGameResult(string modeId, int position)
    {
    }

    /// <summary>Appends a result and keeps the catalog's depth of latest ones (none when the catalog sets no depth).</summary>
    internal void SaveResult(float result)
    {
        var sequence = new List<double>(WinRateSequence) { result };
        PlayerBattleStatistics.TrimFront(sequence, _catalog.GlobalValues.GetValue(HistoryDepthPath, 0));
        _profile.Attributes.Set(PlayerAttributes.WinRateSequence, sequence.ToArray());
    }
}
