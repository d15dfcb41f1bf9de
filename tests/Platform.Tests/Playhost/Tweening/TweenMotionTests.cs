/*
 * Checks the shaped motions of a transform, jumps and punches, on scene frames of chosen length.
 * Each test starts one motion and steps to moments where the curve has a known value, such as the
 * top of an arc or the far point of a swing. It then compares the pose to three decimals, and
 * where the motion runs out it must rest exactly at its end.
 */
using Playhost;
using Playhost.Tweening;

namespace Platform.Tests.Playhost.Tweening;

public sealed class TweenMotionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_jump_arcs_to_its_end_and_a_replay_starts_from_the_first_start()
    {
        var t = new SceneObject("jumper").Transform;
        t.LocalPosition = new Vector3(4, 0, 0);
        var jump = t.TweenLocalJump(Vector3.Zero, 2, 2, 1).SetAutoKill(false);
        Scene.Step(0.25f);
        // Two arcs of height 2 in one second: at 0.25 s the first is at its top, and the way along
        // x is a quarter done. At 0.5 s it touches down between the arcs.
        Assert.Equal(3, t.LocalPosition.X, 3);
        Assert.Equal(2, t.LocalPosition.Y, 3);
        Scene.Step(0.25f);
        Assert.Equal(0, t.LocalPosition.Y, 3);
        Scene.Step(0.6f);
        Assert.Equal(Vector3.Zero, t.LocalPosition);

        jump.Restart();
        Scene.Step(0.001f);
        Assert.True(t.LocalPosition.X > 3.9f);
    }

    [Fact]
    public void A_jump_follows_its_curve_ease()
    {
        var t = new SceneObject("jumper").Transform;
        t.LocalPosition = new Vector3(4, 0, 0);
        // The constant curve holds progress at one half whatever the time, so a single arc stands
        // at its top midway.
        t.TweenLocalJump(Vector3.Zero, 1, 1, 1, AnimationCurve.Constant(0, 1, 0.5f));
        Scene.Step(0.1f);
        Assert.Equal(2, t.LocalPosition.X, 3);
        Assert.Equal(1, t.LocalPosition.Y, 3);
    }

    /// <summary>
    /// The swing weakens as time runs: 0.75 of the punch is left at 0.25 s and 0.25 at 0.75 s.
    /// Elasticity scales the swing back past rest, so 0 leaves the scale at 1 there.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 1.75f)]
    [InlineData(0f, 0.75f, 1f)]
    [InlineData(1f, 0.75f, 0.75f)]
    public void A_punch_swings_out_and_back_by_its_elasticity_and_rests_at_the_start(float elasticity, float at, float scale)
    {
        var t = new SceneObject("prop").Transform;
        // Two swings over 1 s: out at 0.25 s, back beyond the rest at 0.75 s.
        t.TweenPunchScale(new Vector3(1, 1, 1), 1, vibrato: 2, elasticity);
        Scene.Step(at);
        Assert.Equal(scale, t.LocalScale.X, 3);
        Scene.Step(1);
        Assert.Equal(Vector3.One, t.LocalScale);
    }
}
