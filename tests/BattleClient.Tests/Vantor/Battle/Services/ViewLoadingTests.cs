/*
 * Checks the loading of item and cell views from the sample catalogue, both through the fixture
 * and through a ViewLoader. The loader hands back a reference at once and fills its View later,
 * while the fixture's frames are stepped, so tests release or cancel between Load and Step to hit
 * a load that is still under way. Failures are judged by the fixture's log as well as by the empty
 * reference. A second class repeats the loading over a catalogue with one unknown view id.
 */
using System.Text.Json.Nodes;
using Playhost;
using TQ.Logs.Infrastructure;
using Vantor.Battle;
using Vantor.Battle.Services;
using Vantor.Battle.ViewDefinitions;
using Vantor.Content;
using Vantor.Foundation.Satchel;
using Vantor.Testing;

namespace BattleClient.Tests.Vantor.Battle.Services;

public sealed class ViewLoadingTests : ViewsFixture
{
    [Fact]
    public void Every_view_id_and_shape_of_the_sample_resolves_and_every_item_gets_its_own_view()
    {
        // The global prefix is needed because a plain Vantor would bind to
        // BattleClient.Tests.Vantor, which encloses this class.
        var sample = (global::Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)SampleCatalog.Load();
        foreach (var item in sample.GetDefinitions().EquipmentDefinitionItems)
        {
            // The ids are checked before anything is loaded, so a gap in the preset fails with the
            // name of the missing view or shape.
            Assert.True(Preset.equipments!.ContainsKey(item.ViewId), item.ViewId);
            Assert.True(Preset.equipmentShapes!.ContainsKey(item.Shape), item.Shape.ToString());
        }

        var views = sample.GetDefinitions().EquipmentDefinitionItems.ToArray().Select(item => LoadItem(item.Id)).ToList();
        Assert.Equal(sample.GetDefinitions().EquipmentDefinitionItems.Length, views.Count);
        // The views were loaded in definition order, so index i pairs each view with the
        // definition it came from.
        for (var i = 0; i < views.Count; i++)
        {
            var item = sample.GetDefinitions().EquipmentDefinitionItems[i];
            Assert.Equal(item.Id, views[i].Transform.SceneObject.Name);
            Assert.Equal(item.Shape, views[i].Shape);
            Assert.Equal(item.Rarity, views[i].Rarity);
            Assert.NotNull(views[i].VisualView);
            Assert.NotNull(views[i].ShapeView);
        }

        // Two items of one kind: two views with instances of their own.
        var again = LoadItem(sample.GetDefinitions().EquipmentDefinitionItems[0].Id);
        Assert.NotSame(views[0].VisualView, again.VisualView);
        Assert.NotSame(views[0].ShapeView, again.ShapeView);
        Assert.Empty(Log.Of(LogLevel.Error));
    }

    [Fact]
    public void References_fill_when_their_views_arrive_and_a_destroyed_reference_destroys_its_late_view()
    {
        var loader = Pump(ViewLoader.Create(Views, Resources, Catalog));
        Assert.NotNull(loader.Database);
        var club = new Equipment(Blueprint("wooden-club"));
        var kept = loader.Load(club, CancellationToken.None);
        // Uses the same blueprint as the kept item, so both loads would put a wooden-club object
        // in the scene.
        var dropped = loader.Load(new BattleEquipment(club.Blueprint), CancellationToken.None);
        var cell = loader.LoadBagCell(CancellationToken.None);
        Assert.Null(kept.View);

        // Released before its view arrived, as a removed row is, alongside one that has a view.
        ViewReleases.Release<BattleEquipmentViewReference>([dropped]);
        Step(5);

        Assert.True(kept.TryGetView(out var view));
        Assert.False(view.IsDestroyed);
        Assert.NotNull(cell.View);
        Assert.Null(dropped.View);
        // Looks for a leftover of the dropped load: a root object called wooden-club that is not
        // the kept view's own. Objects with a parent are passed over, as they are pieces of some
        // larger object.
        Assert.DoesNotContain(Scene.Objects, o => o.Name == "wooden-club" && !ReferenceEquals(o, view.Transform.SceneObject) && o.Transform.Parent is null);

        ViewReleases.Release<EquipmentViewReference>([kept]);
        Assert.True(view.IsDestroyed);
    }

    [Fact]
    public void A_cancelled_load_gives_no_view_and_no_report()
    {
        var loader = Pump(ViewLoader.Create(Views, Resources, Catalog));
        using var cancellation = new CancellationTokenSource();
        var reference = loader.Load(new Equipment(Blueprint("wooden-club")), cancellation.Token);
        // Cancelled after Load has returned but before any step, so the load is still waiting; a
        // cancellation counts as a normal end and must not be logged as an error.
        cancellation.Cancel();
        Step(5);

        Assert.Null(reference.View);
        Assert.Empty(Log.Of(LogLevel.Error));
        Assert.DoesNotContain(Scene.Objects, o => o.Name == "wooden-club");
    }

    [Fact]
    public void A_status_effect_catalog_answers_an_empty_key_with_nothing_without_a_lookup()
    {
        var catalog = DataAsset.CreateInstance<RobotStatusEffectsCatalog>();
        // The row carries an effectId, so a null one in the result below shows that the row was
        // not handed out.
        catalog.Add(new() { key = "", value = new StatusEffectViewDefinition { effectId = "x" } });

        Assert.False(catalog.TryGetValue("", out var found));
        Assert.Null(found.effectId);
        Assert.False(catalog.TryGetValue(null, out _));
    }
}

/// <summary>
/// A class of its own, because the fixture takes its catalogue in the constructor and this one must
/// differ: oak-shield points to a view id that the preset does not have.
/// </summary>
public sealed class MissingViewTests() : ViewsFixture(EditedCatalog(static part => SampleCatalogVariant.Attributes(part, "oak-shield")["ViewId"] = new JsonObject { ["String"] = "equipment/no-such-look" }))
{
    [Fact]
    public void An_item_whose_view_id_the_catalog_lacks_gets_no_view_and_is_reported_once()
    {
        var loader = Pump(ViewLoader.Create(Views, Resources, Catalog));
        var shield = new Equipment(Blueprint("oak-shield"));
        var first = loader.Load(shield, CancellationToken.None);
        // The same shield is loaded twice to show that the report is made once per problem and not
        // once per load; the club shows that other items still load.
        var second = loader.Load(shield, CancellationToken.None);
        var club = loader.Load(new Equipment(Blueprint("wooden-club")), CancellationToken.None);
        Step(5);

        Assert.Null(first.View);
        Assert.Null(second.View);
        Assert.NotNull(club.View);
        // Single fails on no error as well as on two. The message must name both the item and the
        // view id, so that the faulty catalogue entry can be found from the log.
        var error = Assert.Single(Log.Of(LogLevel.Error));
        Assert.Contains("oak-shield", error, StringComparison.Ordinal);
        Assert.Contains("equipment/no-such-look", error, StringComparison.Ordinal);
    }
}
