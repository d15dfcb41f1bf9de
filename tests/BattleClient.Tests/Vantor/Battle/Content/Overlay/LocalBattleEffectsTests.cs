/*
 * Runs a seeded local battle through LocalBattleHarness until the fight has begun, then checks
 * what OverlayEffects draws over it. Numbers must first appear on a panel; after that, each
 * fighting item's host is compared with the item's centre projected through the scene camera. Rows
 * supplies the pairs of item view and view model reference that this comparison needs.
 */
using global::Lattix;
using global::Vantor.Battle;
using global::Vantor.Battle.Content.Overlay;
using global::Vantor.Battle.Views;
using global::Vantor.Definitions;
using global::Vantor.Foundation;
using global::Vantor.Foundation.Satchel;
using Playhost;

namespace BattleClient.Tests.Vantor.Battle.Content.Overlay;

/// <summary>The overlay's effects in a local battle against the bot, stepped by its simulation.</summary>
public sealed class LocalBattleEffectsTests
{
    [Fact]
    public void In_the_fight_numbers_float_over_the_panels_and_every_item_has_its_host_on_its_screen_point()
    {
        using var harness = new LocalBattleHarness(seed: 7);
        var bootstrap = harness.StartLocalBattle();
        var state = bootstrap.GameState!;
        var world = state.World;
        // The limit is a count of steps, at 20 to the second: 20 * 30 gives the fight thirty
        // seconds to start. SetReady is handed in so that packing can end before its clock does.
        Assert.True(LocalBattleHarness.StepUntil(() => world.HasComponent<RoundBattleTimer>(state.BattleEntity), 20 * 30, bootstrap.playerInput.SetReady));
        var effects = Scene.FindFirstObjectOfType<OverlayEffects>();
        Assert.NotNull(effects);

        var panelNumbers = 0;
        // The result is dropped on purpose, as the assertion below fails with a clearer message
        // when the ten seconds run out.
        LocalBattleHarness.StepUntil(() => panelNumbers > 0, 20 * 10,
            () => panelNumbers += effects.PanelNumbers.Sum(static p => p.ActiveViews.Count));
        Assert.True(panelNumbers > 0, "no number on a panel in ten seconds of fight");

        var camera = Scene.FindFirstObjectOfType<BattleSceneBootstrap>()!.presentationParameters.SceneCamera!;
        // The camera the items' screen points come from is the one the window draws the board with.
        Assert.Same(camera, Camera.Main);
        LocalBattleHarness.Step(10);
        // The items fighting in the two bags; others wait off screen.
        var items = Rows(world, world.GetTableKeys<BattleEquipment>().ToArray().Where(e => world.HasComponent<BagPosition>(e)));
        Assert.NotEmpty(items);
        foreach (var (view, model) in items)
        {
            var host = effects.ItemHosts!.HostOf(model.ViewModel!);
            Assert.NotNull(host);
            // Both points are in screen pixels, and the host's rectangle is reduced to its middle;
            // less than one pixel of difference is allowed on each axis.
            var screen = camera.WorldToScreenPoint(view.GetCenterPosition());
            var rect = ((RectTransform)host.SceneObject.Transform).ScreenRect;
            Assert.True(Math.Abs(screen.X - (rect.X + (rect.Width / 2))) < 1 && Math.Abs(screen.Y - (rect.Y + (rect.Height / 2))) < 1,
                $"host at {rect}, item at {screen}");
            Assert.True(host.SceneObject.GetComponent<ItemScreenFollower>()!.content!.ActiveInHierarchy, "a fighting item's numbers show");
        }
    }

    /// <summary>
    /// Looks at one entity at a time, so that a view and a model in the same row surely belong
    /// together. Entities lacking either component, or whose item view can't be had, are left out.
    /// </summary>
    private static List<(EquipmentView View, EquipmentViewModelReference Model)> Rows(World world, IEnumerable<Entity> entities)
    {
        var rows = new List<(EquipmentView, EquipmentViewModelReference)>();
        foreach (var entity in entities)
        {
            using var view = new View(world, NativeMemory.Allocator.Persistent, useCache: false);
            view.RequireManaged<BattleEquipmentViewReference>();
            view.RequireManaged<EquipmentViewModelReference>();
            // The one-entity buffer comes from the world's arena and is valid only inside this
            // scope, which closes at the end of each pass.
            using var scope = world.ViewArena.EnterScope();
            var one = world.ViewArena.Take<Entity>(1);
            one[0] = entity;
            view.Update(one);
            if (view.Length == 1 && view.GetManagedComponents<BattleEquipmentViewReference>()[0].TryGetView(out var item) && item is not null)
            {
                rows.Add((item, view.GetManagedComponents<EquipmentViewModelReference>()[0]));
            }
        }

        return rows;
    }
}
