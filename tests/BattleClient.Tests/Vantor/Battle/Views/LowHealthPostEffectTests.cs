/*
 * Runs the low health system on a test world and checks, for a series of health values, whether
 * the runner's tweener is in one of its running states.
 */
using Lattix;
using Playhost;
using Vantor.Battle;
using Vantor.Battle.Configs;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Vantor.Graphics.PostProcessing;
using State = Vantor.Graphics.PostProcessing.PostProcessingTweener.State;

namespace BattleClient.Tests.Vantor.Battle.Views;

public sealed class LowHealthPostEffectTests : PresentationRig
{
    [Fact]
    public void The_red_vignette_runs_while_the_local_health_share_is_at_most_the_threshold()
    {
        var runner = new SceneObject("moods").AddComponent<PostEffectsRunner>();
        var tweener = runner.lowHpTweener = runner.SceneObject.AddComponent<PostProcessingTweener>();
        var config = DataAsset.CreateInstance<LowHpEffectConfig>();
        config.PostEffectAnimationPercent = 0.2f;
        Systems(new LowHealthPostEffectSystem(runner, config));
        World.AddComponent(Protagonist, new HealthMax(50));
        // The opponent stands at 1 of 50 the whole time, so the effect would already run in the
        // first pass if it looked at the wrong robot.
        World.AddComponent(Opponent, new Health(1));
        World.AddComponent(Opponent, new HealthMax(50));

        var seen = new List<bool>();
        // Of 50 these are shares of 0.6, 0.2, 0.08, 0.22 and 0; 10 lies exactly on the threshold
        // and counts as low.
        foreach (var health in new[] { 30f, 10f, 4f, 11f, 0f })
        {
            World.AddComponent(Protagonist, new Health(health));
            Pass();
            seen.Add(tweener.CurrentState is State.FadeIn or State.Run or State.Looped);
        }

        Assert.Equal([false, true, true, false, true], seen);
    }
}
