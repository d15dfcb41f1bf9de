/*
 * Checks the lobby stage service and its presenter against real scene objects instead of mocks.
 * Each test builds the camera, canvas, timeline or mount it needs, puts it into a definition or
 * presenter, calls the code and reads the state back from the scene object. The constructor names
 * the static geometry layer first, because the service finds the mask bit through that name. The
 * layer table is static, so Dispose takes the name away again before the base fixture ends.
 */
using Playhost;
using Playhost.Timeline;
using ReactiveBindings;
using Vantor.Presentation;
using Vantor.Services;

namespace App.Tests.Vantor.Services;

/// <summary>The lobby stage's service: its views, its moods, its presenter, and the migration notice's refusal.</summary>
public sealed class MetaSceneServiceTests : FrameFixture
{
    private const int Layer = 8;

    public MetaSceneServiceTests() => LayerMask.SetName(Layer, MetaSceneService.StaticGeometryLayer);

    public override void Dispose()
    {
        // The layer name would otherwise outlive this test and be found by later ones in the same
        // process.
        LayerMask.SetName(Layer, string.Empty);
        base.Dispose();
    }

    [Fact]
    public void The_content_view_hides_only_the_static_geometry_bit_and_shows_the_canvas_and_the_lobby_view_undoes_both()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // Bit 8 is the static geometry layer, while bits 0 and 2 stand for unrelated layers that
        // have to survive both switches.
        camera.CullingMask = 0b1_0000_0101;
        var canvas = Canvas.Create("content");
        canvas.Enabled = false;
        var service = new MetaSceneService(new MetaSceneDefinition { backgroundCamera = camera, contentCanvas = canvas });

        service.SetContentState(true);
        // The repeated call proves the bit is cleared, not toggled: a toggle would turn
        // 0b0_0000_0101 back into 0b1_0000_0101.
        service.SetContentState(true);
        Assert.Equal(0b0_0000_0101, camera.CullingMask);
        Assert.True(canvas.Enabled);

        service.SetContentState(false);
        Assert.Equal(0b1_0000_0101, camera.CullingMask);
        Assert.False(canvas.Enabled);
        Assert.Same(camera, service.Camera);
    }

    [Fact]
    public void A_lobby_state_plays_its_timeline_on_the_held_definition_and_none_leaves_the_timeline_as_it_is()
    {
        var timeline = new SceneObject("stage timeline").AddComponent<TimelinePlayer>();
        var presenter = new ContentPresenter();
        var authored = new MetaSceneDefinition { timeline = timeline, contentPresenter = presenter };
        var service = new MetaSceneService(authored);
        var mood = DataAsset.CreateInstance<TimelineAsset>();
        // Without a clip the asset would have no length; ten seconds keep it playing past the
        // single step below.
        mood.CreateTrack<Track>("t").CreateClip<Clip>().Duration = 10;

        service.SceneDefinition.SetLobbyState(null);
        Assert.False(timeline.IsPlaying);
        service.SceneDefinition.SetLobbyState(mood);
        Step();
        // A null mood must neither stop the timeline nor swap its asset, so the mood set before it
        // is still running here.
        service.SceneDefinition.SetLobbyState(null);
        Assert.True(timeline.IsPlaying);
        Assert.Same(mood, timeline.Asset);
        Assert.True(timeline.Time > 0);
        // The service holds a copy: a later edit of the authored one does not reach it.
        authored.timeline = null;
        Assert.Same(timeline, service.SceneDefinition.timeline);
        Assert.Same(presenter, service.ContentPresenter);
    }

    [Fact]
    public void Clearing_destroys_every_mounted_child_and_the_locked_effect_follows_the_flag_only_when_set()
    {
        var mount = new SceneObject("mount");
        var children = Enumerable.Range(0, 3).Select(i => new SceneObject("child " + i)).ToArray();
        foreach (var child in children)
        {
            child.Transform.SetParent(mount.Transform);
        }

        var presenter = new ContentPresenter { RobotMountPoint = mount.Transform };
        // No effect is assigned yet, so the flag has to be accepted without one.
        presenter.SetIsLocked(true);
        presenter.Clear();
        Assert.Equal(0, mount.Transform.ChildCount);
        Assert.All(children, child => Assert.True(child.IsDestroyed));
        // An already emptied mount, and a presenter that has no mount point, must both pass
        // through Clear without throwing.
        presenter.Clear();
        new ContentPresenter().Clear();

        var effect = new SceneObject("locked effect");
        presenter.lockedEffect = effect;
        presenter.SetIsLocked(false);
        Assert.False(effect.IsActive);
        presenter.SetIsLocked(true);
        Assert.True(effect.IsActive);
    }

    [Fact]
    public void The_migration_notice_refuses_subscribers() =>
        Assert.Throws<NotImplementedException>(() => new MigrationService().Subscribe(new Nobody()));

    /// <summary>
    /// Gives Subscribe a real argument, so the expected exception cannot come from a null check.
    /// </summary>
    private sealed class Nobody : ISubscriber
    {
        public void OnChanged()
        {
        }
    }

    private sealed class Track : TrackAsset;

    private sealed class Clip : PlayableAsset
    {
        public override PlayableBehaviour CreatePlayable(TimelineGraph graph, SceneObject owner) => graph.Create<Behaviour>();

        private sealed class Behaviour : PlayableBehaviour;
    }
}
