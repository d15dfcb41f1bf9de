/*
 * Renders the HUD into pixels and checks them in two ways: by counting the pixels of a given
 * colour inside a rectangle, and by comparing a crop with a stored picture. Render carries each
 * test: it builds the overlay on the graphics thread, lets the test fill the view model, runs
 * frames so that animations advance, and returns the drawn frame. The counts say which element is
 * missing or misplaced, while the picture comparison covers the look as a whole. Rectangles and
 * row numbers count from the top of the frame, unlike the HUD's own screen points.
 */
using Desktop.Tests;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.BattleModes;
using Vantor.Battle.Content.Overlay;
using XColor = Microsoft.Xna.Framework.Color;

namespace BattleClient.Tests.Vantor.Battle.Content.Overlay;

/// <summary>The HUD's versus and result screens and a player panel drawn offscreen at the smallest window it is laid out for.</summary>
[Collection(GpuCollection.Name)]
public sealed class OverlayFramesTests(GpuFixture gpu) : OverlayFrameTestBase(gpu)
{

    /// <summary>
    /// The flag that opens the screen is set last, when the names, ratings and characters are
    /// already in the view model.
    /// </summary>
    [Fact]
    public void The_versus_screen_shows_both_players_around_the_vs()
    {
        var frame = Render(overlay =>
        {
            Set(overlay, "protagonist-name", "Player");
            Set(overlay, "enemy-name", "Sorrel");
            Set(overlay, "protagonist-rating", 100);
            Set(overlay, "enemy-rating", 833);
            Set(overlay, "protagonist-character-id", "knight");
            Set(overlay, "enemy-character-id", "ranger");
            Set(overlay, "show-versus", true);
        });

        // Gold ink of the "VS" in the middle, the names' ink on either side, the dark screen between.
        Assert.True(Ink(frame, new Rectangle(280, 170, 80, 60), c => c.R > 200 && c.G > 150 && c.B < 140) > 80);
        Assert.True(Ink(frame, new Rectangle(80, 140, 160, 40), c => c.R > 200 && c.G > 200 && c.B > 200) > 40);
        Assert.True(Ink(frame, new Rectangle(400, 140, 160, 40), c => c.R > 180 && c.G < 140) > 40);
        // Counts a pixel as soon as one channel exceeds 60, so the area must be dark throughout
        // and not just free of one colour.
        Assert.Equal(0, Ink(frame, new Rectangle(260, 300, 120, 60), c => c.R > 60 || c.G > 60 || c.B > 60));
        Match(frame, "overlay-versus.png", new Rectangle(60, 130, 520, 120));
    }

    [Fact]
    public void The_result_screen_reads_victory_with_the_players_rows_the_rating_and_a_leave_control()
    {
        var frame = Render(overlay =>
        {
            var players = overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
            players.Insert(0, 2);
            players.Notify();
            (string Name, int Rating, int Lives, bool Mine)[] rows = [("Player", 1215, 2, true), ("Sorrel", 833, 0, false)];
            for (var i = 0; i < rows.Length; i++)
            {
                var player = players.GetItem(i);
                player.GetString("player/nickname", true)!.Value = rows[i].Name;
                player.GetInteger("player/rating", true)!.Value = rows[i].Rating;
                player.GetInteger("player/lives", true)!.Value = rows[i].Lives;
                player.GetBoolean("player/is-protagonist", true)!.Value = rows[i].Mine;
            }

            Set(overlay, "battle/result", "victory");
            Set(overlay, "protagonist/lives", 2);
            Set(overlay, "battle/player/rating", 1215);
            Set(overlay, "battle/player/rating-delta", 15);
            Set(overlay, "battle/is-finished", true);
        });

        // The title's gold letters stand inside its box, and nothing gold just above it.
        var title = new Rectangle(220, 50, 200, 64);
        Assert.True(Ink(frame, title, c => c.R > 200 && c.G > 150 && c.B < 140) > 300);
        Assert.Equal(0, Ink(frame, new Rectangle(220, 14, 200, 30), c => c.R > 200 && c.G > 150 && c.B < 140));
        // Under the reason, the local player's row on top with its name in gold, the opponent's below in white.
        Assert.True(Ink(frame, new Rectangle(178, 134, 150, 24), c => c.R > 200 && c.G > 150 && c.B < 140) > 40);
        Assert.True(Ink(frame, new Rectangle(178, 162, 150, 24), c => c.R > 200 && c.G > 200 && c.B > 200) > 40);
        // The Leave control's plate below the rewards.
        Assert.True(Ink(frame, new Rectangle(250, 316, 140, 40), c => Math.Abs(c.R - 56) < 12 && Math.Abs(c.G - 66) < 12 && Math.Abs(c.B - 97) < 12) > 3000);
        Match(frame, "overlay-result-victory.png", new Rectangle(160, 40, 320, 330));
    }

    /// <summary>
    /// Health falls from 20 to 4 of 20, so the bar heads from its full width to a fifth of it. It
    /// is drawn partway there to show that it shrinks gradually instead of jumping.
    /// </summary>
    [Fact]
    public void A_health_bar_midway_through_its_damping_stands_between_its_old_and_new_share()
    {
        var frame = Render(overlay =>
        {
            var players = overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
            players.Insert(0, 1);
            players.Notify();
            var me = players.GetItem(0);
            me.GetString("player/nickname", true)!.Value = "Player";
            me.GetInteger("player/max-health", true)!.Value = 20;
            me.GetInteger("player/health", true)!.Value = 20;
            // Lets the bar settle at full health before the drop. Without these frames it could
            // still be moving, and the expected width would not hold.
            Frames(100);
            me.GetInteger("player/health", true)!.Value = 4;
        }, frames: 6);

        // Seven frames closing a tenth each: 0.2 + 0.8 × 0.9^7 of the 204-pixel bar from x = 16, read just under its top.
        var right = 0;
        // Later red pixels overwrite earlier ones, so this ends with the bar's right edge. The
        // scan runs slightly past the full bar, which ends at x = 220.
        for (var x = 16; x < 230; x++)
        {
            var c = frame[329 * W + x];
            if (c.R > 180 && c.G < 90 && c.B < 90)
            {
                right = x;
            }
        }

        // The share works out at about 0.583, or 119 of the 204 pixels, which puts the edge near x
        // = 134. The accepted range is 128 to 142.
        Assert.InRange(right, 16 + (int)(204 * 0.55f), 16 + (int)(204 * 0.62f));
        Match(frame, "overlay-health-damping.png", new Rectangle(8, 288, 220, 104));
    }

    [Fact]
    public void The_result_screen_midway_through_its_entrance_is_smaller_than_when_it_stands()
    {
        static void Finish(ViewModel overlay)
        {
            Set(overlay, "battle/result", "victory");
            Set(overlay, "protagonist/lives", 2);
            Set(overlay, "battle/is-finished", true);
        }

        var entering = Render(Finish, frames: 1);
        var standing = Render(Finish);
        var title = new Rectangle(200, 42, 240, 80);
        var gold = (Func<XColor, bool>)(c => c.R > 200 && c.G > 150 && c.B < 140);
        // The same title is drawn after 2 frames and after 31, as Draw adds one to the count
        // given. Less gold early on means smaller letters, and the lower limit of half rules out a
        // title that has barely appeared.
        Assert.InRange(Ink(entering, title, gold), Ink(standing, title, gold) * 0.5f, Ink(standing, title, gold) * 0.9f);
        Match(entering, "overlay-result-entering.png", new Rectangle(160, 40, 320, 330));
    }

    // The screens' entrances run to their end unless told how many frames to run before drawing.
    private XColor[] Render(Action<ViewModel> fill, int frames = 30) => Gpu.Run(_ =>
    {
        // Comes before each scene is built, as one test may render twice and the second picture
        // must not depend on the first.
        TestHost.Renew();
        var (canvas, overlay) = NewOverlay();
        canvas.SceneObject.AddComponent<SatchelOverlayView>().Build();
        // Runs once the HUD exists, so the HUD meets the values as live changes. The callback may
        // also run frames itself, as the health bar test does.
        fill(overlay);
        Frames(frames);
        return Draw();
    });

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            HostFrame.Run(0.02f);
        }
    }

    /// <summary>
    /// The value's own type selects the property: 833 looks for an integer, true for a boolean, and
    /// anything else is looked up as a string. A key that is missing or of another type gives null
    /// and fails at the assertion, so a mistyped key cannot pass unnoticed.
    /// </summary>
    private static void Set<T>(ViewModel overlay, string key, T value)
    {
        var type = value switch
        {
            bool => PropertyType.Boolean,
            int => PropertyType.Integer,
            _ => PropertyType.String,
        };
        var property = overlay.LookupProperty(new PropertyKey(key, type)) as IMutableProperty<T>;
        Assert.NotNull(property);
        property.Value = value;
    }

    // Frames are read top row first; rectangles here are in those rows.
    private static int Ink(XColor[] frame, Rectangle area, Func<XColor, bool> inked)
    {
        // The frame is one flat array of rows, W pixels each. The area is not clipped, so it has
        // to lie within the frame.
        var n = 0;
        for (var y = area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = area.X; x < area.X + area.Width; x++)
            {
                if (inked(frame[y * W + x]))
                {
                    n++;
                }
            }
        }

        return n;
    }

    private void Match(XColor[] frame, string name, Rectangle crop) =>
        Golden.AssertCropClose(Gpu, name, frame, W, (crop.X, crop.Y, crop.Width, crop.Height));

    private readonly record struct Rectangle(int X, int Y, int Width, int Height);
}
