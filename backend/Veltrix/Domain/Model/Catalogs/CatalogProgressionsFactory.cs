using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Items;

namespace Veltrix.Domain.Model.Catalogs;

/// <summary>
/// Derives progressions from blueprint ids: "name_base" is the base of progression "name", and "name_1", "name_2" and
/// so on are its levels up to the first one missing.
/// </summary>
public static class CatalogProgressionsFactory
{
    private const string BaseSuffix = "_base";

    public static CatalogProgressions CreateFrom(IReadOnlyDictionary<ItemBlueprintId, ItemBlueprint> blueprints)
    {
        Ensure.NotNull(blueprints, nameof(blueprints));
        var progressions = new List<CatalogProgression>();
        foreach (var (id, blueprint) in blueprints)
        {
            // Only the first "_base" counts, and only when it ends the id: a_base_base is no base.
            var at = id.Value.IndexOf(BaseSuffix, StringComparison.Ordinal);
            if (at < 0 || at + BaseSuffix.Length != id.Value.Length)
                continue;
            var name = id.Value[..at];
            var levels = new List<ItemBlueprint>();
            for (var level = 1; blueprints.TryGetValue(LevelId(name, level), out var found); level++)
                levels.Add(found);
            if (levels.Count > 0)
                progressions.Add(new CatalogProgression(name, Option.Some(blueprint), levels));
        }

        return new CatalogProgressions(progressions);
    }

    private static ItemBlueprintId LevelId(string name, int level) =>
        ItemBlueprintId.Unsafe(name + "_" + level.ToString(CultureInfo.InvariantCulture));
}
