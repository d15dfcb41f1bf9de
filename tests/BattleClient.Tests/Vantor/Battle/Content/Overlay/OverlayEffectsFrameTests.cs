using Desktop.Tests;
using Microsoft.Xna.Framework.Graphics;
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

/// <summary>The overlay's effects drawn offscreen by the desktop host.</summary>
[Collection(GpuCollection.Name)]
public sealed class OverlayEffectsFrameTests : IDisposable
{
    private const int W = GpuFixture.Width;
    private const int H = GpuFixture.Height;
    private static readonly XColor PanelColor = new(40, 46, 64, 255);
    private readonly GpuFixture _gpu;
    private readonly (int Width, int Height) _screen = (Screen.Width, Screen.Height);

    public OverlayEffectsFrameTests(GpuFixture gpu)
    {
        _gpu = gpu;
        gpu.Run(_ => Scene.Reset());
    }

    public void Dispose() => _gpu.Run(_ =>
    {
        Scene.Reset();
        Screen.SetSize(_screen.Width, _screen.Height);
    });

    [Fact]
    public void A_panel_shows_its_damage_number_in_the_damage_colour_and_loses_it_when_it_ends()
    {
        var (before, during, after) = _gpu.Run(device =>
        {
            var previous = SynchronizationContext.Current;
            FrameSynchronizationContext.Install();
            try
            {
                Screen.SetSize(W, H);
                new SceneObject("camera").AddComponent<Camera>().BackgroundColor = new Color(0, 0, 0, 1);
                var canvas = Canvas.Create("overlay");
                var overlay = canvas.SceneObject.AddComponent<ViewModel>();
                overlay.Table = SatchelOverlayTable.Build();
                var root = (RectTransform)canvas.SceneObject.Transform;
                // The panel fills the left half of the frame, its centre at (40, 45).
                var panel = RectTransform.Create(OverlayEffects.ProtagonistPanelName, root);
                panel.AnchorMin = Vector2.Zero;
                panel.AnchorMax = new Vector2(0.5f, 1);
                panel.SizeDelta = Vector2.Zero;
                var image = panel.SceneObject.AddComponent<Image>();
                image.Color = new Color(PanelColor.R / 255f, PanelColor.G / 255f, PanelColor.B / 255f, 1);
                var effects = OverlayEffects.AddTo(root, overlay);
                var numbers = effects.PanelNumbers[0];
                numbers.xOffsetRandomRange = numbers.yOffsetRandomRange = Vector2.Zero;
                var players = overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
                players.Insert(0, 2);
                players.Notify();
                var first = Draw(device);

                var element = players.GetItem(0);
                element.GetString("player/damage-number/value", true)!.Value = "88";
                element.GetInteger("player/damage-number/impact-id", true)!.Value = (int)ImpactType.Damage;
                element.GetEvent("player/damage-number/show", true)!.Dispatch();
                var second = Draw(device);
                for (var i = 0; i < 60; i++)
                {
                    Scene.Step(0.02f);
                }

                return (first, second, Draw(device));
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
        });

        Assert.Empty(Reddish(before));
        var hit = Reddish(during);
        Assert.True(hit.Count > 15, $"{hit.Count} pixels of the number");
        // All of it inside the panel, around its middle.
        Assert.All(hit, p => Assert.True(p.X < W / 2, $"({p.X}, {p.Y}) outside the panel"));
        Assert.InRange(hit.Average(static p => p.X), 25, 55);
        Assert.InRange(hit.Average(static p => p.Y), 30, 60);
        Near(PanelColor, during[(H - 8) * W + 4]);
        Assert.Empty(Reddish(after));
    }

    private XColor[] Draw(GraphicsDevice device)
    {
        HostFrame.Run(0.02f);
        using var target = new RenderTarget2D(device, W, H);
        device.SetRenderTarget(target);
        _gpu.Host.Renderer.Draw(HostFrame.World, HostFrame.Canvas, Camera.Main, W, H);
        device.SetRenderTarget(null);
        var data = new XColor[W * H];
        target.GetData(data);
        return data;
    }

    // The damage colour over the dark panel: red well above green and blue.
    private static List<(int X, int Y)> Reddish(XColor[] frame)
    {
        var found = new List<(int X, int Y)>();
        for (var i = 0; i < frame.Length; i++)
        {
            var c = frame[i];
            if (c.R > 120 && c.R > c.G * 2 && c.R > c.B * 2)
            {
                found.Add((i % W, i / W));
            }
        }

        return found;
    }

    private static void Near(XColor expected, XColor actual, int tolerance = 6) => Assert.True(
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
        $"expected {expected}, got {actual}");
}
