/*
 * Plays clips whose curves make the result readable from the transform, stepping the scene by
 * known amounts. Clip builds the curves and Make the animated object with one child; the tests
 * then check which clips play, the pose they leave and the time they report. Automatic play is
 * turned off in Make, so playback begins only when a test asks for it, except in the last test,
 * which builds its own object.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class ClipAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The x position rises at one unit a second, so it equals the time at which the clip was
    /// sampled, while the rotation reaches 90 degrees at the end. An empty path targets the
    /// animated object itself; "part" targets the child made by Make.
    /// </summary>
    private static AnimationClip Clip(string name, float length, ClipWrapMode wrap = ClipWrapMode.Once, string path = "")
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetCurve(path, ClipProperty.PositionX, AnimationCurve.Linear(0, 0, length, length));
        clip.SetCurve(path, ClipProperty.RotationZ, AnimationCurve.Linear(0, 0, length, 90));
        return clip;
    }

    private static ClipAnimation Make(out SceneObject child)
    {
        var o = new SceneObject("animated");
        child = new SceneObject("part");
        child.Transform.SetParent(o.Transform);
        var animation = o.AddComponent<ClipAnimation>();
        animation.PlayAutomatically = false;
        return animation;
    }

    [Fact]
    public void The_default_clip_plays_once_with_its_time_and_ends_on_its_last_pose()
    {
        var animation = Make(out _);
        // With no default clip there is nothing to play, which is reported as false and not
        // thrown.
        Assert.False(animation.Play());
        animation.Clip = Clip("open", 1);
        Assert.True(animation.Play());
        Assert.True(animation.IsPlaying);
        Scene.Step(0.25f);
        Assert.Equal(0.25f, animation["open"]!.NormalizedTime, 4);
        Assert.Equal(0.25f, animation.SceneObject.Transform.LocalPosition.X, 4);

        // This takes the time to 1.25 s, past the 1 s clip. Playback stops, but the pose is held
        // at the last key.
        Scene.Step(1);
        Assert.False(animation.IsPlaying);
        Assert.Equal(1, animation.SceneObject.Transform.LocalPosition.X, 4);
        Assert.Equal(Quaternion.Euler(0, 0, 90), animation.SceneObject.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(PlayMode.StopSameLayer, true)]
    [InlineData(PlayMode.StopAll, false)]
    public void A_play_mode_stops_the_same_layer_or_every_other_clip(PlayMode mode, bool otherLayerPlays)
    {
        var animation = Make(out _);
        animation.AddClip(Clip("a", 1, ClipWrapMode.Loop), "a");
        // AddClip returns the clip's playback state, and the layer is set there. Clips a and c
        // stay on layer 0, so playing c stops a in both modes and b only under StopAll.
        animation.AddClip(Clip("b", 1, ClipWrapMode.Loop, "part"), "b").Layer = 1;
        animation.AddClip(Clip("c", 1, ClipWrapMode.Loop), "c");
        animation.Play("a");
        animation.Play("b");
        Assert.True(animation.Play("c", mode));
        Assert.False(animation.IsPlayingClip("a"));
        Assert.Equal(otherLayerPlays, animation.IsPlayingClip("b"));
        Assert.True(animation.IsPlayingClip("c"));
        Assert.False(animation.Play("missing"));

        animation.Stop();
        Assert.False(animation.IsPlaying);
        Assert.Equal(0, animation["c"]!.Time);
    }

    [Theory]
    [InlineData(ClipWrapMode.Loop, 1.5f, 0.5f)]
    [InlineData(ClipWrapMode.PingPong, 1.5f, 0.5f)]
    [InlineData(ClipWrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(ClipWrapMode.ClampForever, 3f, 1f)]
    public void Wrapping_clips_keep_playing_past_their_end(ClipWrapMode wrap, float seconds, float x)
    {
        var animation = Make(out var child);
        animation.AddClip(Clip("walk", 1, wrap, "part"), "walk");
        animation.Play("walk");
        Scene.Step(seconds);
        Assert.True(animation.IsPlaying);
        // Loop takes 1.5 to 0.5, ping-pong runs backwards from the end so 1.25 gives 2 - 1.25 =
        // 0.75, and clamping holds 3 at 1.
        Assert.Equal(x, child.Transform.LocalPosition.X, 4);
        // The reported time is not wrapped: it goes on past 1 while the pose repeats or holds.
        Assert.Equal(seconds, animation["walk"]!.NormalizedTime, 4);
    }

    [Fact]
    public void A_clone_shares_the_clips_and_starts_stopped()
    {
        var animation = Make(out _);
        var clip = Clip("walk", 1, ClipWrapMode.Loop);
        animation.AddClip(clip, "walk").Layer = 2;
        animation.Play("walk");
        var clone = PlayhostObject.Instantiate(animation.SceneObject).GetComponent<ClipAnimation>()!;
        // The clip is the same object, not a copy, and the layer is carried over; the running
        // playback is not.
        Assert.Same(clip, clone["walk"]!.Clip);
        Assert.Equal(2, clone["walk"]!.Layer);
        Assert.False(clone.IsPlaying);
    }

    [Fact]
    public void Playing_automatically_starts_the_default_clip_on_enable()
    {
        // Starts inactive so the clip can be assigned before the component is first enabled, which
        // is when automatic play begins.
        var o = new SceneObject("auto") { IsActive = false };
        var animation = o.AddComponent<ClipAnimation>();
        animation.Clip = Clip("idle", 1, ClipWrapMode.Loop);
        o.SetActive(true);
        Assert.True(animation.IsPlayingClip("idle"));
    }
}
