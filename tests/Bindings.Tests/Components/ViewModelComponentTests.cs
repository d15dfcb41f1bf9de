/*
 * Checks the view model components that do not simply own a table: proxies of a shared asset,
 * mappings that rename members, and constant lists. It also covers what happens when a table is
 * unloaded or its owner destroyed. The shop table is registered as a text resource in the
 * constructor and taken out in Dispose, because the resource registry is static and would
 * otherwise carry it into other tests.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Constants;

namespace Bindings.Tests.Components;

public sealed class ViewModelComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ViewModelComponentTests()
    {
        // Drops assets that are already loaded, so that Load below reads the text registered here
        // and not an earlier copy.
        Resources.UnloadAll();
        // Registered with the .json ending but loaded without it. The asset expects its table
        // under "_table", hence the wrapping.
        TextResources.Add("Tests/SharedShop.json", "{ \"_table\": " + Screens.ShopTable + " }");
    }

    public void Dispose()
    {
        Resources.UnloadAll();
        TextResources.Remove("Tests/SharedShop.json");
        _host.Dispose();
    }

    [Fact]
    public void Two_proxies_of_one_asset_share_one_reactive_object_and_unloading_clears_the_table()
    {
        var asset = Resources.Load<PersistentViewModel>("Tests/SharedShop")!;
        var first = new SceneObject("a").AddComponent<ProxyViewModel>();
        var second = new SceneObject("b").AddComponent<ProxyViewModel>();
        first.PersistentViewModel = asset;
        second.PersistentViewModel = asset;
        var key = new PropertyKey("price", PropertyType.Integer);

        var heard = new List<string>();
        // Both proxies hand out the very same property object, so a write through one is heard by
        // a subscriber of the other.
        Assert.Same(first.LookupProperty(key), second.LookupProperty(key));
        using var subscription = second.LookupProperty(key)!.Subscribe(new Recorder("b", heard));
        ((IMutableProperty<int>)first.LookupProperty(key)!).Value = 9;
        Assert.Equal(["b"], heard);

        // The lock taken through the first proxy also holds back notifications to the subscriber
        // of the second, since both reach one table.
        using (first.Lock())
        {
            ((IMutableProperty<int>)first.LookupProperty(key)!).Value = 10;
            Assert.Equal(["b"], heard);
        }

        Assert.Equal(["b", "b"], heard);

        // Gives the collection one item, so that the length of 0 after unloading proves that the
        // table was reset.
        Screens.Fill(asset, ("x", 1, "a"));
        Resources.Unload(asset);
        // A later access binds the table afresh, with empty collections.
        Assert.Equal(0, ((ICollection)asset.LookupProperty(new PropertyKey("cards", PropertyType.Collection))!).Length);
    }

    [Fact]
    public void A_proxy_without_a_live_asset_answers_nothing()
    {
        var proxy = new SceneObject("p").AddComponent<ProxyViewModel>();
        Assert.Null(proxy.LookupProperty(new PropertyKey("price", PropertyType.Integer)));
        Assert.Null(proxy.Schema);
        Assert.Null(proxy.Lock());

        var asset = Resources.Load<PersistentViewModel>("Tests/SharedShop")!;
        proxy.PersistentViewModel = asset;
        // The proxy still holds its reference, but a destroyed asset has to count as none.
        PlayhostObject.Destroy(asset);
        Assert.Null(proxy.LookupProperty(new PropertyKey("price", PropertyType.Integer)));
    }

    [Fact]
    public void A_malformed_shared_table_is_refused_when_loaded()
    {
        // Schema index 4 points at nothing, because the table has no "_schemas". The error has to
        // show at load time, and the failed asset must not remain registered as loaded.
        TextResources.Add("Tests/BadShop.json", """{ "_table": { "_root": { "_collections": [ { "_schemaIndex": 4, "_itemIndices": [] } ], "_properties": [ { "Id": "x", "Type": 5 } ] } } }""");
        try
        {
            Assert.ThrowsAny<Exception>(() => Resources.Load<PersistentViewModel>("Tests/BadShop"));
            Assert.False(Resources.IsLoaded("Tests/BadShop"));
        }
        finally
        {
            // Dispose removes only the shared shop text, so this one is removed here even when an
            // assertion fails.
            TextResources.Remove("Tests/BadShop.json");
        }
    }

    [Fact]
    public void A_mapping_answers_with_the_first_matching_links_target()
    {
        var shop = Screens.ViewModel();
        var other = Screens.ViewModel(name: "other");
        var mapping = new SceneObject("m").AddComponent<MappingViewModel>();
        // The first two links share id and type but lead to different screens, and the third has
        // no view model behind it.
        mapping.links =
        [
            new MappingViewModel.Link { id = "cost", type = PropertyType.Integer, binding = new Binding(shop, "price", PropertyType.Integer) },
            new MappingViewModel.Link { id = "cost", type = PropertyType.Integer, binding = new Binding(other, "price", PropertyType.Integer) },
            new MappingViewModel.Link { id = "name", type = PropertyType.String, binding = new Binding(null, "title", PropertyType.String) },
        ];

        Assert.Same(shop.LookupProperty(new PropertyKey("price", PropertyType.Integer)),
            mapping.LookupProperty(new PropertyKey("cost", PropertyType.Integer)));
        // The id matches but the type does not, so no link answers.
        Assert.Null(mapping.LookupProperty(new PropertyKey("cost", PropertyType.Float)));
        Assert.Null(mapping.LookupProperty(new PropertyKey("name", PropertyType.String)));
        var keys = new List<PropertyKey>();
        mapping.Schema!.GetProperties(keys);
        // The schema lists the links as they stand, including the duplicate and the one without a
        // target, although lookup can only reach the first "cost".
        Assert.Equal(["cost", "cost", "name"], keys.Select(k => k.Id.ToString()));
        Assert.Null(mapping.GetNestedSchema(keys[0]));
    }

    [Theory]
    [InlineData("a", PropertyType.Integer, 5)]
    [InlineData("b", PropertyType.Integer, 0)]
    [InlineData("c", PropertyType.Integer, 0)]
    [InlineData("a", PropertyType.Float, null)]
    [InlineData("d", PropertyType.Integer, null)]
    public void Constants_answer_by_id_with_defaults_past_the_values(string id, PropertyType type, int? expected)
    {
        var constants = new SceneObject("c").AddComponent<ConstantIntegers>();
        constants._ids = ["a", "b", "c"];
        // One value for three ids: "a" gives 5, while "b" and "c" lie past the end and give 0. An
        // unknown id or a type other than integer gives no property at all.
        constants._values = [5];

        var found = constants.LookupProperty(new PropertyKey(id, type));

        Assert.Equal(expected, (found as IProperty<int>)?.Value);
        if (found is not null)
        {
            // Subscribing to a constant gives null, so callers must cope with having nothing to
            // dispose.
            Assert.Null(found.Subscribe(new Recorder("never", [])));
        }
    }

    [Fact]
    public void Destroying_a_view_model_clears_its_table_and_reports_leaked_subscribers()
    {
        // Capturing has to start before the screen is destroyed, as that is when the warning is
        // written.
        using var log = new EngineLogCapture();
        var screen = Screens.ViewModel();
        var key = new PropertyKey("price", PropertyType.Integer);
        // The subscription is left open on purpose, so that destroying the screen finds a
        // subscriber to report.
        screen.LookupProperty(key)!.Subscribe(new Recorder("left behind", []));

        PlayhostObject.Destroy(screen.SceneObject);

        // The warning has to name the subscriber and carry the view model as its context, which is
        // how a leak is traced to its owner.
        Assert.Contains(log.Entries, l => l.Type == LogType.Warning && l.Text.Contains("left behind", StringComparison.Ordinal)
                                        && ReferenceEquals(l.Context, screen));
    }
}
