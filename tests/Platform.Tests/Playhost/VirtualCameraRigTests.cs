/*
 * Checks how a virtual camera poses the scene camera, and how impulses shake it. The Rig helper
 * builds two objects, a real camera with a brain and a virtual camera; a test sets up stages or
 * extensions on the virtual one, steps the scene and reads the real camera's transform. Impulses
 * come from sources and sit in a shared list that can be asked directly, without any camera. A
 * listener on the rig brings both halves together. Rotations are compared as turns, so either sign
 * of a quaternion will do.
 */
using Playhost;

namespace Platform.Tests.Playhost;

/// <summary>The rig's stages driving the scene camera, and camera-shake impulses and their listeners.</summary>
public sealed class VirtualCameraRigTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Screen points run from 0 to 1 with 0.5 in the middle. At 0.8 the target sits 0.6 of the half
    /// width to the right of the centre, and at 0.7 it sits 0.4 of the half height above it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.5f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(0.5f, 0.7f)]
    public void The_follow_stage_places_the_camera_at_its_offset_and_the_aim_stage_frames_the_target_at_its_screen_point(float screenX, float screenY)
    {
        var (camera, rig) = Rig();
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(3, 1, 5);
        rig.FollowTarget = rig.LookAtTarget = target;
        rig.FollowStage = new FollowStage { FollowOffset = new Vector3(0, 2, -10) };
        rig.AimStage = new AimStage { ScreenX = screenX, ScreenY = screenY };

        Scene.Step(0.02f);

        var pose = camera.Transform;
        // The target's position plus the follow offset: (3, 1 + 2, 5 - 10).
        AssertNear(new Vector3(3, 3, -5), pose.Position);
        // The target in camera space lands where the screen point says, by the camera's field of view and aspect.
        var local = pose.Rotation.Conjugate * (target.Position - pose.Position);
        // Dividing by 360 instead of 180 gives half the field of view in radians; its tangent is
        // the half height of the view at depth 1.
        var tanV = MathF.Tan(rig.FieldOfView * MathF.PI / 360);
        var aspect = (float)Screen.Width / Screen.Height;
        Assert.Equal((screenX - 0.5f) * 2 * tanV * aspect, local.X / local.Z, 3);
        Assert.Equal((screenY - 0.5f) * 2 * tanV, local.Y / local.Z, 3);
    }

    [Fact]
    public void An_impulse_rings_at_its_velocity_then_decays_to_nothing_and_is_heard_only_on_its_channels_and_within_reach()
    {
        var source = new SceneObject("source").AddComponent<ImpulseSource>();
        source.SceneObject.Transform.Position = new Vector3(0, 0, 0);
        source.ChannelMask = 0b10;
        source.ImpactRadius = 1;
        source.DissipationDistance = 4;
        source.GenerateImpulse(new Vector3(1, 0, 0));

        // Asked before any step, so the impulse has its full velocity. A query hears it when the
        // two channel masks share a bit: 0b11 does with 0b10, 0b01 does not.
        Assert.True(CameraImpulses.TryGetImpulseAt(Vector3.Zero, false, 0b11, out var atOrigin, out var turn));
        Assert.Equal(new Vector3(1, 0, 0), atOrigin);
        Assert.Equal(Quaternion.Identity, turn);
        Assert.False(CameraImpulses.TryGetImpulseAt(Vector3.Zero, false, 0b01, out var unheard, out _));
        Assert.Equal(Vector3.Zero, unheard);

        // Halfway through the dissipation distance the signal is half; beyond it, nothing.
        Assert.True(CameraImpulses.TryGetImpulseAt(new Vector3(3, 0, 0), false, 0b10, out var half, out _));
        Assert.Equal(0.5f, half.X, 4);
        Assert.False(CameraImpulses.TryGetImpulseAt(new Vector3(0, 0, 6), false, 0b10, out _, out _));
        // A 2D query ignores the depth.
        Assert.True(CameraImpulses.TryGetImpulseAt(new Vector3(0, 0, 6), true, 0b10, out var flat, out _));
        Assert.Equal(1, flat.X, 4);

        Scene.Step(source.Duration / 2);
        Assert.True(CameraImpulses.TryGetImpulseAt(Vector3.Zero, false, 0b10, out var later, out _));
        // The absolute value is tested because the signal swings and may be negative at this
        // moment.
        Assert.True(MathF.Abs(later.X) <= 0.25f + 1e-5f, $"decayed to {later.X}");
        Scene.Step(source.Duration);
        Assert.False(CameraImpulses.TryGetImpulseAt(Vector3.Zero, false, 0b10, out _, out _));
        // An impulse that has run out is also removed from the shared list, not merely silent.
        Assert.Equal(0, CameraImpulses.Count);
    }

    [Fact]
    public void Impulses_sum_and_the_default_one_goes_down_from_the_source()
    {
        var source = new SceneObject("source").AddComponent<ImpulseSource>();
        source.SceneObject.Transform.Position = new Vector3(5, 0, 0);
        source.GenerateImpulse();
        source.GenerateImpulseAt(new Vector3(5, 0, 0), new Vector3(0, 0, 2));

        Assert.True(CameraImpulses.TryGetImpulseAt(new Vector3(5, 0, 0), false, 1, out var offset, out _));
        // The default impulse gives (0, -1, 0) and the second adds (0, 0, 2). The query stands at
        // the source, so distance takes nothing off.
        Assert.Equal(new Vector3(0, -1, 2), offset);
    }

    [Fact]
    public void The_listener_shakes_the_scene_camera_by_gain_after_its_stage_and_the_rest_pose_returns_after_the_impulse()
    {
        var (camera, rig) = Rig();
        rig.SceneObject.Transform.Position = new Vector3(0, 0, -10);
        var listener = rig.SceneObject.AddComponent<CameraImpulseListener>();
        listener.Gain = 2;
        var source = new SceneObject("source").AddComponent<ImpulseSource>();
        source.TiltPerUnit = 10;
        source.GenerateImpulse(new Vector3(0.5f, 0, 0));

        // A step of no length lets the rig pose the camera while the impulse is still at full
        // strength.
        Scene.Step(0);
        // The impulse of 0.5 times the gain of 2 moves the camera by 1. The tilt is 0.5 * 10 = 5
        // degrees, which the gain extends to 10 through the unclamped slerp.
        AssertNear(new Vector3(1, 0, -10), camera.Transform.Position);
        AssertNear(Quaternion.SlerpUnclamped(Quaternion.Identity, Quaternion.Euler(0, 5, 0), 2), camera.Transform.Rotation);
        // The shake is kept apart from the raw position; if it were written there, it could build
        // up from frame to frame.
        Assert.Equal(new Vector3(0, 0, -10), rig.State.RawPosition);

        Scene.Step(1);
        AssertNear(new Vector3(0, 0, -10), camera.Transform.Position);
        AssertNear(Quaternion.Identity, camera.Transform.Rotation);
    }

    [Fact]
    public void Extensions_are_told_after_each_stage_in_order_and_a_failing_one_is_logged_not_fatal()
    {
        var (_, rig) = Rig();
        var heard = rig.SceneObject.AddComponent<StageRecorder>();
        rig.SceneObject.AddComponent<FailingExtension>();
        var logged = 0;
        // Counts exceptions alone, so other log messages during the step do not disturb the
        // result.
        void Count(LogMessage m) => logged += m.Type == LogType.Exception ? 1 : 0;
        PlayhostLog.MessageReceived += Count;
        try
        {
            Scene.Step(0.02f);
        }
        finally
        {
            // The event is static, so the handler has to come off even when the step throws, or it
            // would go on counting in other tests.
            PlayhostLog.MessageReceived -= Count;
        }

        Assert.Equal([CameraStage.Follow, CameraStage.Aim, CameraStage.Finalize], heard.Stages);
        // One failure for each of the three stages: an extension that threw is still called at the
        // next stage, and the recorder misses none.
        Assert.Equal(3, logged);
    }

    [Fact]
    public void Unclamped_slerp_turns_past_its_target_and_backwards_for_negative_factors()
    {
        var quarter = Quaternion.Euler(0, 90, 0);
        AssertNear(Quaternion.Euler(0, 45, 0), Quaternion.SlerpUnclamped(Quaternion.Identity, quarter, 0.5f));
        // A factor of 2 doubles the quarter turn to 180 degrees, and -1 turns it the other way.
        AssertNear(Quaternion.Euler(0, 180, 0), Quaternion.SlerpUnclamped(Quaternion.Identity, quarter, 2));
        AssertNear(Quaternion.Euler(0, -90, 0), Quaternion.SlerpUnclamped(Quaternion.Identity, quarter, -1));
    }

    /// <summary>
    /// The brain sits on the real camera and the virtual camera on an object of its own.
    /// Perspective is set because the aim test works with a field of view.
    /// </summary>
    private static (SceneObject Camera, VirtualCamera Rig) Rig()
    {
        var camera = new SceneObject("camera");
        camera.AddComponent<Camera>().Orthographic = false;
        camera.AddComponent<VirtualCameraBrain>();
        return (camera, new SceneObject("rig").AddComponent<VirtualCamera>());
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    private static void AssertNear(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same turn.
        var dot = expected.X * actual.X + expected.Y * actual.Y + expected.Z * actual.Z + expected.W * actual.W;
        // For unit quaternions the dot product is the cosine of half the angle between the turns,
        // so four decimals accept a difference of about one degree.
        Assert.Equal(1, MathF.Abs(dot), 4);
    }

    private sealed class StageRecorder : CameraExtension
    {
        public List<CameraStage> Stages { get; } = [];

        protected internal override void PostStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime) =>
            Stages.Add(stage);
    }

    /// <summary>
    /// Throws at each stage it is told of, so the number of logged exceptions equals the number of
    /// calls.
    /// </summary>
    private sealed class FailingExtension : CameraExtension
    {
        protected internal override void PostStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime) =>
            throw new InvalidOperationException("broken extension");
    }
}
