/*
 * Loads the sample catalog and registers its art on the first use of either property; one lazy
 * tuple holds both results, so the catalog and the art come from the same run.
 */
using Playhost;
using Vantor.Content;
using Vantor.Content.Art;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Game;

namespace Game.Tests.Support;

/// <summary>The sample catalog's art, baked and registered once for the whole test run.</summary>
internal static class RegisteredArt
{
    /// <summary>
    /// Threads that race here wait for a single run, and a run that throws gives its exception to
    /// later reads too.
    /// </summary>
    private static readonly Lazy<(Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog Catalog, BakedArt Art)> Registered = new(() =>
    {
        TextResources.Register(typeof(SampleCatalog).Assembly);
        var catalog = (Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)SampleCatalog.Load();
        return (catalog, GameArt.Register(catalog));
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog Catalog => Registered.Value.Catalog;

    public static BakedArt Art => Registered.Value.Art;
}
