using Desktop.Tests;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TQ.Common.Playhost;
using Vantor.Battle.BattleModes;
using Vantor.Battle.Content.Overlay;
using Vantor.Foundation;
using Color = Playhost.Color;
using XColor = Microsoft.Xna.Framework.Color;

namespace BattleClient.Tests.Vantor.Battle.Content.Overlay;

/// <summary>The overlay's effects drawn offscreen by the desktop host, over the drawn HUD at its smallest window.</summary>
[Collection(WindowCollection.Name)]
public sealed class OverlayEffectsFrameTests(GpuFixture gpu) : OverlayFrameTestBase(gpu)
{

    [Fact]
    public void A_panel_shows_its_damage_number_in_the_damage_colour_and_loses_it_when_it_ends()
    {
        Rect panel = default;
        var (before, during, after) = Gpu.Run(_ =>
        {
            var previous = SynchronizationContext.Current;
            FrameSynchronizationContext.Install();
            try
            {
                var (canvas, overlay) = NewOverlay();
                var players = overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
                players.Insert(0, 2);
                players.Notify();
                var element = players.GetItem(0);
                element.GetString("player/nickname", true)!.Value = "Player";
                element.GetInteger("player/health", true)!.Value = 80;
                element.GetInteger("player/max-health", true)!.Value = 120;
                var hud = canvas.SceneObject.AddComponent<SatchelOverlayView>().Build();
                panel = hud.ProtagonistPanel.Rect.ScreenRect;
                // One place for the number: the middle of the range it draws from.
                var numbers = hud.Effects!.PanelNumbers[0];
                numbers.xOffsetRandomRange = Vector2.Zero;
                var middle = (numbers.yOffsetRandomRange.X + numbers.yOffsetRandomRange.Y) / 2;
                numbers.yOffsetRandomRange = new Vector2(middle, middle);
                var first = Draw();

                element.GetString("player/damage-number/value", true)!.Value = "88";
                element.GetInteger("player/damage-number/impact-id", true)!.Value = (int)ImpactType.Damage;
                element.GetEvent("player/damage-number/show", true)!.Dispatch();
                var second = Draw();
                for (var i = 0; i < 60; i++)
                {
                    Host.Current.RunFrame(0.02f);
                }

                return (first, second, Draw());
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
        });

        Assert.Empty(DamageInk(before));
        var ink = DamageInk(during);
        Assert.True(ink.Count > 40, $"{ink.Count} pixels of the number");
        // All of it on the panel, in its upper half (the name row), none on the bars below.
        Assert.All(ink, p => Assert.True(panel.Contains(new Vector2(p.X, p.Y)) && p.Y > panel.Center.Y, $"({p.X}, {p.Y}) off the panel's top half {panel}"));
        Assert.InRange(ink.Average(static p => p.X), panel.Center.X - 20, panel.Center.X + 20);
        Assert.Empty(DamageInk(after));
    }

    // The number's bright red, apart from the darker red of the health bar and the lives; in screen points, y up.
    private static List<(int X, int Y)> DamageInk(XColor[] frame)
    {
        var found = new List<(int X, int Y)>();
        for (var i = 0; i < frame.Length; i++)
        {
            var c = frame[i];
            if (c.R > 225 && c.G < 110 && c.B < 100)
            {
                found.Add((i % W, H - 1 - (i / W)));
            }
        }

        return found;
    }
}
