using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Experiments;

namespace Vantor.Meta.Model.Utils;

/// <summary>Profile edits of the test and admin flows; the client runs none of them, so they change nothing here.</summary>
public static class ProfileExtensions
{
    public static void SkipLocalBattles(this SatchelProfile profile, ISatchelServerCatalog catalog, ExperimentsSnapshot experiments)
    {
    }

    public static void UnlockAllGameEvents(this SatchelProfile profile, ISatchelServerCatalog catalog, IAnalytics analytics)
    {
    }
}
