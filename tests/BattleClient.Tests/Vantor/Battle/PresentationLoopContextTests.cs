/*
 * Tests what the presentation loop holds: the tweaks model it takes over when a local battle
 * starts, and the camera-impulse pool that prewarming enlarges. Each test brings its own host, and
 * time moves on only when the test steps it.
 */
using global::Deduz;
using global::Vantor.Battle;
using global::Vantor.Model;
using Playhost;

namespace BattleClient.Tests.Vantor.Battle;

public sealed class PresentationLoopContextTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_loop_carries_the_kernels_tuning_model_or_none(bool published)
    {
        using var harness = new LocalBattleHarness();
        var tweaks = new Tweaks();
        if (published)
        {
            // The push is asynchronous and needs kernel steps to finish, ten at most here. It must
            // be complete before the battle starts, or the loop could be built without the model.
            var push = LocalBattleHarness.Kernel.Push(new TweaksOwner(tweaks), CancellationToken.None);
            Assert.True(LocalBattleHarness.StepUntil(() => push.IsCompleted, 10));
        }

        var bootstrap = harness.StartLocalBattle();

        Assert.Same(published ? tweaks : null, bootstrap.Presentation!.Loop.Tweaks);
    }

    [Fact]
    public void Prewarming_leaves_room_for_512_impulses_and_changes_no_shake_that_rings()
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < 30; i++)
        {
            host.Step(0.05f);
        }

        var ringing = CameraImpulse.WithDefaultEnvelope(Time.GameTime) with { Velocity = new Vector3(0, -1, 0) };
        CameraImpulses.Emit(ringing);
        Assert.True(CameraImpulses.TryGetImpulseAt(Vector3.Zero, false, 1, out var before, out _));

        PresentationLoop.PrewarmPools();

        Assert.Equal(1, CameraImpulses.Count);
        // The ringing impulse already holds one slot, so room for the prewarmed number of new ones
        // takes one more.
        Assert.True(CameraImpulses.Capacity >= PresentationLoop.PrewarmedImpulses + 1);
        Assert.True(CameraImpulses.TryGetImpulseAt(Vector3.Zero, false, 1, out var after, out _));
        Assert.Equal(before, after);
    }

    private sealed class Tweaks : ITweaksModel;

    private sealed class TweaksOwner(ITweaksModel model) : SyncStorey, IPropertyOwner<ITweaksModel>
    {
        public ITweaksModel Property => model;
    }
}
