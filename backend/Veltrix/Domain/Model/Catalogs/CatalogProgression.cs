using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Items;

namespace Veltrix.Domain.Model.Catalogs;

/// <summary>A named chain of blueprints: an optional base and the levels, level 1 first.</summary>
public sealed class CatalogProgression
{
    public CatalogProgression(string name, Option<ItemBlueprint> @base, IEnumerable<ItemBlueprint> levels)
    {
        Name = Ensure.NotBlank(name, nameof(name)).ToLower(CultureInfo.InvariantCulture);
        Base = @base;
        Levels = [.. Ensure.NotNull(levels, nameof(levels))];
    }

    public string Name { get; }

    public Option<ItemBlueprint> Base { get; }

    /// <summary>Position 0 is level 1.</summary>
    public IReadOnlyList<ItemBlueprint> Levels { get; }
}
