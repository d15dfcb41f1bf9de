using ReactiveBindings;
using TestSupport;
using Vantor.Content;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.SatchelModel.MetaDefinitions;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Keys = Vantor.Meta.Model.PlayerAttributes;

namespace Meta.Tests.Progression;

/// <summary>
/// Players of the sample catalog (levels at ratings 0, 100, 500, 900, 1500 and 2500; the cellar, market and harbour
/// taverns open at levels 1, 3 and 5; level 3 grants the ranger, level 4 the iron mace, level 6 the gold chest), and
/// the sample with a part of its definitions replaced, as no valid catalog could hold it.
/// </summary>
internal static class ProgressionFixture
{
    public static ISatchelServerCatalog Sample => SampleCatalog.Load();

    /// <summary>The sample with its meta or battle definitions changed; neither is checked as an extraction would.</summary>
    public static ISatchelServerCatalog With(
        Func<SatchelMetaDefinitions.Definitions, SatchelMetaDefinitions.Definitions>? meta = null,
        Func<SatchelDefinitionCatalog.Definitions, SatchelDefinitionCatalog.Definitions>? definitions = null)
    {
        var sample = (SatchelServerDefinitionCatalog)SampleCatalog.Load();
        var collections = sample.GetCollections();
        var prices = collections.RarityDefinitions.Select(r => sample.GetRarityPriceDefinition(r.Id)).ToArray();
        var metaDefinitions = ((SatchelMetaDefinitions)sample.Meta).GetDefinitions();
        return new SatchelServerDefinitionCatalog(sample.RawCatalog, collections, (definitions ?? Same)(sample.GetDefinitions()),
            (meta ?? Same)(metaDefinitions), prices);
    }

    /// <summary>A player at the ratings with the collected levels and further profile attributes.</summary>
    public static Vantor.Meta.Model.SatchelModel.Player Player(int rating, int? maxRating = null, int[]? collected = null,
        ISatchelServerCatalog? catalog = null, IEnumerable<ItemSnapshot>? items = null, params (string Path, BundleValue Value)[] attributes)
    {
        (string, BundleValue)[] profile =
        [
            (Keys.RatingPath.ToString(), rating), (Keys.MaxRatingPath.ToString(), maxRating ?? rating),
            (Keys.CollectedLevelsAttr.ToString(), collected ?? []), .. attributes,
        ];
        return MetaPlayers.ReadOnly(catalog ?? Sample, "Player", MetaPlayers.Bundle(profile), items);
    }

    public static StubPlayerModel Holding(Vantor.Meta.Model.SatchelModel.Player player) => new() { Player = player };

    /// <summary>Puts the player in and tells the subscribers, as a rebuild after an answer does.</summary>
    public static void Rebuild(this StubPlayerModel model, Vantor.Meta.Model.SatchelModel.Player player)
    {
        model.Player = player;
        model.Changed();
    }

    private static T Same<T>(T value) => value;
}

/// <summary>Counts its notifications.</summary>
internal sealed class Counter : ISubscriber
{
    public int Count { get; private set; }

    public void OnChanged() => Count++;
}
