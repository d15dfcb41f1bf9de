using System.Collections;
using Veltrix.Common;

namespace Veltrix.Domain.Model.Catalogs;

/// <summary>
/// Progressions in ascending ordinal order of their names, the same on every machine; names are unique. There is no
/// lookup by name.
/// </summary>
public sealed class CatalogProgressions : IReadOnlyList<CatalogProgression>
{
    public static readonly CatalogProgressions Empty = new(Array.Empty<CatalogProgression>());

    private readonly CatalogProgression[] _progressions;

    /// <summary>Each progression under its map key.</summary>
    public CatalogProgressions(IReadOnlyDictionary<string, CatalogProgression> progressions) =>
        _progressions = Sorted(Ensure.NotNull(progressions, nameof(progressions)).Select(static pair => (pair.Key, pair.Value)));

    /// <summary>Each progression under its own name; a name given twice is refused.</summary>
    public CatalogProgressions(IEnumerable<CatalogProgression> progressions) =>
        _progressions = Sorted(Ensure.NotNull(progressions, nameof(progressions)).Select(static progression => (progression.Name, progression)));

    public int Count => _progressions.Length;

    public CatalogProgression this[int index] => _progressions[index];

    public IEnumerator<CatalogProgression> GetEnumerator() => ((IEnumerable<CatalogProgression>)_progressions).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static CatalogProgression[] Sorted(IEnumerable<(string Name, CatalogProgression Progression)> keyed)
    {
        var sorted = new SortedDictionary<string, CatalogProgression>(StringComparer.Ordinal);
        foreach (var (name, progression) in keyed)
        {
            if (!sorted.TryAdd(name, progression))
                throw CatalogDuplicates.Error("progression", name);
        }

        return [.. sorted.Values];
    }
}
