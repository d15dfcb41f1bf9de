/*
 * Checks the customizers that drive particle systems: attraction to a point, and the writing of
 * values, colours, sheet frames and bursts. `System` builds a system that emits one motionless
 * particle, `Customize` puts customizers on an object of their own, and `Live` reads back the
 * particles after frames have run. The attraction cases choose exact frame lengths, because the
 * expected positions follow from the remaining lifetime. The others feed properties of a separate
 * effect into a customizer and read the system's settings after a few steps.
 */
using Playhost;
using Vantor.Battle.Effects;

namespace Effects.Tests.Vantor.Battle.Effects;

public sealed class ParticleCustomizerTests : EffectFixture
{
    /// <summary>
    /// The object stays inactive until it is fully configured, so activation sees the final
    /// settings. The duration of 0.01 s is shorter than the 0.02 s frame the frame-driven cases
    /// start with, so emission is over after that frame and a single particle with 2 s of life
    /// remains. With no speed it moves only when a customizer moves it. `setUp` runs after the
    /// defaults and can override each of them.
    /// </summary>
    private static ParticleSystem System(string name = "ps", Transform? parent = null, Action<ParticleSystem>? setUp = null)
    {
        var o = new SceneObject(name) { IsActive = false };
        o.Transform.SetParent(parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.Loop = false;
        ps.Main.Duration = 0.01f;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartLifetime = 2f;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts([new ParticleBurst(0, 1)]);
        setUp?.Invoke(ps);
        o.SetActive(true);
        return ps;
    }

    private static EffectCustomization Customize(params Customizer[] customizers)
    {
        // Inactive while it is built, so the customizers are in place when the component is first
        // enabled.
        var o = new SceneObject("customization") { IsActive = false };
        var customization = o.AddComponent<EffectCustomization>();
        customization.customizers = customizers;
        o.SetActive(true);
        return customization;
    }

    private static Particle[] Live(ParticleSystem system)
    {
        // `GetParticles` fills the buffer from the front and returns the count, so the unused tail
        // is cut off; `MaxParticles` leaves room for the largest possible count.
        var buffer = new Particle[system.Main.MaxParticles];
        return buffer[..system.GetParticles(buffer)];
    }

    private static ParticleSystemTargetAttractionCustomizer Attraction(ParticleSystem system, Vector3 point, float startDelay = 0,
        ParticleSystemAttractionCustomizer.AttractionType type = ParticleSystemAttractionCustomizer.AttractionType.UniformLerp)
    {
        var target = new SceneObject("point").Transform;
        target.Position = point;
        return new ParticleSystemTargetAttractionCustomizer { particles = system, attractTarget = target, startDelay = startDelay, attractionType = type };
    }

    [Fact]
    public void A_uniform_attraction_is_halfway_with_half_the_life_left_and_at_the_point_when_the_particle_dies()
    {
        var system = System();
        var attraction = Attraction(system, new Vector3(10, 0, 0));
        Customize(attraction);
        system.Play();
        Host.Current.RunFrame(0.02f);
        Host.Current.RunFrame(1);
        Host.Current.RunFrame(0.5f);
        // The position reflects the life left before this frame's own time is taken off: after the
        // 1 s frame 1 s of 2 s is left, so this frame places the particle at 5. The next frame
        // sees 0.5 s left and gives 10 * (1 - 0.5 / 2) = 7.5, and the one after sees 0.01 s and
        // gives 9.95. Changing one frame length shifts the expectation of the frame after it.
        Assert.Equal(new Vector3(5, 0, 0), Live(system)[0].Position);
        Host.Current.RunFrame(0.49f);
        Assert.Equal(7.5f, Live(system)[0].Position.X, 4);

        // In its last frame it is within one step of the point; then it is gone and its record with it.
        Host.Current.RunFrame(0.005f);
        Assert.Equal(9.95f, Live(system)[0].Position.X, 3);
        // Two frames are needed: the first uses up the last 0.005 s of life, and the record is
        // dropped once a pass no longer finds the particle.
        Host.Current.RunFrame(0.01f);
        Host.Current.RunFrame(0.01f);
        Assert.Empty(Live(system));
        Assert.Empty(attraction.StartPositions);
    }

    [Fact]
    public void A_start_delay_lets_the_particle_fly_first_and_it_is_recorded_where_the_delay_ended()
    {
        var system = System(setUp: p =>
        {
            p.Main.StartLifetime = 2.5f;
            p.Main.StartSpeed = 1f;
            p.Shape.Enabled = false;
        });
        // The target is 10 above the place where the delay ends (0.5 s at speed 1 gives Y 0.5), so
        // halfway is 5.5. The travel time is the lifetime less the delay, 2.5 - 0.5 = 2 s.
        var attraction = Attraction(system, new Vector3(0, 10.5f, 0), startDelay: 0.5f);
        Customize(attraction);
        system.Play();
        Host.Current.RunFrame(0.02f);
        Host.Current.RunFrame(0.5f);
        Assert.Equal(0.5f, Live(system)[0].Position.Y, 4);

        Host.Current.RunFrame(1);
        var recorded = Assert.Single(attraction.StartPositions).Value;
        Assert.Equal(0.5f, recorded.Y, 4);

        // With 1 s of the 2 s of travel left it is halfway (the probe frame is too short to fly on).
        Host.Current.RunFrame(0.00001f);
        Assert.Equal(5.5f, Live(system)[0].Position.Y, 3);
    }

    [Fact]
    public void Local_and_world_particles_are_pulled_to_the_same_world_point()
    {
        var parent = new SceneObject("parent").Transform;
        // The shifted and rotated parent makes local and world coordinates differ, so mixing up
        // the two spaces would pull the particles apart. Both start at the parent's X of 3, and
        // halfway to 10 is 6.5.
        parent.Position = new Vector3(3, -2, 0);
        parent.LocalRotation = Quaternion.Euler(0, 0, 30);
        var local = System("local", parent, p => p.Main.SimulationSpace = ParticleSystemSimulationSpace.Local);
        var world = System("world", parent);
        Customize(Attraction(local, new Vector3(10, 4, 0)), Attraction(world, new Vector3(10, 4, 0)));
        local.Play();
        world.Play();
        Host.Current.RunFrame(0.02f);
        Host.Current.RunFrame(1);
        Host.Current.RunFrame(0.5f);
        var a = local.ToWorld(Live(local)[0].Position);
        var b = world.ToWorld(Live(world)[0].Position);
        Assert.Equal(b.X, a.X, 4);
        Assert.Equal(b.Y, a.Y, 4);
        Assert.Equal(6.5f, a.X, 4);
    }

    [Fact]
    public void Start_positions_are_kept_by_seed_and_a_particle_with_no_travel_time_sits_at_the_point()
    {
        var system = System(setUp: p => p.Main.MaxParticles = 4);
        var attraction = Attraction(system, new Vector3(10, 0, 0), startDelay: 0.5f);
        Customize(attraction);
        // The particles are set by hand and `Apply` is called directly, so no simulation time
        // passes and the lifetimes stay as written. Seed 13 lives exactly as long as the delay,
        // which leaves a travel time of 0.5 - 0.5 = 0; it must land on the point without a
        // division by zero.
        system.SetParticles(
        [
            new Particle { Position = new Vector3(1, 0, 0), StartLifetime = 2, RemainingLifetime = 1, RandomSeed = 11 },
            new Particle { Position = new Vector3(2, 0, 0), StartLifetime = 2, RemainingLifetime = 1, RandomSeed = 12 },
            new Particle { Position = new Vector3(3, 0, 0), StartLifetime = 0.5f, RemainingLifetime = 0, RandomSeed = 13 },
        ], 3);
        attraction.Apply();
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0)], [attraction.StartPositions[11], attraction.StartPositions[12], attraction.StartPositions[13]]);
        var live = Live(system);
        Assert.Equal(new Vector3(10, 0, 0), live[2].Position);
        // 1 s left of 1.5 s of travel: two thirds of the way back from the point.
        Assert.Equal(4, live[0].Position.X, 4);

        // Only seed 12 lives on: the other records are dropped.
        system.SetParticles([live[1]], 1);
        attraction.Apply();
        Assert.Equal([12u], attraction.StartPositions.Keys);
    }

    [Fact]
    public void A_current_position_attraction_closes_the_gap_and_records_nothing()
    {
        var system = System();
        var attraction = Attraction(system, new Vector3(10, 0, 0), type: ParticleSystemAttractionCustomizer.AttractionType.CurrentPositionLerp);
        Customize(attraction);
        system.Play();
        Host.Current.RunFrame(0.02f);
        Host.Current.RunFrame(1);
        Host.Current.RunFrame(0.5f);
        Assert.Equal(5, Live(system)[0].Position.X, 4);

        // A quarter of its lifetime left: a quarter of the remaining gap stays.
        Host.Current.RunFrame(0.25f);
        // The fraction is taken of the gap from where the particle is now, not from its start: 0.5
        // s of 2 s is left, so a quarter of the gap of 5 stays, 1.25. The uniform type would give
        // 7.5 here, which is how the two are told apart.
        Assert.Equal(8.75f, Live(system)[0].Position.X, 4);
        Assert.Empty(attraction.StartPositions);
    }

    [Theory]
    [InlineData(ParticleSystemValueCustomizer.ValueProperty.StartSize, 3)]
    [InlineData(ParticleSystemValueCustomizer.ValueProperty.Duration, 1.5f)]
    [InlineData(ParticleSystemValueCustomizer.ValueProperty.StartLifetime, 1.5f)]
    public void A_value_customizer_scales_its_input_by_the_authored_multiplier_and_writes_the_duration_unscaled(
        ParticleSystemValueCustomizer.ValueProperty target, float expected)
    {
        var system = System(setUp: p =>
        {
            p.Main.StartSizeMultiplier = 2;
            p.Main.StartLifetime = 1f;
        });
        var input = MakeEffect("fx", true, new EffectProperty("v", new EffectPropertyFloat(1.5f)));
        Customize(new ParticleSystemValueCustomizer
        {
            particles = system,
            targetProperty = target,
            input = EffectPropertyReference<IEffectPropertyValue<float>>.To(input, input.properties[0]),
        });
        // Two frames show that the multiplier does not build up: the start size stays at the
        // authored 2 times 1.5 = 3, where scaling the result again would give 4.5. The duration
        // takes the plain 1.5 and ignores the authored 0.01.
        Step(2);
        var main = system.Main;
        Assert.Equal(expected, target switch
        {
            ParticleSystemValueCustomizer.ValueProperty.StartSize => main.StartSize.Constant,
            ParticleSystemValueCustomizer.ValueProperty.Duration => main.Duration,
            _ => main.StartLifetime.Constant,
        });
    }

    [Fact]
    public void The_texture_sheet_start_frame_is_the_column_over_the_tiles()
    {
        var system = System(setUp: p => p.TextureSheetAnimation.NumTilesX = 4);
        var input = MakeEffect("fx", true, new EffectProperty("frame", new EffectPropertyInt(2)));
        Customize(new ParticleSystemTextureSheetValueCustomizer
        {
            particles = system,
            input = EffectPropertyReference<IEffectPropertyValue<int>>.To(input, input.properties[0]),
        });
        Step();
        // Column 2 of 4 tiles gives 2 / 4, a fraction of the sheet rather than a frame index.
        Assert.Equal(0.5f, system.TextureSheetAnimation.StartFrame.Constant);
    }

    [Fact]
    public void A_colour_customizer_tints_two_colours_keeping_their_alphas_and_a_gradient_flat()
    {
        var system = System(setUp: p =>
        {
            p.Main.StartColor = new MinMaxGradient(new Color(1, 0, 0, 0.2f), new Color(0, 1, 0, 0.8f));
            p.ColorOverLifetime.Color = new ColorGradient((new Color(1, 1, 1, 1), 0), (new Color(0, 0, 0, 0), 1));
        });
        var input = MakeEffect("fx", true, new EffectProperty("tint", new EffectPropertyColor(new Color(0, 0, 1, 1))));
        var tint = EffectPropertyReference<IEffectPropertyValue<Color>>.To(input, input.properties[0]);
        // The first customizer names no target property and so relies on the default, the start
        // colour. With `keepAlpha` the tint replaces only the colour channels: the alphas 0.2 and
        // 0.8 survive, and the gradient turns blue at both ends while still fading from 1 to 0.
        Customize(
            new ParticleSystemColorCustomizer { particles = system, input = tint, keepAlpha = true },
            new ParticleSystemColorCustomizer { particles = system, input = tint, targetProperty = ParticleSystemColorCustomizer.ColorProperty.ColorOverLifetime, keepAlpha = true });
        Step();
        var start = system.Main.StartColor;
        Assert.Equal(MinMaxGradientMode.TwoColors, start.Mode);
        Assert.Equal((new Color(0, 0, 1, 0.2f), new Color(0, 0, 1, 0.8f)), (start.ColorMin, start.ColorMax));
        var overLife = system.ColorOverLifetime.Color;
        Assert.Equal(new Color(0, 0, 1, 1), overLife.Evaluate(0));
        Assert.Equal(new Color(0, 0, 1, 0), overLife.Evaluate(1));
    }

    [Fact]
    public void Bursts_are_written_at_the_first_pass_of_each_enabling_from_the_properties_or_their_fallbacks()
    {
        var system = System();
        // Despite the variable's name, this property supplies the burst's time; the number of
        // particles is the plain 7 below. Cycles and interval have no reference set, so their
        // fallbacks of 2 and 0.1 are used.
        var count = new EffectProperty("at", new EffectPropertyFloat(0.25f));
        var input = MakeEffect("fx", true, count);
        var bursts = new ParticleSystemBurstCustomizer
        {
            particles = system,
            bursts =
            [
                new ParticleBurstSettings
                {
                    time = EffectPropertyReference<IEffectPropertyValue<float>>.To(input, count),
                    count = 7,
                    cyclesFallback = 2,
                    intervalFallback = 0.1f,
                    probabilityFallback = 1,
                },
            ],
        };
        var customization = Customize(bursts);
        Step();
        Assert.Equal(new ParticleBurst(0.25f, 7, 2, 0.1f), system.Emission.GetBurst(0));

        ((EffectPropertyFloat)count.propertyValue!).SetValue(0.5f);
        // Three more frames with a changed input leave the burst alone. A new value arrives only
        // after the component is disabled and enabled again, which the steps below go through.
        Step(3);
        Assert.Equal(0.25f, system.Emission.GetBurst(0).Time);

        customization.SceneObject.SetActive(false);
        customization.SceneObject.SetActive(true);
        Step();
        Assert.Equal(0.5f, system.Emission.GetBurst(0).Time);
    }
}
