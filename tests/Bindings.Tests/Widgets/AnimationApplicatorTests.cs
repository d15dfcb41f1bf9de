/*
 * Checks the applicators that drive clip playback, particle playback and burst cycle counts from
 * view-model properties and events. A test builds its component on an inactive object through
 * Dormant, fills in targets and bindings, and then activates the object, because activation is
 * what binds it. After that it changes a value or dispatches an event on the shared _hud and reads
 * the effect from X, the playing flags or the particle counts. Playback advances through RunFrame,
 * so an expected position is the clip's start plus ten times the seconds run.
 */
using Playhost;
using Reactive.Applicators;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;

namespace Bindings.Tests.Widgets;

/// <summary>A figure whose clip "show" moves it from x 2 to 12 in one second, with "open" and "close" beside it.</summary>
public sealed class AnimationApplicatorTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when Hud.Make
    /// and the scene objects are created. xUnit builds a new instance per test, which gives each
    /// test its own host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private readonly ViewModel _hud;
    private readonly ClipAnimation _animation;

    public AnimationApplicatorTests()
    {
        _hud = Hud.Make();
        var figure = new SceneObject("figure");
        // 99 lies outside the three clips' ranges (2 to 12, 20 to 30, 30 to 40), so reading 99
        // proves that no clip has posed the figure yet.
        figure.Transform.LocalPosition = new Vector3(99, 0, 0);
        _animation = figure.AddComponent<ClipAnimation>();
        _animation.PlayAutomatically = false;
        _animation.Clip = Clip("show", 2);
        _animation.AddClip(Clip("open", 20), "open");
        _animation.AddClip(Clip("close", 30), "close");
    }

    public void Dispose() => _host.Dispose();

    private float X => _animation.SceneObject.Transform.LocalPosition.X;

    /// <summary>
    /// The property starts false, so activation must neither play nor rewind, and X keeps its 99.
    /// Half a second of "show" gives 2 + 10 * 0.5 = 7, and the later false puts X back on 2 without
    /// another frame being run.
    /// </summary>
    [Fact]
    public void An_active_animation_plays_on_true_and_on_false_stops_back_on_the_first_pose_but_a_false_start_does_nothing()
    {
        var applicator = Dormant<AnimationActiveApplicator>();
        applicator.targetAnimation = _animation;
        applicator.SourceEvent = new BooleanBinding(_hud, "on");
        applicator.SceneObject.IsActive = true;
        Assert.Equal((99f, false), (X, _animation.IsPlaying));

        Hud.On(_hud).Value = true;
        Host.Current.RunFrame(0.5f);
        Assert.Equal(7f, X, 3);

        Hud.On(_hud).Value = false;
        Assert.Equal((2f, false), (X, _animation.IsPlaying));
    }

    /// <summary>
    /// "open" is already running when the applicator binds, so playOnBound has to replace it with
    /// the default clip "show" at x 2. The half second then moves the figure away from 2, without
    /// which the tap's restart could not be seen.
    /// </summary>
    [Fact]
    public void A_play_animation_restarts_on_every_event_also_while_playing()
    {
        _animation.Play("open");
        var applicator = Dormant<AnimationPlayApplicator>();
        (applicator.targetAnimation, applicator.playOnBound) = (_animation, true);
        applicator.SourceEvent = new EventBinding(_hud, "tap");
        applicator.SceneObject.IsActive = true;
        Assert.Equal((2f, false), (X, _animation.IsPlayingClip("open")));

        Host.Current.RunFrame(0.5f);
        Hud.Event(_hud, "tap").Dispatch();
        Assert.Equal((2f, true), (X, _animation.IsPlayingClip("show")));
    }

    [Theory]
    [InlineData(true, 20f)]
    [InlineData(false, 30f)]
    public void A_two_state_animation_plays_the_clip_named_by_its_state(bool state, float x)
    {
        Hud.On(_hud).Value = state;
        var applicator = Dormant<AnimationTwoStatesPlayApplicator>();
        (applicator.targetAnimation, applicator.ifTrue, applicator.ifFalse, applicator.playOnBound) = (_animation, "open", "close", true);
        applicator.SourceEvent = new EventBinding(_hud, "tap");
        applicator.State = new BooleanBinding(_hud, "on");
        applicator.SceneObject.IsActive = true;
        Assert.Equal(x, X);

        // The state is read when the event arrives: after the flip, the tap must choose the other
        // clip. The two start positions add up to 50, so 50 - x turns 20 into 30 and 30 into 20.
        Hud.On(_hud).Value = !state;
        Hud.Event(_hud, "tap").Dispatch();
        Assert.Equal(50 - x, X);
        // One enabled state shows that the clip played before was stopped, not left running beside
        // the new one.
        Assert.Single(_animation.States, s => s.Enabled);
    }

    [Fact]
    public void A_two_state_animation_without_a_state_binding_stays_silent()
    {
        var applicator = Dormant<AnimationTwoStatesPlayApplicator>();
        (applicator.targetAnimation, applicator.ifTrue, applicator.ifFalse) = (_animation, "open", "close");
        applicator.SourceEvent = new EventBinding(_hud, "tap");
        applicator.SceneObject.IsActive = true;
        Hud.Event(_hud, "tap").Dispatch();
        Assert.False(_animation.IsPlaying);
    }

    /// <summary>
    /// The rows separate the two settings. With children and clearing, the child loses its 5
    /// particles; with StopEmitting it keeps them and stays alive; without children it is not
    /// touched at all.
    /// </summary>
    [Theory]
    [InlineData(true, ParticleSystemStopBehavior.StopEmittingAndClear, false, 0)]
    [InlineData(true, ParticleSystemStopBehavior.StopEmitting, true, 5)]
    [InlineData(false, ParticleSystemStopBehavior.StopEmittingAndClear, true, 5)]
    public void A_particle_play_applicator_plays_and_stops_with_its_mode_and_children(bool withChildren, ParticleSystemStopBehavior mode,
        bool childAlive, int childParticles)
    {
        var (parent, child) = Particles();
        var applicator = Dormant<ParticleSystemPlayApplicator>();
        (applicator.particleSystem, applicator.withChildren, applicator.stopBehavior) = (parent, withChildren, mode);
        applicator.Source = new BooleanBinding(_hud, "on");
        applicator.SceneObject.IsActive = true;
        Assert.False(parent.IsPlaying);

        Hud.On(_hud).Value = true;
        Assert.Equal((true, withChildren), (parent.IsPlaying, child.IsPlaying));
        // Started by hand so that the child is playing with 5 particles in every row, including
        // the one where the applicator leaves children out.
        child.Play();
        child.Emit(5);

        Hud.On(_hud).Value = false;
        Assert.False(parent.IsEmitting);
        Assert.Equal((childAlive, childParticles), (child.IsAlive(), child.ParticleCount));
    }

    [Fact]
    public void A_cycles_applicator_sets_the_first_bursts_count_and_leaves_a_system_without_bursts_alone()
    {
        var (parent, child) = Particles();
        parent.Emission.SetBursts([new ParticleBurst(0, 3, cycleCount: 1), new ParticleBurst(1, 3, cycleCount: 2)]);
        // A collection expression has no type of its own, so the cast gives foreach an array to
        // walk.
        foreach (var system in (ParticleSystem[])[parent, child])
        {
            var applicator = Dormant<ParticleCyclesApplicator>();
            applicator.target = system;
            applicator.Source = new IntegerBinding(_hud, "count");
            applicator.SceneObject.IsActive = true;
        }

        Hud.Count(_hud).Value = 6;
        Assert.Equal((6, 2), (parent.Emission.GetBurst(0).CycleCount, parent.Emission.GetBurst(1).CycleCount));
        Assert.Equal(0, child.Emission.BurstCount);
    }

    private static AnimationClip Clip(string name, float from)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve("", ClipProperty.PositionX, AnimationCurve.Linear(0, from, 1, from + 10));
        return clip;
    }

    private static (ParticleSystem Parent, ParticleSystem Child) Particles()
    {
        var parent = new SceneObject("sparks").AddComponent<ParticleSystem>();
        var child = new SceneObject("embers").AddComponent<ParticleSystem>();
        child.SceneObject.Transform.SetParent(parent.SceneObject.Transform);
        foreach (var system in (ParticleSystem[])[parent, child])
        {
            // False limits the stop to the system itself, and looping keeps a played system from
            // ending by running out its duration.
            system.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
            system.Main.Loop = true;
        }

        return (parent, child);
    }

    /// <summary>
    /// The object is inactive before the component is added, so the caller can set every field
    /// before the first enable.
    /// </summary>
    private static T Dormant<T>() where T : Behaviour, new() => new SceneObject(typeof(T).Name) { IsActive = false }.AddComponent<T>();
}
