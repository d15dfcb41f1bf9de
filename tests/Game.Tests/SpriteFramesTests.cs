/*
 * Draws small scenes offscreen on the collection's shared GPU fixture, reads each frame back as a
 * flat pixel array and checks areas of it by pixel counts, golden crops or both. Scenes are built
 * inside _gpu.Run after renewing the host, and the returned array is examined outside it. Hud sets
 * up the battle overlay and lets a test fill its view model, Canvas gives a bare root for single
 * widgets, and the board test builds its own camera and cells. Pixels are indexed as y * width + x
 * with the top row first, so a helper must be given the width its frame was read with.
 */
using Desktop.Tests;
using Game.Tests.Support;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TQ.Common.Playhost;
using Vantor.Battle.BattleModes;
using Vantor.Battle.Content;
using Vantor.Battle.Content.Overlay;
using Vantor.Battle.Services;
using Vantor.Battle.Utility;
using Vantor.Battle.ViewDefinitions;
using Vantor.Battle.Views;
using Vantor.Content;
using Vantor.Foundation.Satchel;
using Vantor.Services;
using Vantor.UI;
using XColor = Microsoft.Xna.Framework.Color;

namespace Game.Tests;

/// <summary>The generated sprites on the board and in the HUD, drawn offscreen against small golden crops.</summary>
[Collection(GpuCollection.Name)]
public sealed class SpriteFramesTests : IDisposable
{
    /// <summary>
    /// The board is read at the fixture's own size; the HUD scenes set a larger screen of 640 by
    /// 400, which the fixed crop positions below count on.
    /// </summary>
    private const int BoardW = GpuFixture.Width;
    private const int BoardH = GpuFixture.Height;
    private const int HudW = 640;
    private const int HudH = 400;
    private readonly GpuFixture _gpu;
    private readonly GpuFixture.GpuHost _host;

    public SpriteFramesTests(GpuFixture gpu)
    {
        _gpu = gpu;
        // The value is dropped: the property is read for its effect, before the tests that take
        // SatchelArt.Resolve() as not null.
        _ = RegisteredArt.Art;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_item_on_its_bag_cells_shows_its_icon_over_the_bevelled_cells()
    {
        var frame = _gpu.Run(_ =>
        {
            _host.Renew();
            // Install replaces the thread's synchronization context, so the old one is kept and
            // put back in the finally block; otherwise it would stay in place for later work on
            // this thread, even after a failed load.
            var previous = SynchronizationContext.Current;
            FrameSynchronizationContext.Install();
            try
            {
                var catalog = (global::Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)SampleCatalog.Load();
                var resources = new ResourceService();
                var views = new ViewCatalogsService(resources, new VfxPoolService(SatchelViewTemplates.EffectIds(), resources),
                    SatchelViewTemplates.Register(catalog.GetDefinitions().EquipmentDefinitionItems), catalog).Property;
                var camera = new SceneObject("camera").AddComponent<Camera>();
                camera.OrthographicSize = 4.5f;
                camera.BackgroundColor = new Color(0.05f, 0.05f, 0.08f, 1);
                // One unit is ten pixels: four by four unlocked cells in the middle, a two by two shield on them.
                for (var y = 0; y < 4; y++)
                {
                    for (var x = 0; x < 4; x++)
                    {
                        var cell = Pump(views.LoadBagCell(CancellationToken.None))!;
                        // x - 2 and y - 2 run from -2 to 1, so the block is four units or forty
                        // pixels a side, the size of the area whose colours are counted below.
                        cell.SetPosition(new Vector3(x - 2, y - 2, 0), x, y);
                        cell.UpdateState(CellState.Unlocked);
                    }
                }

                Assert.True(catalog.TryGetEquipmentBlueprint("oak-shield", out var shield));
                var view = Pump(views.LoadEquipment(shield, CancellationToken.None))!;
                view.SetIsInSatchel(0, 0);
                // Placed at once, so the picture does not depend on how far a move has got.
                view.MoveTo(new Vector3(-1, -1, 0), instant: true);
                // Forty frames of 0.02 s give the views 0.8 s to settle; the HostFrame.Run that
                // follows is the last step before the frame is read, as in the other scenes.
                Step(40);
                HostFrame.Run(0.02f);
                return _gpu.ReadFrame(BoardW, BoardH);
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
        });

        // The icon brings colours the flat cells and tiles never had.
        Assert.True(Colours(frame, BoardW, new Rectangle(60, 25, 40, 40)) > 20);
        // The golden crop leaves five pixels around the forty by forty block, so the outer edges
        // of the cells are compared too.
        Match(frame, BoardW, "sprite-item-on-cells.png", new Rectangle(55, 20, 50, 50));
    }

    [Fact]
    public void A_chip_row_shows_each_effects_sprite_with_its_stack()
    {
        var effects = RegisteredArt.Catalog.GetDefinitions().StatusEffectDefinitionItems.Where(static e => e.ViewId.Length > 0).Take(3).Select(static e => e.ViewId).ToArray();
        // A catalog with fewer than three effects that have a view id fails here, not later as an
        // unexplained picture difference.
        Assert.Equal(3, effects.Length);
        var frame = Hud(overlay =>
        {
            // Insert takes an index and a count, and the items can be fetched by index afterwards.
            // Item 0 is the player's own panel.
            var players = overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
            players.Insert(0, 1);
            players.Notify();
            var me = players.GetItem(0);
            me.GetString("player/nickname", true)!.Value = "Player";
            var buffs = me.GetMutableCollection("player/buffs", true)!;
            buffs.Insert(0, effects.Length);
            for (var i = 0; i < effects.Length; i++)
            {
                buffs.GetItem(i).GetString("effect/view-id", true)!.Value = effects[i];
                // The stacks are 2, 3 and 4, so every chip carries a different number and a
                // swapped chip shows in the golden crop.
                buffs.GetItem(i).GetInteger("effect/amount", true)!.Value = i + 2;
            }

            // Notify comes after the loop, so whatever listens finds the ids and amounts already
            // set.
            buffs.Notify();
        });

        var row = ChipRow();
        Assert.True(Colours(frame, HudW, row) > 30, "the chips' sprites add their colours to the row");
        Match(frame, HudW, "sprite-chip-row.png", row);
    }

    [Fact]
    public void The_figures_font_draws_plus_twelve_in_sprite_digits()
    {
        var frame = Canvas(root =>
        {
            var text = Child("figure", root, new Vector2(160, 60));
            var label = text.SceneObject.AddComponent<TextLabel>();
            label.Font = SatchelArt.Resolve()!.Figures;
            label.FontSize = 48;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Text = "+12";
        });

        // The crop's centre is (320, 200), the middle of the frame, where Child anchors the label.
        var crop = new Rectangle(240, 160, 160, 80);
        Assert.True(Ink(frame, crop) > 400, "the three glyphs leave ink");
        Match(frame, HudW, "sprite-figures-plus-12.png", crop);
    }

    [Fact]
    public void An_emoji_bubble_shows_the_emojis_sprite_beside_the_opponents_panel()
    {
        var emoji = RegisteredArt.Catalog.GetDefinitions().EmojiDefinitionItems[0].Id;
        var frame = Hud(overlay =>
        {
            var players = overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
            // Two players are needed: the second, item 1, is the opponent whose panel the bubble
            // stands beside.
            players.Insert(0, 2);
            players.Notify();
            players.GetItem(1).GetString("player/nickname", true)!.Value = "Sorrel";
            // The id is set before the event is dispatched, so a handler reading it at that moment
            // finds this emoji. Hud then runs 31 frames, about 0.6 s, and the bubble must still be
            // up when the frame is read.
            overlay.GetString("message/antagonist-id", true)!.Value = emoji;
            overlay.GetEvent("message/antagonist-show", true)!.Dispatch();
        });

        var bubble = BubbleArea();
        Assert.True(Colours(frame, HudW, bubble) > 20, "the emoji's sprite, not its name");
        Match(frame, HudW, "sprite-emoji-bubble.png", bubble);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void The_stamina_number_reads_light_with_a_dark_outline_over_the_drained_track_and_the_full_fill(int stamina)
    {
        var frame = Hud(overlay =>
        {
            var players = overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
            players.Insert(0, 1);
            players.Notify();
            var me = players.GetItem(0);
            // With a maximum of 10, the two cases are an empty bar and a full one, the two
            // backgrounds the number has to stand out from.
            me.GetInteger("player/max-stamina", true)!.Value = 10;
            me.GetInteger("player/stamina", true)!.Value = stamina;
        });

        // The number's middle on the stamina bar, near the foot of the panel at the lower left (top row first).
        var text = new Rectangle(96, HudH - 8 - (int)PlayerPanelView.Size.Y + 58, 44, 12);
        var (light, dark) = (0, 0);
        for (var y = text.Y; y < text.Y + text.Height; y++)
        {
            for (var x = text.X; x < text.X + text.Width; x++)
            {
                var c = frame[y * HudW + x];
                // Luma with the Rec. 709 weights, which add up to 1, so a grey of 128 gives 128
                // and counts as neither light nor dark.
                var luma = (0.2126 * c.R) + (0.7152 * c.G) + (0.0722 * c.B);
                light += luma > 200 ? 1 : 0;
                dark += luma < 60 ? 1 : 0;
            }
        }

        // Eight of each among the 528 pixels of the area: a number without its outline, or one
        // that blends into the bar, misses one of the two counts.
        Assert.True(light >= 8 && dark >= 8, $"light pixels {light}, dark pixels {dark}");
    }

    [Fact]
    public void A_radial_ring_filled_to_three_tenths_covers_the_first_stretch_clockwise_from_the_top()
    {
        var frame = Canvas(root =>
        {
            var rect = Child("ring", root, new Vector2(160, 160));
            var ring = rect.SceneObject.AddComponent<ImageMesh>();
            ring.Sprite = SatchelArt.Resolve()!.Hud("clock-ring");
            ring.Type = ImageType.Filled;
            ring.FillMethod = FillMethod.Radial360;
            ring.FillOrigin = 2;
            ring.FillClockwise = true;
            // Three tenths of a turn is 108 degrees: from the top, past the right side at 90,
            // ending well before the bottom at 180.
            ring.FillAmount = 0.3f;
        });

        // Rows run top down: the ring's right side at its middle height is inside the first 30%, its left side and bottom are not.
        var (cx, cy) = (HudW / 2, HudH / 2);
        Assert.True(Ink(frame, new Rectangle(cx + 40, cy - 70, 30, 30)) > 20, "top right of the ring");
        // Zero ink also requires that nothing brighter than Ink's threshold is drawn where the
        // ring is not filled.
        Assert.Equal(0, Ink(frame, new Rectangle(cx - 75, cy - 10, 20, 20)));
        Assert.Equal(0, Ink(frame, new Rectangle(cx - 10, cy + 55, 20, 20)));
        // 168 is the ring's 160 pixels with a margin of four on each side.
        Match(frame, HudW, "sprite-radial-ring-0.3.png", new Rectangle(cx - 84, cy - 84, 168, 168));
    }

    /// <summary>
    /// Order matters: the table is set before the overlay view is built, and fill runs after that,
    /// so tests change values on an overlay already in place. The frames that follow give those
    /// changes 0.62 s to reach the screen.
    /// </summary>
    private XColor[] Hud(Action<ViewModel> fill) => _gpu.Run(_ =>
    {
        _host.Renew();
        Screen.SetSize(HudW, HudH);
        new SceneObject("camera").AddComponent<Camera>().BackgroundColor = new Color(0.02f, 0.02f, 0.03f, 1);
        var canvas = Playhost.Canvas.Create("overlay");
        var overlay = canvas.SceneObject.AddComponent<ViewModel>();
        overlay.Table = SatchelOverlayTable.Build();
        canvas.SceneObject.AddComponent<SatchelOverlayView>().Build();
        fill(overlay);
        for (var i = 0; i < 30; i++)
        {
            HostFrame.Run(0.02f);
        }

        HostFrame.Run(0.02f);
        return _gpu.ReadFrame(HudW, HudH);
    });

    private XColor[] Canvas(Action<RectTransform> build) => _gpu.Run(_ =>
    {
        _host.Renew();
        Screen.SetSize(HudW, HudH);
        new SceneObject("camera").AddComponent<Camera>().BackgroundColor = new Color(0.02f, 0.02f, 0.03f, 1);
        // Qualified because the plain name Canvas means this method inside the class.
        var canvas = Playhost.Canvas.Create("sprites");
        build((RectTransform)canvas.SceneObject.Transform);
        HostFrame.Run(0.02f);
        HostFrame.Run(0.02f);
        return _gpu.ReadFrame(HudW, HudH);
    });

    private static RectTransform Child(string name, RectTransform parent, Vector2 size)
    {
        var rect = RectTransform.Create(name, parent);
        // Anchors and pivot share the parent's centre, so SizeDelta is the child's full size and
        // the child sits in the middle.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        return rect;
    }

    // The buff row near the foot of the player's panel at the lower left, in frame rows (top row first).
    private static Rectangle ChipRow()
    {
        var size = PlayerPanelView.Size;
        // HudH - 8 - height is the panel's top row, given its margin of eight pixels; the chips
        // start 68 rows below it. A change to the panel's layout has to be followed here.
        return new Rectangle(8, HudH - 8 - (int)size.Y + 68, 170, 22);
    }

    // The opponent's bubble stands just left of its panel at the lower right, level with the name and lives.
    private static Rectangle BubbleArea()
    {
        var size = PlayerPanelView.Size;
        // The strip is 48 pixels wide and ends exactly where the panel's left edge begins, so
        // nothing of the panel counts towards the bubble's colours.
        return new Rectangle(HudW - 8 - (int)size.X - 48, HudH - 8 - (int)size.Y - 2, 48, 44);
    }

    /// <summary>
    /// Counts the pixels with at least one channel above 60 of 255. The scenes' background is near
    /// 5, 5, 8 and stays out. Rows are taken as HudW wide, so this suits HUD frames only, not the
    /// board's.
    /// </summary>
    private static int Ink(XColor[] frame, Rectangle area)
    {
        var n = 0;
        for (var y = area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = area.X; x < area.X + area.Width; x++)
            {
                var c = frame[y * HudW + x];
                if (c.R > 60 || c.G > 60 || c.B > 60)
                {
                    n++;
                }
            }
        }

        return n;
    }

    // Distinct colours at a sixteenth of each channel's range: flat tiles and text give few, sprites many.
    private static int Colours(XColor[] frame, int width, Rectangle area)
    {
        var seen = new HashSet<int>();
        for (var y = area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = area.X; x < area.X + area.Width; x++)
            {
                var c = frame[y * width + x];
                // Four bits a channel packed into one number: (255, 128, 16) becomes 15, 8, 1 and
                // so 3969. Shades within the same step of 16 count as one, which keeps slight
                // shading from passing as a sprite.
                seen.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4));
            }
        }

        return seen.Count;
    }

    private void Match(XColor[] frame, int width, string name, Rectangle crop) =>
        Golden.AssertCropClose(_gpu, name, frame, width, (crop.X, crop.Y, crop.Width, crop.Height));

    /// <summary>
    /// Runs host frames until the load completes, since blocking on it at once would leave no
    /// frames running to finish it. A load has at most 20 frames, 0.4 s of host time; one that
    /// failed throws its own exception here, not an AggregateException.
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
    /// X and Y are the first column and row inside, counted from the top left; X + Width and Y +
    /// Height are already outside.
    /// </summary>
    private readonly record struct Rectangle(int X, int Y, int Width, int Height);
}
