using Playhost;

namespace Platform.Tests.Playhost.Rendering;

/// <summary>The sprites the engine makes for the shapes it draws itself: a particle's disc, a pulse's flash and ring.</summary>
public sealed class DrawnShapeSpritesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Shapes => new() { "particle", "flash", "ring" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_host_draws_a_shape_with_a_sprite_of_its_own_which_another_hosts_end_leaves_alone(string shape)
    {
        var first = DrawnSprite(shape);
        Sprite other;
        using (new HeadlessHost())
        {
            other = DrawnSprite(shape);
        }

        // Hosts side by side (tests, a window beside a headless run) each make theirs in their own frame.
        Assert.NotSame(first, other);
        var again = DrawnSprite(shape);
        Assert.Same(first, again);
        Assert.False(again.IsDestroyed || again.Texture!.IsDestroyed);
    }

    private static Sprite DrawnSprite(string shape)
    {
        var o = new SceneObject(shape);
        if (shape == "particle")
        {
            var particles = o.AddComponent<ParticleSystem>();
            particles.Main.PlayOnAwake = false;
            particles.Main.StartSpeed = 0f;
            particles.Emission.RateOverTime = 0f;
            particles.Emission.SetBursts([new ParticleBurst(0, 1)]);
            particles.Play();
        }
        else
        {
            var pulse = o.AddComponent<PulseEffect>();
            pulse.Kind = shape == "ring" ? PulseKind.Ring : PulseKind.Flash;
            pulse.Loop = true;
            pulse.Play();
        }

        Scene.Step(0.1f);
        var world = new DrawList();
        SceneDraw.Collect(world, new DrawList());
        var sprite = world.Commands.ToArray().First(static c => c.Kind == DrawKind.Image).Sprite!;
        PlayhostObject.Destroy(o);
        return sprite;
    }
}
