/*
 * Plays timeline clips against real scene objects in a headless host and checks what they change
 * and what they put back, then checks how a virtual camera's listener answers an impulse. The clip
 * tests share a path: Player builds a director with one track, the test adds clips and a binding,
 * and Advance moves the time on between assertions. The impulse test runs whole host frames
 * instead and reads the rig's state and the camera's position.
 */
using Extensions.Timeline;
using Extensions.Viewrig;
using Playhost;
using Playhost.Timeline;

namespace Graphics.Tests.Extensions;

/// <summary>The control tracks' clips on their bound objects, and the look-at target's impulse listener.</summary>
public sealed class TimelineTracksTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each gets a host of
    /// its own, disposed when the test ends.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_culling_mask_clip_holds_its_mask_while_it_plays_and_restores_the_cameras_own_after()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.CullingMask = 0b1011;
        var (player, track) = Player<CameraControlTrack>();
        var clip = track.CreateClip<CameraCullingMaskPlayableAsset>();
        Assert.Equal("Culling Mask", clip.DisplayName);
        player.SetBinding(track, camera);

        // The default mask shows every layer until the clip ends.
        player.Play();
        player.Advance(0.5f);
        Assert.Equal(LayerMask.Everything, camera.CullingMask);
        // Advances add up: this one reaches 1.5, past the end of a clip left at its default start
        // and length.
        player.Advance(1);
        Assert.Equal(0b1011, camera.CullingMask);
    }

    [Fact]
    public void A_culling_mask_clip_bound_to_something_not_a_camera_changes_and_restores_nothing()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.CullingMask = 0b1;
        var (player, track) = Player<CameraControlTrack>();
        ((CameraCullingMaskPlayableAsset)track.CreateClip<CameraCullingMaskPlayableAsset>().Asset).CullingMask = 0b110;
        // Binds the object that carries the camera, not the camera component the track works on.
        player.SetBinding(track, camera.SceneObject);

        player.Play();
        player.Advance(0.5f);
        // Three masks tell the outcomes apart: 0b1 was there before play, 0b110 belongs to the
        // clip and 0b1000 is set during play. A stop that wrote back a remembered 0b1 would
        // overwrite the last one and fail the assertion.
        camera.CullingMask = 0b1000;
        player.Stop();
        Assert.Equal(0b1000, camera.CullingMask);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_texture_clips_in_a_row_each_restore_the_texture_they_found(bool shared)
    {
        var authored = Texture.Generate("authored", 1, 1, (_, _) => Color.White);
        var first = Texture.Generate("first", 1, 1, (_, _) => Color.White);
        var second = Texture.Generate("second", 1, 1, (_, _) => Color.White);
        var renderer = new SceneObject("prop").AddComponent<MeshRenderer>();
        var material = new Material();
        material.SetTexture("_BaseMap", authored);
        renderer.SharedMaterial = material;
        var (player, track) = Player<MaterialControlTrack>();
        Clip(0, first);
        Clip(1, second);
        player.SetBinding(track, renderer);
        var id = Shader.PropertyToID("_BaseMap");
        // The material the clips should write to: the shared one itself, or the one the renderer
        // hands out as its own.
        var changed = shared ? material : renderer.Material!;

        player.Play();
        // The times reached are 0.5, 1.5 and 2.5: within the first clip, within the second, which
        // starts at 1, and after both.
        player.Advance(0.5f);
        Assert.Same(first, changed.GetTexture(id));
        // The second clip's first frame comes after the first clip gave back the authored texture.
        player.Advance(1);
        Assert.Same(second, changed.GetTexture(id));
        // Had the second clip started before the first gave its texture back, it would have
        // remembered the first texture and restored that here.
        player.Advance(1);
        Assert.Same(authored, changed.GetTexture(id));
        // Adds something only in the unshared case, where it shows that the shared material has
        // the authored texture after play; when shared, both names mean one object.
        Assert.Same(authored, material.GetTexture(id));

        // Uses the track of the enclosing method, so it can be called only after that has been
        // assigned.
        void Clip(double start, Texture texture)
        {
            var clip = track.CreateClip<MaterialTexturePlayableAsset>();
            clip.Start = start;
            var asset = (MaterialTexturePlayableAsset)clip.Asset;
            asset.Property = "_BaseMap";
            asset.Texture = texture;
            asset.UseSharedMaterial = shared;
        }
    }

    [Fact]
    public void The_target_listener_hears_the_impulse_at_the_look_at_target_and_corrects_against_it_by_gain()
    {
        var camera = new SceneObject("camera");
        camera.AddComponent<Camera>().Orthographic = false;
        camera.AddComponent<VirtualCameraBrain>();
        var rig = new SceneObject("rig").AddComponent<VirtualCamera>();
        rig.SceneObject.Transform.Position = new Vector3(0, 0, -100);
        var listener = rig.SceneObject.AddComponent<ViewrigTargetImpulseListener>();
        listener.Gain = 0.5f;
        var source = new SceneObject("blast").AddComponent<ImpulseSource>();
        // The blast is at the origin and the rig 100 away, far beyond these two distances, so an
        // impulse felt at the rig's own position cannot explain the result.
        source.ImpactRadius = 1;
        source.DissipationDistance = 1;
        source.TiltPerUnit = 10;
        source.GenerateImpulse(new Vector3(0, 2, 0));

        // No look-at target: the listener leaves the camera alone.
        Host.Current.RunFrame(0);
        Assert.Equal(new Vector3(0, 0, -100), camera.Transform.Position);

        rig.LookAtTarget = source.SceneObject.Transform;
        rig.AimStage = new AimStage();
        Host.Current.RunFrame(0);
        var state = rig.State;
        // The impulse of 2 along y times the gain of 0.5, turned against it, gives -1.
        Assert.Equal(new Vector3(0, -1, 0), state.PositionCorrection);
        // A tilt of 10 per unit over 2 units is 20 degrees about x. Going -0.5 of the way from
        // identity gives -10 degrees, which needs the unclamped form because the factor lies below
        // zero.
        var expected = Quaternion.SlerpUnclamped(Quaternion.Identity, Quaternion.Euler(20, 0, 0), -0.5f);
        // A quaternion and its negation are the same rotation, so the size of the dot product is
        // compared with 1, to four decimals.
        Assert.Equal(1, MathF.Abs(Dot(expected, state.OrientationCorrection)), 4);
        Assert.Equal(new Vector3(0, -1, -100), camera.Transform.Position);

        // The camera itself is out of the blast's reach: the base listener there would hear nothing.
        Assert.False(CameraImpulses.TryGetImpulseAt(rig.SceneObject.Transform.Position, false, 1, out _, out _));
    }

    private static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>
    /// Gives a player whose new asset holds a single track. Clips and the binding are left to the
    /// caller, which adds them before Play.
    /// </summary>
    private static (TimelinePlayer Player, T Track) Player<T>() where T : TrackAsset, new()
    {
        var player = new SceneObject("director").AddComponent<TimelinePlayer>();
        var asset = DataAsset.CreateInstance<TimelineAsset>();
        player.Asset = asset;
        return (player, asset.CreateTrack<T>("track"));
    }
}
