/*
 * Plays the concrete effects (composites, sequences, particles, shakes, animations, material
 * swaps, camera impulses) in a headless scene and checks how they start, stop and end. Tests
 * mostly configure a component on an inactive object, activate it, call Play and then advance time
 * with Step. Expected values follow from the fixture's frames of 0.02 seconds, so 5 frames make
 * 0.1 seconds. FramedEffect serves as a sequence step with a known length, while TestEffect only
 * counts its calls.
 */
using Playhost;
using SurfaceEffectsManager = TQ.SurfaceEffects.SurfaceEffectsManager;
using SurfaceEffectsRenderer = TQ.SurfaceEffects.SurfaceEffectsRenderer;
using AnimationClip = Playhost.AnimationClip;
using Vantor.Battle.Effects;

namespace Effects.Tests.Vantor.Battle.Effects;

/// <summary>An effect that plays for a number of late steps after each play.</summary>
public sealed class FramedEffect : Effect
{
    public int length = 1;
    public List<int> playFrames = [];

    /// <summary>
    /// Late steps still to play; Play sets it to the length, each update takes one off, and zero
    /// means not playing.
    /// </summary>
    private int _left;

    public override bool IsPlaying => _left > 0;

    public override void Play()
    {
        base.Play();
        // The frame number lets a test check when a sequence started this step, and an empty list
        // shows that it never did.
        playFrames.Add(Time.FrameCount);
        _left = length;
    }

    public override void Stop() => _left = 0;

    protected override void OnUpdated()
    {
        if (_left > 0)
        {
            _left--;
        }
    }
}

public sealed class ConcreteEffectTests : EffectFixture
{
    /// <summary>
    /// Adding the component to an inactive object lets setUp fill its fields before the first
    /// enabling, which for several effects already reads them. A null parent leaves the object at
    /// the top of the scene.
    /// </summary>
    private static T Make<T>(Action<T>? setUp = null, Transform? parent = null, string name = "effect") where T : Behaviour, new()
    {
        var o = new SceneObject(name) { IsActive = false };
        o.Transform.SetParent(parent);
        var component = o.AddComponent<T>();
        setUp?.Invoke(component);
        o.SetActive(true);
        return component;
    }

    [Fact]
    public void A_composite_without_children_plays_between_play_and_stop_and_one_with_children_leaves_a_playing_child_alone()
    {
        var empty = Make<CompositeEffect>();
        Assert.False(empty.IsPlaying);
        empty.Play();
        Assert.True(empty.IsPlaying);
        empty.Stop();
        Assert.False(empty.IsPlaying);

        var playing = MakeEffect("playing");
        var idle = MakeEffect("idle");
        playing.Play();
        // The null entry between the two children must be skipped without an error.
        var composite = Make<CompositeEffect>(c => c.children = [playing, null, idle]);
        composite.Play();
        // The child already playing keeps its count of 1, so the composite started only the idle
        // one.
        Assert.Equal((1, 1), (playing.Plays, idle.Plays));
        Assert.True(composite.IsPlaying);

        // The idle child is stopped by hand first. Its count staying at 1 shows that the composite
        // stops only children that are still playing.
        idle.Stop();
        composite.Stop();
        Assert.Equal((1, 1), (playing.Stops, idle.Stops));
        Assert.False(composite.IsPlaying);
    }

    [Fact]
    public void A_sequence_starts_each_step_after_the_previous_ended_and_starts_over_on_play()
    {
        var steps = Enumerable.Range(0, 3).Select(i => Make<FramedEffect>(name: "step" + i)).ToArray();
        var sequence = Make<SequenceEffect>(s => s.sequence = [.. steps]);
        // Play is called between frames, so the first step carries the number of the last frame
        // run. Each step lasts one late step: step 0 ends in frame first + 1, where step 1 starts,
        // and step 2 follows in first + 2.
        var first = Time.FrameCount;
        sequence.Play();
        Assert.Equal(0, sequence.CurrentPlaying);
        Step(3);
        Assert.Equal([first, first + 1, first + 2], steps.Select(s => s.playFrames.Single()));
        // Right after the last step's final frame either state is accepted; one more frame must
        // settle it at not playing with the index at 3, the number of steps.
        Assert.True(sequence.IsPlaying || sequence.CurrentPlaying == 3);
        Step();
        Assert.False(sequence.IsPlaying);
        Assert.Equal(3, sequence.CurrentPlaying);

        // Playing a finished sequence starts again at step 0, which then has two recorded plays.
        sequence.Play();
        Assert.Equal(2, steps[0].playFrames.Count);
        Assert.Equal(0, sequence.CurrentPlaying);
    }

    /// <summary>
    /// An immediate stop resets the index to -1, while the other kind leaves it at 3, the same
    /// value as after a complete run.
    /// </summary>
    [Theory]
    [InlineData(true, -1)]
    [InlineData(false, 3)]
    public void A_stopped_sequence_starts_no_later_step(bool immediate, int index)
    {
        var steps = Enumerable.Range(0, 3).Select(i => Make<FramedEffect>(s => s.length = 5, name: "step" + i)).ToArray();
        var sequence = Make<SequenceEffect>(s =>
        {
            s.sequence = [.. steps];
            s.stopImmediate = immediate;
        });
        sequence.Play();
        // Step 0 uses up its 5 late steps in the fifth frame and step 1 starts there, so after 6
        // frames step 1 is in the middle of its run.
        Step(6);
        Assert.True(steps[1].IsPlaying);

        sequence.Stop();
        Assert.False(sequence.IsPlaying);
        // Ten frames outlast what is left of step 1, so a sequence still advancing would have
        // started step 2 by now.
        Step(10);
        Assert.Empty(steps[2].playFrames);
        Assert.Equal(index, sequence.CurrentPlaying);
    }

    /// <summary>
    /// Builds a one-shot system that emits a single burst of 3 particles at time 0. Emission lasts
    /// 0.1 seconds (5 frames) and each particle lives 0.2 seconds (10 frames), which leaves a span
    /// where emission is over but particles remain. The tests below place their stops and checks
    /// around these limits.
    /// </summary>
    private static ParticleEffect Particles(bool playOnAwake, Action<ParticleEffect>? setUp = null)
    {
        var o = new SceneObject("particles") { IsActive = false };
        var system = o.AddComponent<ParticleSystem>();
        system.Main.PlayOnAwake = playOnAwake;
        system.Main.Loop = false;
        system.Main.Duration = 0.1f;
        system.Main.StartLifetime = 0.2f;
        system.Main.StartSpeed = 0f;
        system.Emission.RateOverTime = 0f;
        system.Emission.SetBursts([new ParticleBurst(0, 3)]);
        var effect = o.AddComponent<ParticleEffect>();
        setUp?.Invoke(effect);
        o.SetActive(true);
        return effect;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_particle_effect_stopped_and_played_in_one_frame_restarts_only_with_replay_if_stopping(bool replay, bool restarted)
    {
        var effect = Particles(playOnAwake: false, e => e.replayIfStopping = replay);
        effect.Play();
        // At 0.12 seconds emission has ended but the 3 particles are alive, so the effect counts
        // as playing without emitting.
        Step(6);
        var system = effect.ParticleSystem;
        Assert.False(system.IsEmitting);
        Assert.True(effect.IsPlaying);

        // With replay the stop makes the effect report not playing at once, so the next Play emits
        // a new burst beside the old one: 3 + 3 = 6 particles. Without it the effect still plays
        // while its particles live, Play changes nothing and 3 remain.
        effect.Stop();
        Assert.Equal(!replay, effect.IsPlaying);
        effect.Play();
        Assert.Equal(restarted, system.IsEmitting);
        Step();
        Assert.Equal(restarted ? 6 : 3, system.ParticleCount);
    }

    [Fact]
    public void A_particle_effect_without_play_on_awake_starts_switched_off_and_switches_off_after_its_last_particle()
    {
        var effect = Particles(playOnAwake: false);
        // Make no Play call before this check: the object was activated by the helper and has
        // switched itself off again.
        Assert.False(effect.SceneObject.IsActive);
        Assert.False(effect.IsPlaying);

        effect.Play();
        Assert.True(effect.SceneObject.IsActive);
        Step(3);
        Assert.True(effect.SceneObject.IsActive);
        Assert.True(effect.IsPlaying);
        // Together with the 3 frames above this makes 0.26 seconds, past the particle lifetime of
        // 0.2.
        Step(10);
        Assert.False(effect.SceneObject.IsActive);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void A_particle_effect_switched_off_while_stopping_does_not_play_for_good()
    {
        // The option is turned off so that only the test switches the object off, in the middle of
        // the stopping phase.
        var effect = Particles(playOnAwake: true, e => e._disableStagenodeIfNotPlaying = false);
        Step();
        effect.Stop();
        Assert.True(effect.IsPlaying);
        effect.SceneObject.SetActive(false);
        // These 0.4 seconds are twice the particle lifetime; the living particles of a
        // switched-off object must not keep IsPlaying true.
        Step(20);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void A_particle_effect_needs_its_particle_system()
    {
        // Activation happens here, outside the assertion, so it must succeed without a particle
        // system; only Play may throw.
        var effect = Make<ParticleEffect>(e => e._disableStagenodeIfNotPlaying = false);
        Assert.Equal("Unable to find ParticleSystem", Assert.Throws<InvalidOperationException>(() => effect.Play()).Message);
    }

    [Theory]
    [InlineData(CoordinateSpace.World, true)]
    [InlineData(CoordinateSpace.Self, true)]
    [InlineData(CoordinateSpace.Self, false)]
    public void A_planar_shake_moves_only_its_axes_and_puts_the_target_back_in_its_space(CoordinateSpace space, bool shakeY)
    {
        // A fixed seed makes the random offsets the same in each run.
        EngineRandom.InitState(3);
        var parent = new SceneObject("parent");
        // The parent's offset separates the two spaces: the target rests at (1, 2, 3) locally and
        // at (11, 22, 3) in the world.
        parent.Transform.Position = new Vector3(10, 20, 0);
        var target = new SceneObject("target");
        target.Transform.SetParent(parent.Transform);
        target.Transform.LocalPosition = new Vector3(1, 2, 3);
        var effect = Make<ShakeTransform2DEffect>(e =>
        {
            e.target = target.Transform;
            e.space = space;
            e.amplitude = 0.5f;
            e.frequency = 3;
            e.applyAxis = new ShakeTransform2DEffect.EffectAxis { x = true, y = shakeY };
        });

        effect.Play();
        var xs = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            Step();
            var local = target.Transform.LocalPosition;
            xs.Add(local.X);
            // The rest value 1 plus or minus the amplitude 0.5 gives 0.5 to 1.5, and the range
            // allows 0.1 more on either side.
            Assert.InRange(local.X, 0.4f, 1.6f);
            Assert.Equal(3, local.Z, 4);
            if (!shakeY)
            {
                Assert.Equal(2, local.Y, 4);
            }
        }

        // More than 5 different values in 10 frames rule out a target that stands still or only
        // flips between two places.
        Assert.True(xs.Distinct().Count() > 5);

        // Where the stop puts it back follows the space: a moved parent shows the difference.
        parent.Transform.Position = new Vector3(0, 0, 0);
        effect.Stop();
        // With the parent now at the origin, a world shake returns the target to (11, 22, 3) in
        // the world, and a self shake to (1, 2, 3) relative to the parent.
        Assert.Equal(space == CoordinateSpace.World ? new Vector3(11, 22, 3) : new Vector3(1, 2, 3),
            space == CoordinateSpace.World ? target.Transform.Position : target.Transform.LocalPosition);
        Step();
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void A_transform_animation_at_speed_two_reaches_the_value_at_one_second_after_half_a_second()
    {
        var effect = Make<TransformAnimationEffect>(e =>
        {
            e.posX = AnimationCurve.Linear(0, 0, 1, 4);
            e.rotZ = AnimationCurve.Linear(0, 0, 1, 90);
            e.sclY = AnimationCurve.Linear(0, 1, 1, 3);
            e.speedPosX = e.speedRotZ = e.speedSclY = 2;
        });
        effect.Play();
        // 25 frames are 0.5 seconds, and at speed 2 the curves are read at time 1, their last key:
        // position 4, scale 3 and 90 degrees.
        Step(25);
        var t = effect.SceneObject.Transform;
        Assert.Equal(4, t.LocalPosition.X, 3);
        Assert.Equal(3, t.LocalScale.Y, 3);
        Assert.Equal(Quaternion.Euler(0, 0, 90).Z, t.LocalRotation.Z, 3);

        effect.Stop();
        // A position set by hand after the stop must survive the next frame, so a stopped effect
        // no longer writes to the transform.
        t.LocalPosition = Vector3.Zero;
        Step();
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Fact]
    public void A_blocked_rotation_holds_the_world_rotation_it_was_created_with_while_playing()
    {
        var parent = new SceneObject("parent");
        var effect = Make<BlockStartRotationEffect>(parent: parent.Transform);
        effect.Play();
        // Both objects start unrotated, so the held world rotation is the identity although the
        // parent turns by 45 degrees.
        parent.Transform.LocalRotation = Quaternion.Euler(0, 0, 45);
        Step();
        Assert.Equal(Quaternion.Identity, effect.SceneObject.Transform.Rotation);

        // Stopped, it turns with its parent again from the pose it was held in.
        effect.Stop();
        // Holding the identity under a parent at 45 degrees left a local rotation of -45, so a
        // parent at 90 gives 90 - 45 = 45 in the world.
        parent.Transform.LocalRotation = Quaternion.Euler(0, 0, 90);
        Step();
        Assert.Equal(Quaternion.Euler(0, 0, 45).Z, effect.SceneObject.Transform.Rotation.Z, 4);
    }

    [Fact]
    public void An_animation_effect_plays_its_clip_as_the_default_one_and_plays_while_the_component_does()
    {
        var animation = Make<ClipAnimation>(a => a.PlayAutomatically = false, name: "animated");
        // A looping clip never ends by itself, so if it is no longer playing after the effect's
        // Play, the effect ended it.
        var other = new AnimationClip("other") { WrapMode = ClipWrapMode.Loop, Length = 1 };
        animation.AddClip(other, "other");
        animation.Play("other");
        var clip = new AnimationClip("hit") { Length = 0.1f };
        var effect = Make<AnimationEffect>(e =>
        {
            e.targetAnimation = animation;
            e.targetClip = clip;
        });

        effect.Play();
        Assert.Same(clip, animation.Clip);
        Assert.False(animation.IsPlayingClip("other"));
        Assert.True(effect.IsPlaying);
        // The clip lasts 0.1 seconds, or 5 frames; the sixth takes it safely past its end.
        Step(6);
        Assert.False(effect.IsPlaying);

        effect.Play();
        effect.Stop();
        Assert.False(effect.IsPlaying);
        Assert.Throws<InvalidOperationException>(() => Make<AnimationEffect>().Play());
    }

    [Fact]
    public void A_material_swap_gives_every_renderer_back_its_own_material_and_skips_a_destroyed_one()
    {
        var unit = new SceneObject("unit") { IsActive = false };
        var meshes = Enumerable.Range(0, 3).Select(i =>
        {
            var part = new SceneObject("part" + i);
            part.Transform.SetParent(unit.Transform);
            var mesh = part.AddComponent<MeshRenderer>();
            mesh.SharedMaterials = [new Material(BuiltInShaderDefinitions.Lit) { Name = "m" + i }];
            return mesh;
        }).ToArray();
        var surfaces = unit.AddComponent<SurfaceEffectsRenderer>();
        var manager = unit.AddComponent<SurfaceEffectsManager>();
        manager.AutoInitialize = false;
        manager.AutoUpdate = false;
        surfaces.Renderers = [.. meshes];
        manager.Renderer = surfaces;
        var holder = new SceneObject("fx");
        holder.Transform.SetParent(unit.Transform);
        var swap = holder.AddComponent<ChangeMaterialEffect>();
        var frozen = new Material(BuiltInShaderDefinitions.Lit) { Name = "frozen" };
        swap.newMaterial = frozen;
        unit.SetActive(true);
        // Taken before the swap, because Stop must bring back these very objects; equal copies
        // would fail the identity checks below.
        var own = meshes.Select(m => m.Material).ToArray();

        swap.Play();
        Assert.True(swap.IsPlaying);
        Assert.All(meshes, m => Assert.Same(frozen, m.SharedMaterial));

        // A second play while the swap stands must not take the swapped material for the original.
        swap.Play();
        // The middle renderer disappears while swapped, so Stop has to pass over it and still
        // restore the one after it.
        PlayhostObject.Destroy(meshes[1].SceneObject);
        Step();
        swap.Stop();
        Assert.False(swap.IsPlaying);
        Assert.Same(own[0], meshes[0].SharedMaterial);
        Assert.Same(own[2], meshes[2].SharedMaterial);
        // A stop with nothing swapped must go through without an exception.
        swap.Stop();
    }

    [Fact]
    public void A_material_swap_without_a_manager_and_a_surface_effect_without_one_play_nothing()
    {
        // A missing manager is tolerated: Play returns without throwing and the effect stays not
        // playing, unlike the particle and animation effects, which throw when their target is
        // missing.
        var swap = Make<ChangeMaterialEffect>();
        swap.Play();
        Assert.False(swap.IsPlaying);

        var surface = Make<SurfaceEffect>(s => s.effectId = "flash");
        surface.Play();
        Assert.False(surface.IsPlaying);
        surface.Stop();
    }
}

public sealed class CameraShakeEffectTests : EffectFixture
{
    public override void Dispose()
    {
        // The impulses are static state shared by the tests, so they are cleared here to keep the
        // count of 1 below independent of what ran before.
        CameraImpulses.Clear();
        base.Dispose();
    }

    /// <summary>
    /// A turn of 90 degrees about Y carries (0, 0, 1) to (1, 0, 0) and leaves (0, -1, 0) as it is;
    /// in world space the vector is not turned.
    /// </summary>
    [Theory]
    [InlineData(CoordinateSpace.Self, 0, 0, 1, 1, 0, 0)]
    [InlineData(CoordinateSpace.Self, 0, -1, 0, 0, -1, 0)]
    [InlineData(CoordinateSpace.World, 0, 0, 1, 0, 0, 1)]
    public void A_camera_shake_emits_its_impulse_turned_by_the_object_in_self_space(CoordinateSpace space, float x, float y, float z, float ex, float ey, float ez)
    {
        var source = new SceneObject("source").AddComponent<ImpulseSource>();
        var o = new SceneObject("shake") { IsActive = false };
        // The scale must not leak into the impulse: the expected vectors keep length 1, not 3.
        o.Transform.LocalScale = new Vector3(3, 3, 3);
        o.Transform.LocalRotation = Quaternion.Euler(0, 90, 0);
        var shake = o.AddComponent<CameraShakeEffect>();
        (shake.impulseSource, shake.impulseSpace, shake.impulse) = (source, space, new Vector3(x, y, z));
        o.SetActive(true);

        shake.Play();
        // The shake is over for the caller as soon as it has emitted, although its impulse lives
        // on.
        Assert.False(shake.IsPlaying);
        Assert.Equal(1, CameraImpulses.Count);
        Assert.True(CameraImpulses.TryGetImpulseAt(source.SceneObject.Transform.Position, false, 1, out var offset, out _));
        Assert.Equal(ex, offset.X, 4);
        Assert.Equal(ey, offset.Y, 4);
        Assert.Equal(ez, offset.Z, 4);
    }

    [Fact]
    public void The_default_impulse_points_down_and_a_shake_needs_its_source()
    {
        var shake = new SceneObject("shake").AddComponent<CameraShakeEffect>();
        Assert.Equal(new Vector3(0, -1, 0), shake.Velocity);
        Assert.Throws<InvalidOperationException>(shake.Play);
    }
}

public sealed class ParticleTemplateTests : EffectFixture
{
    [Fact]
    public void A_clone_of_a_composite_over_a_switched_off_particle_effect_plays_at_once_and_ends_with_its_particles()
    {
        var root = new SceneObject("template");
        var composite = root.AddComponent<CompositeEffect>();
        var child = new SceneObject("particles") { IsActive = false };
        child.Transform.SetParent(root.Transform);
        var system = child.AddComponent<ParticleSystem>();
        system.Main.PlayOnAwake = false;
        system.Main.Loop = false;
        system.Main.Duration = 0.1f;
        system.Main.StartLifetime = 0.2f;
        system.Emission.RateOverTime = 0f;
        system.Emission.SetBursts([new ParticleBurst(0, 4)]);
        var particles = child.AddComponent<ParticleEffect>();
        // Activating the child makes the particle effect switch its own object off, so the
        // template is cloned with an inactive child.
        child.SetActive(true);
        composite.children = [particles];
        Assert.False(child.IsActive);

        // The clone's composite must refer to the cloned particle effect; the 4 particles are
        // looked for under the clone, where playing the template's child would leave none.
        var clone = PlayhostObject.Instantiate(root).GetComponent<CompositeEffect>()!;
        clone.Play();
        Assert.True(clone.IsPlaying);
        Step();
        Assert.Equal(4, clone.SceneObject.GetComponentInChildren<ParticleSystem>()!.ParticleCount);
        // In all 21 frames, or 0.42 seconds, have passed, beyond the 0.2 seconds a particle is set
        // to live.
        Step(20);
        Assert.False(clone.IsPlaying);
    }
}
