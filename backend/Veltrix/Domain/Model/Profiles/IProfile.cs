using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Domain.Model.Profiles;

/// <summary>The player's profile as game rules read it; its open-ended data lives in <see cref="Attributes"/>.</summary>
public interface IProfile
{
    string Name { get; }

    /// <summary>Passes a name change; the current name changes nothing.</summary>
    void ChangeName(string name);

    Option<DateTime> LastLogin { get; }

    CatalogVersion LastUsedCatalog { get; }

    IMutableBundle Attributes { get; }
}
