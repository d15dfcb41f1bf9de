/*
 * Checks the battle effects that are built in code as templates: flashes made of particle systems
 * and a line between two points. Each test clones a template, plays the clone and steps a headless
 * host by fixed frames of 0.02 seconds, so lifetimes can be counted in frames. The host must exist
 * before any template is built, and lives as long as the test instance.
 */
using Playhost;
using global::Vantor.Battle.Effects;
using global::Vantor.Battle.ViewDefinitions;

namespace BattleClient.Tests.Vantor.Battle.ViewDefinitions;

public sealed class BattleEffectTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own host and no
    /// scene objects carry over.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Effect Clone(SceneObject template) => PlayhostObject.Instantiate(template).GetComponent<Effect>()!;

    private static void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Current.RunFrame(0.02f);
        }
    }

    [Fact]
    public void The_hit_flash_plays_a_glow_and_sparks_on_its_layer_and_ends_with_its_lifetime()
    {
        var flash = Clone(BattleEffectTemplates.Flash("hit", Color.Red, 2, 0.3f, loop: false, "Selected", 20));
        flash.Play();
        Assert.True(flash.IsPlaying);
        Step(1);
        var systems = new List<ParticleSystem>();
        flash.SceneObject.GetComponentsInChildren(false, systems);
        // The first system is the glow with its one particle, the second the sparks with eight;
        // the size check below relies on that order.
        Assert.Equal([1, 8], systems.Select(s => s.ParticleCount));
        Assert.All(systems, s => Assert.Equal("Selected", s.SortingLayerName));
        Assert.Equal(2, systems[0].Main.StartSize.Constant);

        // With the first step this makes 21 frames, or 0.42 seconds, past the lifetime of 0.3. An
        // effect that has ended must be able to play again.
        Step(20);
        Assert.False(flash.IsPlaying);
        flash.Play();
        Assert.True(flash.IsPlaying);
    }

    [Fact]
    public void A_looping_flash_plays_until_stopped_and_a_stop_clears_it_at_once()
    {
        var tint = Clone(BattleEffectTemplates.Build("tint", PulseKind.Flash, Color.Yellow, 2, 0.2f, loop: true, "Selected", 20));
        tint.Play();
        // 40 frames are 0.8 seconds, four times the lifetime of 0.2, so only looping can keep it
        // playing.
        Step(40);
        Assert.True(tint.IsPlaying);
        tint.Stop();
        Assert.False(tint.IsPlaying);
        var systems = new List<ParticleSystem>();
        tint.SceneObject.GetComponentsInChildren(true, systems);
        // No frame runs between Stop and this count, so the particles must be gone at once and not
        // fade out.
        Assert.All(systems, s => Assert.Equal(0, s.ParticleCount));
    }

    [Fact]
    public void The_item_line_runs_between_its_end_properties_until_stopped()
    {
        var line = Clone(BattleEffectTemplates.Line("line", Color.Yellow, 1, "Selected", 20));
        ((EffectPropertyVector3)line.GetProperty(BattleEffectTemplates.StartPosition)!.propertyValue!).SetValue(new Vector3(1, 2, 0));
        ((EffectPropertyVector3)line.GetProperty(BattleEffectTemplates.EndPosition)!.propertyValue!).SetValue(new Vector3(4, 6, 0));
        // The ends are set before Play, and the renderer is read with no frame in between, so Play
        // itself must have applied them.
        line.Play();
        var renderer = line.SceneObject.GetComponent<LineRenderer>()!;
        Assert.Equal((new Vector3(1, 2, 0), new Vector3(4, 6, 0)), (renderer.GetPosition(0), renderer.GetPosition(1)));
        Assert.Equal(0.08f, renderer.StartWidth, 4);
        Assert.Equal("Selected", renderer.SortingLayerName);
        // 100 frames are two seconds; the line has no lifetime of its own and ends only by Stop.
        Step(100);
        Assert.True(line.IsPlaying);
        line.Stop();
        Assert.False(line.IsPlaying);
    }
}
