/*
 * Draws bag cells, shop items and recharging shields offscreen and compares single pixels and a
 * cropped area with expected colours and golden images. Each test hands Render an action that
 * places views; Render sets up host, catalogs and camera, runs that action, lets the frames settle
 * and returns the pixels. Pump and Step advance the host's frames, which the loads and animations
 * need. Pixel positions in the tests are written as offsets from the frame's centre, 80, 45, at
 * ten pixels a unit, with y growing downwards.
 */
using Desktop.Tests;
using Playhost;
using TQ.Common.Playhost;
using Vantor.Battle.Services;
using Vantor.Battle.Utility;
using Vantor.Battle.ViewDefinitions;
using Vantor.Battle.Views;
using Vantor.Content;
using Vantor.Foundation.Satchel;
using Vantor.Services;
using XColor = Microsoft.Xna.Framework.Color;

namespace BattleClient.Tests.Vantor.Battle.Views;

/// <summary>Frames of the bag, the shop row and the fight board drawn offscreen, against small golden images.</summary>
[Collection(GpuCollection.Name)]
public sealed class ViewFramesTests : IDisposable
{
    private const int W = GpuFixture.Width;
    private const int H = GpuFixture.Height;
    private readonly GpuFixture _gpu;
    private readonly GpuFixture.GpuHost _host;

    public ViewFramesTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_empty_sample_bag_colours_its_cells_by_state()
    {
        var frame = Render(views =>
        {
            // One unit is ten pixels; the 8 x 8 bag fills the middle 80 x 80 pixels.
            for (var y = 0; y < 8; y++)
            {
                for (var x = 0; x < 8; x++)
                {
                    var cell = Pump(views.LoadBagCell(CancellationToken.None))!;
                    // Cell 0, 0 starts at -4, -4, the lower left of the bag, so cell x, y covers
                    // the unit to the right of and above x - 4, y - 4.
                    cell.SetPosition(new Vector3(x - 4, y - 4, 0), x, y);
                    var unlocked = x is >= 2 and <= 5 && y is >= 2 and <= 5;
                    // The unlocked cells are the middle 4 x 4. Accessible ones touch a side of
                    // that square, and the last condition drops the diagonal corners: 1, 2 is
                    // accessible but 1, 1 is not.
                    var accessible = !unlocked && x is >= 1 and <= 6 && y is >= 1 and <= 6 && (x is >= 2 and <= 5 || y is >= 2 and <= 5);
                    cell.UpdateState(unlocked ? CellState.Unlocked : accessible ? CellState.Accessible : CellState.NotAccessible);
                    if (x == 6 && y == 3)
                    {
                        cell.UpdateHighlight(BagCellView.CellViewHighlight.HighlightedFree);
                    }
                }
            }
        });

        // Pixel 75, 50 is half a unit left of and below the centre, inside cell 3, 3, which is
        // unlocked.
        Near(Color(BagCellLook.StateColor("Unlocked")), At(frame, 80 - 5, 45 + 5));
        // Pixel 45, 10 lies in the top left cell 0, 7.
        Near(Color(BagCellLook.StateColor("NotAccessible")), At(frame, 40 + 5, 5 + 5));
        // Pixel 102, 63 lies in cell 6, 2, the neighbour below the highlighted one, so the
        // highlight does not change the colour expected here.
        Near(Color(BagCellLook.StateColor("Accessible")), At(frame, 80 + 22, 45 + 18));
        Match(frame, "bag-cells.png", new Rectangle(40, 5, 80, 80));
    }

    [Fact]
    public void A_shop_row_shows_three_rarities_and_shapes_at_shop_scale()
    {
        var frame = Render(views =>
        {
            // The three items start at -7, -2 and 3, which are pixels 10, 60 and 110 across.
            var x = -7f;
            foreach (var id in new[] { "wooden-club", "iron-mace", "shadow-blade" })
            {
                var view = Pump(views.LoadEquipment(Blueprint(id), CancellationToken.None))!;
                view.SetShopPosition(new Vector3(x, -1, 0));
                view.SetIsInShop(0);
                view.MoveTo(new Vector3(x, -1, 0), instant: true);
                x += 5;
            }

            Step(30);
        });

        // Pixel 13, 52 is three pixels inside the lower left corner of the first item, which is at
        // pixel 10, 55. The tolerance is twice the default.
        Near(Color(SatchelViewTemplates.RarityColor(global::Vantor.Foundation.Rarity.Common)), At(frame, 80 - 70 + 3, 45 + 10 - 3), 12);
        Match(frame, "shop-row.png", new Rectangle(0, 20, 160, 50));
    }

    [Fact]
    public void The_fight_board_darkens_what_is_not_yet_recharged()
    {
        var frame = Render(views =>
        {
            var x = -6;
            foreach (var progress in new[] { 0f, 0.5f, 1f })
            {
                var view = Pump(views.LoadEquipment(Blueprint("oak-shield"), CancellationToken.None))!;
                view.SetIsInSatchel(0, 0);
                view.MoveTo(new Vector3(x, -1, 0), instant: true);
                view.UpdateCooldown(progress);
                x += 4;
            }

            Step(5);
        });

        // The 2 x 2 shields: the one at 0 is dark top and bottom, the one at 1 lit; the half one splits.
        var lit = At(frame, 80 + 25, 45 - 5);
        // Pixel 25, 40 is in the upper half of the first shield, at progress 0; the lit pixel is
        // the matching place on the third.
        var dark = At(frame, 80 - 55, 45 - 5);
        Assert.True(lit.R > dark.R + 60, $"lit {lit} against dark {dark}");
        // Both pixels are on the shield at progress 0.5: the lower one has to be lit and the upper
        // one dark, so recharging uncovers it from the bottom.
        Assert.True(At(frame, 80 - 15, 45 + 5).R > At(frame, 80 - 15, 45 - 5).R + 60);
        Match(frame, "fight-cooldowns.png", new Rectangle(10, 25, 140, 40));
    }

    private static global::Vantor.Foundation.Satchel.EquipmentBlueprint Blueprint(string id)
    {
        Assert.True(SampleCatalog.Load().TryGetEquipmentBlueprint(id, out var blueprint), id);
        return blueprint;
    }

    /// <summary>
    /// Runs the whole scene inside the GPU fixture's Run on a renewed host. The frame
    /// synchronization context has to be in place before the action starts any load, and the
    /// previous one is put back even if a check inside the action fails.
    /// </summary>
    private XColor[] Render(Action<IViewCatalog> build) => _gpu.Run(_ =>
    {
        _host.Renew();
        var previous = SynchronizationContext.Current;
        FrameSynchronizationContext.Install();
        try
        {
            var catalog = (global::Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)SampleCatalog.Load();
            var preset = SatchelViewTemplates.Register(catalog.GetDefinitions().EquipmentDefinitionItems);
            var resources = new ResourceService();
            var pool = new VfxPoolService(SatchelViewTemplates.EffectIds(), resources);
            var views = new ViewCatalogsService(resources, pool, preset, catalog).Property;
            var camera = new SceneObject("camera").AddComponent<Camera>();
            // The orthographic size is half the visible height, so nine units fill the frame from
            // top to bottom. The pixel positions in the tests depend on it.
            camera.OrthographicSize = 4.5f;
            camera.BackgroundColor = new Color(0.05f, 0.05f, 0.08f, 1);
            build(views);
            // Let the placement effects end: the frame shows the views alone.
            Step(40);
            HostFrame.Run(0.02f);
            return _gpu.ReadFrame(W, H);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    });

    private void Match(XColor[] frame, string name, Rectangle crop) =>
        Golden.AssertCropClose(_gpu, name, frame, W, (crop.X, crop.Y, crop.Width, crop.Height));

    /// <summary>
    /// Runs up to 20 frames so that a load can finish, then takes its result through the awaiter,
    /// which throws the load's own exception instead of an AggregateException.
    /// </summary>
    private static T Pump<T>(Task<T> task)
    {
        for (var i = 0; i < 20 && !task.IsCompleted; i++)
        {
            Host.Current.RunFrame(0.02f);
        }

        return task.GetAwaiter().GetResult();
    }

    private static void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Current.RunFrame(0.02f);
        }
    }

    /// <summary>
    /// The pixels are stored row by row from the top, so a larger y is lower on the screen.
    /// </summary>
    private static XColor At(XColor[] frame, int x, int y) => frame[y * W + x];

    /// <summary>
    /// Alpha is fixed at 255; Near compares red, green and blue alone.
    /// </summary>
    private static XColor Color(Color c) => new((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255), 255);

    private static void Near(XColor expected, XColor actual, int tolerance = 6) => Assert.True(
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
        $"expected {expected}, got {actual}");

    private readonly record struct Rectangle(int X, int Y, int Width, int Height);
}
