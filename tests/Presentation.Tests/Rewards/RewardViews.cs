/*
 * Sets up what reward presenters read and write in tests: a view with a chosen set of property
 * keys, a player, and blueprints from the sample catalog. A test declares keys first, since the
 * table is built once from that list, then runs its presenter and reads the results back through
 * the lookup helpers. Lookups pass the key name together with its PropertyType, so a test has to
 * ask for the type it declared.
 */
using Playhost;
using QorPlay.Catalog;
using ReactiveBindings;
using TestSupport;
using Vantor.Battle.Utility;
using Vantor.Content;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Rewards;

/// <summary>View models of reward views and a player on the sample catalog for the presenters to read.</summary>
internal static class RewardViews
{
    /// <summary>
    /// Calls Load on each read, so a test that needs one and the same instance throughout should
    /// keep it in a field.
    /// </summary>
    public static ISatchelServerCatalog Catalog => SampleCatalog.Load();

    /// <summary>
    /// The six base keys are in each result; a flag set to false leaves its key out, so
    /// Entry(withViewId: false) yields eight keys and lets a test cover a view that lacks
    /// "reward/view-id".
    /// </summary>
    public static P[] Entry(bool withMaxAmount = true, bool withViewId = true, bool withPriority = true)
    {
        List<P> keys =
        [
            new("reward/index", PropertyType.Integer), new("reward/type", PropertyType.String), new("reward/id", PropertyType.String),
            new("reward/rarity", PropertyType.String), new("reward/amount", PropertyType.Integer), new("reward/on-click", PropertyType.Event),
        ];
        if (withMaxAmount)
            keys.Add(new("reward/max-amount", PropertyType.Integer));
        if (withViewId)
            keys.Add(new("reward/view-id", PropertyType.String));
        if (withPriority)
            keys.Add(new("reward/priority", PropertyType.Integer));
        return [.. keys];
    }

    public static ViewModel WithCollection(string collection, P[] element, params P[] properties)
    {
        var model = new SceneObject("view").AddComponent<ViewModel>();
        model.Table = TableJson.BuildWithCollection(properties, collection, element);
        return model;
    }

    public static ViewModel Model(params P[] properties)
    {
        var model = new SceneObject("view").AddComponent<ViewModel>();
        model.Table = TableJson.Build(properties);
        return model;
    }

    public static StubPlayerModel Player(IReadOnlyDictionary<CurrencyWithSource, int>? money = null) =>
        new() { Player = MetaPlayers.ReadOnly(Catalog, "player", money: money) };

    /// <summary>
    /// T must fit the property type, for example int with PropertyType.Integer, or the cast throws.
    /// </summary>
    public static T Value<T>(IViewModel model, string key, PropertyType type) =>
        ((IProperty<T>)model.LookupProperty(new PropertyKey(key, type))!).Value;

    public static IMutableCollection Collection(IViewModel model, string key = "rewards") =>
        (IMutableCollection)model.LookupProperty(new PropertyKey(key, PropertyType.Collection))!;

    /// <summary>
    /// Throws on an unknown id, so a mistyped id stops the test here and not later inside a
    /// presenter.
    /// </summary>
    public static CharacterBlueprint Character(string id)
    {
        Catalog.GetRegistry(out Registry<CharacterBlueprint> registry);
        return registry.TryGetBlueprint(id, out var blueprint) ? blueprint : throw new InvalidOperationException("no character " + id);
    }

    public static EquipmentBlueprint Equipment(string id)
    {
        Catalog.GetRegistry(out Registry<EquipmentBlueprint> registry);
        return registry.TryGetBlueprint(id, out var blueprint) ? blueprint : throw new InvalidOperationException("no equipment " + id);
    }

    /// <summary>Counts a reactive object's notifications.</summary>
    public sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }
}
