/*
 * Plays particle systems in a headless scene and checks counts, positions, seeds and draw commands
 * after a known number of fixed steps. Make builds a system with plain settings that a test then
 * overrides, and Step moves the whole scene on by 0.1 seconds a frame. Expected numbers come from
 * counting frames against burst times and lifetimes, so changing Frame or the defaults in Make
 * shifts them throughout.
 */
using Playhost;

namespace Platform.Tests.Playhost.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private const float Frame = 0.1f;

    public ParticleSystemTests()
    {
        // A fixed seed makes the random lifetimes the same in each run.
        EngineRandom.InitState(7);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The defaults give one burst of five motionless particles at time 0, living one second, in a
    /// single one-second cycle. The setUp action runs after them and so wins.
    /// </summary>
    private static ParticleSystem Make(string name = "ps", Transform? parent = null, Action<ParticleSystem>? setUp = null)
    {
        // The object stays inactive until the settings are in, so activation meets a finished
        // system.
        var o = new SceneObject(name) { IsActive = false };
        o.Transform.SetParent(parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartLifetime = 1f;
        ps.Main.Loop = false;
        ps.Main.Duration = 1;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts([new ParticleBurst(0, 5)]);
        setUp?.Invoke(ps);
        o.SetActive(true);
        return ps;
    }

    private static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Scene.Step(Frame);
        }
    }

    [Fact]
    public void A_burst_fires_once_per_cycle_and_the_system_ends_when_its_particles_die()
    {
        var ps = Make(setUp: p => p.Emission.SetBursts([new ParticleBurst(0, 5), new ParticleBurst(0.25f, 2, cycleCount: 3, repeatInterval: 0.1f)]));
        Assert.True(ps.IsStopped);

        ps.Play();
        Step();
        Assert.Equal(5, ps.ParticleCount);
        // The second burst fires two particles at 0.25, 0.35 and 0.45 s. At 0.4 s two of its three
        // rounds are out: 5 + 2 * 2 = 9.
        Step(3);
        Assert.Equal(9, ps.ParticleCount);
        Assert.True(ps.IsAlive());

        // Emission ended with the one-second cycle; the last particles were born at 0.45 s.
        Step(7);
        Assert.False(ps.IsEmitting);
        // A system that has stopped emitting still counts as playing while particles are alive; it
        // becomes stopped only when the last one dies.
        Assert.True(ps.IsPlaying);
        Step(6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void A_looping_cycle_fires_its_bursts_again_and_a_start_delay_holds_the_first_one()
    {
        var ps = Make(setUp: p =>
        {
            p.Main.Loop = true;
            p.Main.StartDelay = 0.35f;
            // The long lifetime keeps the first five alive, so the second burst adds to them.
            p.Main.StartLifetime = 10f;
        });
        ps.Play();
        // Three steps reach 0.3 s, short of the 0.35 s delay, and the fourth passes it. Ten more
        // reach 1.4 s, past the start of the second cycle at 1.35 s.
        Step(3);
        Assert.Equal(0, ps.ParticleCount);
        Step();
        Assert.Equal(5, ps.ParticleCount);
        Step(10);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSystemStopBehavior.StopEmitting, 5)]
    [InlineData(ParticleSystemStopBehavior.StopEmittingAndClear, 0)]
    public void Stop_reaches_the_children_and_keeps_or_clears_the_particles(ParticleSystemStopBehavior behavior, int left)
    {
        // Both systems loop, so without the stop they would burst again and the tree would not die
        // out.
        var parent = Make("parent", setUp: p => p.Main.Loop = true);
        var child = Make("child", parent.SceneObject.Transform, p => p.Main.Loop = true);
        parent.Play();
        // Play was called on the parent only; it reaches the child as well.
        Assert.True(child.IsPlaying);
        Step();
        Assert.Equal(5, child.ParticleCount);

        parent.Stop(withChildren: true, behavior);
        Assert.False(child.IsEmitting);
        Assert.Equal(left, child.ParticleCount);
        Assert.Equal(left > 0, parent.IsAlive(withChildren: true));

        // With the parent's own particles cleared, only the child keeps the tree alive.
        parent.Clear(withChildren: false);
        Assert.Equal(left > 0, parent.IsAlive(withChildren: true));
        Assert.False(parent.IsAlive(withChildren: false));
        // Eleven steps are 1.1 s, longer than the one-second lifetime of the particles left in the
        // child.
        Step(11);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void Play_while_emitting_changes_nothing_and_play_after_a_stop_restarts_the_cycle()
    {
        var ps = Make(setUp: p => p.Main.StartLifetime = 10f);
        ps.Play();
        Step(3);
        var time = ps.Time;
        // A second Play during emission must not rewind the clock or fire the burst again.
        ps.Play();
        Assert.Equal(time, ps.Time);

        ps.Stop();
        ps.Play();
        Assert.Equal(0, ps.Time);
        Step();
        // Stop left the first five alive and the restarted cycle fires its burst again: 5 + 5 =
        // 10.
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void Seeds_stay_with_their_particles_and_written_particles_are_simulated_on()
    {
        var ps = Make(setUp: p => p.Main.StartLifetime = new MinMaxCurve(0.5f, 1.5f));
        ps.Play();
        Step();
        var before = new Particle[10];
        // The buffer may be larger than the particle count; the return value says how many entries
        // were filled.
        var n = ps.GetParticles(before);
        Assert.Equal(5, n);
        Assert.Equal(5, before.Take(n).Select(p => p.RandomSeed).Distinct().Count());

        // The shortest-lived dies first; the others keep their seeds in their order.
        Step(5);
        var after = new Particle[10];
        var m = ps.GetParticles(after);
        Assert.Equal(before.Take(n).Where(p => p.StartLifetime > 0.6f + 1e-4f).Select(p => p.RandomSeed), after.Take(m).Select(p => p.RandomSeed));

        after[0].Position = new Vector3(3, 4, 0);
        after[0].Velocity = new Vector3(1, 0, 0);
        // SetParticles replaces the whole set, so one particle remains. The next step moves it at
        // speed 1 for 0.1 s, from x = 3 to 3.1.
        ps.SetParticles(after, 1);
        Step();
        var one = new Particle[1];
        Assert.Equal(1, ps.GetParticles(one));
        Assert.Equal(3.1f, one[0].Position.X, 4);

        // A count above the array's length is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.SetParticles(one, 2));
    }

    [Fact]
    public void The_maximum_count_caps_emission()
    {
        var ps = Make(setUp: p =>
        {
            p.Main.MaxParticles = 3;
            p.Emission.SetBursts([new ParticleBurst(0, 50)]);
        });
        ps.Play();
        Step();
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void Local_particles_move_with_their_object_and_world_ones_stay()
    {
        var local = Make("local");
        var world = Make("world", setUp: p => p.Main.SimulationSpace = ParticleSystemSimulationSpace.World);
        local.Play();
        world.Play();
        Step();
        // The objects move after the particles were born and no step follows, so the difference
        // comes from the conversion alone. A local position is read relative to the object's
        // present place, a world position is left as it is.
        local.SceneObject.Transform.Position = new Vector3(5, 0, 0);
        world.SceneObject.Transform.Position = new Vector3(5, 0, 0);
        var buffer = new Particle[5];
        local.GetParticles(buffer);
        Assert.Equal(new Vector3(5, 0, 0), local.ToWorld(buffer[0].Position));
        world.GetParticles(buffer);
        Assert.Equal(Vector3.Zero, world.ToWorld(buffer[0].Position));
        // The reverse conversion: seen from an object at x = 5, the world's origin lies at -5.
        Assert.Equal(new Vector3(-5, 0, 0), local.FromWorld(Vector3.Zero));
    }

    [Fact]
    public void Particles_draw_as_quads_coloured_over_their_life_with_trails_of_past_positions()
    {
        var ps = Make(setUp: p =>
        {
            p.Main.StartSpeed = 2f;
            p.Main.StartSize = 0.5f;
            p.Emission.SetBursts([new ParticleBurst(0, 1)]);
            p.ColorOverLifetime.Enabled = true;
            p.ColorOverLifetime.Color = new ColorGradient((new Color(1, 1, 1, 1), 0), (new Color(1, 0, 0, 0), 1));
            p.Trails.Enabled = true;
            // At speed 2 a particle covers 0.2 in a step, more than this distance, so no step is
            // too short to leave a trail point.
            p.Trails.MinVertexDistance = 0.1f;
        });
        ps.Play();
        Step(5);
        var world = new DrawList();
        // The particles are expected in the first list, so the second one is thrown away.
        SceneDraw.Collect(world, new DrawList());
        var quads = world.Commands.ToArray().Where(c => c.Kind == DrawKind.Image).ToArray();
        var lines = world.Commands.ToArray().Where(c => c.Kind == DrawKind.Line).ToArray();
        var quad = Assert.Single(quads);
        Assert.Equal(0.5f, quad.Bounds.Width, 4);
        // Born at 0.1 s, 0.4 s old of 1 s: 60 % on the way from opaque white to clear red.
        Assert.Equal(0.6f, quad.Color.A, 3);
        Assert.Equal(0.6f, quad.Color.G, 3);
        Assert.Equal(5, ps.TrailOf(0).Length);
        // Five trail points are joined by four line segments.
        Assert.Equal(4, lines.Length);
        Assert.All(lines, l => Assert.Same(ps.SceneObject, l.Source));
    }

    /// <summary>
    /// The start frame and the frame over time are added as shares of the sheet: (0.5 + 0.25) * 4
    /// tiles gives tile 3. In the last row 1.4 * 4 = 5.6 runs past the four tiles and wraps round
    /// to tile 1.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 0.5f, 0, 2)]
    [InlineData(4, 1, 0.5f, 0.25f, 3)]
    [InlineData(2, 2, 0.9f, 0.5f, 1)]
    public void The_texture_sheet_picks_a_tile_from_its_start_frame_and_frames_over_time(int tilesX, int tilesY, float start, float overTime, int tile)
    {
        var sheet = new ParticleSystem().TextureSheetAnimation;
        sheet.Enabled = true;
        sheet.NumTilesX = tilesX;
        sheet.NumTilesY = tilesY;
        sheet.StartFrame = start;
        sheet.FrameOverTime = overTime;
        Assert.Equal(tile, sheet.FrameOf(new Particle { StartLifetime = 1, RemainingLifetime = 0 }));
    }

    [Fact]
    public void A_clone_keeps_the_settings_and_bursts_but_not_the_particles()
    {
        var ps = Make(setUp: p =>
        {
            p.Main.StartSizeMultiplier = 3;
            p.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
            p.Trails.Enabled = true;
            p.ColorOverLifetime.Color = new ColorGradient((Color.Red, 0), (Color.Blue, 1));
        });
        ps.Play();
        Step();
        // The source has five live particles at this moment, which the clone must not take over.
        var clone = PlayhostObject.Instantiate(ps.SceneObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(0, clone.ParticleCount);
        Assert.Equal(3, clone.Main.StartSizeMultiplier);
        Assert.Equal(ParticleSystemSimulationSpace.World, clone.Main.SimulationSpace);
        Assert.True(clone.Trails.Enabled);
        Assert.Equal(Color.Blue, clone.ColorOverLifetime.Color.Evaluate(1));
        Assert.Equal(5, clone.Emission.GetBurst(0).Count.Constant);
        clone.Play();
        Step();
        // The clone fires the copied burst for itself, which shows that it is a working system and
        // not only a copy of settings.
        Assert.Equal(5, clone.ParticleCount);
    }

    [Fact]
    public void A_step_cannot_go_back_in_time()
    {
        var ps = Make();
        // Negative time is rejected with an exception, not treated as zero.
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Simulate(-1));
    }
}
