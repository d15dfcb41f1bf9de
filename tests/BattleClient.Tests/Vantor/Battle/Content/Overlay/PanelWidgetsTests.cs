using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.BattleModes;
using Vantor.Battle.Content.Overlay;
using Vantor.Foundation;

namespace BattleClient.Tests.Vantor.Battle.Content.Overlay;

/// <summary>The player panels' notches and impact flashes over a bare overlay table.</summary>
public sealed class PanelWidgetsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly ViewModel _overlay;
    private readonly SatchelOverlayView _view;
    private readonly IViewModel _me;
    private readonly IViewModel _them;

    public PanelWidgetsTests()
    {
        var canvas = Canvas.Create("overlay");
        _overlay = canvas.SceneObject.AddComponent<ViewModel>();
        _overlay.Table = SatchelOverlayTable.Build();
        _view = canvas.SceneObject.AddComponent<SatchelOverlayView>().Build();
        var players = _overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
        players.Insert(0, 2);
        _me = players.GetItem(0);
        _them = players.GetItem(1);
        _me.GetInteger("player/max-health", true)!.Value = 100;
        _them.GetInteger("player/max-health", true)!.Value = 60;
        players.Notify();
        Frames(2);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Both_health_bars_carry_a_notch_every_25_health_and_follow_the_maximum()
    {
        Assert.Equal([0.25f, 0.5f, 0.75f], Positions(_view.ProtagonistPanel));
        Assert.Equal(2, Positions(_view.AntagonistPanel).Length);

        _them.GetInteger("player/max-health", true)!.Value = 30;
        Assert.Single(Positions(_view.AntagonistPanel));
    }

    [Fact]
    public void A_damage_impact_flashes_its_panel_for_a_moment_and_a_heal_does_not()
    {
        Impact(_them, ImpactType.Heal);
        Assert.False(IsFlashing(_view.AntagonistPanel));

        Impact(_them, ImpactType.Damage);
        Assert.True(IsFlashing(_view.AntagonistPanel));
        Assert.False(IsFlashing(_view.ProtagonistPanel));
        Frames(30);
        Assert.False(IsFlashing(_view.AntagonistPanel));
    }

    private static float[] Positions(PlayerPanelView panel) =>
        [.. panel.Notches.Visible.Where(static n => n.Image.SceneObject.IsActive).Select(static n => n.Image.RectTransform.AnchorMin.X)];

    private static bool IsFlashing(PlayerPanelView panel) => panel.Rect.SceneObject.GetComponent<PanelFlash>()!.image!.SceneObject.IsActive;

    private static void Impact(IViewModel player, ImpactType type)
    {
        player.GetInteger("player/damage-number/impact-id", true)!.Value = (int)type;
        player.GetEvent("player/damage-number/show", true)!.Dispatch();
    }

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            HostFrame.Run(0.02f);
        }
    }
}
